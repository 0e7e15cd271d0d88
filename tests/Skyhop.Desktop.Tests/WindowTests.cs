/*
 * Starts the game as a child process and judges it by what it leaves behind: exit code, error
 * lines, JSON report, log and screenshot. Runs that need a window go through GameProcess.Window
 * and belong in skippable tests, since a machine may have no virtual display; headless runs need
 * none. Each test works in its own temporary folder and names a data folder inside it, so saves do
 * not carry over from one test to another. Tests that compare two runs give each its own data
 * folder for the same reason.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Skyhop.Desktop.Tests;

/// <summary>
/// The built program run as a user runs it: in a window on the test run's virtual X display, with scripted
/// input, checked through its report and its screenshot.
/// </summary>
public class WindowTests
{
    [SkippableFact]
    public void Windowed_run_holding_right_moves_the_player_shows_the_money_and_draws_the_frame()
    {
        using var dir = new TempDir();
        // A single headless frame gives the x the player starts from, so the test holds no
        // coordinate that would go stale when the level is edited.
        var start = Json(GameProcess.Run(dir, "--headless", "--scene", "1", "--frames", "1", "--report", dir.File("start.json"), "--data-dir", dir.File("data0")));

        var input = dir.File("right.txt");
        // The key goes down at frame 0 and the script has no release, so it stays held for the
        // whole run.
        File.WriteAllText(input, "0 keydown Right\n");
        var shot = dir.File("shot.png");
        var run = GameProcess.Window(dir,
            "--scene", "1", "--frames", "600", "--capture-fps", "60", "--input", input,
            "--screenshot", shot, "--report", dir.File("run.json"), "--data-dir", dir.File("data"));
        Assert.True(run.Code == 0, run.Describe());
        using var report = JsonDocument.Parse(File.ReadAllText(dir.File("run.json")));
        var root = report.RootElement;

        Assert.Equal(600, root.GetProperty("frames").GetInt32());
        float x0 = start.GetProperty("player").GetProperty("x").GetSingle();
        float x1 = root.GetProperty("player").GetProperty("x").GetSingle();
        Assert.True(x1 - x0 > 5, "the player went from x " + x0 + " to " + x1);
        int money = root.GetProperty("storedKeys").GetProperty("Money").GetInt32();
        // The label and the stored amount come from the same report, so the test holds whatever
        // the player picked up on the way.
        Assert.Equal("$" + money, root.GetProperty("moneyLabel").GetString());
        // The art, the font and the plain shapes share one texture and the tile pictures another: a level
        // frame is a GL draw for each change of blending, not one for every change of sheet.
        var extra = root.GetProperty("extra");
        double draws = double.Parse(extra.GetProperty("drawsPerFrame").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
        // The lower bound on quads gives the draw limit below its meaning: an almost empty frame
        // would need few draws as well.
        Assert.True(double.Parse(extra.GetProperty("quadsPerFrame").GetString()!, System.Globalization.CultureInfo.InvariantCulture) > 20, "quads per frame");
        Assert.InRange(draws, 1, 16);

        var png = TinyPng.Read(File.ReadAllBytes(shot));
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // A drawn level, not a cleared window: sky, terrain, the hero and the interface give far more than a few colours.
        Assert.True(png.DistinctColours() > 64, "only " + png.DistinctColours() + " colours in the screenshot");
    }

    [SkippableFact]
    public void Without_a_sound_card_the_window_run_says_so_in_one_line_and_the_libraries_speak_to_the_log()
    {
        using var dir = new TempDir();
        var run = GameProcess.Window(dir, "--frames", "5", "--data-dir", dir.File("data"));
        Assert.True(run.Code == 0, run.Describe());
        var log = File.ReadAllText(dir.File("data/skyhop.log"));
        // The log decides which case applies. On a machine with a sound device the message is
        // absent, and all that can be checked is that the run printed no errors.
        if (!log.Contains(Program.NoAudio, StringComparison.Ordinal))
        {
            Console.WriteLine("this machine has a sound device: only checked that the run printed nothing");
            Assert.Empty(run.ErrorLines);
            return;
        }
        // Exactly one line may reach the error output; the audio library's own messages have to be
        // in the log instead.
        Assert.Equal([Program.NoAudio], run.ErrorLines);
        Assert.Equal("", run.Stdout.Trim());
        Assert.Contains("raylib: ", log); // raylib's own word on the missing device
    }

    [SkippableFact]
    public void Windowed_run_of_the_win_script_finishes_level_one()
    {
        using var dir = new TempDir();
        // The 6000 frames are an upper limit for the script, and the run still has to exit with 0
        // and report the winning state.
        var run = GameProcess.Window(dir,
            "--scene", "1", "--frames", "6000", "--capture-fps", "60", "--input", HeadlessLevelTests.Script("level1-win.input"),
            "--report", dir.File("run.json"), "--data-dir", dir.File("data"));
        Assert.True(run.Code == 0, run.Describe());
        var root = JsonDocument.Parse(File.ReadAllText(dir.File("run.json"))).RootElement;
        Assert.Equal("Winning", root.GetProperty("player").GetProperty("state").GetString());
        var keys = root.GetProperty("storedKeys");
        Assert.Equal(1, keys.GetProperty("Level").GetInt32());
        // Only the presence of these keys is checked, not their values.
        Assert.True(keys.TryGetProperty("BackingGame", out _));
        Assert.True(keys.TryGetProperty("NewMapUnlocked", out _));
    }

    [SkippableFact]
    public void Damaged_save_is_told_to_the_player_in_the_window()
    {
        using var dir = new TempDir();
        // Runs the game on the given data folder and counts the pixels in the bottom 40 rows that
        // have exactly the colour 255, 236, 160. A change to the notice's colour or place
        // therefore has to be made here too.
        int NoticePixels(string data, string shot)
        {
            var run = GameProcess.Window(dir,
                "--scene", "1", "--frames", "30", "--capture-fps", "60", "--screenshot", dir.File(shot), "--data-dir", dir.File(data));
            Assert.True(run.Code == 0, run.Describe());
            var png = TinyPng.Read(File.ReadAllBytes(dir.File(shot)));
            int n = 0;
            for (int y = png.Height - 40; y < png.Height; y++)
                for (int x = 0; x < png.Width; x++)
                {
                    // Four bytes a pixel, row by row: in a 1280 x 720 shot the first pixel looked
                    // at is x 0, y 680, at byte (680 * 1280 + 0) * 4 = 3481600.
                    int i = (y * png.Width + x) * 4;
                    if (png.Rgba[i] == 255 && png.Rgba[i + 1] == 236 && png.Rgba[i + 2] == 160) n++;
                }
            return n;
        }
        // The broken save has to be in place before the game starts on this folder.
        Directory.CreateDirectory(dir.File("damaged"));
        File.WriteAllText(dir.File("damaged/settings.json"), "{ not a save");

        // The undamaged run is the control: it shows that nothing else in the level draws this
        // colour along the bottom, so the pixels counted next come from the notice.
        Assert.Equal(0, NoticePixels("fresh", "fresh.png"));
        Assert.True(NoticePixels("damaged", "damaged.png") > 100, "no notice along the bottom of the window");
    }

    [SkippableFact]
    public void Window_runs_share_the_test_runs_one_x_server_and_end_with_the_games_own_exit()
    {
        using var dir = new TempDir();
        var first = GameProcess.Window(dir, "--frames", "1", "--data-dir", dir.File("one"));
        // Read after the first window run, which has started the server by then; the same id after
        // the second run shows that no new one was started.
        int server = VirtualDisplay.ServerId;
        // Zero frames is a usage error, so this run must end with 2. A launcher that replaced the
        // game's exit code with its own would show up here.
        var second = GameProcess.Window(dir, "--frames", "0", "--data-dir", dir.File("two"));

        Assert.True(first.Code == 0, first.Describe());
        Assert.True(second.Code == 2, second.Describe()); // the game's usage error, as it exits
        Assert.Equal(server, VirtualDisplay.ServerId);
        // GetProcessById throws when no process has this id, so a server that is gone fails the
        // test here already.
        using var running = Process.GetProcessById(server);
        Assert.False(running.HasExited, "the X server ended with a window run");
    }

    [Fact]
    public void Headless_runs_the_scene_and_exits_zero()
    {
        using var dir = new TempDir();
        var r = GameProcess.Run(dir, "--headless", "--frames", "5", "--scene", "1", "--data-dir", dir.File("data"));
        Assert.True(r.Code == 0, r.Describe());
        Assert.True(File.Exists(dir.File("data/skyhop.log")), "no developer log in the data folder");
    }

    /// <summary>
    /// The test appends --data-dir to each row, so a row that ended in an option still waiting for
    /// its value would take that as the value and test something else.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--bogus")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--headless", "--scene", "99")]
    [InlineData("--headless", "--input", "no-such-script.txt")]
    public void Bad_command_line_exits_two_with_one_line(params string[] args)
    {
        using var dir = new TempDir();
        var r = GameProcess.Run(dir, [.. args, "--data-dir", dir.File("data")]);
        Assert.True(r.Code == 2, r.Describe());
        Assert.Single(r.ErrorLines);
        Assert.StartsWith("skyhop: ", r.ErrorLines[0]);
    }

    /// <summary>
    /// Skippable because the window row needs the virtual display. Both rows use the same arguments
    /// and expect the same result, with or without a window.
    /// </summary>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)] // the window opens while the content loads, and closes again
    public void Broken_content_exits_one_with_one_line_not_a_stack_trace(bool window)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("content"));
        File.WriteAllText(dir.File("content/scenes.json"), "{ not json");
        string[] args = ["--frames", "1", "--content", dir.File("content"), "--data-dir", dir.File("data")];
        var r = window
            ? GameProcess.Window(dir, args)
            : GameProcess.Run(dir, ["--headless", .. args]);
        Assert.True(r.Code == 1, r.Describe());
        Assert.StartsWith("content error in ", Assert.Single(r.ErrorLines));
        // .NET starts each stack frame with three spaces and "at", so this catches a trace
        // anywhere in the error output.
        Assert.DoesNotContain("   at ", r.Stderr);
    }

    [SkippableFact]
    public void Without_a_display_a_windowed_run_exits_one_with_the_reason()
    {
        Needs.Machine(OperatingSystem.IsLinux(), "the display is only probed on Linux");
        using var dir = new TempDir();
        // Both variables are removed, because either one could lead the game to a display on a
        // developer's desktop.
        var r = GameProcess.Run(dir, null, [], env => { env.Remove("DISPLAY"); env.Remove("WAYLAND_DISPLAY"); },
            "--frames", "1", "--data-dir", dir.File("data"));
        Assert.True(r.Code == 1, r.Describe());
        Assert.Single(r.ErrorLines);
        Assert.StartsWith("skyhop: cannot open a window: ", r.ErrorLines[0]);
    }

    /// <summary>
    /// Returns the report of a run that must have succeeded. The root is cloned because an element
    /// becomes unusable once its document is disposed, which happens on return.
    /// </summary>
    static JsonElement Json(GameProcess.Result r)
    {
        Assert.True(r.Code == 0, r.Describe());
        var path = r.ReportPath ?? throw new InvalidOperationException("no report asked for");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.Clone();
    }

    [SkippableFact]
    public void The_ending_plays_in_the_window_to_its_end_and_goes_on_to_the_menu()
    {
        int ending;
        // The ending's scene number is looked up in the content, so adding levels does not break
        // the test. The session is closed again before the game starts.
        using (var s = Game.GameSession.Create(HeadlessLevelTests.ContentDir(), null)) ending = Game.Levels.Ending(s.Runtime.Scenes);
        using var dir = new TempDir();
        // 2100 frames at a capture rate of 60 are 35 seconds, which must be enough for the ending
        // to finish and the menu to load. A longer ending needs a larger count.
        var run = GameProcess.Window(dir,
            "--scene", ending.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", "2100", "--capture-fps", "60",
            "--report", dir.File("run.json"), "--data-dir", dir.File("data"));
        Assert.True(run.Code == 0, run.Describe());
        var root = JsonDocument.Parse(File.ReadAllText(dir.File("run.json"))).RootElement;
        Assert.Equal("Menu", root.GetProperty("sceneName").GetString());
        Assert.True(root.GetProperty("storedKeys").TryGetProperty("EndingSeen", out _));
    }
}
