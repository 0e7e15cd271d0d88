using Skyhop.Engine.Input;
using Skyhop.Game;

namespace Skyhop.Desktop.Tests;

/// <summary>Level runs recorded while played and played again from their files: the same to the bit, or refused.</summary>
public sealed class RecordedRunTests : IDisposable
{
    readonly TempDir _dir = new();
    static readonly string Content = HeadlessLevelTests.ContentDir();
    static readonly string ContentHash = GameBuild.ContentHash(Content);

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Plays a level's script (if any) at 60 frames a second until its run ends (or the script does, and
    /// then <paramref name="more"/> frames running right and jumping now and then); the run as recorded.
    /// </summary>
    internal static RunFile Record(GameSession s, string? script, int scene, int more = 0)
    {
        var input = script != null ? InputScript.Load(HeadlessLevelTests.Script(script)) : null;
        var before = s.Runs.Last;
        s.Start(scene);
        for (int f = 0; input != null && f < 20000 && !input.QuitRequested(f) && s.Runs.Last == before; f++)
        {
            s.Runtime.Input.BeginFrame();
            input.Apply(f, s.Runtime.Input);
            s.Runtime.Frame(1 / 60.0);
        }
        for (int m = 0; m < more && s.Runs.Last == before; m++)
        {
            s.Runtime.Input.BeginFrame();
            s.Runtime.Input.SetKey(Key.Right, true);
            s.Runtime.Input.SetKey(Key.Space, m % 50 < 28);
            s.Runtime.Frame(1 / 60.0);
        }
        s.Runs.FinishOpenRun();
        return s.Runs.Last!;
    }

    /// <summary>
    /// Plays level 1 into the spikes and buys no revive: the run as lost. The reload that ended it began the
    /// next run, which is open (its level loaded, none of its frames played) when this returns.
    /// </summary>
    internal static RunFile Lost(GameSession s)
    {
        var script = InputScript.Load(HeadlessLevelTests.Script("level1-revive.input"));
        const int ReviveClick = 1128;
        var before = s.Runs.Last;
        s.Start(1);
        for (int f = 0; f < 3000 && s.Runs.Last == before; f++)
        {
            s.Runtime.Input.BeginFrame();
            if (f < ReviveClick) script.Apply(f, s.Runtime.Input);
            s.Runtime.Frame(1 / 60.0);
        }
        Assert.Equal(RunEnd.Lost, s.Runs.Last?.Outcome.End);
        return s.Runs.Last!;
    }

    public static TheoryData<int> Levels()
    {
        var levels = new TheoryData<int>();
        for (int level = 1; File.Exists(HeadlessLevelTests.Script("level" + level + "-win.input")); level++) levels.Add(level);
        return levels;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_won_run_of_every_level_plays_again_to_the_same_end_in_a_fresh_session_and_in_the_one_that_played_it(int level)
    {
        using var s = GameSession.Create(Content, null);
        var run = Record(s, "level" + level + "-win.input", level);
        var hero = s.Runtime.Player!.Transform.Position;
        Assert.Equal(RunEnd.Won, run.Outcome.End);
        Assert.Equal((hero.X, hero.Y), (run.Outcome.X, run.Outcome.Y));

        var file = run.Encode();
        var fresh = RunCheck.Verify(file, Content, ContentHash);
        Assert.True(fresh.Valid, fresh.Reason);
        var reused = RunCheck.Replay(s, RunFile.Decode(file));
        Assert.True(reused.Valid, reused.Reason);
        // And once more in the same session, after the replay before it.
        Assert.True(RunCheck.Replay(s, RunFile.Decode(file)).Valid);
    }

    [Fact]
    public void A_run_started_from_the_menu_at_uneven_frame_times_plays_again_the_same()
    {
        // The real way in: the map's button loads the level on a worker thread while the menu runs on, the
        // Enter that pressed it is still held, the focus frame shows, and every frame takes its own time.
        using var s = GameSession.Create(Content, null);
        var rt = s.Runtime;
        var times = new Random(5);
        void Frame(bool enter, bool right = false, bool jump = false)
        {
            rt.Input.BeginFrame();
            (rt.Input.ScreenWidth, rt.Input.ScreenHeight) = (1600, 900);
            rt.Input.SetKey(Key.Enter, enter);
            rt.Input.SetKey(Key.Right, right);
            rt.Input.SetKey(Key.Space, jump);
            rt.Frame(1 / 300.0 + (times.NextDouble() - 0.5) * 0.0006);
        }
        s.Start(0);
        for (int f = 0; f < 30; f++) Frame(enter: f == 20);   // PLAY: the map opens on the first level
        for (int f = 0; f < 5000 && rt.Scenes.Active.BuildIndex == 0; f++)
        {
            Frame(enter: true);
            Thread.Sleep(1);
        }
        Assert.True(s.Runs.Recording, "the level did not start");
        for (int f = 0; f < 2400 && s.Runs.Recording; f++) Frame(enter: f < 10, right: true, jump: f % 170 < 40);
        s.Runs.FinishOpenRun();

        var result = RunCheck.Verify(s.Runs.Last!.Encode(), Content, ContentHash);
        Assert.True(result.Valid, result.Reason);
    }

    [Fact]
    public void A_revive_goes_on_with_the_run_and_its_pickups_count_on_both_sides_of_it()
    {
        using var s = GameSession.Create(Content, null);
        var finished = new List<RunFile>();
        s.Runs.Finished += finished.Add;
        var run = Record(s, "level1-revive.input", 1, more: 240);

        Assert.True(finished.Count == 1, run.Outcome.Describe()); // the revive's reload did not end the run: the script's end did
        // Thirteen coins before the spikes, and those the hero runs through after the checkpoint.
        Assert.True(run.Outcome.Money > 13, "the run's money is " + run.Outcome.Money);
        Assert.True(RunCheck.Verify(run.Encode(), Content, ContentHash).Valid);
    }

    [Fact]
    public void A_run_the_game_ends_before_its_first_frame_plays_again_the_same()
    {
        // The game closes on the frame a lost run's reload began the next run: that run has no frame.
        using var s = GameSession.Create(Content, null);
        Lost(s);
        s.Runs.FinishOpenRun();
        var run = s.Runs.Last!;
        Assert.Equal((RunEnd.Left, 0), (run.Outcome.End, run.Outcome.Frames));
        var result = RunCheck.Verify(run.Encode(), Content, ContentHash);
        Assert.True(result.Valid, result.Reason);
    }

    [Fact]
    public void Runs_end_lost_when_the_hero_is_down_and_left_when_the_level_is_left()
    {
        using var s = GameSession.Create(Content, null);
        var rt = s.Runtime;
        var ends = new List<RunEnd>();
        s.Runs.Finished += r => ends.Add(r.Outcome.End);
        s.Start(1);
        for (int f = 0; f < 60; f++) rt.Frame(1 / 60.0);
        rt.GameManager!.PauseReloadButton();           // restart from the pause panel: left
        for (int f = 0; f < 60; f++) rt.Frame(1 / 60.0);
        rt.Player!.TakeDmg(1000);                       // down, and no revive bought: lost at the reload
        for (int f = 0; f < 600 && ends.Count < 2; f++) rt.Frame(1 / 60.0);
        for (int f = 0; f < 60; f++) rt.Frame(1 / 60.0);
        rt.GameManager!.QuitGame();                      // the pause panel's menu button: left
        rt.Frame(1 / 60.0);

        Assert.Equal([RunEnd.Left, RunEnd.Lost, RunEnd.Left], ends);
        Assert.False(s.Runs.Recording); // the menu is no level
    }

    [Fact]
    public void The_data_folder_keeps_the_fastest_win_of_each_level_and_a_win_over_any_loss()
    {
        var data = _dir.File("data");
        RunFile first;
        using (var s = GameSession.Create(Content, data))
        {
            first = Record(s, "level1-win.input", 1);
            // The level's best time is its best run's.
            Assert.Equal(s.Runtime.Settings.GetFloat(StoredKeys.BestTime(1)), first.Outcome.GameSeconds);
        }
        var kept = Path.Combine(data, RunKeeper.FolderName, RunKeeper.FileName(1));
        Assert.Equal(first.Fingerprint(), RunFile.Decode(File.ReadAllBytes(kept)).Fingerprint());

        // A loss after it: the win stays.
        using (var s = GameSession.Create(Content, data))
        {
            s.Start(1);
            for (int f = 0; f < 90; f++) s.Runtime.Frame(1 / 60.0);
            s.Runtime.Player!.TakeDmg(1000);
            for (int f = 0; f < 900 && s.Runs.Last == null; f++) s.Runtime.Frame(1 / 60.0);
            Assert.Equal(RunEnd.Lost, s.Runs.Last!.Outcome.End);
            s.KeptRuns!.Wait();
        }
        Assert.Equal(first.Fingerprint(), RunFile.Decode(File.ReadAllBytes(kept)).Fingerprint());

        Assert.True(RunKeeper.Better(first.Outcome with { GameSeconds = first.Outcome.GameSeconds - 1 }, first.Outcome));
        Assert.False(RunKeeper.Better(first.Outcome, first.Outcome));
        Assert.False(RunKeeper.Better(first.Outcome with { End = RunEnd.Left }, first.Outcome));
        Assert.True(RunKeeper.Better(first.Outcome with { End = RunEnd.Left }, first.Outcome with { End = RunEnd.Lost }));
    }

    // ------------------------------------------------------------ refused runs

    static RunFile Changed(RunFile r, int? level = null, string? build = null, string? content = null, RunOutcome? outcome = null, FrameTape? tape = null) =>
        new()
        {
            Build = build ?? r.Build, Content = content ?? r.Content, Level = level ?? r.Level, Seed = r.Seed, Start = r.Start,
            Stored = r.Stored, Tape = tape ?? r.Tape, Outcome = outcome ?? r.Outcome,
        };

    /// <summary>The first change of the input: the first key the script pressed.</summary>
    const int FirstKey = 0;

    public static TheoryData<string, RunCheckVerdict, string> Tamperings() => new()
    {
        { "a flipped byte", RunCheckVerdict.Invalid, "changed" },
        { "the file cut short", RunCheckVerdict.Invalid, "cut short" },
        { "an empty file", RunCheckVerdict.Invalid, "not a run file" },
        { "a picture, not a run", RunCheckVerdict.Invalid, "not a run file" },
        { "a format to come", RunCheckVerdict.Invalid, "format" },
        { "one frame's time changed", RunCheckVerdict.Invalid, "not what it claims" },
        { "the first key press dropped", RunCheckVerdict.Invalid, "not what it claims" },
        { "another level", RunCheckVerdict.Invalid, "not what it claims" },
        { "a level the game lacks", RunCheckVerdict.Invalid, "does not have" },
        { "more money claimed", RunCheckVerdict.Invalid, "not what it claims" },
        { "a faster time claimed", RunCheckVerdict.Invalid, "not what it claims" },
        { "another build", RunCheckVerdict.OtherBuild, "another build" },
        { "other content", RunCheckVerdict.OtherBuild, "other content" },
    };

    static RunFile? _won;
    static readonly object WonGate = new();

    /// <summary>Level 1 won by its script, as played (recorded once).</summary>
    internal static RunFile Won()
    {
        lock (WonGate)
        {
            if (_won != null) return _won;
            using var s = GameSession.Create(Content, null);
            return _won = Record(s, "level1-win.input", 1);
        }
    }

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void A_changed_run_is_refused_with_the_reason(string change, RunCheckVerdict verdict, string reason)
    {
        var run = Won();
        var o = run.Outcome;
        byte[] file = change switch
        {
            "a flipped byte" => Flip(run.Encode(), 20),
            "the file cut short" => run.Encode()[..^9],
            "an empty file" => [],
            "a picture, not a run" => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0, 0, 0, 0],
            "a format to come" => Flip(run.Encode(), RunFile.Magic.Length, to: RunFile.FormatVersion + 1),
            "one frame's time changed" => Changed(run, tape: run.Tape.WithFrameTime(400, run.Tape.FlicksAt(400) * 2)).Encode(),
            "the first key press dropped" => Changed(run, tape: run.Tape.WithoutChange(FirstKey)).Encode(),
            "another level" => Changed(run, level: 2).Encode(),
            "a level the game lacks" => Changed(run, level: 99).Encode(),
            "more money claimed" => Changed(run, outcome: o with { Money = o.Money + 1 }).Encode(),
            "a faster time claimed" => Changed(run, outcome: o with { GameSeconds = o.GameSeconds - 0.5 }).Encode(),
            "another build" => Changed(run, build: "0123456789abcdef0123456789abcdef").Encode(),
            "other content" => Changed(run, content: "0123456789abcdef0123456789abcdef").Encode(),
            _ => throw new ArgumentOutOfRangeException(nameof(change)),
        };

        var result = RunCheck.Verify(file, Content, ContentHash);
        Assert.Equal(verdict, result.Verdict);
        Assert.Contains(reason, result.Reason);
    }

    static byte[] Flip(byte[] file, int at, int? to = null)
    {
        file[at] = to is int b ? (byte)b : (byte)(file[at] ^ 0x10);
        return file;
    }
}
