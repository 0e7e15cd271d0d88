using Skyhop.Engine.Content;

namespace Skyhop.Engine.UI;

/// <summary>A button: a click is a press and a release over it while it is interactable.</summary>
public sealed class Button : Component
{
    public bool interactable = true;
    public EventHook onClick = new();
    /// <summary>Optional picture while held down; the image's own sprite otherwise.</summary>
    [SpriteName] public string pressedSprite = "";
    /// <summary>A key that clicks the button too (keyboard players), while no other panel is open over the button's own.</summary>
    public Input.Key shortcut;
    public Color32 disabledTint = new(150, 150, 150, 200);

    public bool IsPressed { get; internal set; }

    protected internal override void Update()
    {
        if (shortcut == Input.Key.None || !interactable) return;
        var input = Runtime.Input;
        // Under a full-screen overlay only the overlay's own buttons hear their keys.
        input.ForOverlay = Runtime.Overlay != null && Runtime.InputReaches(GameObject);
        bool pressed = input.WasPressed(shortcut);
        input.ForOverlay = false;
        if (!pressed) return;
        // A panel opened over this button's panel (the options over the pause panel) has the keys.
        var scope = GameObject.GetComponentInParent<FocusScope>();
        if (scope != null && !Runtime.Focus.IsOnTop(scope)) return;
        input.Consume(shortcut); // one press clicks one button, even when the click takes the overlay down
        Click();
    }

    /// <summary>Takes the keyboard's focus when its panel is on top (content binds it where a button takes another's place).</summary>
    public void Focus() => Runtime.Focus.Focus(this);

    public void Click()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        onClick.Invoke();
    }

    protected internal override void OnDestroy() => onClick.RemoveAllListeners();
}
