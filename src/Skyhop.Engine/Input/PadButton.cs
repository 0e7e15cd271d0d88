namespace Skyhop.Engine.Input;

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
