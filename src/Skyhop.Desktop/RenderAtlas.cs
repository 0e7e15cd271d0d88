using Skyhop.Engine.Assets;

namespace Skyhop.Desktop;

/// <summary>Where one frame sits in a sheet's packed picture, in pixels from the top-left.</summary>
internal readonly record struct AtlasRect(int X, int Y, int W, int H);

/// <summary>A sheet's frames packed into one picture, and where each sprite's frames ended up.</summary>
internal sealed class PackedSheet
{
    public required string Name { get; init; }
    public required PixelImage Image { get; init; }
    /// <summary>Sprite name to its frames' rectangles, in frame order.</summary>
    public required Dictionary<string, AtlasRect[]> Frames { get; init; }
}

/// <summary>
/// Packs every frame of a sheet into one picture on shelves (tallest first), so a whole sheet is one
/// texture. Each frame gets a one-pixel border that repeats its edge pixels: a tile drawn at a fractional
/// scale then never samples its neighbour or a transparent seam.
/// </summary>
internal static class AtlasPacker
{
    public const int Padding = 1;
    public const int DefaultMaxWidth = 2048;

    public static PackedSheet Pack(SpriteSheetArt sheet, int maxWidth = DefaultMaxWidth)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxWidth, 1);
        var cells = new List<(string Sprite, int Frame, PixelImage Image)>();
        long area = 0;
        int widest = 1;
        foreach (var name in SpriteOrder(sheet))
        {
            var art = sheet.Sprites[name];
            for (int f = 0; f < art.Frames.Count; f++)
            {
                var img = art.Frames[f];
                if (img.Width <= 0 || img.Height <= 0) continue;
                cells.Add((name, f, img));
                area += (long)(img.Width + 2 * Padding) * (img.Height + 2 * Padding);
                widest = Math.Max(widest, img.Width + 2 * Padding);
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
            var ia = cells[a].Image; var ib = cells[b].Image;
            if (ia.Height != ib.Height) return ib.Height.CompareTo(ia.Height);
            if (ia.Width != ib.Width) return ib.Width.CompareTo(ia.Width);
            return a.CompareTo(b);
        });

        var placed = new (int X, int Y)[cells.Count];
        int x = 0, y = 0, shelf = 0;
        foreach (var i in order)
        {
            var img = cells[i].Image;
            int cw = img.Width + 2 * Padding, ch = img.Height + 2 * Padding;
            if (x + cw > width) { x = 0; y += shelf; shelf = 0; }
            placed[i] = (x, y);
            x += cw;
            shelf = Math.Max(shelf, ch);
        }
        int height = Math.Max(1, y + shelf);

        var atlas = new PixelImage(width, height);
        var frames = new Dictionary<string, AtlasRect[]>(StringComparer.Ordinal);
        foreach (var name in sheet.Sprites.Keys)
            frames[name] = new AtlasRect[sheet.Sprites[name].Frames.Count];
        for (int i = 0; i < cells.Count; i++)
        {
            var (sprite, f, img) = cells[i];
            int fx = placed[i].X + Padding, fy = placed[i].Y + Padding;
            atlas.Blit(img, fx, fy);
            Extrude(atlas, fx, fy, img.Width, img.Height);
            frames[sprite][f] = new AtlasRect(fx, fy, img.Width, img.Height);
        }
        return new PackedSheet { Name = sheet.Name, Image = atlas, Frames = frames };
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
