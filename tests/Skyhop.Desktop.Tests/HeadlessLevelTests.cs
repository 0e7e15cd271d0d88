using Skyhop.Game;

namespace Skyhop.Desktop.Tests;

/// <summary>The shipped levels, played headless with the shipped input scripts.</summary>
[Collection("game sessions")]
public sealed class HeadlessLevelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each one starts with an empty settings
    /// store in its own folder.
    /// </summary>
    readonly string _data = Path.Combine(Path.GetTempPath(), "skyhop-level-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Clean-up must not fail a test: a missing folder or a file still in use raises an
        // IOException, which is dropped.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    internal static string ContentDir()
    {
        // Climbs from the test assembly's folder. Asking for tests/scripts beside content passes
        // over the build's copy and stops at the repository root.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            // The repository's content (the build also copies one next to the program, without the scripts).
            var c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(c, "scenes.json")) && Directory.Exists(Path.Combine(d.FullName, "tests", "scripts"))) return c;
        }
        throw new DirectoryNotFoundException("no repository content folder above the test assembly");
    }

    /// <summary>
    /// The parent of the content folder is the repository root, so the scripts are found from
    /// there.
    /// </summary>
    internal static string Script(string name) => Path.Combine(Path.GetDirectoryName(ContentDir())!, "tests", "scripts", name);

    /// <summary>Plays a script like the program does at a fixed 60 frames a second; returns the progress label after every frame.</summary>
    static List<int> Play(GameSession s, string script, int maxFrames, int scene = 1)
    {
        var input = InputScript.Load(Script(script));
        var progress = new List<int>();
        s.Start(scene);
        for (int f = 0; f < maxFrames && !input.QuitRequested(f); f++)
        {
            s.Runtime.Input.BeginFrame();
            input.Apply(f, s.Runtime.Input);
            s.Runtime.Frame(1 / 60.0);
            var label = s.Runtime.GameManager?.uiProgress?.text;
            if (int.TryParse(label, out var p)) progress.Add(p);
        }
        return progress;
    }

    [Theory]
    [InlineData(1, "level1-win.input")]
    [InlineData(2, "level2-win.input")]
    [InlineData(3, "level3-win.input")]
    [InlineData(4, "level4-win.input")]
    [InlineData(5, "level5-win.input")]
    [InlineData(6, "level6-win.input")]
    [InlineData(7, "level7-win.input")]
    [InlineData(8, "level8-win.input")]
    [InlineData(9, "level9-win.input")]
    [InlineData(10, "level10-win.input")]
    [InlineData(11, "level11-win.input")]
    [InlineData(12, "level12-win.input")]
    [InlineData(13, "level13-win.input")]
    [InlineData(14, "level14-win.input")]
    [InlineData(15, "level15-win.input")]
    [InlineData(16, "level16-win.input")]
    [InlineData(17, "level17-win.input")]
    [InlineData(18, "level18-win.input")]
    [InlineData(19, "level19-win.input")]
    [InlineData(20, "level20-win.input")]
    [InlineData(21, "level21-win.input")]
    [InlineData(22, "level22-win.input")]
    [InlineData(23, "level23-win.input")]
    [InlineData(24, "level24-win.input")]
    public void Win_script_reaches_the_finish_with_progress_that_never_falls(int scene, string script)
    {
        using var s = GameSession.Create(ContentDir(), _data);
        var progress = Play(s, script, 12000, scene);

        Assert.True(progress.Max() >= 95, "progress reached only " + progress.Max());
        for (int i = 1; i < progress.Count; i++) Assert.True(progress[i] >= progress[i - 1], "progress fell at frame " + i);
        var st = s.Runtime.Settings;
        Assert.Equal("Winning", s.Runtime.Player!.myState.ToString());
        Assert.Equal(1, st.GetInt("Level")); // a fresh store reads 0: a win raises it by one
        Assert.True(st.HasKey("BackingGame"));
        Assert.True(st.HasKey("NewMapUnlocked"));
        Assert.Equal(s.Runtime.NumberLabels.Money.Of(st.GetInt("Money")), s.Runtime.GameManager!.MoneyUI!.text);
    }

    /// <summary>
    /// A level's pace as its win script plays it, on the level's own clock (the one its par is measured on,
    /// which stands still through talks): a first-time player, who takes about half as long again as the
    /// script, needs 45 to 120 s, so the script takes at least 30 s and at most 120; and no stretch from the
    /// start to the first flag, from flag to flag or from the last flag to the finish lasts more than 30 s
    /// even at the script's pace.
    /// </summary>
    [Theory]
    [MemberData(nameof(FramingTests.Levels), MemberType = typeof(FramingTests))]
    public void Every_level_takes_a_first_time_player_45_to_120_seconds_with_flags_at_most_30_seconds_apart(int scene)
    {
        const float Shortest = 30, Longest = 120, MostBetweenFlags = 30;
        using var s = GameSession.Create(ContentDir(), _data);
        var rt = s.Runtime;
        var script = InputScript.Load(Script("level" + scene + "-win.input"));
        s.Start(scene);
        double played = 0, sinceFlag = 0, longest = 0;
        float flag = float.NaN;
        for (int f = 0; !script.QuitRequested(f) && rt.Player?.myState != playerState.Winning; f++)
        {
            rt.Input.BeginFrame();
            script.Apply(f, rt.Input);
            rt.Frame(1 / 60.0);
            if (rt.Player is { myState: playerState.Moving }) { played += rt.Time.DeltaTime; sinceFlag += rt.Time.DeltaTime; }
            float x = rt.Settings.GetFloat(StoredKeys.CheckpointX);
            if (x == flag) continue;
            longest = Math.Max(longest, sinceFlag);
            (flag, sinceFlag) = (x, 0);
        }
        longest = Math.Max(longest, sinceFlag);

        Assert.Equal(playerState.Winning, rt.Player!.myState);
        Assert.InRange(rt.Settings.GetFloat(StoredKeys.BestTime(scene)), Shortest, Longest);
        Assert.True(longest <= MostBetweenFlags, "level " + scene + " plays " + longest.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " s without a flag");
    }

    [Fact]
    public void Games_side_by_side_on_threads_of_one_process_play_a_script_to_the_same_end()
    {
        // Each game its own session and data folder, four at a time: nothing of one may reach another, not
        // its hero, its services or its physics.
        var ends = new SessionState[8];
        Parallel.For(0, ends.Length, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            using var s = GameSession.Create(ContentDir(), Path.Combine(_data, "game" + i));
            Play(s, "level1-win.input", 6000);
            ends[i] = s.Describe();
        });

        Assert.Equal("Winning", ends[0].PlayerState);
        Assert.All(ends, e => Assert.Equal(ends[0], e));
    }

    [Fact]
    public void A_hero_running_right_moves_right_on_screen_every_frame_at_300_frames_a_second()
    {
        // Physics steps 50 times a second; between the steps the hero and the camera following it are drawn
        // where they are on the way, so no frame shows the hero standing still or stepping back.
        using var s = GameSession.Create(ContentDir(), _data);
        s.Start(1);
        var rt = s.Runtime;
        float? lastDrawn = null, lastOnScreen = null;
        int physicsStill = 0;
        float lastActual = 0;
        for (int f = 0; f < 900; f++)
        {
            rt.Input.BeginFrame();
            rt.Input.SetKey(Engine.Input.Key.Right, true);
            rt.Frame(1 / 300.0);
            if (f < 300) continue; // up to speed, on the flat ground before the first gap
            var hero = s.Runtime.Player!.Transform;
            var cam = Engine.Rendering.Camera.Main(rt)!;
            float ppu = cam.PixelsPerUnit(rt.Input.ScreenWidth, rt.Input.ScreenHeight);
            float drawn = hero.DrawPosition.X * ppu, onScreen = drawn - cam.Transform.DrawPosition.X * ppu;
            if (lastDrawn is float ld)
            {
                Assert.InRange(drawn - ld, 1.2f, 1.4f); // 6 units a second, 64 pixels a unit, 300 frames a second
                Assert.True(onScreen >= lastOnScreen!.Value - 0.05f, "the hero stepped back on screen at frame " + f);
            }
            if (hero.Position.X == lastActual) physicsStill++;
            (lastDrawn, lastOnScreen, lastActual) = (drawn, onScreen, hero.Position.X);
        }
        Assert.True(physicsStill > 400, "the physics moved the hero only every few frames");
    }

    [Fact]
    public void Revive_script_pays_the_price_and_restarts_at_the_checkpoint()
    {
        using var s = GameSession.Create(ContentDir(), _data);
        Play(s, "level1-revive.input", 3000);

        var st = s.Runtime.Settings;
        var p = s.Runtime.Player!;
        Assert.Equal(playerState.Moving, p.myState);
        Assert.False(st.HasKey("Revived"));
        var price = s.Runtime.GameManager!.revivePrice;
        Assert.Equal(p.Money, st.GetInt("Money"));
        Assert.Equal(20 - price, st.GetInt("Money")); // twenty coins before the spikes
        Assert.Equal(st.GetFloat("CheckpointX"), p.Transform.Position.X, 2);
        Assert.InRange(p.Transform.Position.X, 90f, 100f); // the checkpoint at the foot of the floating hill
    }

    [Theory]
    [InlineData(99)]
    [InlineData(-1)]
    public void A_chosen_character_the_level_lacks_plays_the_first_one(int chosen)
    {
        Directory.CreateDirectory(_data);
        File.WriteAllText(Path.Combine(_data, "settings.json"), "{\"version\":1,\"ints\":{\"CurrentPlayer\":" + chosen + "},\"floats\":{}}");
        using var s = GameSession.Create(ContentDir(), _data);
        s.Start(1);
        for (int f = 0; f < 5; f++) s.Runtime.Frame(1 / 60.0);

        Assert.True(s.Runtime.Player is { IsAlive: true }, "the level has no hero");
        Assert.Contains(s.Runtime.Log.Recent, l => l == "no character template at index " + chosen + "; playing character 0");
    }

    [Fact]
    public void A_revive_point_under_the_map_ends_in_the_loss_panel_instead_of_a_fall_for_ever()
    {
        Directory.CreateDirectory(_data);
        File.WriteAllText(Path.Combine(_data, "settings.json"),
            "{\"version\":1,\"ints\":{\"Revived\":1},\"floats\":{\"CheckpointX\":10,\"CheckpointY\":-500}}");
        using var s = GameSession.Create(ContentDir(), _data);
        s.Start(1);
        for (int f = 0; f < 240; f++) s.Runtime.Frame(1 / 60.0);

        var p = s.Runtime.Player!;
        Assert.Equal(playerState.Dead, p.myState);
        Assert.True(p.Transform.Position.Y > -510, "the hero fell to " + p.Transform.Position.Y);
        Assert.True(s.Runtime.GameManager!.uiLose!.ActiveInHierarchy, "no loss panel");
    }

    /// <summary>The stored choice of character spawns only when the stored flags say it is owned.</summary>
    [Theory]
    [InlineData("0 1 2", 4, "hero0")]      // the shop never stores an unowned choice: edited by hand
    [InlineData("1 2 4", 0, "hero1")]      // character 0 stays unowned once the free ones were written without it
    [InlineData("1 2", 99, "hero1")]       // a character the level lacks: the first owned one, too
    [InlineData("0 1 2 3 4", 4, "hero4")]
    [InlineData("", 2, "hero2")]           // a store the menu never opened owns the free characters
    public void The_chosen_character_spawns_only_when_owned(string owned, int chosen, string expected)
    {
        Directory.CreateDirectory(_data);
        var ints = owned.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(n => "\"Ch" + n + "\":1").Append("\"CurrentPlayer\":" + chosen);
        File.WriteAllText(Path.Combine(_data, "settings.json"), "{\"version\":1,\"ints\":{" + string.Join(",", ints) + "},\"floats\":{}}");
        using var s = GameSession.Create(ContentDir(), _data);
        s.Start(1);
        for (int f = 0; f < 5; f++) s.Runtime.Frame(1 / 60.0);

        Assert.Equal(expected, s.Describe().Character);
    }

    [Fact]
    public void Every_level_has_a_wall_behind_the_start()
    {
        using var s = GameSession.Create(ContentDir(), _data);
        for (int scene = 1; scene <= Levels.Last(s.Runtime.Scenes); scene++)
        {
            s.Start(scene);
            for (int f = 0; f < 240; f++)
            {
                s.Runtime.Input.BeginFrame();
                s.Runtime.Input.SetKey(Engine.Input.Key.Left, true);
                s.Runtime.Frame(1 / 60.0);
            }
            s.Runtime.Input.Clear();
            var p = s.Runtime.Player!;
            Assert.True(p.myState == playerState.Moving, "level " + scene + ": the hero died walking back from the start");
            Assert.InRange(p.Transform.Position.X, 0.5f, 3f);
        }
    }

    /// <summary>Data-folder faults that stop even root: the level is still won in full and nothing is left behind.</summary>
    [Theory]
    [InlineData("analytics.jsonl is a folder")]
    [InlineData("settings.json is a folder")]
    [InlineData("the data folder is a file")]
    public void A_faulty_data_folder_never_cuts_the_win_short(string fault)
    {
        Directory.CreateDirectory(_data);
        var data = _data;
        switch (fault)
        {
            case "analytics.jsonl is a folder": Directory.CreateDirectory(Path.Combine(_data, "analytics.jsonl")); break;
            case "settings.json is a folder": Directory.CreateDirectory(Path.Combine(_data, "settings.json")); break;
            case "the data folder is a file":
                data = Path.Combine(_data, "data");
                File.WriteAllText(data, "");
                break;
        }
        using (var s = GameSession.Create(ContentDir(), data))
        {
            Play(s, "level1-win.input", 6000);
            var st = s.Runtime.Settings;
            Assert.Equal(playerState.Winning, s.Runtime.Player!.myState);
            Assert.True(s.Runtime.GameManager!.uiWin!.ActiveInHierarchy, "the win panel never opened");
            Assert.Equal(1, st.GetInt("Level"));
            Assert.True(st.HasKey("BackingGame"));
            var failures = s.Runtime.Log.Recent.Where(l => l.StartsWith("could not", StringComparison.Ordinal)).Select(l => l[..l.IndexOf(':')]).ToList();
            Assert.True(failures.Count == failures.Distinct().Count(), "a failure was logged more than once:\n" + string.Join("\n", s.Runtime.Log.Recent));
            if (fault != "analytics.jsonl is a folder") Assert.Single(s.Runtime.Notices.All);
        }
        Assert.Empty(Directory.GetFiles(_data, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void Every_scene_of_the_shipped_content_loads_and_runs()
    {
        using var s = GameSession.Create(ContentDir(), _data);
        for (int i = 0; i < s.Runtime.Scenes.Count; i++)
        {
            s.Runtime.Scenes.LoadNow(i);
            for (int f = 0; f < 60; f++) s.Runtime.Frame(1 / 60.0);
            Assert.DoesNotContain(s.Runtime.Log.Recent, l => l.Contains("failed", StringComparison.Ordinal));
        }
    }
}
