using Skyhop.Engine;
using Skyhop.Engine.UI;

namespace Skyhop.Game.Tests;

/// <summary>The map's goals: a page per world that says what was found there or how to open it, and each level's marks.</summary>
[Collection("menu scene")]
public class MapGoalTests(MenuScene m)
{
    const int Map = 2;

    LevelMap OpenMap(Action<Settings> seed)
    {
        m.Start(seed);
        m.Menu.setMenu(Map);
        return m.Get<LevelMap>("MenuUI");
    }

    /// <summary>The first level of each world, in order.</summary>
    List<int> WorldStarts()
    {
        var starts = new List<int>();
        for (int level = 1; level <= Levels.Last(m.Rt.Scenes); level++)
            if (level == 1 || Levels.World(m.Rt.Scenes, level) != Levels.World(m.Rt.Scenes, level - 1)) starts.Add(level);
        return starts;
    }

    [Theory]
    // the stored "Level" as an offset from the second world's first level → the page the map opens on, whether the second world is locked
    [InlineData(-5, 0, true)]
    [InlineData(-1, 0, true)]   // its last level before: still locked
    [InlineData(0, 1, false)]   // the second world's first level is open: its page opens, and it is open
    public void Each_world_has_its_own_page_which_says_how_to_open_it_while_it_is_locked(int offset, int page, bool locked)
    {
        var second = WorldStarts()[1];
        var map = OpenMap(s => s.SetInt(StoredKeys.Level, second + offset));
        Assert.Equal(page, map.Page);
        Assert.Equal(WorldStarts().Count, map.PageCount);

        map.ShowPage(1);
        Assert.StartsWith("WORLD 2: ", m.Get<Text>("MapTitle").text);
        Assert.All(map.Buttons, b => Assert.Equal(Levels.World(m.Rt.Scenes, b.level) == 2, b.GameObject.ActiveSelf));
        var line = m.Get<Text>("MapWorldLine").text;
        Assert.Equal(locked ? string.Format(LevelMap.LockedText, second - 1) : "STAR COINS 0 OF " + WorldLevels(2) * StarCoin.PerLevel + "   MEDALS 0 OF " + WorldLevels(2), line);
    }

    int WorldLevels(int world) => Enumerable.Range(1, Levels.Last(m.Rt.Scenes)).Count(l => Levels.World(m.Rt.Scenes, l) == world);

    [Theory]
    // level 1's keys: "Level", its star coins, its best time as seconds from its par (NaN: none) → tick, star coins (F found, - not), best time shown, medal
    [InlineData(1, -1, double.NaN, false, "---", false)]  // never won
    [InlineData(2, -1, double.NaN, true, "---", false)]   // won before the goals were kept: "Level" grew past it
    [InlineData(2, 0b101, -1.0, true, "F-F", true)]       // a best time under par
    [InlineData(2, 0b111, 1.0, true, "FFF", false)]       // over par
    public void A_level_button_shows_finished_its_star_coins_its_best_time_and_a_medal_under_par(
        int level, int stars, double bestFromPar, bool done, string icons, bool medal)
    {
        float par = LevelGoals.ParOf(m.Rt.Scenes, 1) ?? throw new InvalidOperationException("level 1 has no par");
        float? best = double.IsNaN(bestFromPar) ? null : par + (float)bestFromPar;
        var map = OpenMap(s =>
        {
            s.SetInt(StoredKeys.Level, level);
            if (stars >= 0) s.SetInt(StoredKeys.Stars(1), stars);
            if (best is float b) s.SetFloat(StoredKeys.BestTime(1), b);
        });
        var button = map.Buttons[0];

        Assert.Equal(done, button.finishedMark!.ActiveSelf);
        Assert.Equal(icons, string.Concat(button.starIcons.Select(i => i.color == button.starFoundColor ? 'F' : i.color == button.starMissingColor ? '-' : '?')));
        Assert.Equal(best is float shown ? LevelTime.Format(shown) : "", button.bestLabel!.text);
        Assert.Equal(medal, button.medal!.ActiveSelf);
        Assert.Contains((medal ? "MEDALS 1 OF " : "MEDALS 0 OF ") + WorldLevels(1), m.Get<Text>("MapWorldLine").text);
    }
}
