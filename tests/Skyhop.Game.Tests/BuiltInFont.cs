namespace Skyhop.Game.Tests;

/// <summary>
/// How wide the window draws a line of interface text: the built-in pixel font the window uses, its glyph
/// widths at its 10 px base size, one pixel of spacing per 10 px, and sizes snapped to its crisp multiples
/// of 10 px as the window snaps them.
/// </summary>
static class BuiltInFont
{
    const float BasePixels = 10;

    // Glyph widths from the space (32) to the tilde (126), at the base size.
    static readonly int[] Widths =
    {
        3, 1, 4, 6, 5, 7, 6, 2, 3, 3, 5, 5, 2, 4, 1, 7, 5, 2, 5, 5, 5, 5, 5, 5, 5, 5, 1, 1, 3, 4, 3, 6,
        7, 6, 6, 6, 6, 6, 6, 6, 6, 3, 5, 6, 5, 7, 6, 6, 6, 6, 6, 6, 7, 6, 7, 7, 6, 6, 6, 2, 7, 2, 3, 5,
        2, 5, 5, 5, 5, 5, 4, 5, 5, 1, 2, 5, 2, 5, 5, 5, 5, 5, 5, 5, 4, 5, 5, 5, 5, 5, 5, 3, 1, 3, 4,
    };

    /// <summary>The pixel size a text of <paramref name="fontSize"/> is drawn at on a canvas of <paramref name="scale"/>.</summary>
    public static float Pixels(int fontSize, float scale)
    {
        float px = fontSize * scale;
        if (px < BasePixels) return MathF.Max(1, MathF.Round(px));
        return MathF.Round(px / BasePixels, MidpointRounding.AwayFromZero) * BasePixels;
    }

    public static float LineWidth(string line, float pixels)
    {
        if (line.Length == 0) return 0;
        float w = 0;
        foreach (var c in line) w += c >= 32 && c - 32 < Widths.Length ? Widths[c - 32] : Widths['?' - 32];
        return (w + line.Length - 1) * pixels / BasePixels;
    }
}
