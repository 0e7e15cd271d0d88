namespace Skyhop.Engine.UI;

public enum TextAlign { Left = 0, Center = 1, Right = 2 }

/// <summary>A text label. Setting the same text again costs nothing.</summary>
public sealed class Text : Component
{
    string _text = "";
    public int fontSize = 30;
    public Color32 color = Color32.White;
    public TextAlign alignment = TextAlign.Center;
    public Color32 shadowColor = new(0, 0, 0, 160);
    public bool shadow = true;
    /// <summary>Break the text into lines that fit the box's width (see <see cref="TextWrap"/>), from the box's top.</summary>
    public bool wrap;
    /// <summary>A line wider than its box is cut to fit, and "..." marks the cut (see <see cref="TextWrap.Cut"/>).</summary>
    public bool cut;
    /// <summary>Wrapped lines: the gap from one line's top to the next, as a share of the font size.</summary>
    public float lineSpacing = 1.3f;
    public int Version { get; private set; }

    public string text
    {
        get => _text;
        set { var v = value ?? ""; if (v == _text) return; _text = v; Version++; }
    }
}
