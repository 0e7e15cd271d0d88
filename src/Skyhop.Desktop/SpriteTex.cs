using System.Numerics;
using Raylib_cs;

namespace Skyhop.Desktop;

/// <summary>Cells [X0, X1) of a row of a picture, in art pixels, all opaque or all with see-through pixels.</summary>
internal readonly record struct CellRun(int X0, int X1, bool Opaque);

/// <summary>
/// One sprite on the GPU: its sheet's texture and where its frames are. A frame's transparent margins
/// are not in the texture; <see cref="Offsets"/> says where the kept part sits inside the whole frame, and
/// the draw helpers here place that part where the whole frame would go.
/// </summary>
internal sealed class SpriteTex
{
    public Texture2D Texture;
    /// <summary>The kept part of each frame, in texture pixels.</summary>
    public Rectangle[] Frames = [];
    /// <summary>Top-left of each kept part inside its whole frame, in art pixels.</summary>
    public Vector2[] Offsets = [];
    /// <summary>The whole frame's size in art pixels.</summary>
    public int Width, Height;
    /// <summary>Pivot in art pixels from the top-left corner.</summary>
    public float PivotX, PivotY;
    /// <summary>Every pixel of every frame is fully opaque: it may be drawn without blending.</summary>
    public bool Opaque;
    /// <summary>Per frame, the longest run of rows [Top, Bottom) that are opaque right across (Top == Bottom: none).</summary>
    public (int Top, int Bottom)[] Bands = [];

    /// <summary>Side of the square cells <see cref="Spans"/> cuts a frame into, in art pixels.</summary>
    public const int CellPixels = 8;

    /// <summary>
    /// For big pictures, per frame and per row of cells, the runs of cells that hold a visible pixel; null
    /// for small ones, which are drawn whole.
    /// </summary>
    public CellRun[][][]? Spans;

    public CellRun[][]? SpansOf(int frame) => Spans?[Index(frame)];

    public int Index(int frame) => (uint)frame < (uint)Frames.Length ? frame : frame < 0 ? 0 : Frames.Length - 1;

    /// <summary>
    /// Draws the part <paramref name="region"/> of a whole frame (art pixels, y down) stretched over
    /// <paramref name="dest"/>, mirrored as asked.
    /// </summary>
    public void DrawRegion(int frame, Rectangle region, Rectangle dest, bool flipX, bool flipY, Color tint)
    {
        if (Frames.Length == 0 || region.Width <= 0 || region.Height <= 0) return;
        int i = Index(frame);
        var kept = Frames[i];
        var o = Offsets[i];
        float x0 = MathF.Max(region.X, o.X), x1 = MathF.Min(region.X + region.Width, o.X + kept.Width);
        float y0 = MathF.Max(region.Y, o.Y), y1 = MathF.Min(region.Y + region.Height, o.Y + kept.Height);
        if (x1 <= x0 || y1 <= y0) return;
        float sx = dest.Width / region.Width, sy = dest.Height / region.Height;
        // Mirrored, the region's right edge lands on the destination's left.
        float dx = flipX ? dest.X + (region.X + region.Width - x1) * sx : dest.X + (x0 - region.X) * sx;
        float dy = flipY ? dest.Y + (region.Y + region.Height - y1) * sy : dest.Y + (y0 - region.Y) * sy;
        var src = new Rectangle(kept.X + (x0 - o.X), kept.Y + (y0 - o.Y), x1 - x0, y1 - y0);
        if (flipX) src.Width = -src.Width;
        if (flipY) src.Height = -src.Height;
        QuadBatch.Draw(Texture, src, new Rectangle(dx, dy, (x1 - x0) * sx, (y1 - y0) * sy), Vector2.Zero, 0, tint);
    }

    /// <summary>
    /// Draws a whole frame with its point <paramref name="pivot"/> (art pixels from the top-left of the
    /// unmirrored frame) at <paramref name="at"/>, <paramref name="kx"/> x <paramref name="ky"/> screen
    /// pixels an art pixel, turned <paramref name="clockwise"/> degrees about the pivot.
    /// </summary>
    public void DrawPivoted(int frame, Vector2 at, float kx, float ky, Vector2 pivot, bool flipX, bool flipY, float clockwise, Color tint)
    {
        if (Frames.Length == 0) return;
        int i = Index(frame);
        var kept = Frames[i];
        if (kept.Width <= 0 || kept.Height <= 0) return;
        var o = Offsets[i];
        float px = flipX ? Width - pivot.X : pivot.X, py = flipY ? Height - pivot.Y : pivot.Y;
        float bx = flipX ? Width - (o.X + kept.Width) : o.X, by = flipY ? Height - (o.Y + kept.Height) : o.Y;
        var src = kept;
        if (flipX) src.Width = -src.Width;
        if (flipY) src.Height = -src.Height;
        QuadBatch.Draw(Texture, src, new Rectangle(at.X, at.Y, kept.Width * kx, kept.Height * ky),
            new Vector2((px - bx) * kx, (py - by) * ky), clockwise, tint);
    }
}
