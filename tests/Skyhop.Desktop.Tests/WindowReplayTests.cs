using System.Text.Json;
using Skyhop.Game;

namespace Skyhop.Desktop.Tests;

/// <summary>
/// Every level's scripted win played in a window and headless: the window's run verifies headless, the
/// headless run replays in a window, and each comes to the same end as the other. What the window does
/// (drawing, its clock, its size) never reaches the game.
/// </summary>
public sealed class WindowReplayTests
{
    /// <summary>The smallest window, the cheapest to draw; the headless runs lay the game out for the same size.</summary>
    static readonly string[] Screen = ["--window", "640x360"];

    /// <summary>The processes a level's row checks, run for it in <see cref="Played"/>.</summary>
    sealed record LevelRuns(TempDir Dir, GameProcess.Result Window, GameProcess.Result Headless, GameProcess.Result Verify, GameProcess.Result Replay)
    {
        public RunFile Run(string name) => RunFile.Decode(File.ReadAllBytes(Dir.File(name)));
    }

    /// <summary>
    /// Every level's runs, begun together by the first row: a level's window runs take seconds of software
    /// drawing, so the levels play side by side (as many at once as the machine has cores) and each row
    /// waits only for its own. A row removes its level's folder; those of rows left out of the test run go
    /// when it ends.
    /// </summary>
    static readonly Lazy<Dictionary<int, Task<LevelRuns>>> Played = new(() =>
    {
        var gate = new SemaphoreSlim(Environment.ProcessorCount);
        var dirs = FramingTests.Levels().Select((object[] row) => (int)row[0]).ToDictionary(level => level, _ => new TempDir());
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { foreach (var dir in dirs.Values) dir.Dispose(); };
        return dirs.ToDictionary(d => d.Key, d => Task.Factory.StartNew(() =>
        {
            gate.Wait();
            try { return Play(d.Key, d.Value); }
            finally { gate.Release(); }
        }, TaskCreationOptions.LongRunning));
    });

    static LevelRuns Play(int level, TempDir dir)
    {
        string[] script = ["--scene", level.ToString(), "--capture-fps", "60", "--input", HeadlessLevelTests.Script("level" + level + "-win.input"), .. Screen];
        var window = InWindow(dir, [.. script, "--record", dir.File("window.run"), "--data-dir", dir.File("window")]);
        var headless = GameProcess.Run(dir, ["--headless", .. script, "--record", dir.File("headless.run"), "--data-dir", dir.File("headless")]);
        var verify = GameProcess.Run(dir, "--verify", dir.File("window.run"));
        var replay = InWindow(dir, "--replay", dir.File("headless.run"), "--fps", "0", "--report", dir.File("replay.json"));
        return new LevelRuns(dir, window, headless, verify, replay);
    }

    /// <summary>
    /// The game in a window on the test run's display, as a background job: at a lower priority (nice), so
    /// the tests that play in real time beside it (sound into a sound card, a window held at its frame rate)
    /// still get the cores when they need them, and its software drawing done on the game's own thread, as a
    /// window on every core leaves no core to spread it over.
    /// </summary>
    static GameProcess.Result InWindow(TempDir dir, params string[] args) => GameProcess.Run(dir, "nice", ["-n", "10"], env =>
    {
        VirtualDisplay.Use(env);
        env["LP_NUM_THREADS"] = "0";
    }, args);

    [SkippableTheory]
    [MemberData(nameof(FramingTests.Levels), MemberType = typeof(FramingTests))]
    public void A_levels_win_recorded_in_a_window_verifies_headless_and_its_headless_recording_replays_in_a_window_to_the_same_end(int level)
    {
        var runs = Played.Value[level].GetAwaiter().GetResult();
        using var dir = runs.Dir;
        Assert.True(runs.Window.Code == 0, runs.Window.Describe());
        Assert.True(runs.Headless.Code == 0, runs.Headless.Describe());
        var inWindow = runs.Run("window.run").Outcome;
        var headless = runs.Run("headless.run").Outcome;
        Assert.True(inWindow.Won, "in the window the script " + inWindow.Describe());
        // The same script at the same frame times and screen size is the same run in a window or without one.
        Assert.True(inWindow.SameAs(headless), "in the window " + inWindow.Describe() + ", headless " + headless.Describe());

        var verdict = RunCommandTests.Verdict(runs.Verify);
        Assert.Equal((true, inWindow.GameSeconds, inWindow.Money, inWindow.X, inWindow.Y, inWindow.Frames),
            (verdict.GetProperty("won").GetBoolean(), verdict.GetProperty("time").GetDouble(), verdict.GetProperty("money").GetInt64(),
             verdict.GetProperty("x").GetSingle(), verdict.GetProperty("y").GetSingle(), verdict.GetProperty("frames").GetInt32()));

        // The replay's last frame is the one the run was won on: the report shows the hero as the run ended.
        var replayed = RunCommandTests.Player(runs.Replay);
        using var report = JsonDocument.Parse(File.ReadAllText(runs.Replay.ReportPath!));
        Assert.Equal(("Winning", headless.X, headless.Y, headless.Money, headless.Frames, (float)headless.GameSeconds),
            (replayed.GetProperty("state").GetString(), replayed.GetProperty("x").GetSingle(), replayed.GetProperty("y").GetSingle(),
             replayed.GetProperty("money").GetInt64(), report.RootElement.GetProperty("frames").GetInt32(),
             report.RootElement.GetProperty("storedKeys").GetProperty(StoredKeys.BestTime(level)).GetSingle()));
    }
}
