using System.Numerics;

namespace Skyhop.Engine.Input;

/// <summary>Keys the game listens to. Names follow raylib's key names so scripted input files read naturally.</summary>
public enum Key
{
    None = 0,
    Left, Right, Up, Down,
    A, D, W, S,
    Space, Escape, Enter,
    P, M, R, N, F11,
    Count,
}

/// <summary>
/// What the host read from the devices this frame. The host fills it before the frame runs;
/// the game reads it. Pointer coordinates are window pixels.
/// </summary>
public sealed class InputState
{
    readonly bool[] _down = new bool[(int)Key.Count];
    readonly bool[] _prev = new bool[(int)Key.Count];

    public Vector2 PointerPosition;
    public bool PointerDown;
    bool _pointerPrev;

    /// <summary>Gamepad left stick / d-pad, x right, y up, each in [-1, 1].</summary>
    public Vector2 GamepadStick;
    public bool GamepadJump;
    bool _gamepadJumpPrev;

    /// <summary>Size of the window's drawable area in pixels.</summary>
    public int ScreenWidth = 1280;
    public int ScreenHeight = 720;

    public bool IsDown(Key k) => _down[(int)k];
    public bool WasPressed(Key k) => _down[(int)k] && !_prev[(int)k];
    public bool WasReleased(Key k) => !_down[(int)k] && _prev[(int)k];
    public bool PointerPressed => PointerDown && !_pointerPrev;
    public bool PointerReleased => !PointerDown && _pointerPrev;
    public bool GamepadJumpPressed => GamepadJump && !_gamepadJumpPrev;

    public void SetKey(Key k, bool down) => _down[(int)k] = down;

    /// <summary>Called by the host at the start of each frame, before it writes the new device state.</summary>
    public void BeginFrame()
    {
        Array.Copy(_down, _prev, _down.Length);
        _pointerPrev = PointerDown;
        _gamepadJumpPrev = GamepadJump;
    }

    public void Clear()
    {
        Array.Clear(_down);
        Array.Clear(_prev);
        PointerDown = _pointerPrev = false;
        GamepadStick = default;
        GamepadJump = _gamepadJumpPrev = false;
    }
}
