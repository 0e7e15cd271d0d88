/*
 * Runs one content command per call and turns its outcome into an exit code. Main parses the
 * options after the command name, finds the content folder and hands over to a method here, to
 * Preview or to StressLevel. Helpers report bad input by throwing, and only Main catches: a
 * ContentException ends with 1, a CommandLineException with 2. The tilesets command writes inside
 * the content folder itself, while the others take their target from --out.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Skyhop.Engine;
using Skyhop.Engine.Assets;
using Skyhop.Engine.Content;

namespace Skyhop.Tools;

/// <summary>
/// Skyhop's content tool:
///   tilesets [--content DIR]            the images the map editor shows (every tileset's), into content/tiled-images/
///   preview --out DIR [--content DIR]   every sheet magnified, plus a mock-up scene, as PNG
///   sounds --out DIR [--content DIR]    every sound recipe rendered to WAV
///   stress --out DIR --repeat N [--coins N] [--only-coins] [--content DIR]
///                                       a copy of the content whose level 1 is N times as long
/// </summary>
public static class Program
{
    const string UsageLine = "skyhop-tools tilesets [--content DIR] | preview --out DIR [--content DIR] [--scale N] | sounds --out DIR [--content DIR] | stress --out DIR --repeat N [--coins N] [--only-coins] [--content DIR]";

    public static int Main(string[] args)
    {
        try
        {
            if (args.Length == 0 || args[0] is "-h" or "--help")
            {
                Console.WriteLine("usage: " + UsageLine);
                // Asking for help succeeds with 0; giving no command prints the same text but
                // counts as a usage error, 2.
                return args.Length == 0 ? 2 : 0;
            }
            // One option list serves all commands and is parsed before the command is looked at,
            // so an option that belongs to another command is simply not read.
            var line = CommandLine.Parse(args.AsSpan(1), "skyhop-tools", UsageLine, ["--only-coins"], ["--content", "--out", "--scale", "--repeat", "--coins"]);
            switch (args[0])
            {
                case "tilesets":
                    Tilesets(Content(line));
                    return 0;
                case "preview":
                    Preview.Run(Content(line), Required(line, "--out"), line.Count("--scale", 1, 16) ?? 4);
                    return 0;
                case "sounds":
                    Sounds(Content(line), Required(line, "--out"));
                    return 0;
                case "stress":
                    var outDir = Required(line, "--out");
                    // --coins is the total wanted, not a number to add: if the repeated map
                    // already holds 90, --coins 100 adds 10. With a repeat of 1 no coins are
                    // added, as there is no later copy to put them over.
                    var (objects, coins) = StressLevel.Write(Content(line), outDir, line.Count("--repeat", 0, 1_000_000) ?? 1, line.Count("--coins", 0, 1_000_000) ?? 0, line.Has("--only-coins"));
                    Console.WriteLine($"wrote {Path.Combine(outDir, StressLevel.LevelFile)}: {objects} objects, {coins} coins");
                    return 0;
                default:
                    throw line.Error("unknown command '" + CommandLine.Shorten(args[0]) + "'");
            }
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
    }

    static string Required(CommandLine line, string name) =>
        line.Text(name) ?? throw line.Error("'" + name + " DIR' is required");

    static string Content(CommandLine line) => line.Text("--content") ?? FindContent(line);

    /// <summary>The first 'content' folder walking up from the current directory.</summary>
    static string FindContent(CommandLine line)
    {
        for (var d = new DirectoryInfo(Environment.CurrentDirectory); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            // Asking for an art folder inside it passes over an unrelated folder that happens to
            // be called content, and the walk goes on upwards.
            if (Directory.Exists(Path.Combine(c, "art"))) return c;
        }
        throw line.Error("no 'content' folder here or above; pass --content DIR");
    }

    /// <summary>
    /// Every tileset of the levels (each <c>levels/*.tsj</c>) as its tile-id grid, drawn from the art sheet of
    /// the tileset's name (tile n is sprite t{n}) at the columns and image the tileset names; props/ui as
    /// object palettes in file order.
    /// </summary>
    static void Tilesets(string content)
    {
        var sheets = ArtLoader.LoadFolder(Path.Combine(content, "art"));
        var outDir = Path.Combine(content, "tiled-images");
        Directory.CreateDirectory(outDir);

        int tw, th;
        // Ordinal order keeps the order of the output the same under every culture and file
        // system.
        foreach (var tsj in Directory.GetFiles(Path.Combine(content, "levels"), "*.tsj").Order(StringComparer.Ordinal))
        {
            var rel = "levels/" + Path.GetFileName(tsj);
            var (name, columns, count, image) = ReadTileset(tsj, rel);
            var sheet = Sheet(sheets, name);
            // Ids run from t0 without gaps, so a tilecount of 3 needs t0, t1 and t2; other sprites
            // of the sheet are not drawn.
            var tiles = Enumerable.Range(0, count).Select(i => "t" + i).ToList();
            var missing = tiles.FirstOrDefault(t => !sheet.Sprites.ContainsKey(t));
            if (missing != null) throw new ContentException(rel, name, "tilecount", "art/" + name + ".art has no sprite '" + missing + "' for the tileset's " + count + " tiles");
            // The image path is relative to the .tsj file, so "../tiled-images/x.png" in levels/
            // resolves to tiled-images/x.png. GetFullPath removes the ".." before the prefix is
            // compared.
            var target = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(tsj)!, image));
            // The separator at the end of the prefix keeps a sibling folder such as
            // tiled-images-old from matching.
            if (!target.StartsWith(Path.GetFullPath(outDir) + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !target.EndsWith(".png", StringComparison.Ordinal))
                throw new ContentException(rel, name, "image", "the tileset's image belongs in tiled-images/ as a .png, e.g. \"../tiled-images/" + name + ".png\"");
            // Arguments are evaluated left to right, so Atlas has set tw and th by the time they
            // are passed on.
            Write(outDir, Path.GetFileNameWithoutExtension(target), ArtLoader.Atlas(sheet, tiles, columns, out tw, out th), tiles, columns, tw, th);
        }

        // These two have no .tsj to set their layout. A sprite's index is its place in the sheet,
        // so inserting one in the middle shifts the indexes after it.
        foreach (var name in new[] { "props", "ui" })
        {
            var sheet = Sheet(sheets, name);
            int cols = 8;
            Write(outDir, name, ArtLoader.Atlas(sheet, sheet.SpriteNames, cols, out tw, out th), sheet.SpriteNames, cols, tw, th);
        }
    }

    /// <summary>A tileset file's name, columns, tile count and image path, each checked.</summary>
    static (string Name, int Columns, int Count, string Image) ReadTileset(string path, string rel)
    {
        JsonObject root;
        // An array, a number or a literal null parses as JSON but fails the cast, and so gets its
        // own message.
        try { root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new ContentException(rel, null, null, "a tileset is a JSON object"); }
        catch (JsonException e) { throw new ContentException(rel, null, null, "malformed JSON: " + e.Message); }
        // An absent field, a value that is not a string and an empty string all count as missing.
        string Text(string field) => root[field] is JsonValue v && v.TryGetValue<string>(out var t) && t.Length > 0 ? t : throw new ContentException(rel, null, field, "missing");
        // 0, 2.5 and "8" in quotes are all refused.
        int Count(string field) => root[field] is JsonValue v && v.TryGetValue<int>(out var n) && n > 0 ? n : throw new ContentException(rel, null, field, "a whole number above 0");
        return (Text("name"), Count("columns"), Count("tilecount"), Text("image"));
    }

    static SpriteSheetArt Sheet(IReadOnlyDictionary<string, SpriteSheetArt> sheets, string name) =>
        sheets.TryGetValue(name, out var s) ? s : throw new ContentException(name + ".art", null, null, "sheet is missing");

    static void Write(string dir, string name, PixelImage img, IReadOnlyList<string> ids, int cols, int tw, int th)
    {
        var path = Path.Combine(dir, name + ".png");
        PngWriter.WriteFile(path, img);
        // A sheet with fewer sprites than columns fills only part of one row: 5 sprites at 8
        // columns are reported as 5.
        Console.WriteLine($"wrote {path}: {img.Width}x{img.Height}, {ids.Count} tiles of {tw}x{th}, {Math.Min(cols, ids.Count)} columns");
        Console.WriteLine("  " + string.Join(", ", ids.Select((n, i) => $"{i}={n}")));
    }

    static void Sounds(string content, string outDir)
    {
        var sounds = SoundSynth.LoadFolder(Path.Combine(content, "sounds"));
        Directory.CreateDirectory(outDir);
        foreach (var s in sounds.Values)
        {
            var path = Path.Combine(outDir, s.Name + ".wav");
            // WavWriter leaves the stream open, so this using is what closes the file.
            using (var f = File.Create(path)) WavWriter.Write(f, s);
            int peak = 0;
            // Widening to int first matters for -32768, whose absolute value does not fit in 16
            // bits.
            foreach (var v in s.Samples) peak = Math.Max(peak, Math.Abs((int)v));
            Console.WriteLine($"wrote {path}: {s.Duration:0.000} s, peak {peak / 32767.0:0.00}{(s.Loop ? ", loops" : "")}");
        }
    }
}
