using Skyhop.Engine;
using Skyhop.Engine.UI;

namespace Skyhop.Game.Tests;

/// <summary>The goals beside a level's own rules: star coins, the run's time, the best time and the win panel that shows them.</summary>
public class GoalTests
{
    const int Scene = 2;

    static void Win(GameFixture f) => f.Gm!.WinPhase().MoveNext();

    static GameFixture Level(Settings store, double? par = null) =>
        new(withManager: true, dynamicBody: true, sceneIndex: Scene, settings: store, withGoals: true, par: par);

    [Theory]
    // stored keys ("Level", "Stars.2", "BestTime.2"; -1 absent) → level 2's record
    [InlineData(-1, -1, -1f, false, 0, -1f)]   // a save from before the goals: nothing found
    [InlineData(3, -1, -1f, true, 0, -1f)]     // "Level" grew past level 2, so it was won
    [InlineData(2, -1, -1f, false, 0, -1f)]    // level 2 is open, not won
    [InlineData(2, 5, 40.5f, true, 5, 40.5f)]  // won: coins 0 and 2, a best time
    [InlineData(9, 0xff, -1f, true, 7, -1f)]   // bits past the three coins mean nothing
    public void A_levels_record_comes_from_our_keys_and_a_save_without_them_has_found_nothing(
        int level, int stars, float best, bool finished, int found, float bestRead)
    {
        var store = new Settings();
        if (level >= 0) store.SetInt(StoredKeys.Level, level);
        if (stars >= 0) store.SetInt(StoredKeys.Stars(Scene), stars);
        if (best >= 0) store.SetFloat(StoredKeys.BestTime(Scene), best);

        var r = LevelRecord.Read(store, Scene);

        Assert.Equal((finished, found, bestRead >= 0 ? bestRead : (float?)null), (r.Finished, r.Stars, r.BestTime));
    }

    [Theory]
    [InlineData(40f, 45f, true)]
    [InlineData(45f, 45f, false)]  // the par must be beaten, not met
    [InlineData(50f, 45f, false)]
    [InlineData(40f, -1f, false)]  // a level without a par has no medal
    [InlineData(-1f, 45f, false)]  // nor does a level never won
    public void The_medal_needs_a_best_time_under_par(float best, float par, bool medal) =>
        Assert.Equal(medal, new LevelRecord(best >= 0, 0, best >= 0 ? best : null).Medal(par >= 0 ? par : null));

    [Fact]
    public void A_star_coin_adds_no_money_counts_for_the_run_only_and_a_found_one_shows_faint()
    {
        var store = new Settings();
        store.SetInt(StoredKeys.Stars(Scene), 0b100);
        using var f = Level(store);
        f.Player.Money = 7;
        var taken = f.AddStarCoin(1);
        var before = f.AddStarCoin(2, x: 6);
        var fresh = f.AddStarCoin(0, x: -6);
        f.PassFreeze();

        Assert.False(taken.GameObject.ActiveSelf);
        Assert.Equal(0b010, f.Goals!.RunStars);
        Assert.Equal((7, 0), (f.Player.Money, f.Player.ThisMapMoney));
        Assert.Equal(0b100, store.GetInt(StoredKeys.Stars(Scene))); // kept only at a win
        Assert.Equal(("star_coin_found", "star_coin"), (before.look!.sprite, fresh.look!.sprite));
    }

    [Fact]
    public void The_found_star_coins_merge_across_won_runs_and_a_run_not_won_keeps_none()
    {
        var store = new Settings();
        (int coin, bool won, int stored)[] runs = [(0, true, 0b001), (2, false, 0b001), (2, true, 0b101), (-1, true, 0b101)];
        foreach (var (coin, won, stored) in runs)
        {
            using var f = Level(store);
            if (coin >= 0) f.AddStarCoin(coin);
            f.PassFreeze();
            if (won) Win(f);
            Assert.Equal(stored, store.GetInt(StoredKeys.Stars(Scene)));
        }
    }

    /// <summary>The time a level of the fixture counts when played the way <see cref="PlayTwoSeconds"/> plays it.</summary>
    static float PlayedTime()
    {
        using var probe = Level(new Settings());
        PlayTwoSeconds(probe);
        return probe.Goals!.Seconds;
    }

    static void PlayTwoSeconds(GameFixture f)
    {
        f.PassFreeze();
        f.Seconds(2);
    }

    [Theory]
    // the best stored before, as seconds more or less than this run (NaN: none) → this run kept, best label
    [InlineData(double.NaN, true, LevelGoals.FirstClearText)]
    [InlineData(3.0, true, LevelGoals.NewBestText)]
    [InlineData(-0.5, false, "BEST ")]
    [InlineData(0.0, false, "BEST ")] // equal is not better
    public void The_best_time_only_improves_and_the_win_panel_says_which(double bestThanRun, bool runKept, string bestLabel)
    {
        float run = PlayedTime();
        var store = new Settings();
        float? before = double.IsNaN(bestThanRun) ? null : run + (float)bestThanRun;
        if (before is float b) store.SetFloat(StoredKeys.BestTime(Scene), b);
        using var f = Level(store);
        int news = 0;
        f.Goals!.onNewBest.AddListener(() => news++);
        PlayTwoSeconds(f);

        Win(f);
        Win(f); // the win sequence may start twice: nothing changes the second time

        Assert.Equal(run, f.Goals.Seconds);
        Assert.Equal(runKept ? run : before, store.GetFloat(StoredKeys.BestTime(Scene)));
        Assert.Equal(bestLabel == "BEST " ? bestLabel + LevelTime.Format(before!.Value) : bestLabel, f.WinBest.text);
        Assert.Equal(bestLabel == LevelGoals.NewBestText ? 1 : 0, news);
        Assert.Equal(LevelGoals.TimePrefix + LevelTime.Format(run), f.WinTime.text);
    }

    [Fact]
    public void The_clock_counts_play_only_not_the_start_freeze_a_pause_or_the_time_after_a_death_or_the_win()
    {
        using var f = Level(new Settings());
        f.Frames(5, 0.1); // within the start freeze
        Assert.Equal(0f, f.Goals!.Seconds);
        f.Frames(5, 0.1);
        float t = f.Goals.Seconds;
        Assert.InRange(t, 0.05f, 0.35f); // the freeze ended inside these frames

        f.Gm!.pauseGame();
        f.Seconds(1);
        Assert.Equal(t, f.Goals.Seconds);
        f.Gm.SetTimeScale(1); // the pause panel's resume
        f.Seconds(1);
        Assert.Equal(t + 1, f.Goals.Seconds, 3);

        f.Player.TakeDmg(1);
        f.Seconds(1);
        Assert.Equal(t + 1, f.Goals.Seconds, 3);
    }

    [Fact]
    public void A_revive_goes_on_with_the_run_the_coins_taken_stay_gone_and_the_time_goes_on()
    {
        var store = new Settings();
        float played;
        using (var f = Level(store))
        {
            f.AddStarCoin(1);
            PlayTwoSeconds(f);
            played = f.Goals!.Seconds;
            f.Player.Money = 10;
            f.Player.TakeDmg(1);
            f.Seconds(1); // dead: this does not count
            f.Gm!.ReviveButton();
        }
        Assert.Equal((Scene, 0b010, played), (store.GetInt(StoredKeys.RunLevel), store.GetInt(StoredKeys.RunStars), store.GetFloat(StoredKeys.RunTime)));

        using var g = Level(store);
        var again = g.AddStarCoin(1);
        var other = g.AddStarCoin(0, x: 6);
        g.Frames(1);

        Assert.Equal((0b010, played), (g.Goals!.RunStars, g.Goals.Seconds));
        Assert.False(again.GameObject.ActiveSelf);
        Assert.True(other.GameObject.ActiveSelf);
        Assert.False(store.HasKey(StoredKeys.RunLevel) || store.HasKey(StoredKeys.RunStars) || store.HasKey(StoredKeys.RunTime));
        g.PassFreeze();
        Win(g);
        Assert.Equal(0b010, store.GetInt(StoredKeys.Stars(Scene)));
    }

    [Theory]
    [InlineData(true, Scene, true)]
    [InlineData(false, Scene, false)]   // a start at the start marker is a new run
    [InlineData(true, Scene + 1, false)] // a revive bought in another level
    public void Only_a_revive_of_the_same_level_takes_the_run_on(bool revived, int runLevel, bool carried)
    {
        var store = new Settings();
        if (revived) store.SetInt(StoredKeys.Revived, 1);
        store.SetInt(StoredKeys.RunLevel, runLevel);
        store.SetInt(StoredKeys.RunStars, 0b011);
        store.SetFloat(StoredKeys.RunTime, 12.5f);
        using var f = Level(store);
        f.Frames(1);

        Assert.Equal(carried ? (0b011, 12.5f) : (0, 0f), (f.Goals!.RunStars, f.Goals.Seconds));
        Assert.False(store.HasKey(StoredKeys.RunLevel));
    }

    [Theory]
    // par (NaN: none), best before (NaN: none), stars before, coins taken → par label, medal, stars label, icons (T taken, F found before, - missing)
    [InlineData(60.0, double.NaN, 0b000, 0b001, "PAR 1:00.00", true, "STAR COINS 1 THIS RUN, 1/3 IN ALL", "T--")]
    [InlineData(double.NaN, 1.0, 0b100, 0b000, "", false, "STAR COINS 0 THIS RUN, 1/3 IN ALL", "--F")]
    [InlineData(1.0, 100.0, 0b011, 0b110, "PAR 0:01.00", false, "STAR COINS 2 THIS RUN, 3/3 IN ALL", "FTT")]
    public void The_win_panel_shows_the_par_the_medal_and_the_star_coins_of_the_run_and_in_all(
        double par, double best, int starsBefore, int taken, string parLabel, bool medal, string starsLabel, string icons)
    {
        var store = new Settings();
        if (!double.IsNaN(best)) store.SetFloat(StoredKeys.BestTime(Scene), (float)best);
        store.SetInt(StoredKeys.Stars(Scene), starsBefore);
        using var f = Level(store, double.IsNaN(par) ? null : par);
        for (int i = 0; i < StarCoin.PerLevel; i++) if ((taken & (1 << i)) != 0) f.AddStarCoin(i);
        PlayTwoSeconds(f);

        Win(f);

        Assert.Equal((parLabel, medal, starsLabel), (f.WinPar.text, f.Medal.ActiveSelf, f.WinStars.text));
        var shown = string.Concat(f.StarIcons.Select(i => i.color == f.Goals!.takenColor ? 'T' : i.color == f.Goals.foundColor ? 'F' : i.color == f.Goals.missingColor ? '-' : '?'));
        Assert.Equal(icons, shown);
    }

    [Theory]
    [InlineData(0f, "0:00.00")]
    [InlineData(65.2f, "1:05.20")]
    [InlineData(59.999f, "0:59.99")]
    [InlineData(3600f, "60:00.00")]
    [InlineData(-4f, "0:00.00")]
    [InlineData(float.NaN, "0:00.00")]
    [InlineData(float.PositiveInfinity, "99:59.99")]
    public void A_time_shows_as_minutes_seconds_and_hundredths(float seconds, string shown) =>
        Assert.Equal(shown, LevelTime.Format(seconds));
}
