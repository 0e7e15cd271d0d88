/*
 * Turns actions, keys and gamepad buttons into the upper-case labels that ControlsMenu writes in
 * its rows, slots and prompts. Each method is a switch that lists the names needing their own
 * spelling and lets the last arm upper-case the enum's name, so a member without an arm still gets
 * a label. The invariant culture keeps those labels the same under every system language.
 */
using Skyhop.Engine.Input;

namespace Skyhop.Game;

/// <summary>How the controls page writes actions, keys and gamepad buttons.</summary>
public static class ControlNames
{
    public const string Empty = "-";

    public static string Action(PlayerAction a) => a switch
    {
        PlayerAction.RunLeft => "RUN LEFT",
        PlayerAction.RunRight => "RUN RIGHT",
        PlayerAction.Jump => "JUMP",
        PlayerAction.Pause => "PAUSE",
        _ => a.ToString().ToUpperInvariant(),
    };

    /// <summary>
    /// The digit arms need Zero to Nine and Kp0 to Kp9 to be consecutive in Key: the distance from
    /// the first is added to '0', so Key.Zero + 7 gives "7" and Key.Kp0 + 7 gives "NUM 7".
    /// </summary>
    public static string Of(Key k) => k switch
    {
        Key.None => Empty,
        Key.Escape => "ESC",
        Key.Backspace => "BACKSPACE",
        Key.PageUp => "PAGE UP",
        Key.PageDown => "PAGE DOWN",
        Key.LeftShift => "L SHIFT",
        Key.RightShift => "R SHIFT",
        Key.LeftControl => "L CTRL",
        Key.RightControl => "R CTRL",
        Key.LeftAlt => "L ALT",
        Key.RightAlt => "R ALT",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Semicolon => ";",
        Key.Apostrophe => "'",
        Key.Minus => "-",
        Key.Equal => "=",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Backslash => "\\",
        Key.Grave => "`",
        Key.KpEnter => "NUM ENTER",
        >= Key.Zero and <= Key.Nine => ((char)('0' + (k - Key.Zero))).ToString(),
        >= Key.Kp0 and <= Key.Kp9 => "NUM " + (char)('0' + (k - Key.Kp0)),
        _ => k.ToString().ToUpperInvariant(),
    };

    /// <summary>
    /// PadButton.East has no arm of its own, so it reads "EAST".
    /// </summary>
    public static string Of(PadButton b) => b switch
    {
        PadButton.None => Empty,
        PadButton.DpadUp => "D-PAD UP",
        PadButton.DpadDown => "D-PAD DOWN",
        PadButton.DpadLeft => "D-PAD LEFT",
        PadButton.DpadRight => "D-PAD RIGHT",
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        PadButton.LeftTrigger => "LT",
        PadButton.RightTrigger => "RT",
        PadButton.LeftStick => "L STICK",
        PadButton.RightStick => "R STICK",
        _ => b.ToString().ToUpperInvariant(),
    };
}
