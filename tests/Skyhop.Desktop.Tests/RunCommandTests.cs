/*
 * Runs the game as separate processes to record, replay and verify runs of scene 1, then compares
 * the ends they report. Two channels carry those ends: the JSON report file read by Player, and
 * the single JSON line of --verify read by Verdict. Both demand exit code 0 first, so a failed
 * process shows its own description instead of a parse error. Each test has its own TempDir, and a
 * run must be recorded there before a later step can name its file.
 */
using System.Text.Json;

namespace Skyhop.Desktop.Tests;

/// <summary>The program's --record, --replay and --verify: runs recorded in a window play the same headless, and back.</summary>
[Collection("game sessions")]
public sealed class RunCommandTests
{
    static readonly string WinScript = HeadlessLevelTests.Script("level1-win.input");

    static JsonElement Json(string text)
    {
        using var doc = JsonDocument.Parse(text);
        // The clone outlives the document, which is disposed on return; reading the bare
        // RootElement afterwards would throw.
        return doc.RootElement.Clone();
    }

    internal static JsonElement Player(GameProcess.Result run)
    {
        Assert.True(run.Code == 0, run.Describe());
        return Json(File.ReadAllText(run.ReportPath!)).GetProperty("player");
    }

    internal static JsonElement Verified(TempDir dir, string file) => Verdict(GameProcess.Run(dir, "--verify", file));

    /// <summary>The one JSON line of a --verify that found the run valid and begun at the level's start.</summary>
    internal static JsonElement Verdict(GameProcess.Result check)
    {
        Assert.True(check.Code == 0, check.Describe());
        var lines = check.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        var verdict = Json(lines[0]);
        Assert.True(verdict.GetProperty("valid").GetBoolean());
        Assert.True(verdict.GetProperty("fromStart").GetBoolean());
        return verdict;
    }

    [SkippableFact]
    public void A_run_recorded_in_a_window_verifies_headless_and_one_recorded_headless_replays_in_a_window_to_the_same_end()
    {
        using var dir = new TempDir();
        // In a window, at the real frame times of a window held at 300 frames a second: not the script's
        // 60, so the hero goes down on the way, which is as good a run as any.
        var window = GameProcess.Window(dir, "--scene", "1", "--input", WinScript, "--record", dir.File("window.run"),
            "--report", dir.File("window.json"), "--data-dir", dir.File("data"));
        var inWindow = Player(window);
        var verdict = Verified(dir, dir.File("window.run"));
        // Exact equality without tolerance: the headless check must land on the same float,
        // however uneven the window's frame times were.
        Assert.Equal(inWindow.GetProperty("x").GetSingle(), verdict.GetProperty("x").GetSingle());
        Assert.Equal(inWindow.GetProperty("y").GetSingle(), verdict.GetProperty("y").GetSingle());

        // A fixed 60 frames a second lets the script win, and a second data folder keeps the first
        // run's save out of this one.
        var headless = GameProcess.Run(dir, "--headless", "--scene", "1", "--capture-fps", "60", "--input", WinScript,
            "--record", dir.File("headless.run"), "--report", dir.File("headless.json"), "--data-dir", dir.File("data2"));
        var played = Player(headless);
        Assert.Equal("Winning", played.GetProperty("state").GetString());
        // The array is built before the loop starts, so both replays have finished before the
        // first is checked.
        foreach (var (how, run) in new[] { ("window", GameProcess.Window(dir, "--replay", dir.File("headless.run"), "--report", dir.File("replay.json"))),
                                           ("headless", GameProcess.Run(dir, "--headless", "--replay", dir.File("headless.run"), "--report", dir.File("replay2.json"))) })
        {
            var again = Player(run);
            Assert.True(played.GetProperty("x").GetSingle() == again.GetProperty("x").GetSingle() && again.GetProperty("state").GetString() == "Winning",
                "replayed " + how + ": " + again);
        }
    }

    [Fact]
    public void Verify_says_in_one_json_line_why_a_run_is_refused_and_writes_nothing()
    {
        using var dir = new TempDir();
        var record = GameProcess.Run(dir, "--headless", "--scene", "1", "--capture-fps", "60", "--input", WinScript, "--frames", "300",
            "--record", dir.File("run.run"), "--data-dir", dir.File("played"));
        Assert.True(record.Code == 0, record.Describe());
        var bytes = File.ReadAllBytes(dir.File("run.run"));
        // Integer division keeps the first half, so 1001 bytes would leave 500.
        File.WriteAllBytes(dir.File("cut.run"), bytes[..(bytes.Length / 2)]);
        // A folder under a run's name exists but cannot be read as a file, unlike none.run, which
        // does not exist.
        Directory.CreateDirectory(dir.File("folder.run"));

        // The --frames 300 limit stops the recording before the win, hence the end "left" and
        // exactly 300 frames.
        var valid = Verified(dir, dir.File("run.run"));
        Assert.Equal("left", valid.GetProperty("end").GetString());
        Assert.Equal(300, valid.GetProperty("frames").GetInt32());
        // WinScript has to be an absolute path: Path.Combine inside dir.File then returns it
        // unchanged, and an existing text file is refused for its content.
        foreach (var (file, reason) in new[] { ("cut.run", "cut short"), ("folder.run", "cannot be read"), ("none.run", "cannot be read"), (WinScript, "not a run file") })
        {
            var check = GameProcess.Run(dir, "--verify", dir.File(file), "--data-dir", dir.File("data"));
            Assert.True(check.Code == 3, check.Describe());
            var lines = check.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            var verdict = Json(Assert.Single(lines));
            Assert.False(verdict.GetProperty("valid").GetBoolean());
            Assert.Contains(reason, verdict.GetProperty("reason").GetString());
            // .NET stack trace lines begin with this text, so a refusal must not show an unhandled
            // exception.
            Assert.DoesNotContain("   at ", check.Stdout + check.Stderr);
        }
        // The recording used the folder "played", so "data" could only come from the refused
        // checks.
        Assert.False(Directory.Exists(dir.File("data")), "verifying wrote the data folder");
    }
}
