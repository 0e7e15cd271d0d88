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
