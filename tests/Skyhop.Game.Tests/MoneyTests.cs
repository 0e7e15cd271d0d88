using Skyhop.Engine;

namespace Skyhop.Game.Tests;

public class MoneyTests
{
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
        f.Player.Money = int.MinValue + 3;
        f.Player.RemoveMoney(10);
        Assert.Equal(int.MinValue, f.Player.Money);

        f.Player.ThisMapMoney = int.MaxValue;
        f.Player.AddMoney(1, false);
        Assert.Equal(int.MaxValue, f.Player.ThisMapMoney);
    }
}
