using System.Globalization;
using Skyhop.Engine.Content;

namespace Skyhop.Engine.Assets;

/// <summary>
/// Reads our pixel-art sheets (<c>content/art/*.art</c>). The format is plain text so art diffs well:
/// <code>
/// # Comments start with '#'. Blank lines are ignored and indentation is only for the eye.
/// palette:
///   k #1b1d2b          # one character, then #RRGGBB or #RRGGBBAA; '.' is always transparent
///   w #f5f1e6
/// sprite: run          # a sprite's name, unique in the sheet; content refers to it as "sheet/run"
///   fps: 12            # optional, default 8
///   loop: yes          # optional yes|no, default yes
///   pivot: 8 16        # optional, pixels from the top-left; default bottom centre
/// frame:               # each frame is a block of rows, one character a pixel
///   ..kk..
///   .kwwk.
/// frame:
///   ...
/// </code>
/// A line with a ':' is a setting (':' and '#' are never palette characters); any other line inside
/// a sprite is a row of pixels. Rows right after a sprite's settings open its first frame without a
/// <c>frame:</c> line, which keeps one-frame sprites short. Every frame of a sprite has the same size.
/// </summary>
public static class ArtLoader
{
    public const float DefaultFps = 8f;
    /// <summary>Limits that keep a sheet a texture the renderer can hold (the game's biggest sprite is 256 x 180).</summary>
    public const int MaxSpriteSide = 1024, MaxFrames = 256, MaxSheetPixels = 1 << 21;

    /// <summary>
    /// The text is already in memory, so fileName is not opened here: it only supplies the sheet's
    /// name and the location in error messages.
    /// </summary>
    public static SpriteSheetArt Parse(string text, string fileName)
    {
        ArgumentNullException.ThrowIfNull(text);
        return new Parser(fileName).Run(text);
    }

    /// <summary>
    /// Every <c>*.art</c> file in <paramref name="dir"/>, keyed by sheet name (the file name without extension).
    /// Errors name a file as the content folder does ("art/hero0.art").
    /// </summary>
    public static IReadOnlyDictionary<string, SpriteSheetArt> LoadFolder(string dir)
    {
        var folder = Path.GetFileName(Path.TrimEndingDirectorySeparator(dir));
        if (!Directory.Exists(dir))
            throw new ContentException(folder, null, null, "art folder not found");
        var sheets = new SortedDictionary<string, SpriteSheetArt>(StringComparer.Ordinal);
        var files = Directory.GetFiles(dir, "*.art");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var path in files)
        {
            var name = folder + "/" + Path.GetFileName(path);
            var sheet = Parse(ContentFile.ReadText(path, name), name);
            sheets[sheet.Name] = sheet;
        }
        return sheets;
    }

    /// <summary>Looks up a "sheet/sprite" reference; null when the sheet or the sprite is missing.</summary>
    public static SpriteArt? Find(IReadOnlyDictionary<string, SpriteSheetArt> sheets, string reference)
    {
        int slash = reference.IndexOf('/');
        // Rejects a missing slash (-1), an empty sheet name (0) and an empty sprite name. Only the
        // first slash splits, so "a/b/c" asks sheet "a" for "b/c", a name the parser refuses to
        // create.
        if (slash <= 0 || slash == reference.Length - 1) return null;
        if (!sheets.TryGetValue(reference[..slash], out var sheet)) return null;
        return sheet.Sprites.GetValueOrDefault(reference[(slash + 1)..]);
    }

    /// <summary>
    /// The first frames of <paramref name="spriteNames"/> on a grid of <paramref name="columns"/> cells,
    /// filled row by row. Each cell is as big as the largest of those frames (<paramref name="tileW"/> x
    /// <paramref name="tileH"/>); a smaller frame sits at the bottom centre of its cell, where its pivot
    /// usually is. Used for the terrain tileset and the editor's object palettes.
    /// </summary>
    public static PixelImage Atlas(SpriteSheetArt sheet, IReadOnlyList<string> spriteNames, int columns, out int tileW, out int tileH)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(columns, 1);
        var sprites = new SpriteArt[spriteNames.Count];
        tileW = 0;
        tileH = 0;
        // The first pass resolves the names and finds the cell size, which must be final before
        // the atlas can be allocated or any cell placed.
        for (int i = 0; i < sprites.Length; i++)
        {
            if (!sheet.Sprites.TryGetValue(spriteNames[i], out var s))
                throw new ContentException(sheet.Name, spriteNames[i], null, "no such sprite in the sheet");
            sprites[i] = s;
            tileW = Math.Max(tileW, s.Width);
            tileH = Math.Max(tileH, s.Height);
        }
        // Unused columns are dropped: 3 sprites with columns = 8 give 3 columns. The inner Max
        // keeps the division below from dividing by zero for an empty list, which ends as a 0x0
        // image.
        int cols = Math.Min(columns, Math.Max(1, sprites.Length));
        // Division rounded up, so a partly filled last row still counts: 5 sprites in 4 columns
        // give (5 + 3) / 4 = 2 rows.
        int rows = (sprites.Length + cols - 1) / cols;
        var atlas = new PixelImage(cols * tileW, rows * tileH);
        for (int i = 0; i < sprites.Length; i++)
        {
            var s = sprites[i];
            // An odd leftover pixel goes to the right: an 11-wide frame in a 16-wide cell starts
            // (16 - 11) / 2 = 2 pixels in, leaving 3 after it.
            int x = i % cols * tileW + (tileW - s.Width) / 2;
            int y = i / cols * tileH + (tileH - s.Height);
            atlas.Blit(s.Frames[0], x, y);
        }
        return atlas;
    }

    sealed class Parser(string fileName)
    {
        readonly Dictionary<char, uint> palette = new() { ['.'] = 0u };
        readonly Dictionary<string, SpriteArt> sprites = new(StringComparer.Ordinal);
        readonly List<string> order = [];
        bool inPalette;
        SpriteBuilder? sprite;
        int lineNo;
        long pixels;

        sealed class SpriteBuilder(string name, int line)
        {
            public readonly string Name = name;
            public readonly int Line = line;
            public float Fps = DefaultFps;
            public bool Loop = true;
            public float? PivotX, PivotY;
            public readonly List<List<uint[]>> Frames = [];
            public readonly List<int> FrameLines = [];
            public bool FrameOpen;
        }

        public SpriteSheetArt Run(string text)
        {
            var lines = text.Split('\n');
            for (int i = 0; i < lines.Length; i++)
            {
                lineNo = i + 1;
                var line = lines[i].Trim();
                if (line.Length == 0 || line[0] == '#') continue;
                int colon = line.IndexOf(':');
                if (colon >= 0) Directive(line[..colon].Trim(), StripComment(line[(colon + 1)..]));
                else if (inPalette) PaletteEntry(line);
                else if (sprite != null) Row(line);
                else throw Error(null, null, "pixels outside a sprite (start one with 'sprite: NAME')");
            }
            lineNo = lines.Length - (text.EndsWith('\n') ? 1 : 0);
            FinishSprite();
            return new SpriteSheetArt
            {
                Name = Path.GetFileNameWithoutExtension(fileName),
                Sprites = sprites,
                SpriteNames = order,
            };
        }

        void Directive(string key, string value)
        {
            switch (key)
            {
                case "palette":
                    FinishSprite();
                    if (value.Length > 0) throw Error(null, key, "'palette:' takes no value");
                    inPalette = true;
                    return;
                case "sprite":
                    FinishSprite();
                    inPalette = false;
                    if (value.Length == 0 || value.Any(c => char.IsWhiteSpace(c) || c == '/'))
                        throw Error(value, key, "sprite names are one word without '/'");
                    if (sprites.ContainsKey(value))
                        throw Error(value, key, "duplicate sprite name '" + value + "'");
                    sprite = new SpriteBuilder(value, lineNo);
                    return;
            }
            if (sprite == null) throw Error(null, key, "'" + key + ":' outside a sprite");
            switch (key)
            {
                case "fps":
                    if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var fps) || !(fps > 0) || float.IsInfinity(fps))
                        throw Error(sprite.Name, key, "fps must be a positive number, got '" + value + "'");
                    sprite.Fps = fps;
                    break;
                case "loop":
                    sprite.Loop = value switch
                    {
                        "yes" or "true" => true,
                        "no" or "false" => false,
                        _ => throw Error(sprite.Name, key, "loop must be yes or no, got '" + value + "'"),
                    };
                    break;
                case "pivot":
                {
                    var parts = value.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length != 2
                        || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var px)
                        || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var py)
                        || !float.IsFinite(px) || !float.IsFinite(py))
                        throw Error(sprite.Name, key, "pivot must be two numbers 'X Y', got '" + value + "'");
                    sprite.PivotX = px;
                    sprite.PivotY = py;
                    break;
                }
                case "frame":
                    CloseFrame();
                    if (sprite.Frames.Count >= MaxFrames) throw Error(sprite.Name, key, $"a sprite has at most {MaxFrames} frames");
                    sprite.Frames.Add([]);
                    sprite.FrameLines.Add(lineNo);
                    sprite.FrameOpen = true;
                    break;
                default:
                    throw Error(sprite.Name, key, "unknown setting '" + key + "' (expected fps, loop, pivot or frame)");
            }
        }

        void PaletteEntry(string line)
        {
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || parts[0].Length != 1 || (parts.Length > 2 && parts[2][0] != '#'))
                throw Error(null, "palette", "expected 'C #RRGGBB' or 'C #RRGGBBAA', got '" + line + "'");
            char c = parts[0][0];
            if (c == '#' || c == ':') throw Error(null, "palette", "'" + c + "' cannot be a palette character");
            if (c == '.') throw Error(null, "palette", "'.' is always transparent and cannot be redefined");
            if (palette.ContainsKey(c)) throw Error(null, "palette", "palette character '" + c + "' defined twice");
            palette[c] = ParseColour(parts[1]) ?? throw Error(null, "palette", "bad colour '" + parts[1] + "' (use #RRGGBB or #RRGGBBAA)");
        }

        void Row(string line)
        {
            var s = sprite!;
            if (!s.FrameOpen)
            {
                if (s.Frames.Count >= MaxFrames) throw Error(s.Name, "frame", $"a sprite has at most {MaxFrames} frames");
                s.Frames.Add([]);
                s.FrameLines.Add(lineNo);
                s.FrameOpen = true;
            }
            var rows = s.Frames[^1];
            string field = "frame " + s.Frames.Count;
            if (rows.Count > 0 && rows[0].Length != line.Length)
                throw Error(s.Name, field, $"ragged row: {line.Length} pixels wide, the frame's first row is {rows[0].Length}");
            if (line.Length > MaxSpriteSide || rows.Count >= MaxSpriteSide)
                throw Error(s.Name, field, $"a frame is at most {MaxSpriteSide} x {MaxSpriteSide} pixels");
            pixels += line.Length;
            if (pixels > MaxSheetPixels)
                throw Error(s.Name, field, $"the sheet holds more than {MaxSheetPixels} pixels; split it into several sheets");
            var row = new uint[line.Length];
            for (int x = 0; x < line.Length; x++)
            {
                if (!palette.TryGetValue(line[x], out row[x]))
                    throw Error(s.Name, field, $"unknown palette character '{line[x]}' in column {x + 1}");
            }
            rows.Add(row);
        }

        void CloseFrame()
        {
            var s = sprite!;
            if (!s.FrameOpen) return;
            s.FrameOpen = false;
            var rows = s.Frames[^1];
            int n = s.Frames.Count;
            if (rows.Count == 0) throw Error(s.Name, "frame " + n, "empty frame", s.FrameLines[^1]);
            if (n > 1)
            {
                var first = s.Frames[0];
                if (rows.Count != first.Count || rows[0].Length != first[0].Length)
                    throw Error(s.Name, "frame " + n,
                        $"frame is {rows[0].Length}x{rows.Count} but frame 1 is {first[0].Length}x{first.Count}; all frames of a sprite have one size",
                        s.FrameLines[^1]);
            }
        }

        void FinishSprite()
        {
            var s = sprite;
            if (s == null) return;
            CloseFrame();
            if (s.Frames.Count == 0) throw Error(s.Name, null, "sprite has no frames", s.Line);
            int w = s.Frames[0][0].Length, h = s.Frames[0].Count;
            var frames = new PixelImage[s.Frames.Count];
            for (int f = 0; f < frames.Length; f++)
            {
                var img = new PixelImage(w, h);
                for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    img.SetPixel(x, y, s.Frames[f][y][x]);
                frames[f] = img;
            }
            sprites[s.Name] = new SpriteArt
            {
                Name = s.Name,
                Width = w,
                Height = h,
                Frames = frames,
                Fps = s.Fps,
                Loop = s.Loop,
                PivotX = s.PivotX ?? w / 2f,
                PivotY = s.PivotY ?? h,
            };
            order.Add(s.Name);
            sprite = null;
        }

        static string StripComment(string value)
        {
            for (int i = 0; i < value.Length; i++)
                if (value[i] == '#' && (i == 0 || char.IsWhiteSpace(value[i - 1])))
                    return value[..i].Trim();
            return value.Trim();
        }

        internal static uint? ParseColour(string s)
        {
            if (s.Length != 7 && s.Length != 9 || s[0] != '#') return null;
            if (!uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return null;
            return s.Length == 7 ? v << 8 | 0xFF : v;
        }

        ContentException Error(string? obj, string? field, string problem, int? line = null) =>
            new(fileName, obj, field, $"line {line ?? lineNo}: {problem}");
    }
}
