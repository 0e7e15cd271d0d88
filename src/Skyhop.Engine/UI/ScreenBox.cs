using System.Numerics;

namespace Skyhop.Engine.UI;

/// <summary>A button's rectangle on the screen, in pixels (y up), as the focus steps between buttons see it.</summary>
readonly struct ScreenBox
{
    /// <summary>
    /// Two buttons may overlap by this share of the smaller one (and by a pixel at least, for rounding) and
    /// still count as one beside or above the other: a row whose buttons are not all of a height.
    /// </summary>
    const float OverlapShare = 0.25f, MinOverlapPixels = 1f;

    public readonly Vector2 Min, Max;

    ScreenBox(Vector2 min, Vector2 max) { Min = min; Max = max; }

    public Vector2 Centre => (Min + Max) * 0.5f;

    /// <summary>The box of a button that has a layout rectangle.</summary>
    public static ScreenBox Of(Button b)
    {
        var r = b.GetComponent<RectTransform>();
        if (r == null) return default;
        var (min, size) = r.Rect;
        var scale = r.Canvas?.Scale ?? 1f;
        return new ScreenBox(min * scale, (min + size) * scale);
    }

    /// <summary>True when this box lies wholly past <paramref name="from"/>'s edge in the direction <paramref name="dir"/> (one of the four axes).</summary>
    public bool Beyond(ScreenBox from, Vector2 dir) =>
        dir.X > 0 ? from.Max.X - Min.X <= SlackX(from)
        : dir.X < 0 ? Max.X - from.Min.X <= SlackX(from)
        : dir.Y > 0 ? from.Max.Y - Min.Y <= SlackY(from)
        : Max.Y - from.Min.Y <= SlackY(from);

    /// <summary>True when the two boxes share a strip: a row (<paramref name="vertical"/>: their heights overlap) or a column.</summary>
    public bool Overlaps(ScreenBox other, bool vertical) =>
        vertical
            ? MathF.Min(Max.Y, other.Max.Y) - MathF.Max(Min.Y, other.Min.Y) > SlackY(other)
            : MathF.Min(Max.X, other.Max.X) - MathF.Max(Min.X, other.Min.X) > SlackX(other);

    float SlackX(ScreenBox o) => MathF.Max(MinOverlapPixels, MathF.Min(Max.X - Min.X, o.Max.X - o.Min.X) * OverlapShare);

    float SlackY(ScreenBox o) => MathF.Max(MinOverlapPixels, MathF.Min(Max.Y - Min.Y, o.Max.Y - o.Min.Y) * OverlapShare);

    /// <summary>The gap from <paramref name="from"/> to this box along <paramref name="dir"/>.</summary>
    public float GapAlong(ScreenBox from, Vector2 dir) => dir.X != 0 ? GapX(from) : GapY(from);

    /// <summary>The gap from <paramref name="from"/> to this box across <paramref name="dir"/> (0 when one is under the other).</summary>
    public float GapAcross(ScreenBox from, Vector2 dir) => dir.X != 0 ? GapY(from) : GapX(from);

    float GapX(ScreenBox o) => MathF.Max(0, MathF.Max(Min.X - o.Max.X, o.Min.X - Max.X));

    float GapY(ScreenBox o) => MathF.Max(0, MathF.Max(Min.Y - o.Max.Y, o.Min.Y - Max.Y));
}
