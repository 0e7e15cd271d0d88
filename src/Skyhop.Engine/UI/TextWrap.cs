namespace Skyhop.Engine.UI;

/// <summary>
/// Breaks a text into lines no wider than a width: at spaces, and at the text's own line breaks; a word
/// wider than a whole line is broken where it must be. Or cuts one line to the width, marking the cut. The
/// engine knows no font: the drawer passes its own measure (the width of a piece of text, in the same units
/// as the width).
/// </summary>
public static class TextWrap
{
    public const string CutMark = "...";

    /// <summary>
    /// The text when it fits the width, else as much of its start as fits with <see cref="CutMark"/> after it
    /// (the mark alone, or nothing, where not even that fits).
    /// </summary>
    public static string Cut(string text, float width, Func<string, float> measure)
    {
        if (measure(text) <= width) return text;
        // The longest start that fits with the mark: a longer start is never narrower.
        int lo = 0, hi = text.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (measure(text[..mid].TrimEnd() + CutMark) <= width) lo = mid;
            else hi = mid - 1;
        }
        var cut = text[..lo].TrimEnd() + CutMark;
        return measure(cut) <= width ? cut : "";
    }

    public static void Lines(string text, float width, Func<string, float> measure, List<string> into)
    {
        into.Clear();
        int start = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            Paragraph(text.Substring(start, end - start), width, measure, into);
            start = end + 1;
        }
    }

    static void Paragraph(string p, float width, Func<string, float> measure, List<string> into)
    {
        var words = p.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0) { into.Add(""); return; }
        string line = "";
        foreach (var word in words)
        {
            var tried = line.Length == 0 ? word : line + " " + word;
            if (measure(tried) <= width) { line = tried; continue; }
            if (line.Length > 0) into.Add(line);
            line = word;
            // A word wider than a line: as many characters as fit, then the rest on the next line.
            while (line.Length > 1 && measure(line) > width)
            {
                int fit = 1;
                while (fit < line.Length && measure(line[..(fit + 1)]) <= width) fit++;
                into.Add(line[..fit]);
                line = line[fit..];
            }
        }
        into.Add(line);
    }
}
