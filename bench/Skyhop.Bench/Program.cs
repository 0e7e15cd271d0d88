/*
 * Measures the game against bare baselines and prints the results as Markdown table rows. Main
 * either becomes the bare window loop, when started as that child process, or parses the options,
 * makes a temporary work folder and passes it on: to JitSettings alone with --jit, otherwise
 * through Headless, Window when there is a display, and Growth. Headless and the first half of
 * Growth load the game into this process through InProcess; the rest start programs through
 * Processes and read their reports. Generated levels are written to the work folder before
 * anything plays them, and the folder is deleted when the run ends or throws.
 */
using System.Globalization;
using Skyhop.Desktop;
using Skyhop.Engine;
using Skyhop.Tools;

namespace Skyhop.Bench;

/// <summary>
/// The game's speed against bare baselines measured in the same run: level 1, a generated stress level
/// (10,000 coins, 200 patrolling slimes), a level switch, a reload and the start-up, each as a median and
/// a 99th percentile next to a bare Raylib-cs loop drawing the same quads (in a window) or a bare Aether
/// world of the same shape (headless), and the ratio of the two. Window figures need a display (run it
/// under xvfb-run); without one they are left out.
/// </summary>
public static class Program
{
    const string UsageLine = "skyhop-bench [--seconds S] [--rounds N] [--published PROGRAM] [--no-window] [--jit]  (--jit: compare the runtime's compilation settings instead)";
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    /// <summary>The shortest time a headless figure may be measured over.</summary>
    const double MinSeconds = 0.1;

    /// <summary>
    /// Returns 0 for a finished run or --help and 2 for a command line that does not parse; other
    /// exceptions pass through after the work folder is deleted.
    /// </summary>
    public static int Main(string[] args)
    {
        // Has to come before the parsing below: Processes.Bare starts this same program with the
        // command as its first argument, and what follows it are BareWindow's options, which this
        // command line does not list.
        if (args.Length > 0 && args[0] == BareWindow.Command) return BareWindow.Run(args.AsSpan(1));
        double seconds;
        int rounds;
        string? published;
        bool window, jit;
        try
        {
            var line = CommandLine.Parse(args, "skyhop-bench", UsageLine, ["--no-window", "--jit", "--help"], ["--seconds", "--rounds", "--published"]);
            if (line.Has("--help"))
            {
                Console.WriteLine("usage: " + UsageLine);
                return 0;
            }
            seconds = line.Number("--seconds", MinSeconds) ?? 3;
            rounds = line.Count("--rounds", 1) ?? 3;
            // Made absolute once, so that Processes starts exactly this file and JitSettings can
            // find the content folder beside it.
            published = line.Text("--published") is { } p ? Path.GetFullPath(p) : null;
            // An unset or empty DISPLAY means no window figures, and --no-window turns them off
            // even where there is a display.
            window = !line.Has("--no-window") && Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 };
            jit = line.Has("--jit");
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var scripts = FindScripts();
        var work = Directory.CreateTempSubdirectory("skyhop-bench-").FullName;
        try
        {
            var stressContent = Path.Combine(work, "stress-content");
            int stress = StressLevel.WriteFlat(content, stressContent);
            var right = Path.Combine(work, "right.input");
            // Right is held from frame 0 and the script ends at frame 1500, the same count the
            // bare loop gets for the stress level's window case. Headless, at 60 game frames a
            // second, that is 25 seconds of play before the scene is loaded again.
            File.WriteAllText(right, "0 keydown Right\n1500 quit\n");
            var winScript = Path.Combine(scripts, "level1-win.input");

            Console.WriteLine($"Skyhop benchmark: {Environment.ProcessorCount} cores, load average {LoadAverage()}, {seconds.ToString(Inv)} s a headless figure after {FrameStats.WarmupSeconds.ToString(Inv)} s of warm-up, {rounds} rounds a window figure");
            if (jit)
            {
                JitSettings(content, rounds, published, window, work);
                return 0;
            }
            Console.WriteLine();
            Console.WriteLine("| case | game median ms | game p99 ms | bare median ms | bare p99 ms | game : bare (median) |");
            Console.WriteLine("|---|---|---|---|---|---|");

            Headless(content, stressContent, stress, InputScript.Load(winScript), InputScript.Load(right), seconds);
            if (window) Window(content, stressContent, stress, winScript, right, rounds, published, work);
            else Console.WriteLine("(no display: the window figures are left out; run under xvfb-run for them)");
            Growth(content, work, InputScript.Load(winScript), winScript, rounds, window);
            return 0;
        }
        finally
        {
            // Runs after a return as well as after an exception. An IOException here leaves the
            // folder behind rather than hiding the run's own result or error.
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The arguments of Row are evaluated from left to right, so each game figure is measured in
    /// full before its baseline starts; the two do not take turns as they do in the window cases.
    /// </summary>
    static void Headless(string content, string stressContent, int stress, InputScript win, InputScript right, double seconds)
    {
        using (var game = new InProcess(content, 1))
        {
            // Taken while level 1 stands as freshly loaded, before any frame moves its bodies.
            // ShapeOf clones the fixture shapes and copies the body values, so this one still
            // serves the reload row below, after level 2 has replaced the level.
            var shape1 = game.PhysicsShape();
            Row("level 1 headless frame (60 game frames/s, win script; bare: Aether world of its shape)",
                game.TimeFrames(1, win, FrameStats.WarmupSeconds, seconds), shape1.TimeFrames(1.0 / 60, FrameStats.WarmupSeconds, seconds));
            // One switch whose timing is thrown away: it leaves level 2 loaded, so that
            // PhysicsShape reads level 2's bodies.
            game.TimeLoads(1, 2, 1);
            var shape2 = game.PhysicsShape();
            Row("level switch 1 to 2 (bare: building level 2's Aether world)", game.TimeLoads(1, 2, 20), shape2.TimeBuilds(20));
            // With the same scene on both sides, each of the 20 rounds loads level 1 twice and
            // times only the second load, so what is timed is level 1 replacing itself.
            Row("level 1 reload (bare: building level 1's Aether world)", game.TimeLoads(1, 1, 20), shape1.TimeBuilds(20));
        }
        using (var game = new InProcess(stressContent, stress))
        {
            var shape = game.PhysicsShape();
            Row($"stress level headless frame ({StressLevel.FlatCoins} coins, {StressLevel.FlatEnemies} slimes, {shape.BodyCount} bodies, holding right)",
                game.TimeFrames(stress, right, FrameStats.WarmupSeconds, seconds), shape.TimeFrames(1.0 / 60, FrameStats.WarmupSeconds, seconds));
            Row("stress level reload (bare: building its Aether world)", game.TimeLoads(stress, stress, 5), shape.TimeBuilds(5));
        }
    }

    static void Window(string content, string stressContent, int stress, string winScript, string right, int rounds, string? published, string work)
    {
        int n = 0;
        // Each call names a new folder (data0, data1 and so on), so nothing a game process saves
        // there can reach a later run.
        string Data() => Path.Combine(work, "data" + n++);
        // The frame count goes to the bare loop alone; the game is given a script to play instead.
        WindowCase("level 1 window held at 300 fps (fps)", rounds, 300, 1390, () =>
            Processes.Game(null, Data(), "--scene", "1", "--input", winScript, "--capture-fps", "300", "--fps", "300"));
        WindowCase("level 1 window as fast as it goes", rounds, 0, 1390, () =>
            Processes.Game(null, Data(), "--scene", "1", "--input", winScript, "--capture-fps", "300", "--fps", "0"));
        WindowCase($"stress level window held at 300 fps (fps)", rounds, 300, 1500, () =>
            Processes.Game(null, Data(), "--content", stressContent, "--scene", stress.ToString(Inv), "--input", right, "--capture-fps", "300", "--fps", "300"));

        // Start-up: from asking for the process to its first frame in the window.
        var game = new Figures();
        var bare = new Figures();
        var pub = new Figures();
        // At least five rounds whatever --rounds says: 3 gives 5, 8 gives 8. The programs take
        // turns within a round, so a slow change in the machine's load falls on all of them alike.
        for (int r = 0; r < Math.Max(5, rounds); r++)
        {
            bare.Add(Processes.Bare("--frames", "1").StartupMs);
            game.Add(Processes.Game(null, Data(), "--scene", "1", "--frames", "1").StartupMs);
            if (published != null) pub.Add(Processes.Game(published, Data(), "--scene", "1", "--frames", "1").StartupMs);
        }
        Row("start-up to the first frame of level 1, the build (`dotnet Skyhop.dll`; bare: a Raylib-cs window's first frame)", game, bare);
        if (published != null) Row("start-up to the first frame of level 1, published (" + Path.GetFileName(published) + ")", pub, bare);
    }

    /// <summary>
    /// The runtime's compilation settings side by side: the start-up (in a window when there is one) and the
    /// stress level's headless steady-state frame, run as the program, for the build and the published game.
    /// </summary>
    static void JitSettings(string content, int rounds, string? published, bool window, string work)
    {
        // Each program plays the stress level made from its own content.
        var buildStress = Path.Combine(work, "jit-stress-build");
        int stress = StressLevel.WriteFlat(content, buildStress);
        string? publishedStress = null;
        if (published != null)
        {
            publishedStress = Path.Combine(work, "jit-stress-published");
            // A single scene number is passed to both programs below, so the level generated from
            // the published content must get the same number as the build's.
            if (StressLevel.WriteFlat(Path.Combine(Path.GetDirectoryName(published)!, "content"), publishedStress) != stress)
                throw new InvalidOperationException("the published game has other scenes than the build: publish it again");
        }
        // A null program means the build, run through dotnet. Env entries are laid over the
        // environment the child inherits, so an empty set still passes on any DOTNET_ variable
        // already set in the shell.
        var settings = new List<(string Name, string? Program, Dictionary<string, string> Env)>
        {
            ("build: JIT, tiered, PGO (dotnet run)", null, new()),
            ("build: tiered, no PGO", null, new() { ["DOTNET_TieredPGO"] = "0" }),
            ("build: not tiered (optimised JIT at once)", null, new() { ["DOTNET_TieredCompilation"] = "0" }),
        };
        if (published != null)
        {
            settings.Add(("published: ReadyToRun, tiered, PGO", published, new()));
            settings.Add(("published: ReadyToRun, tiered, no PGO", published, new() { ["DOTNET_TieredPGO"] = "0" }));
            settings.Add(("published: ReadyToRun, not tiered", published, new() { ["DOTNET_TieredCompilation"] = "0" }));
            settings.Add(("published: ReadyToRun code not used", published, new() { ["DOTNET_ReadyToRun"] = "0" }));
        }
        var hold = Path.Combine(work, "hold-right.input");
        // Unlike right.input this has no quit line; the length of the steady runs is set by the
        // --frames 20000 passed below.
        File.WriteAllText(hold, "0 keydown Right\n");
        Console.WriteLine();
        Console.WriteLine("| runtime settings | start-up to the first frame ms (median) | stress level headless frame ms, steady (median) | p99 ms | warm-up frames |");
        Console.WriteLine("|---|---|---|---|---|");
        int n = 0;
        foreach (var (name, program, env) in settings)
        {
            var startup = new Figures();
            var frame = new Figures();
            var p99 = new Figures();
            var warm = new Figures();
            for (int r = 0; r < Math.Max(3, rounds); r++)
            {
                var data = Path.Combine(work, "jit" + n++);
                startup.Add(window
                    ? Processes.Game(program, env, data, "--scene", "1", "--frames", "1").StartupMs
                    : Processes.Game(program, env, data, "--headless", "--scene", "1", "--frames", "1").StartupMs);
            }
            // Far fewer of these long runs than of start-ups: the default 3 rounds give 3 / 2 = 1,
            // and the maximum keeps a single round from giving none. Each run adds its own median
            // and p99, so the table shows medians over runs, not over pooled frames.
            for (int r = 0; r < Math.Max(1, rounds / 2); r++)
            {
                var run = Processes.Game(program, env, Path.Combine(work, "jit" + n++), "--headless", "--content", program == null ? buildStress : publishedStress!,
                    "--scene", stress.ToString(Inv), "--frames", "20000", "--capture-fps", "60", "--input", hold);
                frame.Add(run.Number("medianMs"));
                warm.Add(run.Number("warmupFrames"));
                p99.Add(run.Number("p99Ms"));
            }
            Console.WriteLine($"| {name} | {Ms(startup.Median)} | {Ms(frame.Median)} | {Ms(p99.Median)} | {warm.Median.ToString("F0", Inv)} |");
        }
    }

    /// <summary>Rounds of the game and the bare loop in turn; the bare loop draws what the game's report says a frame drew.</summary>
    static void WindowCase(string name, int rounds, int fps, int frames, Func<Processes.Run> runGame)
    {
        var game = new Figures();
        var gameP99 = new Figures();
        var bare = new Figures();
        var bareP99 = new Figures();
        var gameFps = new Figures();
        var bareFps = new Figures();
        Processes.Run? last = null;
        for (int r = 0; r < rounds; r++)
        {
            var g = runGame();
            last = g;
            // The game has to run first, because its report supplies the quads, screenfuls and
            // draws the bare loop imitates. Numbers are written with the invariant culture so that
            // a decimal comma never reaches the child's command line.
            var b = Processes.Bare("--frames", frames.ToString(Inv), "--fps", fps.ToString(Inv), "--warmup", FrameStats.WarmupSeconds.ToString(Inv),
                "--quads", g.Number("quadsPerFrame").ToString(Inv), "--screenfuls", g.Number("screenfulsPerFrame").ToString(Inv),
                "--draws", g.Number("drawsPerFrame").ToString(Inv));
            game.Add(g.Number("medianMs")); gameP99.Add(g.Number("p99Ms")); gameFps.Add(g.Number("fps"));
            bare.Add(b.Number("medianMs")); bareP99.Add(b.Number("p99Ms")); bareFps.Add(b.Number("fps"));
        }
        var drew = last == null ? "" : $"; a frame: {last.Number("quadsPerFrame").ToString("F0", Inv)} quads, {last.Number("drawsPerFrame").ToString("F1", Inv)} GL draws, {last.Number("screenfulsPerFrame").ToString("F2", Inv)} screenfuls";
        // The p99 columns are medians of the rounds' p99s, so one disturbed round out of three
        // does not set them.
        Console.WriteLine($"| {name}{drew} | {Ms(game.Median)} | {Ms(gameP99.Median)} | {Ms(bare.Median)} | {Ms(bareP99.Median)} | {Ratio(game.Median, bare.Median)} |");
        // Printed only when a rate was asked for. Here a ratio below 1 means the game falls
        // behind: 150 against 300 frames per second gives 0.50, whereas in the row above the
        // slower game has the ratio above 1.
        if (fps > 0) Console.WriteLine($"| ... frames per second held | {gameFps.Median.ToString("F1", Inv)} | | {bareFps.Median.ToString("F1", Inv)} | | {Ratio(gameFps.Median, bareFps.Median)} |");
    }

    /// <summary>How many times longer the stretched level is than level 1 (with as many times its coins).</summary>
    const int Stretch = 100;
    /// <summary>Headless growth: plays to warm up (the JIT's tiers), plays timed a round, frames left untimed at a play's start.</summary>
    const int GrowthWarmupPlays = 6, GrowthPlays = 2, GrowthSettleFrames = 120;

    /// <summary>
    /// How a frame's cost grows with the level: level 1 against level 1 stretched <see cref="Stretch"/> times
    /// (its ground repeated, as many times its coins, all beyond the part the win script plays), in turns,
    /// headless and in the window. The goal: the long level costs at most 1.5 times level 1's frame.
    /// </summary>
    static void Growth(string content, string work, InputScript win, string winScript, int rounds, bool window)
    {
        var longContent = Path.Combine(work, "long-content");
        var (objects, coins) = StressLevel.Write(content, longContent, Stretch, Stretch * StressLevel.Level1Coins(content), onlyCoins: true);
        Console.WriteLine();
        Console.WriteLine($"| level 1 against level 1 stretched {Stretch} times ({objects} objects, {coins} coins) | level 1 median ms | stretched median ms | stretched : level 1 |");
        Console.WriteLine("|---|---|---|---|");
        var shortFrames = new Figures();
        var longFrames = new Figures();
        // Both sessions stay open together so that the rounds can alternate between them without
        // starting either again.
        using (var a = new InProcess(content, 1))
        using (var b = new InProcess(longContent, 1))
        {
            // Both warmed up with whole plays, then timed in turns.
            a.TimePlays(1, win, GrowthWarmupPlays, 0, 0);
            b.TimePlays(1, win, GrowthWarmupPlays, 0, 0);
            for (int r = 0; r < rounds; r++)
            {
                // No warm-up plays here, since the six above were run in this same process. Frames
                // are pooled across rounds: 3 rounds of 2 plays put the frames of 6 plays into one
                // median, less the first 120 of each play, which are 2 seconds of game time.
                shortFrames.AddAll(a.TimePlays(1, win, 0, GrowthPlays, GrowthSettleFrames));
                longFrames.AddAll(b.TimePlays(1, win, 0, GrowthPlays, GrowthSettleFrames));
            }
        }
        Console.WriteLine($"| headless frame, win script, frames {GrowthSettleFrames} on of each play | {Ms(shortFrames.Median)} | {Ms(longFrames.Median)} | {Ratio(longFrames.Median, shortFrames.Median)} |");
        if (!window) return;
        var shortWindow = new Figures();
        var longWindow = new Figures();
        int n = 0;
        for (int r = 0; r < rounds; r++)
        {
            // Each process contributes one number, its own median, so unlike the headless figure
            // this is a median of medians.
            shortWindow.Add(Processes.Game(null, Path.Combine(work, "grow" + n++), "--scene", "1", "--input", winScript, "--capture-fps", "60", "--fps", "0").Number("medianMs"));
            longWindow.Add(Processes.Game(null, Path.Combine(work, "grow" + n++), "--content", longContent, "--scene", "1", "--input", winScript, "--capture-fps", "60", "--fps", "0").Number("medianMs"));
        }
        Console.WriteLine($"| window frame as fast as it goes, win script | {Ms(shortWindow.Median)} | {Ms(longWindow.Median)} | {Ratio(longWindow.Median, shortWindow.Median)} |");
    }

    /// <summary>
    /// Only the medians are compared; the p99s are printed for reading.
    /// </summary>
    static void Row(string name, Figures game, Figures bare) =>
        Console.WriteLine($"| {name} | {Ms(game.Median)} | {Ms(game.P99)} | {Ms(bare.Median)} | {Ms(bare.P99)} | {Ratio(game.Median, bare.Median)} |");

    /// <summary>
    /// Four decimals below a millisecond keep short headless frames apart: 0.03456 prints as
    /// 0.0346, while 12.3 prints as 12.30. NaN, the answer of an empty set, becomes a dash.
    /// </summary>
    static string Ms(double ms) => double.IsNaN(ms) ? "-" : ms < 1 ? ms.ToString("F4", Inv) : ms.ToString("F2", Inv);

    /// <summary>
    /// A zero or NaN divisor fails the b &gt; 0 test, so the cell shows a dash instead of infinity
    /// or NaN; 3 over 2 prints as 1.50.
    /// </summary>
    static string Ratio(double a, double b) => b > 0 && !double.IsNaN(a) ? (a / b).ToString("F2", Inv) : "-";

    static string LoadAverage()
    {
        // The first field is the one-minute average. Where /proc does not exist, the missing file
        // or folder raises a kind of IOException and the heading says unknown.
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "unknown"; }
    }

    /// <summary>The repository's scripted runs (tests/scripts), found walking up from the benchmark.</summary>
    static string FindScripts()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var s = Path.Combine(d.FullName, "tests", "scripts");
            // Tests for the script itself, so a tests/scripts folder without it does not end the
            // search; past the root, d is null and the loop gives up.
            if (File.Exists(Path.Combine(s, "level1-win.input"))) return s;
        }
        // Main calls this before it makes the work folder, so failing here leaves nothing to
        // delete.
        throw new DirectoryNotFoundException("no tests/scripts folder above " + AppContext.BaseDirectory);
    }
}
