using System.Numerics;
using Raylib_cs;
using Skyhop.Engine;
using Skyhop.Engine.Rendering;
using DrawMode = Skyhop.Engine.Rendering.DrawMode;

namespace Skyhop.Desktop;

/// <summary>
/// Hidden-row culling for the big full-width pictures. A side-scroller's screen is mostly sky, far layers
/// repeated across the view and the ground, drawn back to front over each other. Rows that something in
/// front fills solidly right across the view (the solid middle band of a far layer, rows of opaque ground
/// tiles) are skipped when drawing the sky and the far layers behind it.
/// </summary>
internal sealed class HiddenRows
{
    readonly RenderAssets _assets;
    readonly ScreenView _view;

    /// <summary>Screen rows [Y0, Y1) filled solidly by the item <see cref="Owner"/> (its index in draw order).</summary>
    struct Cover
    {
        public float Y0, Y1;
        public int Owner;
    }

    Cover[] _covers = new Cover[16];

    int _coverCount;

    float[] _free = new float[34];

    /// <summary>Where the copies of a full-width layer go: the first copy's left edge, copy width, rows.</summary>
    readonly struct RepeatPlacement
    {
        public readonly float BaseLeft, Width, Top, Bottom, PixelsPerRow;
        public readonly int Rows;
        public readonly bool FlipX, FlipY;

        public RepeatPlacement(float baseLeft, float width, float top, float bottom, int rows, bool fx, bool fy)
        {
            BaseLeft = baseLeft; Width = width; Top = top; Bottom = bottom; Rows = rows; FlipX = fx; FlipY = fy;
            PixelsPerRow = (bottom - top) / rows;
        }

        /// <summary>Screen y where art rows [r0, r1) start or end, mirrored when flipped.</summary>
        public float RowY(int r0, int r1, bool start) =>
            FlipY ? Top + (Rows - (start ? r1 : r0)) * PixelsPerRow : Top + (start ? r0 : r1) * PixelsPerRow;

        /// <summary>The art rows (unmirrored) shown on screen rows [y0, y1).</summary>
        public Rectangle Region(float width, float y0, float y1)
        {
            float a = (y0 - Top) / PixelsPerRow, b = (y1 - Top) / PixelsPerRow;
            return FlipY ? new Rectangle(0, Rows - b, width, b - a) : new Rectangle(0, a, width, b - a);
        }
    }

    public HiddenRows(RenderAssets assets, ScreenView view)
    {
        _assets = assets;
        _view = view;
    }

    bool RepeatLayout(SpriteRenderer sr, SpriteTex st, Vector2 world, out RepeatPlacement layout)
    {
        layout = default;
        var s3 = sr.Transform.LossyScale;
        float ax = MathF.Abs(s3.X), ay = MathF.Abs(s3.Y);
        if (ax == 0 || ay == 0 || st.Height == 0) return false;
        bool fx = sr.flipX ^ (s3.X < 0), fy = s3.Y < 0;
        float k = _view.Map.Ppu / WorldUnits.PixelsPerUnit;
        float w = st.Width * ax * k, h = st.Height * ay * k;
        if (w < 1) return false;
        float pivotX = fx ? st.Width - st.PivotX : st.PivotX;
        float pivotY = fy ? st.Height - st.PivotY : st.PivotY;
        float top = MathF.Round(_view.Map.Y(world.Y) - pivotY * ay * k);
        if (top >= _view.H || top + h <= 0) return false;
        float bottom = MathF.Round(top + h);
        if (bottom <= top) return false;
        layout = new RepeatPlacement(_view.Map.X(world.X) - pivotX * ax * k, w, top, bottom, st.Height, fx, fy);
        return true;
    }

    // ------------------------------------------------------------ finding solid rows

    /// <summary>Finds this frame's solid rows among the gathered world items.</summary>
    public void Find(DrawItem[] items, int itemCount)
    {
        _coverCount = 0;
        for (int i = 0; i < itemCount; i++)
        {
            ref readonly var it = ref items[i];
            if (it.Kind == DrawKind.Sprite) CoverOfLayer((SpriteRenderer)it.Component, i);
            else if (it.Kind == DrawKind.Tiles) CoverOfTiles((Tilemap)it.Component, i);
        }
        // Few covers: insertion sort by their top row.
        for (int i = 1; i < _coverCount; i++)
        {
            var c = _covers[i];
            int j = i - 1;
            while (j >= 0 && _covers[j].Y0 > c.Y0) { _covers[j + 1] = _covers[j]; j--; }
            _covers[j + 1] = c;
        }
    }

    void AddCover(float y0, float y1, int owner)
    {
        y0 = MathF.Max(0, y0);
        y1 = MathF.Min(_view.H, y1);
        if (y1 <= y0) return;
        if (_coverCount == _covers.Length)
        {
            Array.Resize(ref _covers, _covers.Length * 2);
            Array.Resize(ref _free, _covers.Length * 2 + 2);
        }
        _covers[_coverCount++] = new Cover { Y0 = y0, Y1 = y1, Owner = owner };
    }

    void CoverOfLayer(SpriteRenderer sr, int index)
    {
        if (!sr.repeatX || sr.drawMode == DrawMode.Tiled || sr.color.A != 255 || !_assets.TryGet(sr.sprite, out var st)) return;
        var p = sr.Transform.DrawPosition;
        if (!RepeatLayout(sr, st, new Vector2(p.X, p.Y), out var lay)) return;
        var (top, bottom) = st.Bands[st.Index(sr.Frame)];
        if (bottom <= top) return;
        AddCover(MathF.Ceiling(lay.RowY(top, bottom, start: true)), MathF.Floor(lay.RowY(top, bottom, start: false)), index);
    }

    /// <summary>Runs of cell rows whose every cell across the view holds an opaque tile.</summary>
    void CoverOfTiles(Tilemap tm, int index)
    {
        if (tm.color.A != 255 || tm.width <= 0 || tm.height <= 0 || tm.tiles.Length < tm.width * tm.height) return;
        var sheet = _assets.Sheet(tm.sheet);
        if (sheet == null) return;
        var origin = tm.Transform.Position2;
        float gridTop = origin.Y + tm.height;
        int x0 = (int)MathF.Floor(_view.Left - origin.X), x1 = (int)MathF.Floor(_view.Right - origin.X - 1e-4f);
        if (x0 < 0 || x1 >= tm.width) return; // the view reaches past the grid's side: no row is full
        int r0 = Math.Max(0, (int)MathF.Floor(gridTop - _view.Top)), r1 = Math.Min(tm.height - 1, (int)MathF.Floor(gridTop - _view.Bottom));
        int run = -1;
        for (int r = r0; r <= r1 + 1; r++)
        {
            bool solid = r <= r1;
            for (int x = x0; solid && x <= x1; x++)
            {
                var tile = sheet.Tile(tm.tiles[r * tm.width + x]);
                solid = tile != null && tile.Opaque && tile.Width == TileChunks.CellPixels && tile.Height == TileChunks.CellPixels;
            }
            if (solid) { if (run < 0) run = r; continue; }
            if (run >= 0)
            {
                // A pixel in from each end: the chunk pictures put their own edges on whole pixels.
                float ya = _view.Map.Y(gridTop - run), yb = _view.Map.Y(gridTop - r);
                AddCover(MathF.Ceiling(ya) + 1, MathF.Floor(yb) - 1, index);
                run = -1;
            }
        }
    }

    /// <summary>
    /// The parts of screen rows [top, bottom) that nothing drawn after <paramref name="owner"/> hides, as
    /// [start, end) pairs in <see cref="_free"/>; returns how many.
    /// </summary>
    int FreeRows(float top, float bottom, int owner)
    {
        int n = 0;
        float y = top;
        for (int i = 0; i < _coverCount && y < bottom; i++)
        {
            ref readonly var c = ref _covers[i];
            if (c.Owner <= owner || c.Y1 <= y) continue;
            if (c.Y0 >= bottom) break;
            if (c.Y0 > y) { _free[2 * n] = y; _free[2 * n + 1] = c.Y0; n++; }
            y = MathF.Max(y, c.Y1);
        }
        if (y < bottom) { _free[2 * n] = y; _free[2 * n + 1] = bottom; n++; }
        return n;
    }

    /// <summary>
    /// Everything at the back that needs no blending, drawn first in one run: an opaque sky (it covers the
    /// whole screen, so no clear is needed) in the rows left showing, and the solid bands of the far layers
    /// that come first in drawing order. Nothing drawn before them in order reaches into those rows (their
    /// rows are left out of everything behind), so drawing them early changes no pixel. Returns how many
    /// leading items had their band drawn here; <see cref="DrawRepeatX"/> leaves it out for them.
    /// </summary>
    public int DrawOpaqueBack(DrawItem[] items, int itemCount, SpriteRenderer? sky, SpriteTex? skyTex)
    {
        if (sky != null && skyTex != null)
        {
            BeginOpaque();
            DrawSkyRows(sky, skyTex);
        }
        int leading = 0;
        for (; leading < itemCount; leading++)
        {
            ref readonly var it = ref items[leading];
            if (it.Kind != DrawKind.Sprite) break;
            var sr = (SpriteRenderer)it.Component;
            if (!sr.repeatX || sr.drawMode == DrawMode.Tiled) break;
            if (!_assets.TryGet(sr.sprite, out var st)) continue;
            var p = sr.Transform.DrawPosition;
            if (!RepeatLayout(sr, st, new Vector2(p.X, p.Y), out var lay) || !SolidBand(sr, st, lay, out float b0, out float b1)) continue;
            int n = FreeRows(MathF.Max(0, lay.Top), MathF.Min(_view.H, lay.Bottom), leading);
            for (int i = 0; i < n; i++)
            {
                float y0 = MathF.Max(_free[2 * i], b0), y1 = MathF.Min(_free[2 * i + 1], b1);
                if (y1 <= y0) continue;
                BeginOpaque();
                DrawRepeatRows(sr, st, lay, y0, y1, WorldDrawer.ToColor(sr.color), Part.Whole);
            }
        }
        return leading;
    }

    /// <summary>Screen rows [b0, b1) of the layer's solid band, when it is drawn unblended.</summary>
    static bool SolidBand(SpriteRenderer sr, SpriteTex st, in RepeatPlacement lay, out float b0, out float b1)
    {
        var (bandTop, bandBottom) = st.Bands[st.Index(sr.Frame)];
        b0 = b1 = -1;
        if (sr.color.A != 255 || bandBottom <= bandTop) return false;
        b0 = lay.RowY(bandTop, bandBottom, start: true);
        b1 = lay.RowY(bandTop, bandBottom, start: false);
        return true;
    }

    // Blending off for pictures with no see-through pixel.
    static void BeginOpaque() => QuadBatch.SetBlending(Blending.Opaque);

    static void EndOpaque() => QuadBatch.SetBlending(Blending.Alpha);

    // ------------------------------------------------------------ drawing around them

    /// <summary>The sky (drawn first, so everything is in front of it) in the rows left showing.</summary>
    void DrawSkyRows(SpriteRenderer sr, SpriteTex st)
    {
        var tint = new Color(sr.color.R, sr.color.G, sr.color.B, sr.color.A);
        int n = FreeRows(0, _view.H, owner: -1);
        for (int i = 0; i < n; i++) SkyRows.Draw(st, sr.Frame, _free[2 * i], _free[2 * i + 1], _view.W, _view.H, sr.flipX, tint);
    }

    /// <summary>Which part of a far layer's picture a pass draws.</summary>
    enum Part : byte
    {
        /// <summary>The whole width of the rows, empty stretches and all.</summary>
        Whole,
        /// <summary>The cells that hold a visible pixel.</summary>
        Visible,
        /// <summary>The cells whose every pixel is opaque.</summary>
        OpaqueCells,
        /// <summary>The cells with a see-through pixel that hold a visible one.</summary>
        SeeThroughCells,
    }

    /// <summary>
    /// The sprite side by side across the whole view at its height (far background layers), in the rows
    /// nothing in front hides. Its solid band and its opaque cells are drawn without blending (the parts do
    /// not overlap, so their order does not matter), then the cells with see-through pixels; empty cells not at all.
    /// </summary>
    public void DrawRepeatX(SpriteRenderer sr, SpriteTex st, Vector2 world, Color tint, int index, bool bandDrawn)
    {
        if (!RepeatLayout(sr, st, world, out var lay)) return;
        bool solid = tint.A == 255;
        float b0 = -1, b1 = -1; // no solid band
        if (!solid || !SolidBand(sr, st, lay, out b0, out b1)) b0 = b1 = -1;
        int n = FreeRows(MathF.Max(0, lay.Top), MathF.Min(_view.H, lay.Bottom), index);
        if (solid)
        {
            BeginOpaque();
            for (int i = 0; i < n; i++)
            {
                float y0 = _free[2 * i], y1 = _free[2 * i + 1];
                DrawRepeatRows(sr, st, lay, y0, MathF.Min(y1, b0), tint, Part.OpaqueCells);
                DrawRepeatRows(sr, st, lay, MathF.Max(y0, b1), y1, tint, Part.OpaqueCells);
                if (!bandDrawn) DrawRepeatRows(sr, st, lay, MathF.Max(y0, b0), MathF.Min(y1, b1), tint, Part.Whole);
            }
        }
        QuadBatch.SetBlending(Blending.Alpha);
        var rest = solid ? Part.SeeThroughCells : Part.Visible;
        for (int i = 0; i < n; i++)
        {
            float y0 = _free[2 * i], y1 = _free[2 * i + 1];
            DrawRepeatRows(sr, st, lay, y0, MathF.Min(y1, b0), tint, rest);
            DrawRepeatRows(sr, st, lay, MathF.Max(y0, b1), y1, tint, rest);
        }
    }

    /// <summary>
    /// Screen rows [y0, y1) of every copy across the view, the <paramref name="part"/> of the picture's
    /// cells asked for (<see cref="SpriteTex.Spans"/>), so the far layers' empty stretches (the sky between
    /// clouds, above the peaks) cost no fill. A picture without cells is drawn whole by the see-through pass.
    /// </summary>
    void DrawRepeatRows(SpriteRenderer sr, SpriteTex st, in RepeatPlacement lay, float y0, float y1, Color tint, Part part)
    {
        if (y1 <= y0) return;
        var spans = part == Part.Whole ? null : st.SpansOf(sr.Frame);
        if (spans == null && part == Part.OpaqueCells) return;
        float first = MathF.Floor(-lay.BaseLeft / lay.Width);
        for (int i = 0; ; i++)
        {
            float a = MathF.Round(lay.BaseLeft + (first + i) * lay.Width);
            if (a >= _view.W) break;
            float b = MathF.Round(lay.BaseLeft + (first + i + 1) * lay.Width);
            if (b <= 0) continue;
            if (spans == null)
            {
                st.DrawRegion(sr.Frame, lay.Region(st.Width, y0, y1), new Rectangle(a, y0, b - a, y1 - y0), lay.FlipX, lay.FlipY, tint);
                continue;
            }
            float k = (b - a) / st.Width;
            for (int row = 0; row < spans.Length; row++)
            {
                // The cell row's screen rows, cut to [y0, y1).
                int r0 = row * SpriteTex.CellPixels, r1 = Math.Min(st.Height, r0 + SpriteTex.CellPixels);
                float c0 = MathF.Max(y0, lay.RowY(r0, r1, start: true)), c1 = MathF.Min(y1, lay.RowY(r0, r1, start: false));
                if (c1 <= c0) continue;
                var rows = lay.Region(st.Width, c0, c1);
                foreach (var (x0, x1, opaque) in spans[row])
                {
                    if ((part == Part.OpaqueCells && !opaque) || (part == Part.SeeThroughCells && opaque)) continue;
                    float left = lay.FlipX ? a + (st.Width - x1) * k : a + x0 * k;
                    if (left >= _view.W || left + (x1 - x0) * k <= 0) continue;
                    st.DrawRegion(sr.Frame, new Rectangle(x0, rows.Y, x1 - x0, rows.Height),
                        new Rectangle(left, c0, (x1 - x0) * k, c1 - c0), lay.FlipX, lay.FlipY, tint);
                }
            }
        }
    }
}
