using Skyhop.Engine.Assets;
using Skyhop.Engine.Content;

namespace Skyhop.Tools;

/// <summary>
/// Skyhop's content tool:
///   tilesets [--content DIR]            the images the map editor shows, into content/tiled-images/
///   preview --out DIR [--content DIR]   every sheet magnified, plus a mock-up scene, as PNG
///   sounds --out DIR [--content DIR]    every sound recipe rendered to WAV
///   stress --out DIR --repeat N [--coins N] [--only-coins] [--content DIR]
///                                       a copy of the content whose level 1 is N times as long
/// </summary>
public static class Program
{
    const string Usage = "usage: skyhop-tools tilesets [--content DIR] | preview --out DIR [--content DIR] [--scale N] | sounds --out DIR [--content DIR] | stress --out DIR --repeat N [--coins N] [--only-coins] [--content DIR]";

    public static int Main(string[] args)
    {
        try
        {
            if (args.Length == 0 || args[0] is "-h" or "--help")
            {
                Console.WriteLine(Usage);
                return args.Length == 0 ? 2 : 0;
            }
            var opts = ParseOptions(args.AsSpan(1));
            string content = opts.GetValueOrDefault("--content") ?? FindContent();
            switch (args[0])
            {
                case "tilesets":
                    Tilesets(content);
                    return 0;
                case "preview":
                    Preview.Run(content, Required(opts, "--out"), int.Parse(opts.GetValueOrDefault("--scale") ?? "4"));
                    return 0;
                case "sounds":
                    Sounds(content, Required(opts, "--out"));
                    return 0;
                case "stress":
                    var (objects, coins) = StressLevel.Write(content, Required(opts, "--out"), Count(opts, "--repeat", 1), Count(opts, "--coins", 0), opts.ContainsKey("--only-coins"));
                    Console.WriteLine($"wrote {Path.Combine(opts["--out"], StressLevel.LevelFile)}: {objects} objects, {coins} coins");
                    return 0;
                default:
                    Console.Error.WriteLine($"skyhop-tools: unknown command '{args[0]}' ({Usage})");
                    return 2;
            }
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"skyhop-tools: {e.Message} ({Usage})");
            return 2;
        }
    }

    sealed class UsageException(string message) : Exception(message);

    static Dictionary<string, string> ParseOptions(ReadOnlySpan<string> args)
    {
        var opts = new Dictionary<string, string>();
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a == "--only-coins") { opts[a] = ""; continue; }
            if (a is not ("--content" or "--out" or "--scale" or "--repeat" or "--coins")) throw new UsageException($"unknown option '{a}'");
            if (i + 1 >= args.Length) throw new UsageException($"'{a}' needs a value");
            if (a == "--scale" && !(int.TryParse(args[i + 1], out int sc) && sc is >= 1 and <= 16))
                throw new UsageException("--scale takes a whole number from 1 to 16");
            opts[a] = args[++i];
        }
        return opts;
    }

    static int Count(Dictionary<string, string> opts, string name, int fallback)
    {
        if (!opts.TryGetValue(name, out var s)) return fallback;
        return int.TryParse(s, out int n) && n is >= 0 and <= 1_000_000 ? n : throw new UsageException($"{name} takes a whole number from 0 to 1000000");
    }

    static string Required(Dictionary<string, string> opts, string name) =>
        opts.GetValueOrDefault(name) ?? throw new UsageException($"'{name} DIR' is required");

    /// <summary>The first 'content' folder walking up from the current directory.</summary>
    static string FindContent()
    {
        for (var d = new DirectoryInfo(Environment.CurrentDirectory); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "art"))) return c;
        }
        throw new UsageException("no 'content' folder here or above; pass --content DIR");
    }

    /// <summary>Terrain as its tile-id grid (t0..t23, 8 across) and props/ui as object palettes in file order.</summary>
    static void Tilesets(string content)
    {
        var sheets = ArtLoader.LoadFolder(Path.Combine(content, "art"));
        var outDir = Path.Combine(content, "tiled-images");
        Directory.CreateDirectory(outDir);

        var terrain = Sheet(sheets, "terrain");
        var tiles = new List<string>();
        for (int i = 0; terrain.Sprites.ContainsKey("t" + i); i++) tiles.Add("t" + i);
        Write(outDir, "terrain", ArtLoader.Atlas(terrain, tiles, 8, out int tw, out int th), tiles, 8, tw, th);

        foreach (var name in new[] { "props", "ui" })
        {
            var sheet = Sheet(sheets, name);
            int cols = 8;
            Write(outDir, name, ArtLoader.Atlas(sheet, sheet.SpriteNames, cols, out tw, out th), sheet.SpriteNames, cols, tw, th);
        }
    }

    static SpriteSheetArt Sheet(IReadOnlyDictionary<string, SpriteSheetArt> sheets, string name) =>
        sheets.TryGetValue(name, out var s) ? s : throw new ContentException(name + ".art", null, null, "sheet is missing");

    static void Write(string dir, string name, PixelImage img, IReadOnlyList<string> ids, int cols, int tw, int th)
    {
        var path = Path.Combine(dir, name + ".png");
        PngWriter.WriteFile(path, img);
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
            using (var f = File.Create(path)) WavWriter.Write(f, s);
            int peak = 0;
            foreach (var v in s.Samples) peak = Math.Max(peak, Math.Abs((int)v));
            Console.WriteLine($"wrote {path}: {s.Duration:0.000} s, peak {peak / 32767.0:0.00}{(s.Loop ? ", loops" : "")}");
        }
    }
}
