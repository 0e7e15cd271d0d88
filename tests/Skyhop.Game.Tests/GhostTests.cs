using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.Rendering;
using Skyhop.Game.Services;

namespace Skyhop.Game.Tests;

/// <summary>The ghost of a level's best run beside the hero, as a game with a data folder of its own shows it.</summary>
[Collection("menu scene")]
public sealed class GhostTests : IDisposable
{
    readonly MenuScene m;
    readonly string _data = Directory.CreateTempSubdirectory("skyhop-ghosts-").FullName;
    readonly RunKeeper _keeper;
    readonly GhostRuns _ghosts;
    static readonly string Content = MenuScene.ContentDir();

    public GhostTests(MenuScene m)
    {
        this.m = m;
        _keeper = new RunKeeper(_data, m.Rt.Log);
        _ghosts = m.Rt.GameServices.Ghosts = new GhostRuns(Content, _data, _keeper, m.Rt.Log);
    }

    public void Dispose()
    {
        m.Rt.GameServices.Ghosts = null;
        _ghosts.Dispose();
        _keeper.Close();
        Directory.Delete(_data, true);
    }

    /// <summary>Level 1 won by its script from a store <paramref name="seed"/> fills, the run's random numbers from <paramref name="randomSeed"/>.</summary>
    RunFile Win(Action<Settings>? seed, int randomSeed, Action? everyFrame = null)
    {
        m.Session.Runs.NextSeed = randomSeed;
        m.Start(seed, scene: 1);
        ScriptedRun.Win(m, 1, everyFrame);
        var run = m.Session.Runs.Last!;
        Assert.Equal(RunEnd.Won, run.Outcome.End);
        return run;
    }

    const int Frames = 1200;

    /// <summary>
    /// Level 1's script played for 20 s, whatever comes of it, the run's random numbers from seed 9; the run as
    /// recorded. <paramref name="bytes"/> gets what each frame allocated, <paramref name="everyFrame"/> aside.
    /// </summary>
    RunFile Played(Action<Settings> seed, long[] bytes, Action<int>? everyFrame = null)
    {
        m.Session.Runs.NextSeed = 9;
        m.Start(seed, scene: 1);
        int frame = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        ScriptedRun.Play(m, 1, Frames, () =>
        {
            bytes[frame] = GC.GetAllocatedBytesForCurrentThread() - before;
            everyFrame?.Invoke(frame);
            frame++;
            before = GC.GetAllocatedBytesForCurrentThread();
        });
        m.Session.Runs.FinishOpenRun();
        return m.Session.Runs.Last!;
    }

    static Action<Settings> Playing(int character, bool ghost) => s =>
    {
        s.SetInt(StoredKeys.CurrentPlayer, character);
        s.SetInt(GameOptions.GhostKey, ghost ? 1 : 0);
    };

    [Fact]
    public void The_ghost_plays_the_best_run_in_its_look_beside_the_hero_and_the_live_run_comes_out_as_without_it()
    {
        // The best run, each frame's level time and place noted.
        var best = new List<(float Seconds, Vector2 At)>();
        var kept = Win(Playing(0, ghost: false), 7, () => best.Add((m.Rt.LevelGoals!.Seconds, m.Rt.Player!.Transform.Position2)));
        Assert.Null(m.Rt.FindFirst<Ghost>(true));
        _keeper.Offer(kept);
        Assert.NotNull(_ghosts.Track(1));
        _ghosts.Wait();

        // Played with the second character, which the script does not take as far, the ghost of the first goes
        // the best run's way at its times, in its look.
        var seen = new List<(float Seconds, Vector2 At, string Sprite)>();
        var withGhost = new long[Frames];
        var ghosts = new HashSet<Ghost>();
        var live = Played(Playing(1, ghost: true), withGhost, f =>
        {
            var ghost = m.Rt.FindFirst<Ghost>()!;
            ghosts.Add(ghost);
            if (ghost.look!.GameObject.ActiveInHierarchy) seen.Add((m.Rt.LevelGoals!.Seconds, ghost.Transform.Position2, ghost.look.sprite));
        });
        var g = m.Rt.FindFirst<Ghost>(true)!;
        Assert.True(g.Track is { Ready: true, Leader: false });
        Assert.Equal(g.bestColor, g.look!.color);
        Assert.True(seen.Count > 500, "the ghost showed in " + seen.Count + " frames");
        Assert.All(seen, s => Assert.StartsWith("hero0/", s.Sprite));
        Assert.StartsWith("hero1/", m.Rt.Player!.GetComponent<SpriteRenderer>()!.sprite);
        foreach (var (seconds, at, _) in seen)
        {
            var then = best.Last(b => b.Seconds <= seconds + 1e-6f).At;
            Assert.True(Vector2.Distance(then, at) < 0.3f, "at " + seconds + " s the ghost is at " + at + ", the best run was at " + then);
        }

        // The same play without a ghost comes out the same to the bit, and the run played with it verifies.
        var withoutGhost = new long[Frames];
        var without = Played(Playing(1, ghost: false), withoutGhost);
        Assert.True(live.Outcome.SameAs(without.Outcome), live.Outcome.Describe() + " with the ghost, " + without.Outcome.Describe() + " without");
        var check = RunCheck.Verify(live.Encode(), Content, GameBuild.ContentHash(Content));
        Assert.True(check.Valid, check.Reason);
        // The ghost allocates nothing a frame: where the game without it allocates nothing, it does not either,
        // but for the one frame of each level load where the ghost first shows and the drawing takes it in.
        var spent = Enumerable.Range(0, Frames).Where(f => withoutGhost[f] == 0 && withGhost[f] != 0).Select(f => f + ": " + withGhost[f] + " bytes").ToList();
        Assert.True(ghosts.Count == 2, "the hero went down once, and the level started again");
        Assert.True(spent.Count <= ghosts.Count, "frames that allocated with the ghost alone: " + string.Join(", ", spent.Take(10)));
    }

    public static TheoryData<string, string?> NoGhost => new()
    {
        // what the data folder holds for level 1, and what the log says of it
        { "the option off", null },
        { "no run kept", null },
        { "a run of another build", "no ghost for level 1 from level-1.run: it was recorded by another build of the game" },
        { "a damaged run", "no ghost for level 1: " },
    };

    [Theory]
    [MemberData(nameof(NoGhost))]
    public void No_ghost_shows_without_a_run_to_replay_that_this_game_plays_the_same(string what, string? logged)
    {
        var run = Win(Playing(0, ghost: false), 3);
        if (what != "no run kept")
        {
            _keeper.Offer(what == "a run of another build"
                ? new RunFile { Build = "another", Content = run.Content, Level = 1, Seed = run.Seed, Start = run.Start, Stored = run.Stored, Tape = run.Tape, Outcome = run.Outcome }
                : run);
            _keeper.Wait();
        }
        if (what == "a damaged run")
        {
            var path = _keeper.PathOf(1);
            var bytes = File.ReadAllBytes(path);
            bytes[^3] ^= 0x40;
            File.WriteAllBytes(path, bytes);
        }
        var lines = new List<string>();
        var sink = m.Rt.Log.Sink;
        m.Rt.Log.Sink = l => { lock (lines) lines.Add(l); };
        try
        {
            m.Start(Playing(0, ghost: what != "the option off"), scene: 1);
            _ghosts.Wait();
            m.Seconds(3);
        }
        finally { m.Rt.Log.Sink = sink; }
        var ghost = m.Rt.FindFirst<Ghost>(true);
        if (what == "the option off") Assert.Null(ghost);
        else Assert.False(ghost!.look!.GameObject.ActiveInHierarchy);
        if (logged != null) Assert.Contains(lines, l => l.StartsWith(logged, StringComparison.Ordinal));
    }

    [Fact]
    public async Task After_a_signed_in_win_the_leaders_ghost_can_be_chosen_instead_and_the_own_best_again()
    {
        // The leader's run: a real one, fast on the board, of another account.
        var leaders = Win(Playing(0, ghost: false), 5);
        await using var w = await WalletMenu.StartAsync(m, earned: 0);
        var bo = (await w.Host.Ledger.CreateAccountAsync("bo", "Bo", "not a password"))!.Value;
        var file = leaders.Encode();
        await w.Host.Ledger.Runs.RecordAsync(bo, new Skyhop.RunVerification.VerifiedRun(1, 1.5, 0, true, "test", "test", leaders.Fingerprint(), FromLevelStart: true), file);

        w.SignIn();
        m.Rt.Scenes.Load(1);
        m.Frames(1);
        ScriptedRun.Win(m, 1);
        w.RunUntil(() => m.Get<Engine.UI.Text>("WinBoardName0").text == "Bo", "the board");
        Assert.True(m.Shown("WinBoardGhost"));
        Assert.Equal(LeaderBoard.RaceLeaderText, m.Get<Engine.UI.Text>("WinBoardGhostLabel").text);
        m.Click("WinBoardGhost");
        w.RunUntil(() => m.Get<Engine.UI.Text>("WinBoardGhostLabel").text == LeaderBoard.RaceOwnBestText, "the leader's run");
        Assert.Equal(file, File.ReadAllBytes(_ghosts.LeaderPath(1)));

        // The next play of the level races the leader's ghost, in the leader's colour.
        m.Rt.Scenes.Load(1);
        m.Frames(2);
        _ghosts.Wait();
        m.Seconds(2);
        var ghost = m.Rt.FindFirst<Ghost>(true)!;
        Assert.True(ghost.Track is { Ready: true, Leader: true });
        Assert.True(ghost.look!.GameObject.ActiveInHierarchy);
        Assert.Equal(ghost.leaderColor, ghost.look.color);

        // Back to the player's own best run: the leader's goes.
        m.Object("WinPanel").SetActive(true);
        w.RunUntil(() => m.Get<Engine.UI.Text>("WinBoardName0").text == "Bo", "the board again");
        Assert.Equal(LeaderBoard.RaceOwnBestText, m.Get<Engine.UI.Text>("WinBoardGhostLabel").text);
        m.Click("WinBoardGhost");
        Assert.False(File.Exists(_ghosts.LeaderPath(1)));
        Assert.Equal(LeaderBoard.RaceLeaderText, m.Get<Engine.UI.Text>("WinBoardGhostLabel").text);
    }
}
