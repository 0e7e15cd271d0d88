/*
 * Checks the scripts that feed timed key, pointer, wait and quit events to the game. The
 * in-process tests parse a script from text, then drive an InputState by hand: BeginFrame where
 * one-frame presses and releases matter, then Apply with the frame number, then a look at the
 * state. A script keeps its place between calls, so frames go upwards until Reset. Malformed lines
 * must surface as a ContentException naming the file and line. The closing tests start the game
 * itself and check its exit code, its single error line and what it left on disk.
 */
using System.Numerics;
using Skyhop.Desktop;
using Skyhop.Engine.Content;
using Skyhop.Engine.Input;

namespace Skyhop.Desktop.Tests;

public class InputScriptTests
{
    // Plays frames 0..last, recording what the game would see each frame.
    static void Play(InputScript script, int last, Action<int, InputState> look)
    {
        // One state serves the whole run, so a key pressed on frame 0 still counts as down on
        // later frames until its keyup arrives.
        var state = new InputState();
        for (int f = 0; f <= last; f++)
        {
            // BeginFrame ends the previous frame's pressed and released marks, so it must come
            // before Apply. After Apply it would wipe the marks the callback is about to read.
            state.BeginFrame();
            script.Apply(f, state);
            look(f, state);
        }
    }

    [Fact]
    public void Keys_hold_until_released_and_names_ignore_case()
    {
        // The script mixes cases on purpose, and 'right' and 'KEY_RIGHT' must name the same key,
        // or the release on frame 4 would miss the press on frame 0.
        var script = InputScript.Parse("""
            # walk right, jump on the way
            0 keydown right
            2 KEYDOWN Space   # jump
            3 keyup SPACE
            4 keyup KEY_RIGHT
            """, "walk.txt");
        var log = new List<string>();
        Play(script, 5, (f, s) => log.Add($"{f}:{s.IsDown(Key.Right)}/{s.WasPressed(Key.Space)}/{s.WasReleased(Key.Space)}"));
        // Space shows as pressed on frame 2 only and as released on frame 3 only, while Right, a
        // held state, stays true from frame 0 through frame 3.
        Assert.Equal(new[] { "0:True/False/False", "1:True/False/False", "2:True/True/False", "3:True/False/True",
            "4:False/False/False", "5:False/False/False" }, log);
    }

    [Fact]
    public void Click_presses_on_its_frame_and_releases_on_the_next()
    {
        // One click line yields two events: down on frame 5 and up on frame 6, both at the same
        // point. The frames around them must log nothing.
        var script = InputScript.Parse("5 click 640 360.5\n", "c.txt");
        var log = new List<string>();
        Play(script, 7, (f, s) => { if (s.PointerPressed || s.PointerReleased) log.Add($"{f}:{(s.PointerPressed ? "down" : "up")}@{s.PointerPosition}"); });
        Assert.Equal(new[] { $"5:down@{new Vector2(640, 360.5f)}", $"6:up@{new Vector2(640, 360.5f)}" }, log);
    }

    [Fact]
    public void Unsorted_lines_run_by_frame_then_file_order_click_release_first()
    {
        // Frame 3: the click release from frame 2 comes before frame 3's own lines, which keep file order.
        var script = InputScript.Parse("""
            3 pointermove 30 30
            3 pointerdown 40 40
            1 pointermove 10 10
            2 click 20 20
            3 pointermove 50 50
            """, "order.txt");
        var state = new InputState();
        var at = new Dictionary<int, (Vector2 Pos, bool Down)>();
        for (int f = 0; f <= 3; f++) { state.BeginFrame(); script.Apply(f, state); at[f] = (state.PointerPosition, state.PointerDown); }
        Assert.Equal((new Vector2(10, 10), false), at[1]);
        Assert.Equal((new Vector2(20, 20), true), at[2]);
        // On frame 3 the release left over from frame 2 runs first, then the move to 30, the press
        // at 40 and the move to 50. If that release ran last, the pointer would end up not down.
        Assert.Equal((new Vector2(50, 50), true), at[3]);
    }

    [Fact]
    public void Quit_from_its_frame_on_and_skipped_frames_still_apply()
    {
        // Two quit lines stand out of order, and the earliest frame wins: 7, not 10.
        var script = InputScript.Parse("10 quit\n4 keydown a\n7 quit\n", "q.txt");
        Assert.Equal(7, script.QuitFrame);
        Assert.False(script.QuitRequested(6));
        Assert.True(script.QuitRequested(7));
        Assert.True(script.QuitRequested(8));

        var s = new InputState();
        script.Apply(9, s); // frames 0..8 never shown: the key press still arrives
        Assert.True(s.IsDown(Key.A));

        // A script without a quit line has no end of its own, however high the frame number.
        Assert.False(InputScript.Parse("", "empty.txt").QuitRequested(1000));
    }

    [Fact]
    public void Until_holds_the_later_lines_as_long_as_the_text_is_not_shown_and_gives_up_after_its_limit()
    {
        var script = InputScript.Parse("""
            1 keydown a
            3 until 50 SIGNED  IN   # the text is the rest of the line, as written
            3 keyup a
            5 keydown b
            6 quit
            """, "wait.txt");
        bool shown = false;
        var asked = new List<string>();
        // Apply asks this callback whether a text is on screen. Recording each question lets the
        // test check the exact wording asked for.
        script.Shows = text => { asked.Add(text); return shown; };
        var s = new InputState();
        var log = new List<string>();
        // The quit written for frame 6 moves by the same 7 frames to 13, so the loop stops before
        // logging 13 and the last entry is frame 12, where the keydown of b (5 + 7) lands.
        for (int f = 0; f <= 14 && !script.QuitRequested(f); f++)
        {
            shown = f >= 10; // the label first shows on frame 10
            s.BeginFrame();
            script.Apply(f, s);
            log.Add($"{f}:{(s.IsDown(Key.A) ? "a" : "")}{(s.IsDown(Key.B) ? "b" : "")}");
        }
        // Frames 3 to 9 waited: the lines after the wait come 7 frames later, the quit too.
        Assert.Equal(["0:", "1:a", "2:a", "3:a", "4:a", "5:a", "6:a", "7:a", "8:a", "9:a", "10:", "11:", "12:b"], log);
        // The text is asked for again on each waiting frame, hence Distinct. Its double space must
        // survive, while the trailing '#' comment is cut off.
        Assert.Equal("SIGNED  IN", Assert.Single(asked.Distinct()));
        Assert.Null(script.GaveUp);

        // A wait on the quit's own frame holds the quit; looked at on 5 frames in vain, it gives up.
        var never = InputScript.Parse("3 until 5 BEST TIMES\n3 quit\n", "never.txt");
        never.Shows = _ => false;
        int last = -1;
        // The wait looks on frames 3, 4, 5, 6 and 7, which makes its 5. Quit is then requested at
        // 8, so 7 is the last frame applied.
        for (int f = 0; !never.QuitRequested(f); f++) { never.Apply(f, s); last = f; }
        Assert.Equal(7, last);
        Assert.Equal("input script never.txt, line 1: no label showed 'BEST TIMES' in the 5 frames waited from frame 3", never.GaveUp);
        // Giving up is part of the playback state, so Reset must clear it too, or the script would
        // ask to quit from frame 0.
        never.Reset();
        Assert.False(never.QuitRequested(0));
    }

    [Fact]
    public void Reset_plays_the_script_again()
    {
        var script = InputScript.Parse("1 keydown d\n2 keyup d\n", "r.txt");
        var s = new InputState();
        for (int f = 0; f <= 2; f++) script.Apply(f, s);
        Assert.False(s.IsDown(Key.D));
        script.Reset();
        // Frame 0 is skipped and frame 2 is not reached, so only the keydown is due. Without the
        // Reset it would already be used up.
        script.Apply(1, s);
        Assert.True(s.IsDown(Key.D));
    }

    [Fact]
    public void Apply_allocates_nothing()
    {
        var script = InputScript.Parse(string.Join('\n', Enumerable.Range(0, 200).Select(i => $"{i} click {i} {i}")), "many.txt");
        var s = new InputState();
        script.Apply(0, s); // warm up the JIT
        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        // The script and state are built before the reading, and the loop runs on past the last
        // click at 199 to cover an exhausted script as well.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 1; f < 300; f++) { s.BeginFrame(); script.Apply(f, s); }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Theory]
    [InlineData("0 keydown Right\n\n  # note\nx keydown Left", "line 4: frame must be a whole number >= 0, got 'x'")]
    [InlineData("-1 keydown Left", "line 1: frame must be a whole number >= 0")]
    [InlineData("3", "line 1: expected 'FRAME VERB ...'")]
    [InlineData("3 jump", "line 1: unknown verb 'jump'")]
    [InlineData("\r\n3 keydown Shift\r\n", "line 2: unknown key 'Shift'")]
    [InlineData("3 keydown 1", "line 1: unknown key '1'")]
    [InlineData("3 keydown None", "line 1: unknown key 'None'")]
    [InlineData("3 keydown", "line 1: 'keydown' takes a key name, got 0 arguments")]
    [InlineData("3 click 10", "line 1: 'click' takes X Y, got 1 argument")]
    [InlineData("3 pointerup 1 2", "line 1: 'pointerup' takes no arguments, got 2 arguments")]
    [InlineData("3 pointermove 1,5 2", "line 1: X must be a number, got '1,5'")]
    [InlineData("3 pointerdown 1 NaN", "line 1: Y must be a number, got 'NaN'")]
    [InlineData("3 until", "line 1: 'until' takes a frame count and a text, got 0 arguments")]
    [InlineData("3 until 600  # the text is missing", "line 1: 'until' takes a frame count and a text, got 1 argument")]
    [InlineData("3 until soon SIGNED IN", "line 1: the frames an 'until' waits must be a whole number >= 1, got 'soon'")]
    [InlineData("3 until 0 SIGNED IN", "line 1: the frames an 'until' waits must be a whole number >= 1, got '0'")]
    public void Bad_lines_name_the_file_and_line(string text, string problem)
    {
        var e = Assert.Throws<ContentException>(() => InputScript.Parse(text, "levels/run.input"));
        Assert.Equal("levels/run.input", e.File);
        // Only the start is compared, so a row may leave out the tail of its message, as the '-1'
        // row does.
        Assert.StartsWith("content error in levels/run.input: " + problem, e.Message);
    }

    [Fact]
    public void Load_reads_a_file_and_a_missing_file_is_a_content_error()
    {
        var path = Path.Combine(Path.GetTempPath(), "skyhop-input-" + Guid.NewGuid() + ".txt");
        File.WriteAllText(path, "0 keydown w\n");
        try { Assert.Equal(1, InputScript.Load(path).EventCount); }
        finally { File.Delete(path); }

        // The finally block above has just deleted this path, so the same name now stands for a
        // missing file.
        var e = Assert.Throws<ContentException>(() => InputScript.Load(path));
        Assert.Equal(path, e.File);
    }

    [Fact]
    public void A_wait_that_never_sees_its_text_ends_the_run_with_one_line_and_exit_1()
    {
        using var dir = new TempDir();
        var script = dir.File("run.input");
        File.WriteAllText(script, "0 keydown Right\n10 until 30 NO SUCH LABEL\n20 keyup Right\n100 quit\n");

        var r = GameProcess.Run(dir, "--headless", "--scene", "1", "--capture-fps", "60", "--input", script, "--report", dir.File("r.json"), "--data-dir", dir.File("data"));

        Assert.True(r.Code == 1, r.Describe());
        Assert.Equal("skyhop: input script " + script + ", line 2: no label showed 'NO SUCH LABEL' in the 30 frames waited from frame 10", Assert.Single(r.ErrorLines));
        // The report is written even though the run ends with exit code 1. Its 40 frames are 0 to
        // 39, so the quit on frame 100 was not what ended the run.
        using var report = System.Text.Json.JsonDocument.Parse(File.ReadAllText(dir.File("r.json")));
        Assert.Equal(40, report.RootElement.GetProperty("frames").GetInt32()); // frames 10 to 39 waited, and the run ended
    }

    /// <summary>Scripts the game must not wait on or fill its memory with: each ends the start with exit 2 and one line.</summary>
    [SkippableTheory]
    [InlineData("named pipe", "the input script is a named pipe, not a regular file")]
    [InlineData("/dev/zero", "the input script is a device, not a regular file")]
    [InlineData("past the size limit", "the input script is larger than 16 MB")]
    public void A_script_that_is_no_regular_file_or_too_large_is_refused_with_one_line(string what, string problem)
    {
        Needs.Machine(OperatingSystem.IsLinux(), "named pipes and devices are arranged on Linux");
        using var dir = new TempDir();
        var script = dir.File("run.input");
        switch (what)
        {
            // Opening a pipe that has no writer for reading would block, so the game has to look
            // at the kind of file first.
            case "named pipe": Fifo.Make(script); break;
            // The row's name doubles as the link's target, so the check must follow the link to
            // see the device.
            case "/dev/zero": File.CreateSymbolicLink(script, what); break;
            // Each line is 64 bytes with its newline, and the loop stops only once the total has
            // passed MaxBytes, so the file is just over the limit.
            default:
                // Comments only: every line is valid, there are just too many of them.
                using (var w = new StreamWriter(script)) for (int i = 0; i * 64 <= InputScript.MaxBytes; i++) w.Write(new string('#', 63) + "\n");
                break;
        }

        // The data folder does not exist yet, so its absence afterwards shows that the script was
        // refused before the run stored anything.
        var r = GameProcess.Run(dir, "--headless", "--scene", "1", "--frames", "10", "--input", script, "--data-dir", dir.File("data"));

        Assert.True(r.Code == 2, r.Describe());
        Assert.Equal("skyhop: content error in " + script + ": " + problem, Assert.Single(r.ErrorLines));
        Assert.False(Directory.Exists(dir.File("data")), "the run started before the script was read");
    }
}
