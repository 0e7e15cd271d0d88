using System.Numerics;
using Skyhop.Engine.Assets;
using Skyhop.Engine.Rendering;

namespace Skyhop.Desktop.Tests;

/// <summary>The renderer's arithmetic that needs no window: packing, tile flips, chunk culling, the pie rim.</summary>
public class RenderPartsTests
{
    static PixelImage Picture(int w, int h, int seed)
    {
        var img = new PixelImage(w, h);
        for (int i = 0; i < img.Rgba.Length; i++) img.Rgba[i] = (byte)(seed * 31 + i * 7);
        for (int i = 3; i < img.Rgba.Length; i += 4) img.Rgba[i] |= 1; // nothing fully transparent
        return img;
    }

    static SpriteSheetArt Sheet(params (string Name, int W, int H, int Frames)[] sprites)
    {
        var dict = new Dictionary<string, SpriteArt>();
        int seed = 1;
        foreach (var (name, w, h, n) in sprites)
        {
            var frames = new List<PixelImage>();
            for (int f = 0; f < n; f++) frames.Add(Picture(w, h, seed++));
            dict[name] = new SpriteArt { Name = name, Width = w, Height = h, Frames = frames };
        }
        return new SpriteSheetArt { Name = "test", Sprites = dict, SpriteNames = sprites.Select(s => s.Name).ToList() };
    }

    [Fact]
    public void Atlas_holds_every_frame_exactly_without_overlap_and_repeats_edges_into_the_padding()
    {
        var sheet = Sheet(("big", 40, 30, 2), ("tile", 16, 16, 3), ("thin", 3, 50, 1), ("dot", 1, 1, 1));
        var packed = AtlasPacker.Pack(sheet, maxWidth: 64);
        var atlas = packed.Image;
        var cells = new List<(int X0, int Y0, int X1, int Y1)>();
        foreach (var (name, art) in sheet.Sprites)
        {
            var rects = packed.Frames[name];
            Assert.Equal(art.Frames.Count, rects.Length);
            for (int f = 0; f < rects.Length; f++)
            {
                var r = rects[f];
                var src = art.Frames[f];
                Assert.Equal((src.Width, src.Height), (r.W, r.H));
                Assert.True(r.X >= 1 && r.Y >= 1 && r.X + r.W < atlas.Width && r.Y + r.H < atlas.Height, name + " is not inside the padding");
                for (int y = 0; y < r.H; y++)
                    for (int x = 0; x < r.W; x++)
                        Assert.Equal(src.GetPixel(x, y), atlas.GetPixel(r.X + x, r.Y + y));
                // The border repeats the edge: left, right, top and bottom, corners included.
                for (int y = -1; y <= r.H; y++)
                {
                    int sy = Math.Clamp(y, 0, r.H - 1);
                    Assert.Equal(src.GetPixel(0, sy), atlas.GetPixel(r.X - 1, r.Y + y));
                    Assert.Equal(src.GetPixel(r.W - 1, sy), atlas.GetPixel(r.X + r.W, r.Y + y));
                }
                for (int x = 0; x < r.W; x++)
                {
                    Assert.Equal(src.GetPixel(x, 0), atlas.GetPixel(r.X + x, r.Y - 1));
                    Assert.Equal(src.GetPixel(x, r.H - 1), atlas.GetPixel(r.X + x, r.Y + r.H));
                }
                cells.Add((r.X - 1, r.Y - 1, r.X + r.W + 1, r.Y + r.H + 1));
            }
        }
        for (int i = 0; i < cells.Count; i++)
            for (int j = i + 1; j < cells.Count; j++)
            {
                var (a, b) = (cells[i], cells[j]);
                Assert.False(a.X0 < b.X1 && b.X0 < a.X1 && a.Y0 < b.Y1 && b.Y0 < a.Y1, "frames " + i + " and " + j + " overlap");
            }
    }

    [Fact]
    public void Atlas_leaves_out_transparent_margins_and_remembers_where_the_picture_starts()
    {
        var framed = new PixelImage(10, 8);
        framed.SetPixel(2, 3, 0xFF0000FF);
        framed.SetPixel(6, 4, 0x00FF0080);
        var sheet = new SpriteSheetArt
        {
            Name = "test",
            Sprites = new Dictionary<string, SpriteArt> { ["s"] = new() { Name = "s", Width = 10, Height = 8, Frames = [framed, new PixelImage(10, 8)] } },
            SpriteNames = ["s"],
        };
        var packed = AtlasPacker.Pack(sheet);
        var kept = packed.Frames["s"][0];
        Assert.Equal((5, 2, 2, 3), (kept.W, kept.H, kept.OffsetX, kept.OffsetY));
        Assert.Equal(0xFF0000FFu, packed.Image.GetPixel(kept.X, kept.Y));
        Assert.Equal(0x00FF0080u, packed.Image.GetPixel(kept.X + 4, kept.Y + 1));
        Assert.Equal((0, 0), (packed.Frames["s"][1].W, packed.Frames["s"][1].H)); // nothing to keep

        var whole = AtlasPacker.Pack(sheet, trim: false).Frames["s"][0];
        Assert.Equal((10, 8, 0, 0), (whole.W, whole.H, whole.OffsetX, whole.OffsetY));
        // A picture whose own rectangles point into it (the font) keeps its margins.
        var font = AtlasPacker.Pack(sheet, keepWhole: new HashSet<string> { "s" }).Frames["s"][0];
        Assert.Equal((10, 8, 0, 0), (font.W, font.H, font.OffsetX, font.OffsetY));
    }

    [Fact]
    public void Big_pictures_are_cut_into_runs_of_visible_cells_opaque_or_see_through()
    {
        // 20 x 16 pixels: cells of 8 across (the last one 4 wide), two cell rows.
        var img = new PixelImage(20, 16);
        img.SetPixel(3, 2, 0xFFFFFF01);   // barely visible still counts
        img.SetPixel(19, 7, 0xFFFFFFFF);  // in the narrow last cell
        img.SetPixel(9, 8, 0xFFFFFFFF);
        img.SetPixel(0, 15, 0xFFFFFFFF);
        for (int y = 8; y < 16; y++)      // the last cell of the second row wholly opaque
            for (int x = 16; x < 20; x++) img.SetPixel(x, y, 0x102030FF);
        var rows = RenderAssets.VisibleCells(img);
        Assert.Equal([new CellRun(0, 8, false), new CellRun(16, 20, false)], rows[0]);
        // Runs break where opaque cells meet see-through ones.
        Assert.Equal([new CellRun(0, 16, false), new CellRun(16, 20, true)], rows[1]);
        Assert.Empty(RenderAssets.VisibleCells(new PixelImage(16, 8))[0]);
    }

    [Theory]
    [InlineData("..#|###|###|.##|###", 1, 3)]   // rows 1-2 are solid right across
    [InlineData("###|.##|###|###|###", 2, 5)]   // the longest run wins
    [InlineData("#.#|.#.", 0, 0)]               // none
    public void Opaque_band_is_the_longest_run_of_solid_rows(string rows, int top, int bottom)
    {
        var lines = rows.Split('|');
        var img = new PixelImage(lines[0].Length, lines.Length);
        for (int y = 0; y < lines.Length; y++)
            for (int x = 0; x < lines[y].Length; x++)
                if (lines[y][x] == '#') img.SetPixel(x, y, 0x808080FF);
        Assert.Equal((top, bottom), RenderAssets.OpaqueBand(img));
    }

    [Fact]
    public void Atlas_a_frame_wider_than_the_limit_widens_the_picture()
    {
        var packed = AtlasPacker.Pack(Sheet(("wide", 100, 4, 1)), maxWidth: 64);
        Assert.Equal(102, packed.Image.Width);
        Assert.Equal(new AtlasRect(1, 1, 100, 4), packed.Frames["wide"][0]);
    }

    // The level editor's flips: diagonal (swap x and y) first, then horizontal, then vertical.
    static int[,] EditorFlip(int[,] s, byte flips)
    {
        int n = s.GetLength(0);
        var r = new int[n, n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int sx = x, sy = y;
                if ((flips & 2) != 0) sy = n - 1 - sy;
                if ((flips & 1) != 0) sx = n - 1 - sx;
                if ((flips & 4) != 0) (sx, sy) = (sy, sx);
                r[y, x] = s[sy, sx];
            }
        return r;
    }

    // What raylib shows: the source mirrored, then turned clockwise on screen (y down).
    static int[,] RaylibDraw(int[,] s, (float Rotation, bool FlipX, bool FlipY) t)
    {
        int n = s.GetLength(0);
        var m = new int[n, n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                m[y, x] = s[t.FlipY ? n - 1 - y : y, t.FlipX ? n - 1 - x : x];
        if (t.Rotation == 0) return m;
        Assert.Equal(90f, t.Rotation);
        var r = new int[n, n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                r[x, n - 1 - y] = m[y, x]; // (x, y) moves to (n-1-y, x)
        return r;
    }

    [Fact]
    public void Tile_flips_draw_like_the_level_editor_shows_them_for_all_eight_combinations()
    {
        var src = new int[3, 3];
        for (int i = 0; i < 9; i++) src[i / 3, i % 3] = i;
        for (byte f = 0; f < 8; f++)
            Assert.True(EditorFlip(src, f).Cast<int>().SequenceEqual(RaylibDraw(src, TileChunks.TileTransform(f)).Cast<int>()), "flags " + f);
    }

    [Theory]
    // A 40 x 20 grid with its bottom-left at (0, -1): cell rows 0..15 (chunk row 0) are y 3..19.
    [InlineData(0f, 20f, -1f, 10f, 0, 1, 0, 1)]
    [InlineData(0f, 15.9f, 4f, 10f, 0, 0, 0, 0)]   // above y = 3 only the top chunk row shows
    [InlineData(16f, 31f, -1f, 2.9f, 1, 1, 1, 1)]
    [InlineData(-30f, -1f, 0f, 10f, 0, -1, 0, 1)]  // left of the grid: nothing
    [InlineData(30f, 100f, 19.5f, 30f, 1, 2, 0, -1)] // above the grid: nothing
    public void Chunk_culling_picks_the_chunks_under_the_view(float l, float r, float b, float t, int x0, int x1, int y0, int y1)
    {
        var map = new Tilemap { width = 40, height = 20, tiles = Enumerable.Repeat(-1, 800).ToArray() };
        using var atlas = new ChunkAtlas();
        var chunks = new TileChunks(map, atlas);
        chunks.Sync();
        bool any = chunks.VisibleRange(new Vector2(0, -1), l, r, b, t, out int cx0, out int cx1, out int cy0, out int cy1);
        Assert.Equal(x0 <= x1 && y0 <= y1, any);
        if (any) Assert.Equal((x0, x1, y0, y1), (cx0, cx1, cy0, cy1));
    }

    [Theory]
    [InlineData(0.0, 0f, -20f)]          // 12 o'clock: top edge centre
    [InlineData(90.0, 30f, 0f)]          // 3 o'clock: right edge
    [InlineData(180.0, 0f, 20f)]
    [InlineData(270.0, -30f, 0f)]
    [InlineData(45.0, 20f, -20f)]        // steeper than the corner: still on the top edge
    public void Pie_rim_runs_along_the_box_edges(double degrees, float x, float y)
    {
        var p = PieDrawer.Rim((float)(degrees * Math.PI / 180), 30, 20);
        Assert.Equal(x, p.X, 3);
        Assert.Equal(y, p.Y, 3);
    }

    [Theory]
    [InlineData("t0", 0)]
    [InlineData("t23", 23)]
    [InlineData("t", null)]
    [InlineData("top", null)]
    [InlineData("t-1", null)]
    [InlineData("T5", null)]
    public void Tile_numbers_come_from_sprites_named_t_and_digits(string name, int? expected) =>
        Assert.Equal(expected, RenderAssets.TileIndex(name));

    [Theory]
    [InlineData(30, 1f, 30f)]
    [InlineData(34, 1f, 30f)]
    [InlineData(30, 1.5f, 50f)]   // 45 rounds up to the next crisp size
    [InlineData(28, 0.5f, 10f)]
    [InlineData(12, 0.5f, 6f)]    // below 10 px there is no crisp size: keep it as asked
    public void Font_sizes_snap_to_the_built_in_fonts_crisp_sizes(int fontSize, float scale, float pixels) =>
        Assert.Equal(pixels, TextDrawer.FontPixels(fontSize, scale));

    [Theory]
    [InlineData(1280, 720, 0, 720)]      // the shape the sky is made for: the whole view, as ever
    [InlineData(1920, 1080, 0, 1080)]
    [InlineData(2560, 720, 0, 720)]      // wider: stretched across, rows as tall as at 16:9
    [InlineData(720, 1280, 875, 405)]    // on end: the picture at 16:9 of the width, its top colour above
    [InlineData(800, 600, 150, 450)]
    public void The_sky_rows_grow_no_taller_than_in_a_16_9_view_of_the_width(int w, int h, float top, float height) =>
        Assert.Equal((top, height), SkyRows.Placement(w, h));
}
