/*
 * Checks how the player's money is added, removed, loaded, stored and shown, and how coins lie in
 * the levels. The money tests build a small level through Level, which fills the settings before
 * the fixture is made and runs one frame so that the stored total is loaded. They then call the
 * player directly and compare its fields, the store and the label. The coin test instead starts
 * the game's levels in turn, compares each coin's picture with its pickup circle and the ground,
 * and reports the misplaced ones together.
 */
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.Physics;
using Skyhop.Engine.Rendering;

namespace Skyhop.Game.Tests;

public class MoneyTests
{
    /// <summary>
    /// An amount of zero leaves its key out of the store, so Level() starts from settings with
    /// neither key. The caller owns the fixture and has to dispose it.
    /// </summary>
    static GameFixture Level(int money = 0, int income = 0)
    {
        var s = new Settings();
        if (money != 0) s.SetInt("Money", money);
        if (income != 0) s.SetInt("Income", income);
        var f = new GameFixture(withManager: true, settings: s);
        f.Frames(1);
        return f;
    }

    [Theory]
    [InlineData(false, 7, 5, 1)]
    [InlineData(true, 7, 0, 0)]   // loading the stored total is not money earned on this map
    public void AddMoney_adds_income_and_counts_only_pickups(bool isLoading, int moneyGain, int mapGain, int hooks)
    {
        // With an income of 2, a pickup of 5 raises the total by 7 but the map's count by 5:
        // income goes into the total only.
        using var f = Level(money: 20, income: 2);
        int added = 0;
        f.Player.onAddMoney.AddListener(() => added++);
        int before = f.Player.Money, mapBefore = f.Player.ThisMapMoney;

        f.Player.AddMoney(5, isLoading);

        Assert.Equal(before + moneyGain, f.Player.Money);
        Assert.Equal(mapBefore + mapGain, f.Player.ThisMapMoney);
        Assert.Equal(hooks, added);
        Assert.Equal(f.Player.Money, f.Rt.Settings.GetInt(StoredKeys.Money));
        Assert.Equal("$" + f.Player.Money, f.MoneyUI.text);
    }

    [Fact]
    public void Start_loads_the_stored_money_into_the_label()
    {
        using var f = Level(money: 42);

        Assert.Equal(42, f.Player.Money);
        Assert.Equal(0, f.Player.ThisMapMoney);
        Assert.Equal("$42", f.MoneyUI.text);
    }

    [Fact]
    public void RemoveMoney_may_go_negative()
    {
        using var f = Level();
        int removed = 0;
        f.Player.onRemoveMoney.AddListener(() => removed++);

        f.Player.RemoveMoney(30);

        Assert.Equal(-30, f.Player.Money);
        Assert.Equal(-30, f.Rt.Settings.GetInt(StoredKeys.Money));
        Assert.Equal("$-30", f.MoneyUI.text);
        Assert.Equal(1, removed);
    }

    [Theory]
    [InlineData(int.MaxValue - 1, 0, 5, int.MaxValue)]
    [InlineData(int.MaxValue, 0, 1, int.MaxValue)]
    [InlineData(100, int.MaxValue, 1, int.MaxValue)]        // the bonus alone reaches the limit
    [InlineData(int.MinValue + 1, 0, -5, int.MinValue)]
    public void AddMoney_stops_at_the_limits_instead_of_wrapping(int money, int income, int amount, int expected)
    {
        using var f = Level();
        // Written after the first frame, so the row with 100 reaches the limit only if AddMoney
        // reads the income from the store when it is called.
        f.Rt.Settings.SetInt(StoredKeys.Income, income);
        f.Player.Money = money;

        f.Player.AddMoney(amount, false);

        Assert.Equal(expected, f.Player.Money);
        Assert.Equal(expected, f.Rt.Settings.GetInt(StoredKeys.Money));
    }

    [Fact]
    public void RemoveMoney_and_the_map_total_stop_at_the_limits()
    {
        using var f = Level();
        // Unchecked, int.MinValue + 3 - 10 would wrap round to int.MaxValue - 6, a huge fortune.
        f.Player.Money = int.MinValue + 3;
        f.Player.RemoveMoney(10);
        Assert.Equal(int.MinValue, f.Player.Money);

        // The total still stands at the lower limit, so only the map's count can meet the upper
        // one here.
        f.Player.ThisMapMoney = int.MaxValue;
        f.Player.AddMoney(1, false);
        Assert.Equal(int.MaxValue, f.Player.ThisMapMoney);
    }

    [Fact]
    public void Every_coin_of_the_shipped_levels_is_drawn_where_it_is_picked_up_and_sits_on_the_ground_it_is_placed_on()
    {
        // Coins are placed in the map by the point under them: on the ground's surface, the picture must stand
        // on it (not sink into it) and the pickup circle must be where the picture is.
        using var game = new MenuScene();
        const float artPixel = 1f / WorldUnits.PixelsPerUnit;
        var faults = new List<string>();
        int coins = 0;
        for (int scene = 1; scene <= Levels.Last(game.Rt.Scenes); scene++)
        {
            game.Start(scene: scene);
            int groundMask = 1 << GameFixture.GroundLayer;
            foreach (var go in game.Rt.Objects)
            {
                if (!go.IsAlive || go.GetComponent<MoneyScript>() == null) continue;
                coins++;
                var sr = go.GetComponent<SpriteRenderer>()!;
                Assert.True(game.Rt.Sprites.TryGet(sr.sprite, out var art), "no sprite " + sr.sprite);
                var scale = go.Transform.LossyScale;
                var at = go.Transform.Position2;
                // PivotY counts down from the top of the picture: with a height of 16 and a pivot
                // at 6, the bottom lies 10 art pixels below the coin's position.
                float bottom = at.Y - (art.Height - art.PivotY) * artPixel * scale.Y;
                var centre = new Vector2(at.X + (art.Width / 2f - art.PivotX) * artPixel * scale.X, bottom + art.Height / 2f * artPixel * scale.Y);
                var (min, max) = go.GetComponent<CircleCollider2D>()!.Bounds;
                var pickup = (min + max) / 2;
                var where = "level " + scene + " coin at " + at;
                if (Vector2.Distance(pickup, centre) > artPixel * scale.Y) faults.Add(where + ": picked up at " + pickup + ", drawn around " + centre);
                // The probe is centred one art pixel above the bottom with a radius of a quarter
                // pixel, so a coin that just rests on the surface does not touch it.
                if (game.Rt.Physics.OverlapCircle(new Vector2(centre.X, bottom + artPixel), artPixel / 4, groundMask))
                    faults.Add(where + ": its picture sinks into the ground");
            }
        }
        // Without this count the test would pass with no coins found, since the fault list would
        // be empty too.
        Assert.True(coins > 100, "only " + coins + " coins in the levels");
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(10)) + "\n(" + faults.Count + " in all)");
    }
}
