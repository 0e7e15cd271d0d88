namespace Skyhop.Engine.UI;

/// <summary>
/// Breaks a text into lines no wider than a width: at spaces, and at the text's own line breaks; a word
/// wider than a whole line is broken where it must be. The engine knows no font: the drawer passes its
/// own measure (the width of a piece of text, in the same units as the width).
/// </summary>
public static class TextWrap
{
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
