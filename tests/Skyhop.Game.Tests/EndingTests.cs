using Skyhop.Engine;
using Skyhop.Engine.Input;
using Skyhop.Engine.UI;

namespace Skyhop.Game.Tests;

/// <summary>The ending: played by the first win of the last level only, then the menu; a scene the map, the unlock and the next-level button leave out.</summary>
[Collection("menu scene")]
public class EndingTests(MenuScene m)
{
    int Last => Levels.Last(m.Rt.Scenes);
    int Ending => Levels.Ending(m.Rt.Scenes);
    int Active => m.Rt.Scenes.Active.BuildIndex;

    void StartLevel(int level, bool endingSeen = false) => m.Start(s =>
    {
        s.SetInt(StoredKeys.Level, Last);
        if (endingSeen) s.SetInt(StoredKeys.EndingSeen, 1);
    }, scene: level);

    void Win()
    {
        m.Seconds(1);
        m.Rt.GameManager!.WinPhase().MoveNext();
        m.Frames(1);
    }

    [Fact]
    public void The_first_win_of_the_last_level_plays_the_ending_which_ends_in_the_menu()
    {
        Assert.True(Ending > Last, "the ending comes after the levels");
        StartLevel(Last);
        Win();
        Assert.True(m.Shown("WinEnding"));
        m.Press(Key.Enter); // NEXT, the panel's focused button
        m.Frames(1);
        Assert.Equal(Ending, Active);
        Assert.True(m.Store.HasKey(StoredKeys.EndingSeen));
        Assert.Equal(Last, m.Store.GetInt(StoredKeys.Level)); // the ending opens nothing

        var ending = m.Rt.FindFirst<EndingScene>()!;
        m.Seconds(ending.Seconds - 1);
        Assert.Equal(Ending, Active);
        m.Seconds(2);
        Assert.Equal(0, Active);
    }

    [Theory]
    [InlineData("ContinueButton")] // the way to the menu goes by the ending too
    [InlineData("NextButton")]
    public void Every_way_out_of_the_first_last_level_win_panel_plays_the_ending(string button)
    {
        StartLevel(Last);
        Win();
        m.Click(button);
        m.Frames(1);
        Assert.Equal(Ending, Active);
    }

    [Theory]
    // the level won, the ending played before → the win panel says so, where its way to the menu leads
    [InlineData(-1, true, false, 0)]  // a later win of the last level: the panel as it always was
    [InlineData(1, false, false, 0)]  // another level: no ending
    public void A_win_that_is_not_the_first_of_the_last_level_plays_no_ending(int level, bool seen, bool notice, int menu)
    {
        StartLevel(level < 0 ? Last : level, seen);
        Win();
        Assert.Equal(notice, m.Shown("WinEnding"));
        m.Click("ContinueButton");
        m.Frames(1);
        Assert.Equal(menu, Active);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Enter)]
    public void The_ending_can_be_skipped_to_the_menu(Key key)
    {
        m.Start(scene: Ending);
        m.Seconds(2);
        m.Press(key);
        m.Frames(1);
        Assert.Equal(0, Active);
    }

    [Fact]
    public void The_ending_shows_the_players_totals_when_the_hero_is_home()
    {
        m.Start(s =>
        {
            s.SetInt(StoredKeys.Money, 345);
            s.SetInt(StoredKeys.Stars(1), 0b111);
            s.SetInt(StoredKeys.Stars(2), 0b011);
            s.SetFloat(StoredKeys.BestTime(1), 1f); // under every par
            s.SetFloat(StoredKeys.BestTime(2), 1000f); // over every par
        }, scene: Ending);
        var ending = m.Rt.FindFirst<EndingScene>()!;
        Assert.False(m.Shown("Totals"));
        m.Seconds(ending.WalkSeconds + 0.5);

        Assert.True(m.Shown("Totals"));
        Assert.Equal("MONEY $345", m.Get<Text>("TotalsMoney").text);
        Assert.Equal("STAR COINS 5 OF " + Last * StarCoin.PerLevel, m.Get<Text>("TotalsStars").text);
        Assert.Equal("BEST TIMES 16:41.00 (2 LEVELS)", m.Get<Text>("TotalsTimes").text);
        Assert.Equal("MEDALS 1 OF " + Last, m.Get<Text>("TotalsMedals").text);
    }
}

/// <summary>The scene list's ending as the level manager sees it.</summary>
public class EndingSceneListTests
{
    [Fact]
    public void The_last_levels_win_opens_no_further_scene_and_next_level_never_draws_the_ending()
    {
        // Menu, levels 1 and 2, the ending.
        var s = new Settings();
        s.SetInt(StoredKeys.Level, 2);
        using var f = new GameFixture(withManager: true, sceneIndex: 2, sceneCount: 4, settings: s, lastSceneKind: Levels.EndingKind);
        f.PassFreeze();
        var gm = f.Gm!;
        gm.WinPhase().MoveNext();
        Assert.Equal(2, s.GetInt(StoredKeys.Level));

        for (int i = 0; i < 100; i++) { gm.NextSceneButton(); f.Frames(1); }

        Assert.All(f.Scenes.Loaded, i => Assert.InRange(i, 0, 2));
    }
}
