/*
 * Turns the program's arguments into one Options object, which the program then consults to choose
 * between help, checking a run and playing. Parse hands the raw arguments to CommandLine, copies
 * its answers into the properties, and then settles what needs more work: window size, wallet
 * address, options that exclude each other, and folders. A rule broken along the way is thrown as
 * an error made by CommandLine, so a caller gets a complete object or none. The setters are
 * private, so the values stay fixed once Parse returns.
 */
using System.Globalization;
using Skyhop.Engine;

namespace Skyhop.Desktop;

/// <summary>
/// The command line of the game. Every option may be given as <c>--name VALUE</c> or <c>--name=VALUE</c>.
/// </summary>
public sealed class Options
{
    /// <summary>The short form used inside one-line error messages.</summary>
    public const string UsageLine =
        "skyhop [--scene N] [--frames N] [--fps N] [--capture-fps N] [--input FILE] [--headless] [--screenshot FILE] " +
        "[--report FILE] [--trace FILE] [--window WxH] [--data-dir DIR] [--content DIR] [--wallet-url URL] " +
        "[--record FILE] [--replay FILE] [--verify FILE] [--help]";

    /// <summary>
    /// Ends with its own line break because Program.Run prints it with Write. A new option needs a
    /// line here and in UsageLine, and an entry in Flags or Valued.
    /// </summary>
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
        "  --trace FILE       write one JSON line a frame to FILE: the frame, the game time, the\n" +
        "                     scene, where the hero is (world units and window pixels) and the camera\n" +
        "  --window WxH       the window's size in pixels (headless: the screen's), default 1280x720\n" +
        "  --data-dir DIR     where settings, logs and analytics are kept\n" +
        "                     (default: the user's local data folder/Skyhop)\n" +
        "  --content DIR      the game's content folder (default: 'content' next to the program,\n" +
        "                     else the first 'content' folder up from the current directory)\n" +
        "  --wallet-url URL   use the coin wallet service at URL instead of starting the\n" +
        "                     game's own (which keeps its accounts in the data folder)\n" +
        "  --record FILE      write each level run that ends to FILE (the last one stays)\n" +
        "  --replay FILE      play the run in FILE again, in the window or headless; the\n" +
        "                     data folder's progress is neither read nor written\n" +
        "  --verify FILE      play the run in FILE again headless and print one JSON line: whether\n" +
        "                     it is what it claims (exit 0) or not and why (exit 3)\n" +
        "  -h, --help         show this text and exit\n";

    /// <summary>
    /// Also used by a replay: Program.Run still creates this folder and writes the log there, but
    /// gives the session null in its place so that no progress is touched.
    /// </summary>
    public string DataDir { get; private set; } = "";
    public string ContentDir { get; private set; } = "";
    /// <summary>
    /// Parsing sets just the lower bound; Program.RunSession compares it with the scene count once
    /// the content is loaded.
    /// </summary>
    public int Scene { get; private set; }
    /// <summary>
    /// Null when the option is absent, as with the other nullable numbers here, which keeps "not
    /// given" apart from a real value such as 0 for Fps.
    /// </summary>
    public int? Frames { get; private set; }
    public int? CaptureFps { get; private set; }
    /// <summary>The frame rate the loop holds instead of the game's own; 0: no limit.</summary>
    public int? Fps { get; private set; }
    public string? InputFile { get; private set; }
    public bool Headless { get; private set; }
    public string? ScreenshotFile { get; private set; }
    public string? ReportFile { get; private set; }
    public string? TraceFile { get; private set; }
    public string? RecordFile { get; private set; }
    public string? ReplayFile { get; private set; }
    /// <summary>
    /// Checked by Program.Run right after Help, so a verify run returns before any window, log or
    /// wallet is set up.
    /// </summary>
    public string? VerifyFile { get; private set; }
    public int WindowWidth { get; private set; } = DefaultWindowWidth;
    public int WindowHeight { get; private set; } = DefaultWindowHeight;
    public const int DefaultWindowWidth = 1280, DefaultWindowHeight = 720;
    /// <summary>The smallest window the game opens; the window may not be resized below it either. Smaller, the
    /// interface's letters are drawn under a pixel high and drop out of the labels.</summary>
    public const int MinWindowWidth = 640, MinWindowHeight = 360;
    /// <summary>
    /// Upper limit for either side of --window, itself allowed: 16384 passes and 16385 is refused.
    /// </summary>
    const int MaxWindowSide = 16384;
    public bool Help { get; private set; }

    /// <summary>True when --data-dir / --content were given rather than defaulted.</summary>
    public bool DataDirGiven { get; private set; }
    public bool ContentDirGiven { get; private set; }
    /// <summary>
    /// Needed because the size alone cannot tell a typed 1280x720 from the default: a replay takes
    /// the recorded screen size unless this is true.
    /// </summary>
    public bool WindowGiven { get; private set; }
    /// <summary>A running wallet service to use; null starts the game's own.</summary>
    public Uri? WalletUrl { get; private set; }

    /// <summary>
    /// Supplies the real folders of the process; the overload below does the work and depends on
    /// none of them, so it can be called with any folders.
    /// </summary>
    public static Options Parse(string[] args) =>
        Parse(args, AppContext.BaseDirectory, Environment.CurrentDirectory, DefaultDataDir());

    static readonly string[] Flags = ["--help", "--headless"];
    /// <summary>
    /// Options such as --frames, --trace, --screenshot and --window stay usable with a replay.
    /// </summary>
    static readonly string[] ReplayExcludes = ["--scene", "--input", "--capture-fps", "--record"];
    /// <summary>
    /// Lists --replay too, so giving both is refused here and ReplayExcludes need not name
    /// --verify.
    /// </summary>
    static readonly string[] VerifyExcludes = ["--replay", "--record", "--scene", "--input", "--capture-fps", "--screenshot", "--trace", "--frames"];
    static readonly string[] Valued = ["--data-dir", "--scene", "--frames", "--fps", "--capture-fps", "--input", "--screenshot", "--report", "--trace", "--content", "--wallet-url", "--window", "--record", "--replay", "--verify"];

    /// <summary>Parse with the folders the defaults come from given explicitly.</summary>
    internal static Options Parse(string[] args, string programDir, string currentDir, string defaultDataDir)
    {
        ArgumentNullException.ThrowIfNull(args);
        var line = CommandLine.Parse(args, "skyhop", UsageLine, Flags, Valued);
        // The number passed to Count matches the lowest value in the usage text: 0 is valid for
        // --fps, where it means no limit, but --frames and --capture-fps start at 1.
        var o = new Options
        {
            Help = line.Has("--help"),
            Headless = line.Has("--headless"),
            Scene = line.Count("--scene", 0) ?? 0,
            Frames = line.Count("--frames", 1),
            Fps = line.Count("--fps", 0),
            CaptureFps = line.Count("--capture-fps", 1),
            InputFile = line.Text("--input"),
            ScreenshotFile = line.Text("--screenshot"),
            ReportFile = line.Text("--report"),
            TraceFile = line.Text("--trace"),
            RecordFile = line.Text("--record"),
            ReplayFile = line.Text("--replay"),
            VerifyFile = line.Text("--verify"),
            DataDirGiven = line.Has("--data-dir"),
            WindowGiven = line.Has("--window"),
            ContentDirGiven = line.Has("--content"),
        };
        if (line.Text("--window") is { } size) (o.WindowWidth, o.WindowHeight) = ParseSize(line, size);
        if (line.Text("--wallet-url") is { } url) o.WalletUrl = ParseWalletUrl(line, url);
        // A replayed or checked run brings its own level, frames and input.
        foreach (var (run, others) in new[] { ("--verify", VerifyExcludes), ("--replay", ReplayExcludes) })
            if (line.Has(run))
                foreach (var other in others)
                    if (line.Has(other)) throw line.Error("option '" + run + "' cannot be used with '" + other + "'");
        o.DataDir = line.Text("--data-dir") ?? defaultDataDir;
        // FindContentDir runs only when --content is absent. If it finds nothing, the folder
        // beside the program is named anyway, so ContentDir is a path even when nothing exists
        // there.
        o.ContentDir = line.Text("--content") ?? FindContentDir(programDir, currentDir) ?? Path.Combine(programDir, "content");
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
        // From /a/b this tries /a/b/content, /a/content and /content; the root's Parent is null,
        // which ends the walk. The nearest folder wins.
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
        // GetFolderPath gives an empty string when the system has no such folder; the data then
        // goes under the current directory.
        if (string.IsNullOrEmpty(root)) root = Environment.CurrentDirectory;
        return Path.Combine(root, "Skyhop");
    }

    static (int, int) ParseSize(CommandLine line, string value)
    {
        // Finds the first lowercase x: 4 in "1280x720", giving "1280" and "720". "1280X720" gives
        // -1 and "x720" gives 0, and both fail the test below.
        var x = value.IndexOf('x');
        // NumberStyles.None takes digits alone, so signs, spaces and a second x ("720x2") fail, as
        // does a number too large for int. The limits are inclusive: 640x360 passes, 639x360 does
        // not.
        if (x > 0
            && int.TryParse(value.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(value.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= MinWindowWidth and <= MaxWindowSide && h is >= MinWindowHeight and <= MaxWindowSide)
            return (w, h);
        throw line.Error("option '--window' wants WIDTHxHEIGHT in pixels, at least " + MinWindowWidth + "x" + MinWindowHeight + ", got '" + CommandLine.Shorten(value) + "'");
    }

    static Uri ParseWalletUrl(CommandLine line, string value)
    {
        // The scheme test is needed because an absolute Uri may be of another kind, such as a file
        // path; "localhost:5080" even parses with "localhost" as its scheme. A query or fragment
        // is refused since the slash appended below would land inside it instead of on the path.
        // With the slash, "/api" becomes "/api/", and a relative "x" resolves to "/api/x" rather
        // than "/x".
        if (!Uri.TryCreate(value, UriKind.Absolute, out var wallet) || (wallet.Scheme != Uri.UriSchemeHttp && wallet.Scheme != Uri.UriSchemeHttps)
            || wallet.Query.Length > 0 || wallet.Fragment.Length > 0)
            throw line.Error("option '--wallet-url' wants an http or https address such as http://127.0.0.1:5080/, got '" + CommandLine.Shorten(value) + "'");
        // Relative paths resolve under the service's address, so it ends with a slash.
        return wallet.AbsolutePath.EndsWith('/') ? wallet : new Uri(wallet.AbsoluteUri + "/");
    }
}
