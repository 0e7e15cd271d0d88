/*
 * Draws the game's art into PNG files for looking at. Run loads the sheets from the content
 * folder, writes one labelled picture per sheet through SheetImage, and adds a mock-up screen when
 * the sheets it depends on are there. Mockup paints a small world from back to front, enlarges it,
 * and lays the user interface on top at a finer scale. Both pictures are built by Over, which
 * changes its target in place, so the order of the calls decides what covers what.
 */
using Skyhop.Engine.Assets;

namespace Skyhop.Tools;

/// <summary>
/// Art previews: one PNG per sheet with every frame of every sprite (labelled, on a checkerboard so
/// transparency shows), and a mock-up of a level screen that puts the sheets together the way the
/// game does, to judge colours and contrast side by side.
/// </summary>
static class Preview
{
    const int Gap = 4;

    /// <summary>
    /// The scale applies to the sheet pictures only; the mock-up has a fixed size.
    /// </summary>
    public static void Run(string content, string outDir, int scale)
    {
        var sheets = ArtLoader.LoadFolder(Path.Combine(content, "art"));
        Directory.CreateDirectory(outDir);
        foreach (var sheet in sheets.Values)
        {
            var path = Path.Combine(outDir, sheet.Name + ".png");
            PngWriter.WriteFile(path, Scale(SheetImage(sheet), scale));
            Console.WriteLine($"wrote {path}");
        }
        // Mockup indexes bg and terrain directly and would throw without them. The hero, slime,
        // bat and ui sheets are looked up softly and left out when missing.
        if (sheets.ContainsKey("terrain") && sheets.ContainsKey("bg") && sheets.ContainsKey("props"))
        {
            var path = Path.Combine(outDir, "mockup.png");
            PngWriter.WriteFile(path, Mockup(sheets));
            Console.WriteLine($"wrote {path}");
        }
    }

    /// <summary>Sprites packed in rows no wider than 320 px (or the widest sprite), each labelled with its name.</summary>
    static PixelImage SheetImage(SpriteSheetArt sheet)
    {
        var blocks = new List<(SpriteArt s, int w, int h)>();
        foreach (var name in sheet.SpriteNames)
        {
            var s = sheet.Sprites[name];
            // Frames stand side by side with one pixel between them and none after the last: four
            // frames of 16 take 4 * 17 - 1 = 67. A longer label widens the block.
            int w = Math.Max(s.Frames.Count * (s.Width + 1) - 1, TinyFont.Width(name));
            blocks.Add((s, w, s.Height + TinyFont.Height + 2));
        }
        // Room for the widest block and a gap on each side, so any block fits in a row of its own.
        // The sheet needs at least one sprite, since Max throws on an empty list.
        int maxW = Math.Max(320, blocks.Max(b => b.w) + 2 * Gap);
        var places = new List<(int x, int y)>();
        int x = Gap, y = Gap, rowH = 0;
        foreach (var b in blocks)
        {
            // The first test stops a wrap before anything is in the row. With a width of 320 and
            // blocks of 150, the first goes at 4, the second at 162 (ending at 316 with its gap),
            // and the third would start at 320, so it wraps.
            if (x > Gap && x + b.w + Gap > maxW)
            {
                x = Gap;
                y += rowH + Gap;
                rowH = 0;
            }
            places.Add((x, y));
            x += b.w + Gap * 2;
            rowH = Math.Max(rowH, b.h);
        }
        // Here rowH still holds the height of the last row, which no wrap has added to y.
        int width = maxW, height = y + rowH + Gap;
        var img = new PixelImage(width, height);
        // Shifting by two groups pixels in fours, which gives checks of 4 by 4.
        for (int py = 0; py < height; py++)
        for (int px = 0; px < width; px++)
            img.SetPixel(px, py, ((px >> 2) + (py >> 2)) % 2 == 0 ? 0x8a9bb4ffu : 0x7b8ba3ffu);
        for (int i = 0; i < blocks.Count; i++)
        {
            var (s, _, _) = blocks[i];
            var (bx, by) = places[i];
            TinyFont.Draw(img, s.Name, bx, by, 0x1b1d2bffu);
            for (int f = 0; f < s.Frames.Count; f++)
                Over(img, s.Frames[f], bx + f * (s.Width + 1), by + TinyFont.Height + 2);
        }
        return img;
    }

    static PixelImage Mockup(IReadOnlyDictionary<string, SpriteSheetArt> sheets)
    {
        const int W = 320, H = 180;
        var world = new PixelImage(W, H);
        var bg = sheets["bg"];
        SpriteArt Bg(string n) => bg.Sprites[n];
        var sky = Bg("sky").Frames[0];
        // Stretches the sky to the whole screen by nearest pixel, whatever the size of its frame.
        for (int y = 0; y < H; y++)
        for (int x = 0; x < W; x++)
            world.SetPixel(x, y, sky.GetPixel(x * sky.Width / W, y * sky.Height / H));
        // Starts `shift` pixels left of the screen and repeats the frame until the right edge is
        // covered; Over clips what sticks out. Bands must be drawn from the farthest to the
        // nearest.
        void Band(string name, int top, int shift)
        {
            var f = Bg(name).Frames[0];
            for (int x0 = -shift; x0 < W; x0 += f.Width) Over(world, f, x0, top);
        }
        Band("clouds", 8, 40);
        Band("mountains", H - 96 - 10, 90);
        Band("hills", H - 80, 30);
        Band("trees", H - 64 + 4, 10);

        var terrain = sheets["terrain"];
        // Cells are 16 pixels, drawn 4 pixels higher than the grid, so row 9 begins at y 140. The
        // ground lines used for the sprites further down subtract the same 4.
        void Tile(int id, int tx, int ty) => Over(world, terrain.Sprites["t" + id].Frames[0], tx * 16, ty * 16 - 4);
        // Ground: a strip with a gap of water and a raised step on the right.
        for (int tx = 0; tx < 20; tx++)
        {
            // Columns 9 and 10 stay open for the water, which is drawn later from x 144 and x 160.
            if (tx is 9 or 10) continue;
            int top = tx >= 15 ? 8 : 9;
            // Tile 2 ends the ground before the gap, and tile 0 begins it after the gap and at the
            // raised step. Below the surface, tile 15 is scattered among tile 4 by a fixed
            // pattern: column 0, row 10 gives 10 % 5 = 0 and so tile 15, while column 1 gives 17 %
            // 5 = 2 and tile 4.
            Tile(tx == 8 ? 2 : tx is 11 or 15 ? 0 : 1, tx, top);
            for (int ty = top + 1; ty < 12; ty++)
                Tile(tx == 8 ? 5 : tx == 11 ? 3 : (tx * 7 + ty) % 5 == 0 ? 15 : 4, tx, ty);
        }
        Tile(12, 13, 8);
        Tile(13, 13, 7);
        Tile(9, 4, 5);
        Tile(10, 5, 5);
        Tile(11, 6, 5);
        Tile(14, 17, 5);
        Tile(16, 1, 8);
        Tile(17, 3, 8);
        Tile(19, 6, 8);
        Tile(20, 11, 8);
        Tile(21, 12, 8);
        Tile(22, 16, 7);
        Tile(23, 18, 7);
        Tile(18, 7, 8);

        // Places a sprite by its bottom edge, so sprites of different heights stand on one line. A
        // missing sheet or sprite is skipped, and a frame number past the end becomes the last
        // frame.
        void Sprite(string sheet, string n, int frame, int x, int bottom)
        {
            if (!sheets.TryGetValue(sheet, out var sh) || !sh.Sprites.TryGetValue(n, out var s)) return;
            Over(world, s.Frames[Math.Min(frame, s.Frames.Count - 1)], x, bottom - s.Height);
        }
        void Prop(string n, int frame, int x, int bottom) => Sprite("props", n, frame, x, bottom);
        int ground = 9 * 16 - 4, high = 8 * 16 - 4;
        for (int i = 0; i < 2; i++)
        {
            Prop("water_top", i, 144 + i * 16, ground + 16);
            Prop("water", 0, 144 + i * 16, ground + 32);
            Prop("water", 0, 144 + i * 16, ground + 48);
        }
        for (int i = 0; i < 4; i++) Prop("coin", i, 66 + i * 14, 5 * 16 - 8);
        Prop("coin", 4, 150, ground - 24);
        Prop("spikes", 0, 100, ground);
        Prop("crate", 0, 116, ground);
        Prop("flag_down", 0, 190, ground);
        Prop("flag_up", 0, 212, ground);
        Sprite("slime", "walk", 1, 232, high);
        Prop("gate", 0, 284, high);
        Sprite("bat", "walk", 0, 262, high - 34);
        Prop("sparkle", 1, 62, 5 * 16 - 14);
        Prop("dust", 1, 18, ground);
        Prop("leaf", 0, 120, 60);
        Prop("leaf", 1, 200, 44);
        for (int i = 0; i < 5; i++) Prop("blade", 0, 40 + i * 3, ground + 1);

        int hx = 20;
        for (int h = 0; h < 5; h++)
        {
            // Each hero sheet shows a different pose, and a sheet that exists must contain the
            // pose picked for it. Heroes 2 and 3 hang in the air around the water gap, and hero 4
            // stands on the raised step.
            if (!sheets.TryGetValue("hero" + h, out var hero)) continue;
            var names = new[] { "idle", "run", "jump", "fall", "win" };
            var s = hero.Sprites[names[h]];
            int bottom = h == 2 ? ground - 30 : h == 3 ? ground - 40 : h >= 4 ? high : ground;
            int x = h switch { 0 => hx, 1 => 170 - 96, 2 => 160 - 30, 3 => 170, _ => 250 };
            Over(world, s.Frames[Math.Min(1, s.Frames.Count - 1)], x, bottom - s.Height);
        }

        // The 320 by 180 world becomes 1280 by 720. From here on positions are in screen pixels,
        // and Over draws on this enlarged copy, not on the world.
        var screen = Scale(world, 4);
        if (sheets.TryGetValue("ui", out var ui))
        {
            void Ui(string n, int x, int y, int sc = 3) => Over(screen, Scale(ui.Sprites[n].Frames[0], sc), x, y);
            Ui("ring", 60, 720 - 60 - 144);
            // The offsets take the ring as 144 pixels wide and the knob as 72, which puts the
            // knob's centre 30 pixels right of the ring's.
            Ui("knob", 60 + 72 - 36 + 30, 720 - 60 - 72 - 36);
            Ui("jump_pressed", 1280 - 60 - 96, 720 - 80 - 96);
            Ui("pause", 1280 - 24 - 48, 20);
            Ui("sound_on", 1280 - 24 - 48 - 60, 20);
            Ui("coin_icon", 24, 24);
            Ui("star", 200, 20);
            Ui("timer", 560, 20);
            var panel = NineSlice(ui.Sprites["panel"].Frames[0], 8, 100, 40);
            Over(screen, Scale(panel, 3), 380, 20);
            var button = NineSlice(ui.Sprites["button"].Frames[0], 6, 48, 20);
            Over(screen, Scale(button, 3), 800, 20);
            Ui("play", 800 + 72 - 24, 20 + 30 - 24);
        }
        return screen;
    }

    /// <summary>
    /// Resizes a frame without distorting its border: corners are copied, and the edges and middle
    /// are repeated. The source must be larger than two corners each way, or the remainder in Map
    /// divides by zero.
    /// </summary>
    static PixelImage NineSlice(PixelImage src, int corner, int w, int h)
    {
        var dst = new PixelImage(w, h);
        // With corner 8, size 100 and a source of 24, position 5 stays 5, position 95 maps to 24 -
        // 5 = 19, and position 20 maps to 8 + 12 % 8 = 12.
        int Map(int v, int size, int srcSize) =>
            v < corner ? v : v >= size - corner ? srcSize - (size - v) : corner + (v - corner) % (srcSize - 2 * corner);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
            dst.SetPixel(x, y, src.GetPixel(Map(x, w, src.Width), Map(y, h, src.Height)));
        return dst;
    }

    static PixelImage Scale(PixelImage src, int k)
    {
        // Returns the source itself and not a copy, so drawing on the result would change the
        // source too.
        if (k == 1) return src;
        var dst = new PixelImage(src.Width * k, src.Height * k);
        for (int y = 0; y < dst.Height; y++)
        for (int x = 0; x < dst.Width; x++)
            dst.SetPixel(x, y, src.GetPixel(x / k, y / k));
        return dst;
    }

    /// <summary>Draws src over dst with alpha blending, clipped.</summary>
    static void Over(PixelImage dst, PixelImage src, int ox, int oy)
    {
        for (int y = 0; y < src.Height; y++)
        {
            int dy = oy + y;
            // As an unsigned number a negative coordinate becomes huge, so one comparison rejects
            // both sides.
            if ((uint)dy >= (uint)dst.Height) continue;
            for (int x = 0; x < src.Width; x++)
            {
                int dx = ox + x;
                if ((uint)dx >= (uint)dst.Width) continue;
                int si = (y * src.Width + x) * 4, di = (dy * dst.Width + dx) * 4;
                int a = src.Rgba[si + 3];
                if (a == 0) continue;
                // Adding 127 rounds the division to the nearest value. Source 200 at alpha 128
                // over 100 gives (25600 + 12700 + 127) / 255 = 150, and alpha 255 gives the source
                // colour exactly.
                for (int c = 0; c < 3; c++)
                    dst.Rgba[di + c] = (byte)((src.Rgba[si + c] * a + dst.Rgba[di + c] * (255 - a) + 127) / 255);
                // Keeps the larger alpha, so an opaque background stays opaque under a
                // half-transparent sprite.
                dst.Rgba[di + 3] = (byte)Math.Max(dst.Rgba[di + 3], a);
            }
        }
    }
}
