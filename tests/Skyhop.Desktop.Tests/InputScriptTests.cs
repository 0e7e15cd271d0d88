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
        var state = new InputState();
        for (int f = 0; f <= last; f++)
        {
            state.BeginFrame();
            script.Apply(f, state);
            look(f, state);
        }
    }

    [Fact]
    public void Keys_hold_until_released_and_names_ignore_case()
    {
        var script = InputScript.Parse("""
            # walk right, jump on the way
            0 keydown right
            2 KEYDOWN Space   # jump
            3 keyup SPACE
            4 keyup KEY_RIGHT
            """, "walk.txt");
        var log = new List<string>();
        Play(script, 5, (f, s) => log.Add($"{f}:{s.IsDown(Key.Right)}/{s.WasPressed(Key.Space)}/{s.WasReleased(Key.Space)}"));
        Assert.Equal(new[] { "0:True/False/False", "1:True/False/False", "2:True/True/False", "3:True/False/True",
            "4:False/False/False", "5:False/False/False" }, log);
    }

    [Fact]
    public void Click_presses_on_its_frame_and_releases_on_the_next()
    {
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
        Assert.Equal((new Vector2(50, 50), true), at[3]);
    }

    [Fact]
    public void Quit_from_its_frame_on_and_skipped_frames_still_apply()
    {
        var script = InputScript.Parse("10 quit\n4 keydown a\n7 quit\n", "q.txt");
        Assert.Equal(7, script.QuitFrame);
        Assert.False(script.QuitRequested(6));
        Assert.True(script.QuitRequested(7));
        Assert.True(script.QuitRequested(8));

        var s = new InputState();
        script.Apply(9, s); // frames 0..8 never shown: the key press still arrives
        Assert.True(s.IsDown(Key.A));

        Assert.False(InputScript.Parse("", "empty.txt").QuitRequested(1000));
    }

    [Fact]
    public void Reset_plays_the_script_again()
    {
        var script = InputScript.Parse("1 keydown d\n2 keyup d\n", "r.txt");
        var s = new InputState();
        for (int f = 0; f <= 2; f++) script.Apply(f, s);
        Assert.False(s.IsDown(Key.D));
        script.Reset();
        script.Apply(1, s);
        Assert.True(s.IsDown(Key.D));
    }

    [Fact]
    public void Apply_allocates_nothing()
    {
        var script = InputScript.Parse(string.Join('\n', Enumerable.Range(0, 200).Select(i => $"{i} click {i} {i}")), "many.txt");
        var s = new InputState();
        script.Apply(0, s); // warm up the JIT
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
    public void Bad_lines_name_the_file_and_line(string text, string problem)
    {
        var e = Assert.Throws<ContentException>(() => InputScript.Parse(text, "levels/run.input"));
        Assert.Equal("levels/run.input", e.File);
        Assert.StartsWith("content error in levels/run.input: " + problem, e.Message);
    }

    [Fact]
    public void Load_reads_a_file_and_a_missing_file_is_a_content_error()
    {
        var path = Path.Combine(Path.GetTempPath(), "skyhop-input-" + Guid.NewGuid() + ".txt");
        File.WriteAllText(path, "0 keydown w\n");
        try { Assert.Equal(1, InputScript.Load(path).EventCount); }
        finally { File.Delete(path); }

        var e = Assert.Throws<ContentException>(() => InputScript.Load(path));
        Assert.Equal(path, e.File);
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
            case "named pipe": Fifo.Make(script); break;
            case "/dev/zero": File.CreateSymbolicLink(script, what); break;
            default:
                // Comments only: every line is valid, there are just too many of them.
                using (var w = new StreamWriter(script)) for (int i = 0; i * 64 <= InputScript.MaxBytes; i++) w.Write(new string('#', 63) + "\n");
                break;
        }

        var r = GameProcess.Run(dir, "--headless", "--scene", "1", "--frames", "10", "--input", script, "--data-dir", dir.File("data"));

        Assert.True(r.Code == 2, r.Describe());
        Assert.Equal("skyhop: content error in " + script + ": " + problem, Assert.Single(r.ErrorLines));
        Assert.False(Directory.Exists(dir.File("data")), "the run started before the script was read");
    }
}
