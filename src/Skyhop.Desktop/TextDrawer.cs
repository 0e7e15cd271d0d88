using System.Numerics;
using Raylib_cs;
using Skyhop.Engine.UI;

namespace Skyhop.Desktop;

/// <summary>
/// The interface's labels in raylib's built-in font: sized to its crisp steps, placed by their alignment,
/// wrapped or cut to their box (the lines kept until the text changes), with their drop shadow.
/// </summary>
internal sealed class TextDrawer
{
    readonly Font _font;

    public TextDrawer(Font font) => _font = font;

    /// <summary>raylib's built-in font is drawn crisp at whole multiples of its 10 px size.</summary>
    const float FontBasePixels = 10f;
    /// <summary>Text this many pixels tall or more gets a 2-pixel shadow, smaller text a 1-pixel one.</summary>
    const float BigTextPixels = 30;

    internal static float FontPixels(int fontSize, float scale)
    {
        float px = fontSize * scale;
        if (px < FontBasePixels) return MathF.Max(1, MathF.Round(px));
        return MathF.Round(px / FontBasePixels, MidpointRounding.AwayFromZero) * FontBasePixels;
    }

    /// <summary>One label of the interface in its box on screen.</summary>
    public void DrawText(Text txt, Rectangle box, float scale)
    {
        var s = txt.text;
        if (s.Length == 0 || txt.color.A == 0) return;
        float size = FontPixels(txt.fontSize, scale);
        if (txt.wrap) { DrawWrapped(txt, box, size); return; }
        if (txt.cut)
        {
            var cut = Laid(txt, box, size);
            DrawLine(txt, cut.Lines[0], cut.Widths[0], box, box.Y + (box.Height - size) * 0.5f, size);
            return;
        }
        var m = Raylib.MeasureTextEx(_font, s, size, size / FontBasePixels);
        float y = box.Y + (box.Height - m.Y) * 0.5f;
        DrawLine(txt, s, m.X, box, y, size);
    }

    /// <summary>The lines of a wrapped (or cut) text, kept until its text, its box's width or its size changes.</summary>
    sealed class WrapCache
    {
        public int Version = -1;
        public float Width = -1, Size = -1;
        public readonly List<string> Lines = new(4);
        public readonly List<float> Widths = new(4);
    }

    readonly Dictionary<Text, WrapCache> _wraps = new();
    float _measureSize;

    /// <summary>A wrapped text broken into lines, or a cut one cut to its line, as it fits <paramref name="box"/>.</summary>
    WrapCache Laid(Text txt, Rectangle box, float size)
    {
        if (!_wraps.TryGetValue(txt, out var cache))
        {
            ForgetDeadWraps();
            _wraps[txt] = cache = new WrapCache();
        }
        if (cache.Version != txt.Version || cache.Width != box.Width || cache.Size != size)
        {
            _measureSize = size;
            _measure ??= MeasureLine;
            if (txt.wrap) TextWrap.Lines(txt.text, box.Width, _measure, cache.Lines);
            else
            {
                cache.Lines.Clear();
                cache.Lines.Add(TextWrap.Cut(txt.text, box.Width, _measure));
            }
            cache.Widths.Clear();
            foreach (var line in cache.Lines) cache.Widths.Add(MeasureLine(line));
            (cache.Version, cache.Width, cache.Size) = (txt.Version, box.Width, size);
        }
        return cache;
    }

    void DrawWrapped(Text txt, Rectangle box, float size)
    {
        var cache = Laid(txt, box, size);
        float step = MathF.Round(size * txt.lineSpacing);
        for (int i = 0; i < cache.Lines.Count; i++)
        {
            float y = box.Y + i * step;
            if (y + size > box.Y + box.Height + 0.5f) break; // what the box cannot hold is not drawn
            DrawLine(txt, cache.Lines[i], cache.Widths[i], box, y, size);
        }
    }

    Func<string, float>? _measure;
    float MeasureLine(string line) => line.Length == 0 ? 0 : Raylib.MeasureTextEx(_font, line, _measureSize, _measureSize / 10f).X;

    readonly List<Text> _deadWraps = new();

    /// <summary>Texts of a level that was left are forgotten when a new wrapped or cut text first shows.</summary>
    void ForgetDeadWraps()
    {
        foreach (var t in _wraps.Keys) if (!t.IsAlive) _deadWraps.Add(t);
        foreach (var t in _deadWraps) _wraps.Remove(t);
        _deadWraps.Clear();
    }

    void DrawLine(Text txt, string s, float width, Rectangle box, float y, float size)
    {
        float spacing = size / FontBasePixels;
        float x = txt.alignment switch
        {
            TextAlign.Left => box.X,
            TextAlign.Right => box.X + box.Width - width,
            _ => box.X + (box.Width - width) * 0.5f,
        };
        var pos = new Vector2(MathF.Round(x), MathF.Round(y));
        bool shadowed = txt.shadow && txt.shadowColor.A > 0;
        QuadBatch.Use(_font.Texture.Id, shadowed ? 2 * s.Length : s.Length, (shadowed ? 2 : 1) * width * size);
        if (shadowed)
        {
            float off = size >= BigTextPixels ? 2 : 1;
            var sc = txt.shadowColor;
            var shadow = new Color(sc.R, sc.G, sc.B, (byte)(sc.A * txt.color.A / 255));
            Raylib.DrawTextEx(_font, s, pos + new Vector2(off, off), size, spacing, shadow);
        }
        Raylib.DrawTextEx(_font, s, pos, size, spacing, new Color(txt.color.R, txt.color.G, txt.color.B, txt.color.A));
    }
}
