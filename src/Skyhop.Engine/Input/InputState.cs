using System.Numerics;

namespace Skyhop.Engine.Input;

/// <summary>
/// What the host read from the devices this frame. The host fills it before the frame runs;
/// the game reads it. Pointer coordinates are window pixels.
/// </summary>
public sealed class InputState
{
    readonly bool[] _down = new bool[(int)Key.Count];
    readonly bool[] _prev = new bool[(int)Key.Count];
    readonly bool[] _pad = new bool[(int)PadButton.Count];
    readonly bool[] _padPrev = new bool[(int)PadButton.Count];

    public Vector2 PointerPosition;
    bool _pointerDown, _pointerPrev;
    Vector2 _stick;
    bool _gamepadJump, _gamepadJumpPrev;

    /// <summary>
    /// While a full-screen overlay (an advert) owns the input, everything else reads the devices as idle:
    /// no key or button down, no pointer press, the stick at rest. The runtime sets it.
    /// </summary>
    internal bool Blocked;
    /// <summary>Set by the runtime while the overlay's own interface reads the devices as they are.</summary>
    internal bool ForOverlay;
    bool Gated => Blocked && !ForOverlay;

    public bool PointerDown { get => _pointerDown && !Gated; set => _pointerDown = value; }

    /// <summary>Gamepad left stick / d-pad, x right, y up, each in [-1, 1].</summary>
    public Vector2 GamepadStick { get => Gated ? default : _stick; set => _stick = value; }
    public bool GamepadJump { get => _gamepadJump && !Gated; set => _gamepadJump = value; }

    /// <summary>Size of the window's drawable area in pixels.</summary>
    public int ScreenWidth = 1280;
    public int ScreenHeight = 720;

    public bool IsDown(Key k) => _down[(int)k] && !Gated;
    public bool WasPressed(Key k) => _down[(int)k] && !_prev[(int)k] && !Gated;
    public bool WasReleased(Key k) => !_down[(int)k] && _prev[(int)k] && !Gated;
    public bool IsDown(PadButton b) => _pad[(int)b] && !Gated;
    public bool WasPressed(PadButton b) => _pad[(int)b] && !_padPrev[(int)b] && !Gated;
    public bool PointerPressed => _pointerDown && !_pointerPrev && !Gated;
    public bool PointerReleased => !_pointerDown && _pointerPrev && !Gated;
    public bool GamepadJumpPressed => _gamepadJump && !_gamepadJumpPrev && !Gated;

    public void SetKey(Key k, bool down) => _down[(int)k] = down;

    // What the host put in place, whatever an overlay lets through: what a recorded run keeps.
    internal bool HostKey(int k) => _down[k];
    internal bool HostPad(int b) => _pad[b];
    internal bool HostPointerDown => _pointerDown;
    internal Vector2 HostStick => _stick;
    internal bool HostGamepadJump => _gamepadJump;
    public void SetPad(PadButton b, bool down) => _pad[(int)b] = down;

    /// <summary>
    /// The press has been acted on (a focused button took the Enter key): for the rest of the frame the
    /// key reads as held, not as newly pressed, so nothing else acts on the same press.
    /// </summary>
    public void Consume(Key k) => _prev[(int)k] = _down[(int)k];
    public void Consume(PadButton b) => _padPrev[(int)b] = _pad[(int)b];

    /// <summary>The first key pressed this frame, or <see cref="Key.None"/>.</summary>
    public Key FirstPressedKey()
    {
        if (Gated) return Key.None;
        for (int k = 1; k < _down.Length; k++) if (_down[k] && !_prev[k]) return (Key)k;
        return Key.None;
    }

    /// <summary>The first gamepad button pressed this frame, or <see cref="PadButton.None"/>.</summary>
    public PadButton FirstPressedPad()
    {
        if (Gated) return PadButton.None;
        for (int b = 1; b < _pad.Length; b++) if (_pad[b] && !_padPrev[b]) return (PadButton)b;
        return PadButton.None;
    }

    /// <summary>Called by the host at the start of each frame, before it writes the new device state.</summary>
    public void BeginFrame()
    {
        Array.Copy(_down, _prev, _down.Length);
        Array.Copy(_pad, _padPrev, _pad.Length);
        _pointerPrev = _pointerDown;
        _gamepadJumpPrev = _gamepadJump;
    }

    public void Clear()
    {
        Array.Clear(_down);
        Array.Clear(_prev);
        Array.Clear(_pad);
        Array.Clear(_padPrev);
        _pointerDown = _pointerPrev = false;
        _stick = default;
        _gamepadJump = _gamepadJumpPrev = false;
    }
}
