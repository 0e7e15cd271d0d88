using System.Numerics;

namespace Skyhop.Engine.Input;

/// <summary>
/// Keys the game listens to. Names follow raylib's key names so scripted input files read naturally.
/// The numbers are stored in saved key bindings: never renumber a key, add new ones before <see cref="Count"/>.
/// </summary>
public enum Key
{
    None = 0,
    Left = 1, Right = 2, Up = 3, Down = 4,
    A = 5, D = 6, W = 7, S = 8,
    Space = 9, Escape = 10, Enter = 11,
    P = 12, M = 13, R = 14, N = 15, F11 = 16,
    B = 17, C = 18, E = 19, F = 20, G = 21, H = 22, I = 23, J = 24, K = 25, L = 26,
    O = 27, Q = 28, T = 29, U = 30, V = 31, X = 32, Y = 33, Z = 34,
    Zero = 35, One = 36, Two = 37, Three = 38, Four = 39, Five = 40, Six = 41, Seven = 42, Eight = 43, Nine = 44,
    Tab = 45, Backspace = 46, Delete = 47, Insert = 48, Home = 49, End = 50, PageUp = 51, PageDown = 52,
    LeftShift = 53, RightShift = 54, LeftControl = 55, RightControl = 56, LeftAlt = 57, RightAlt = 58,
    Comma = 59, Period = 60, Slash = 61, Semicolon = 62, Apostrophe = 63, Minus = 64, Equal = 65,
    LeftBracket = 66, RightBracket = 67, Backslash = 68, Grave = 69,
    F1 = 70, F2 = 71, F3 = 72, F4 = 73, F5 = 74, F6 = 75, F7 = 76, F8 = 77, F9 = 78, F10 = 79, F12 = 80,
    Kp0 = 81, Kp1 = 82, Kp2 = 83, Kp3 = 84, Kp4 = 85, Kp5 = 86, Kp6 = 87, Kp7 = 88, Kp8 = 89, Kp9 = 90, KpEnter = 91,
    Count = 92,
}

/// <summary>
/// Buttons of the first gamepad, by their place on the pad (south is A on one maker's pads, cross on
/// another's). Stored in saved bindings like <see cref="Key"/>: never renumber, add before <see cref="Count"/>.
/// </summary>
public enum PadButton
{
    None = 0,
    South = 1, East = 2, West = 3, North = 4,
    DpadUp = 5, DpadDown = 6, DpadLeft = 7, DpadRight = 8,
    Start = 9, Select = 10,
    LeftShoulder = 11, RightShoulder = 12, LeftTrigger = 13, RightTrigger = 14,
    LeftStick = 15, RightStick = 16,
    Count = 17,
}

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
