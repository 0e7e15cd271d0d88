using System.Text;

namespace Skyhop.Engine.Content;

/// <summary>
/// Bad content: names the file, the object and the field so a level designer can find the fault.
/// The program prints <see cref="Exception.Message"/> as one line and exits non-zero. Text quoted from a
/// file is shown escaped (control characters as \xNN) and long quotes are cut, so the line stays one
/// readable line whatever the file holds.
/// </summary>
public sealed class ContentException : Exception
{
    public string File { get; }
    public string? ObjectName { get; }
    public string? Field { get; }
    public string Problem { get; }

    /// <summary>Longest part (file, object, field or problem) shown in the message, in characters.</summary>
    public const int MaxShownLength = 240;

    public ContentException(string file, string? objectName, string? field, string problem, Exception? inner = null)
        : base(Format(file, objectName, field, problem), inner)
    {
        File = file;
        ObjectName = objectName;
        Field = field;
        Problem = problem;
    }

    static string Format(string file, string? obj, string? field, string problem)
    {
        var s = new StringBuilder("content error in ");
        Append(s, file);
        if (!string.IsNullOrEmpty(obj)) Append(s.Append(", object '"), obj).Append('\'');
        if (!string.IsNullOrEmpty(field)) Append(s.Append(", field '"), field).Append('\'');
        return Append(s.Append(": "), problem).ToString();
    }

    static StringBuilder Append(StringBuilder s, string text)
    {
        int n = Math.Min(text.Length, MaxShownLength);
        for (int i = 0; i < n; i++)
        {
            char c = text[i];
            if (char.IsControl(c) || c is '\u2028' or '\u2029' or '\u200e' or '\u200f' || c is >= '\u202a' and <= '\u202e' || c is >= '\u2066' and <= '\u2069')
                s.Append(c < 0x100 ? $"\\x{(int)c:x2}" : $"\\u{(int)c:x4}");
            else s.Append(c);
        }
        if (text.Length > n) s.Append("...");
        return s;
    }
}
