using Skyhop.Engine.Assets;

namespace Skyhop.Desktop;

/// <summary>
/// Where one frame sits in a sheet's packed picture, in pixels from the top-left. Fully transparent rows
/// and columns at a frame's edges are left out; (OffsetX, OffsetY) is where the kept part starts inside
/// the whole frame. An entirely transparent frame keeps nothing (W = H = 0).
/// </summary>
internal readonly record struct AtlasRect(int X, int Y, int W, int H, int OffsetX = 0, int OffsetY = 0);

/// <summary>
/// Packs every frame of a sheet into one picture on shelves (tallest first), so a whole sheet is one
/// texture. Transparent margins are cut off (less to fill on a software renderer: the far background
/// layers are a third empty). Each frame gets a one-pixel border that repeats its edge pixels: a tile
/// drawn at a fractional scale then never samples its neighbour or a transparent seam.
/// </summary>
internal static class AtlasPacker
{
    public const int Padding = 1;
    public const int DefaultMaxWidth = 2048;

    /// <summary>Packs <paramref name="sheet"/>; sprites named in <paramref name="keepWhole"/> keep their transparent margins.</summary>
    public static PackedSheet Pack(SpriteSheetArt sheet, int maxWidth = DefaultMaxWidth, bool trim = true, IReadOnlySet<string>? keepWhole = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxWidth, 1);
        var cells = new List<Cell>();
        var frames = new Dictionary<string, AtlasRect[]>(StringComparer.Ordinal);
        long area = 0;
        int widest = 1;
        foreach (var name in SpriteOrder(sheet))
        {
            var art = sheet.Sprites[name];
            frames[name] = new AtlasRect[art.Frames.Count];
            for (int f = 0; f < art.Frames.Count; f++)
            {
                var img = art.Frames[f];
                var (bx, by, bw, bh) = trim && keepWhole?.Contains(name) != true ? Opaque(img) : (0, 0, img.Width, img.Height);
                if (bw <= 0 || bh <= 0)
                {
                    frames[name][f] = new AtlasRect(0, 0, 0, 0);
                    continue;
                }
                cells.Add(new Cell(name, f, img, bx, by, bw, bh));
                area += (long)(bw + 2 * Padding) * (bh + 2 * Padding);
                widest = Math.Max(widest, bw + 2 * Padding);
            }
        }

        // A square-ish picture, never narrower than the widest frame.
        int width = 64;
        while ((long)width * width < area && width < maxWidth) width *= 2;
        width = Math.Max(Math.Min(width, maxWidth), widest);

        var order = new int[cells.Count];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        // Tallest first, then widest, then sheet order: the packing is the same on every run.
        Array.Sort(order, (a, b) =>
        {
            var ca = cells[a]; var cb = cells[b];
            if (ca.H != cb.H) return cb.H.CompareTo(ca.H);
            if (ca.W != cb.W) return cb.W.CompareTo(ca.W);
            return a.CompareTo(b);
        });

        var placed = new (int X, int Y)[cells.Count];
        int x = 0, y = 0, shelf = 0;
        foreach (var i in order)
        {
            int cw = cells[i].W + 2 * Padding, ch = cells[i].H + 2 * Padding;
            if (x + cw > width) { x = 0; y += shelf; shelf = 0; }
            placed[i] = (x, y);
            x += cw;
            shelf = Math.Max(shelf, ch);
        }
        int height = Math.Max(1, y + shelf);

        var atlas = new PixelImage(width, height);
        for (int i = 0; i < cells.Count; i++)
        {
            var c = cells[i];
            int fx = placed[i].X + Padding, fy = placed[i].Y + Padding;
            for (int row = 0; row < c.H; row++)
                Buffer.BlockCopy(c.Image.Rgba, ((c.Y + row) * c.Image.Width + c.X) * 4, atlas.Rgba, ((fy + row) * width + fx) * 4, c.W * 4);
            Extrude(atlas, fx, fy, c.W, c.H);
            frames[c.Sprite][c.Frame] = new AtlasRect(fx, fy, c.W, c.H, c.X, c.Y);
        }
        return new PackedSheet { Name = sheet.Name, Image = atlas, Frames = frames };
    }

    readonly record struct Cell(string Sprite, int Frame, PixelImage Image, int X, int Y, int W, int H);

    /// <summary>The smallest rectangle holding every pixel that is not fully transparent.</summary>
    internal static (int X, int Y, int W, int H) Opaque(PixelImage img)
    {
        int x0 = img.Width, y0 = img.Height, x1 = -1, y1 = -1;
        var px = img.Rgba;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                if (px[(y * img.Width + x) * 4 + 3] == 0) continue;
                if (x < x0) x0 = x;
                if (x > x1) x1 = x;
                if (y < y0) y0 = y;
                if (y > y1) y1 = y;
            }
        return x1 < 0 ? (0, 0, 0, 0) : (x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }

    // File order first (stable packing), then any sprite the order list misses.
    static IEnumerable<string> SpriteOrder(SpriteSheetArt sheet)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var n in sheet.SpriteNames)
            if (sheet.Sprites.ContainsKey(n) && seen.Add(n)) yield return n;
        foreach (var n in sheet.Sprites.Keys)
            if (seen.Add(n)) yield return n;
    }

    /// <summary>Copies the frame's outermost pixels one pixel outwards (edges and corners).</summary>
    static void Extrude(PixelImage atlas, int x, int y, int w, int h)
    {
        var px = atlas.Rgba;
        int stride = atlas.Width * 4;
        for (int row = y; row < y + h; row++)
        {
            int line = row * stride;
            Buffer.BlockCopy(px, line + x * 4, px, line + (x - 1) * 4, 4);
            Buffer.BlockCopy(px, line + (x + w - 1) * 4, px, line + (x + w) * 4, 4);
        }
        int rowBytes = (w + 2) * 4;
        Buffer.BlockCopy(px, y * stride + (x - 1) * 4, px, (y - 1) * stride + (x - 1) * 4, rowBytes);
        Buffer.BlockCopy(px, (y + h - 1) * stride + (x - 1) * 4, px, (y + h) * stride + (x - 1) * 4, rowBytes);
    }
}
