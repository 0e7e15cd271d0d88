/*
 * Turns pointer events into a stick vector that Player reads each frame in its movement.
 * PointerDown takes the knob's current place as the centre, Drag updates the vector from the
 * pointer's offset to it, and PointerUp zeroes the vector and resets the pictures. KeyboardStick
 * writes the same vector while no touch holds the stick.
 */
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.UI;

namespace Skyhop.Game;

/// <summary>The on-screen joystick: turns pointer events on its area into the stick vector, and forwards the jump button.</summary>
public sealed class Joystick_Inputs : Component
{
    /// <summary>A stick vector (or pointer offset, in pixels) shorter than this counts as centred: it has no direction.</summary>
    public const float CentredLength = 0.00001f;

    public float joystickRadius;
    public GameObject? Joystick;
    public GameObject? JoystickBG;
    /// <summary>
    /// Length runs from 0 to 1, but Player normalises it, so only the direction affects the run.
    /// </summary>
    public Vector2 JoystickVec;
    internal Vector2 joystickTouchPos;
    internal Vector2 joystickOriginalPos;
    public string pressedImg = "";
    public string UnpressedImg = "";
    /// <summary>
    /// Set by the first drag and cleared on release; while true, KeyboardStick leaves the vector
    /// alone.
    /// </summary>
    public bool pressed;
    internal Player? player;

    protected override void Awake() => singletonCreation();

    void singletonCreation() => Runtime.Singles.Claim(this);

    protected override void Start()
    {
        player = Runtime.Player;
        if (JoystickBG != null) joystickOriginalPos = Pos(JoystickBG);
        Joystick?.SetActive(false);
    }

    static Vector2 Pos(GameObject go) => go.GetComponent<RectTransform>()?.ScreenPosition ?? go.Transform.Position2;

    static void Place(GameObject go, Vector2 p)
    {
        var rt = go.GetComponent<RectTransform>();
        if (rt != null) rt.ScreenPosition = p;
        else go.Transform.Position = new Vector3(p.X, p.Y, 0);
    }

    void SetRing(string picture)
    {
        var img = JoystickBG?.GetComponent<Image>();
        // An empty picture name leaves the ring as it is.
        if (img != null && picture.Length > 0) img.sprite = picture;
    }

    public void PointerDown(PointerEvent e)
    {
        if (Joystick == null) return;
        Joystick.SetActive(true);
        joystickTouchPos = Pos(Joystick);
        SetRing(pressedImg);
        MoveKnob(e.position);
    }

    void MoveKnob(Vector2 pointer)
    {
        if (Joystick == null) return;
        var d = pointer - joystickTouchPos;
        var dist = d.Length();
        if (dist < joystickRadius)
        {
            // With radius 100 and the pointer 50 to the right, the vector is (0.5, 0) and the knob
            // sits 25 out.
            JoystickVec = d / joystickRadius;
            Place(Joystick, joystickTouchPos + JoystickVec * dist);
        }
        else
        {
            // With a zero radius even a centred pointer lands here, and the length check avoids
            // dividing zero by zero.
            JoystickVec = dist > CentredLength ? d / dist : Vector2.Zero;
            Place(Joystick, joystickTouchPos + JoystickVec * joystickRadius);
        }
    }

    public void Drag(PointerEvent e)
    {
        if (!pressed)
        {
            PointerDown(e);
            pressed = true;
        }
        MoveKnob(e.position);
    }

    public void PointerUp()
    {
        SetRing(UnpressedImg);
        JoystickVec = Vector2.Zero;
        // The next press reads its centre from the knob, so the knob must return to the ring's
        // starting place.
        if (Joystick != null) Place(Joystick, joystickOriginalPos);
        if (JoystickBG != null) Place(JoystickBG, joystickOriginalPos);
        Joystick?.SetActive(false);
        pressed = false;
    }

    public void PlayerJump() => player?.Jump();

    /// <summary>Bound to the jump button's release: a rising jump is cut short.</summary>
    public void PlayerJumpRelease() => player?.JumpRelease();
}
