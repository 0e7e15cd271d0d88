using System.Numerics;
using Raylib_cs;
using Skyhop.Engine.Input;

namespace Skyhop.Desktop;

/// <summary>
/// Reads keyboard, mouse and the first gamepad from raylib into an <see cref="InputState"/>.
/// Call <see cref="InputState.BeginFrame"/> first, then <see cref="Apply"/> once per frame after raylib
/// has polled its events (i.e. after <c>EndDrawing</c> of the previous frame). The mouse stands in for the
/// touch pointer. Allocates nothing.
/// </summary>
public sealed class RaylibInput
{
    public const float StickDeadZone = 0.2f;
    const int Pad = 0;

    // Indexed by Key; Null for None/Count.
    internal static readonly KeyboardKey[] KeyMap = BuildKeyMap();
    // Indexed by PadButton; Unknown for None/Count.
    internal static readonly GamepadButton[] PadMap = BuildPadMap();

    public void Apply(InputState s)
    {
        var map = KeyMap;
        for (int k = 1; k < map.Length; k++)
            s.SetKey((Key)k, Raylib.IsKeyDown(map[k]));

        s.PointerPosition = Raylib.GetMousePosition();
        s.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);

        if (Raylib.IsGamepadAvailable(Pad))
        {
            float x = ApplyDeadZone(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX));
            float y = -ApplyDeadZone(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY));
            bool left = Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceLeft);
            bool right = Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceRight);
            bool up = Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceUp);
            bool down = Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceDown);
            s.GamepadStick = CombineDpad(new Vector2(x, y), left, right, up, down);
            s.GamepadJump = Raylib.IsGamepadButtonDown(Pad, GamepadButton.RightFaceDown);
            var pads = PadMap;
            for (int b = 1; b < pads.Length; b++) s.SetPad((PadButton)b, Raylib.IsGamepadButtonDown(Pad, pads[b]));
        }
        else
        {
            s.GamepadStick = Vector2.Zero;
            s.GamepadJump = false;
            for (int b = 1; b < (int)PadButton.Count; b++) s.SetPad((PadButton)b, false);
        }

        s.ScreenWidth = Raylib.GetScreenWidth();
        s.ScreenHeight = Raylib.GetScreenHeight();
    }

    /// <summary>Zero inside the dead zone, then rescaled so the output still runs smoothly up to 1.</summary>
    internal static float ApplyDeadZone(float v)
    {
        if (!float.IsFinite(v)) return 0;
        float a = MathF.Abs(v);
        if (a < StickDeadZone) return 0;
        return MathF.CopySign(MathF.Min(1f, (a - StickDeadZone) / (1f - StickDeadZone)), v);
    }

    /// <summary>A pressed d-pad direction overrides the stick on its axis.</summary>
    internal static Vector2 CombineDpad(Vector2 stick, bool left, bool right, bool up, bool down)
    {
        if (left != right) stick.X = right ? 1 : -1;
        if (up != down) stick.Y = up ? 1 : -1;
        return stick;
    }

    static GamepadButton[] BuildPadMap()
    {
        var map = new GamepadButton[(int)PadButton.Count];
        map[(int)PadButton.South] = GamepadButton.RightFaceDown;
        map[(int)PadButton.East] = GamepadButton.RightFaceRight;
        map[(int)PadButton.West] = GamepadButton.RightFaceLeft;
        map[(int)PadButton.North] = GamepadButton.RightFaceUp;
        map[(int)PadButton.DpadUp] = GamepadButton.LeftFaceUp;
        map[(int)PadButton.DpadDown] = GamepadButton.LeftFaceDown;
        map[(int)PadButton.DpadLeft] = GamepadButton.LeftFaceLeft;
        map[(int)PadButton.DpadRight] = GamepadButton.LeftFaceRight;
        map[(int)PadButton.Start] = GamepadButton.MiddleRight;
        map[(int)PadButton.Select] = GamepadButton.MiddleLeft;
        map[(int)PadButton.LeftShoulder] = GamepadButton.LeftTrigger1;
        map[(int)PadButton.RightShoulder] = GamepadButton.RightTrigger1;
        map[(int)PadButton.LeftTrigger] = GamepadButton.LeftTrigger2;
        map[(int)PadButton.RightTrigger] = GamepadButton.RightTrigger2;
        map[(int)PadButton.LeftStick] = GamepadButton.LeftThumb;
        map[(int)PadButton.RightStick] = GamepadButton.RightThumb;
        return map;
    }

    static KeyboardKey[] BuildKeyMap()
    {
        var map = new KeyboardKey[(int)Key.Count];
        map[(int)Key.Left] = KeyboardKey.Left;
        map[(int)Key.Right] = KeyboardKey.Right;
        map[(int)Key.Up] = KeyboardKey.Up;
        map[(int)Key.Down] = KeyboardKey.Down;
        map[(int)Key.A] = KeyboardKey.A;
        map[(int)Key.D] = KeyboardKey.D;
        map[(int)Key.W] = KeyboardKey.W;
        map[(int)Key.S] = KeyboardKey.S;
        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.P] = KeyboardKey.P;
        map[(int)Key.M] = KeyboardKey.M;
        map[(int)Key.R] = KeyboardKey.R;
        map[(int)Key.N] = KeyboardKey.N;
        map[(int)Key.F11] = KeyboardKey.F11;
        // Keys added to the engine later still work as long as raylib has a key of the same name.
        for (int k = 1; k < map.Length; k++)
            if (map[k] == KeyboardKey.Null && Enum.TryParse(((Key)k).ToString(), out KeyboardKey rk))
                map[k] = rk;
        return map;
    }
}
