using System.Globalization;

namespace Skyhop.Desktop;

/// <summary>
/// The command line of the game. Every option may be given as <c>--name VALUE</c> or <c>--name=VALUE</c>.
/// </summary>
public sealed class Options
{
    /// <summary>The short form used inside one-line error messages.</summary>
    public const string UsageLine =
        "skyhop [--scene N] [--frames N] [--fps N] [--capture-fps N] [--input FILE] [--headless] [--screenshot FILE] " +
        "[--report FILE] [--window WxH] [--data-dir DIR] [--content DIR] [--wallet-url URL] [--help]";

    public static string UsageText { get; } =
        "usage: " + UsageLine + "\n" +
        "\n" +
        "  --scene N          start in scene N (0 = title, default 0)\n" +
        "  --frames N         quit after N frames (N >= 1)\n" +
        "  --fps N            hold the window at N frames a second instead of the game's own\n" +
        "                     rate; 0 runs as fast as it can (for measuring)\n" +
        "  --capture-fps N    advance the game by exactly 1/N s every frame (N >= 1); the frames\n" +
        "                     follow each other without waiting unless --fps is given\n" +
        "  --input FILE       play the scripted input in FILE instead of reading the devices\n" +
        "  --headless         run without opening a window\n" +
        "  --screenshot FILE  save the last frame as a PNG image to FILE\n" +
        "  --report FILE      write a JSON report of the run to FILE at exit\n" +
        "  --window WxH       the window's size in pixels (headless: the screen's), default 1280x720\n" +
        "  --data-dir DIR     where settings, logs and analytics are kept\n" +
        "                     (default: the user's local data folder/Skyhop)\n" +
        "  --content DIR      the game's content folder (default: 'content' next to the program,\n" +
        "                     else the first 'content' folder up from the current directory)\n" +
        "  --wallet-url URL   use the coin wallet service at URL instead of starting the\n" +
        "                     game's own (which keeps its accounts in the data folder)\n" +
        "  -h, --help         show this text and exit\n";

    public string DataDir { get; private set; } = "";
    public string ContentDir { get; private set; } = "";
    public int Scene { get; private set; }
    public int? Frames { get; private set; }
    public int? CaptureFps { get; private set; }
    /// <summary>The frame rate the loop holds instead of the game's own; 0: no limit.</summary>
    public int? Fps { get; private set; }
    public string? InputFile { get; private set; }
    public bool Headless { get; private set; }
    public string? ScreenshotFile { get; private set; }
    public string? ReportFile { get; private set; }
    public int WindowWidth { get; private set; } = DefaultWindowWidth;
    public int WindowHeight { get; private set; } = DefaultWindowHeight;
    public const int DefaultWindowWidth = 1280, DefaultWindowHeight = 720;
    /// <summary>The smallest window the game opens; the window may not be resized below it either. Smaller, the
    /// interface's letters are drawn under a pixel high and drop out of the labels.</summary>
    public const int MinWindowWidth = 640, MinWindowHeight = 360;
    const int MaxWindowSide = 16384;
    public bool Help { get; private set; }

    /// <summary>True when --data-dir / --content were given rather than defaulted.</summary>
    public bool DataDirGiven { get; private set; }
    public bool ContentDirGiven { get; private set; }
    /// <summary>A running wallet service to use; null starts the game's own.</summary>
    public Uri? WalletUrl { get; private set; }

    public static Options Parse(string[] args) =>
        Parse(args, AppContext.BaseDirectory, Environment.CurrentDirectory, DefaultDataDir());

    /// <summary>Parse with the folders the defaults come from given explicitly.</summary>
    internal static Options Parse(string[] args, string programDir, string currentDir, string defaultDataDir)
    {
        ArgumentNullException.ThrowIfNull(args);
        var o = new Options();
        var seen = new HashSet<string>(StringComparer.Ordinal);

        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            if (arg.StartsWith("--", StringComparison.Ordinal))
            {
                int eq = arg.IndexOf('=');
                if (eq > 2) { name = arg[..eq]; inline = arg[(eq + 1)..]; }
            }
            if (name == "-h") name = "--help";

            bool takesValue;
            switch (name)
            {
                case "--help": case "--headless":
                    takesValue = false; break;
                case "--data-dir": case "--scene": case "--frames": case "--fps": case "--capture-fps": case "--input":
                case "--screenshot": case "--report": case "--content": case "--wallet-url": case "--window":
                    takesValue = true; break;
                default:
                    if (arg.StartsWith('-')) throw Error("unknown option '" + Shorten(name) + "'");
                    throw Error("unexpected argument '" + Shorten(arg) + "'");
            }

            if (!seen.Add(name) && name != "--help") throw Error("option '" + name + "' given more than once");

            if (!takesValue)
            {
                if (inline != null) throw Error("option '" + name + "' takes no value");
                if (name == "--help") o.Help = true; else o.Headless = true;
                continue;
            }

            string? value = inline;
            if (value == null && i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                value = args[++i];
            if (string.IsNullOrEmpty(value)) throw Error("option '" + name + "' needs a value");

            switch (name)
            {
                case "--data-dir": o.DataDir = value; o.DataDirGiven = true; break;
                case "--content": o.ContentDir = value; o.ContentDirGiven = true; break;
                case "--scene": o.Scene = ParseCount(name, value, 0); break;
                case "--frames": o.Frames = ParseCount(name, value, 1); break;
                case "--fps": o.Fps = ParseCount(name, value, 0); break;
                case "--capture-fps": o.CaptureFps = ParseCount(name, value, 1); break;
                case "--input": o.InputFile = value; break;
                case "--screenshot": o.ScreenshotFile = value; break;
                case "--report": o.ReportFile = value; break;
                case "--wallet-url":
                    if (!Uri.TryCreate(value, UriKind.Absolute, out var wallet) || (wallet.Scheme != Uri.UriSchemeHttp && wallet.Scheme != Uri.UriSchemeHttps)
                        || wallet.Query.Length > 0 || wallet.Fragment.Length > 0)
                        throw Error("option '--wallet-url' wants an http or https address such as http://127.0.0.1:5080/, got '" + Shorten(value) + "'");
                    // Relative paths resolve under the service's address, so it ends with a slash.
                    o.WalletUrl = wallet.AbsolutePath.EndsWith('/') ? wallet : new Uri(wallet.AbsoluteUri + "/");
                    break;
                case "--window": (o.WindowWidth, o.WindowHeight) = ParseSize(name, value); break;
            }
        }

        if (!o.DataDirGiven) o.DataDir = defaultDataDir;
        if (!o.ContentDirGiven)
            o.ContentDir = FindContentDir(programDir, currentDir) ?? Path.Combine(programDir, "content");
        return o;
    }

    /// <summary>
    /// The content folder when none is given: <c>content</c> next to the program (the build copies it there),
    /// else the first <c>content</c> folder found walking up from <paramref name="currentDir"/>.
    /// </summary>
    internal static string? FindContentDir(string programDir, string currentDir)
    {
        var beside = Path.Combine(programDir, "content");
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(Path.GetFullPath(currentDir)); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }

    static string DefaultDataDir()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(root)) root = Environment.CurrentDirectory;
        return Path.Combine(root, "Skyhop");
    }

    static int ParseCount(string name, string value, int min)
    {
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min)
            throw Error("option '" + name + "' wants a whole number >= " + min + ", got '" + Shorten(value) + "'");
        return n;
    }

    static (int, int) ParseSize(string name, string value)
    {
        var x = value.IndexOf('x');
        if (x > 0
            && int.TryParse(value.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(value.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= MinWindowWidth and <= MaxWindowSide && h is >= MinWindowHeight and <= MaxWindowSide)
            return (w, h);
        throw Error("option '" + name + "' wants WIDTHxHEIGHT in pixels, at least " + MinWindowWidth + "x" + MinWindowHeight + ", got '" + Shorten(value) + "'");
    }

    // Keeps the message on one line whatever the user typed.
    static string Shorten(string s)
    {
        var flat = string.Create(s.Length, s, static (span, src) =>
        {
            for (int i = 0; i < src.Length; i++) span[i] = char.IsControl(src[i]) ? ' ' : src[i];
        });
        return flat.Length > 60 ? flat[..57] + "..." : flat;
    }

    static OptionsException Error(string what) => new("skyhop: " + what + " (usage: " + UsageLine + ")");
}
