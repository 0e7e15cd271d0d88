/*
 * Checks what a level's end does: death, the paid and advert revives, the win, and the counter
 * that decides when an interstitial shows. Each test builds its own GameFixture and, where play
 * matters, calls PassFreeze before touching the player or the manager. Settings passed to the
 * fixture must be seeded beforehand, because the manager reads them while the fixture is being
 * built. The phases are enumerators, so a test either steps one by hand with RunFirstStep or lets
 * time run through Seconds and Frames. Results are read from the player, the stored keys, the
 * analytics events and the advert calls recorded in Loads and Shows.
 */
using System.Collections;
using Skyhop.Engine;
using Skyhop.Engine.Physics;
using Skyhop.Engine.UI;
using Skyhop.Game.Services;

namespace Skyhop.Game.Tests;

public class LevelEndTests
{
    /// <summary>
    /// Advances a phase only to its first yield, so the effects before any wait can be checked
    /// without running frames; what comes after that yield does not run here.
    /// </summary>
    static void RunFirstStep(IEnumerator e) => e.MoveNext();

    [Fact]
    public void Dying_happens_once_even_when_hit_again()
    {
        using var f = new GameFixture(withManager: true);
        f.PassFreeze();
        int dmg = 0, deaths = 0, lose = 0;
        f.Player.onTakeDmgFeel.AddListener(() => dmg++);
        f.Player.onDieFeel.AddListener(() => deaths++);
        f.Gm!.LoseGame.AddListener(() => lose++);

        // Two hits of 1 that end at -1 mean the player starts with 1 health. The second hit still
        // lowers health and raises the damage event, but the death event, the fail record and the
        // advert count must not repeat.
        f.Player.TakeDmg(1);
        f.Player.TakeDmg(1);

        Assert.Equal(-1, f.Player.Health);
        Assert.Equal(2, dmg);
        Assert.Equal(1, deaths);
        Assert.Equal(playerState.Dead, f.Player.myState);
        Assert.False(f.PlayerGo.GetComponent<Collider>()!.Enabled);
        Assert.Single(f.Analytics.Events, e => e.Status == ProgressionStatus.Fail);
        Assert.Equal(1, f.Rt.Settings.GetInt(StoredKeys.AdsCount));

        f.Seconds(0.6);  // past the revive panel's delay
        Assert.True(f.UiLose.ActiveSelf);
        Assert.True(f.Player.CanCount);
        Assert.Equal(1, lose);
    }

    [Theory]
    [InlineData(0f, 0f)]    // standing on the ground
    [InlineData(3f, 4f)]    // in the air, on the way up
    [InlineData(3f, -8f)]   // in the air, falling
    public void The_dead_character_is_held_where_it_died(float height, float verticalSpeed)
    {
        using var f = new GameFixture(withManager: true, dynamicBody: true);
        f.PassFreeze();
        f.Frames(30);
        if (height > 0)
        {
            f.PlayerGo.Transform.Position += new System.Numerics.Vector3(0, height, 0);
            // One frame passes between the lift and the new velocity. The sideways speed of 2
            // gives X something to drift by: unchecked, three seconds would carry the character
            // about 6 units.
            f.Frames(1);
            f.Body.Velocity = new System.Numerics.Vector2(2, verticalSpeed);
        }
        f.Player.TakeDmg(1);
        // Read straight after the hit, before another frame runs, so movement in the three seconds
        // that follow shows up as a difference.
        var at = f.PlayerGo.Transform.Position;

        f.Seconds(3);

        Assert.Equal(playerState.Dead, f.Player.myState);
        Assert.Equal(at.X, f.PlayerGo.Transform.Position.X, 3);
        Assert.Equal(at.Y, f.PlayerGo.Transform.Position.Y, 3);
    }

    [Theory]
    [InlineData(10, true)]   // exactly the price
    [InlineData(9, false)]
    public void Paid_revive_needs_the_full_price(int money, bool bought)
    {
        using var f = new GameFixture(withManager: true);
        f.PassFreeze();
        int buy = 0, refuse = 0;
        f.Gm!.onBuyRevive.AddListener(() => buy++);
        f.Gm.onDontBuyRevive.AddListener(() => refuse++);
        f.Player.Money = money;
        f.Player.TakeDmg(1);
        f.Seconds(0.6);

        f.Gm.ReviveButton();

        // The price is 10: a purchase from 10 leaves 0, while a refusal at 9 leaves the 9
        // untouched and the lose panel open.
        Assert.Equal(bought ? 0 : money, f.Player.Money);
        Assert.Equal(bought ? 1 : 0, buy);
        Assert.Equal(bought ? 0 : 1, refuse);
        Assert.Equal(bought, f.Gm.revived);
        Assert.Equal(bought, f.Rt.Settings.HasKey(StoredKeys.Revived));
        Assert.Equal(!bought, f.UiLose.ActiveSelf);
    }

    [Fact]
    public void Revive_after_the_window_closed_charges_nothing()
    {
        // The window lasts 0.3 s and the panel waits 0.1 s, so the 0.8 s below outlasts both. With
        // 50 coins the player could afford the price, so a refusal can only come from the closed
        // window.
        using var f = new GameFixture(withManager: true, configurePlayer: p => { p.timeRevive = 0.3f; p.reviveTimeMax = 0.3f; });
        f.Gm!.delaysToApearRevive = 0.1f;
        f.PassFreeze();
        f.Player.Money = 50;
        f.Player.TakeDmg(1);

        f.Seconds(0.8);
        Assert.False(f.Player.canRevive);
        Assert.Equal(0f, f.Gm.ReviveImg!.fillAmount, 2);

        f.Gm.ReviveButton();

        Assert.Equal(50, f.Player.Money);
        Assert.False(f.Gm.revived);
    }

    [Fact]
    public void Revived_flag_is_consumed_by_the_next_level_manager()
    {
        // The keys are spelled out rather than taken from StoredKeys, so the test also pins the
        // stored names themselves.
        var s = new Settings();
        s.SetInt("Revived", 1);
        s.SetFloat("CheckpointX", 3);
        using var f = new GameFixture(withManager: true, settings: s);

        Assert.False(s.HasKey("Revived"));

        // a duplicate manager removes itself and leaves the flag alone
        s.SetInt("Revived", 1);
        var dup = f.Rt.CreateObject("GameManager2");
        // The component goes on before Activate, so its startup runs with f.Gm already registered
        // as the runtime's manager.
        dup.AddComponent<GameManager>();
        f.Rt.Activate(dup);
        Assert.True(s.HasKey("Revived"));
        Assert.False(dup.IsAlive);
        Assert.Same(f.Gm, f.Rt.GameManager);
    }

    /// <summary>
    /// The stored level moves only when it equals the scene just won and a later scene exists.
    /// Stored 1 and scene 1 gives 2; stored 2 and scene 0 differ, so 2 stays; stored 2 and scene 2
    /// match, but three scenes end at index 2.
    /// </summary>
    [Theory]
    // stored level, scene won -> stored level after (three scenes)
    [InlineData(1, 1, 2)]   // won the top unlocked level: next one opens
    [InlineData(0, 0, 1)]
    [InlineData(2, 0, 2)]   // replaying an earlier level changes nothing
    [InlineData(2, 2, 2)]   // the last scene has nothing after it
    public void Winning_unlocks_the_next_level_only_from_the_top(int level, int scene, int expected)
    {
        var s = new Settings();
        s.SetInt("Level", level);
        using var f = new GameFixture(withManager: true, sceneIndex: scene, settings: s);
        f.PassFreeze();
        Assert.Equal(scene, f.Gm!.sceneNumber);

        RunFirstStep(f.Gm.WinPhase());

        Assert.Equal(expected, s.GetInt("Level"));
    }

    [Fact]
    public void Win_shows_the_panel_and_stops_the_player()
    {
        using var f = new GameFixture(withManager: true);
        f.PassFreeze();
        int wins = 0;
        f.Player.onWinFeel.AddListener(() => wins++);

        // One step is enough because the panel, the state, the event, the stored flags and the
        // analytics record are all in place before the phase first waits.
        RunFirstStep(f.Gm!.WinPhase());

        Assert.True(f.UiWin.ActiveSelf);
        Assert.Equal(playerState.Winning, f.Player.myState);
        Assert.Equal(1, wins);
        Assert.Equal(1, f.Rt.Settings.GetInt(StoredKeys.NewMapUnlocked));
        Assert.Equal(1, f.Rt.Settings.GetInt(StoredKeys.BackingGame));
        Assert.Single(f.Analytics.Events, e => e.Status == ProgressionStatus.Complete);
    }

    /// <summary>
    /// Returns the component even when it destroyed itself during activation, so a caller has to
    /// check IsAlive.
    /// </summary>
    static InterstitialAd AddInterstitial(GameFixture f, string name = "Ads")
    {
        var go = f.Rt.CreateObject(name);
        var ad = go.AddComponent<InterstitialAd>();
        f.Rt.Activate(go);
        return ad;
    }

    [Fact]
    public void Every_sixth_level_end_shows_an_interstitial()
    {
        using var f = new GameFixture(withManager: true);
        var ad = AddInterstitial(f);
        f.PassFreeze();
        Assert.Equal(new[] { "Interstitial_Android" }, f.Ads.Loads);
        var gm = f.Gm!;

        // Odd turns fail and even turns win, giving three fails and two wins: both endings feed
        // the same counter, which reaches 5 without an advert.
        for (int i = 1; i <= 5; i++) RunFirstStep(i % 2 == 0 ? gm.WinPhase() : gm.FailPhase());
        Assert.Empty(f.Ads.Shows);
        Assert.Equal(5, f.Rt.Settings.GetInt(StoredKeys.AdsCount));

        RunFirstStep(gm.FailPhase());
        Assert.Equal(new[] { "Interstitial_Android" }, f.Ads.Shows);
        // The sixth ending removes the key instead of storing 0, so the seventh counts from an
        // absent key and stores 1.
        Assert.False(f.Rt.Settings.HasKey(StoredKeys.AdsCount));

        RunFirstStep(gm.WinPhase());
        Assert.Single(f.Ads.Shows);
        Assert.Equal(1, f.Rt.Settings.GetInt(StoredKeys.AdsCount));

        // the advert pauses the game while it runs
        Assert.Same(ad, f.Ads.LastShowListener);
        // The test plays the advert service's part by calling the listener's callbacks itself.
        ad.OnShowStart("Interstitial_Android");
        Assert.Equal(0f, f.Rt.Time.TimeScale);
        ad.OnShowComplete("Interstitial_Android", ShowCompletionState.Completed);
        Assert.Equal(1f, f.Rt.Time.TimeScale);
    }

    [Fact]
    public void A_second_interstitial_object_destroys_itself()
    {
        using var f = new GameFixture();
        var first = AddInterstitial(f);
        var second = AddInterstitial(f, "Ads2");

        Assert.Same(first, f.Rt.InterstitialAd);
        Assert.True(first.IsAlive);
        Assert.False(second.IsAlive);
        // The surviving object is moved to the persistent scene, which lets it outlast level
        // changes.
        Assert.Same(f.Rt.Scenes.Persistent, first.GameObject.Scene);
    }

    [Theory]
    [InlineData(ShowCompletionState.Skipped, false)]
    [InlineData(ShowCompletionState.Unknown, false)]
    [InlineData(ShowCompletionState.Completed, true)]
    public void Rewarded_advert_revives_only_when_watched_to_the_end(ShowCompletionState state, bool revives)
    {
        using var f = new GameFixture(withManager: true);
        f.PassFreeze();
        var go = f.Rt.CreateObject("ReviveAd");
        var button = go.AddComponent<Button>();
        var rewarded = go.AddComponent<RewardedAdsButton>();
        // The button and the listener are attached before Activate, since startup already turns
        // the button off until an advert has loaded.
        rewarded._showAdButton = button;
        rewarded.onAdSuccessful.AddListener(f.Gm!.AdRevive);
        f.Rt.Activate(go);
        Assert.False(button.interactable);
        Assert.Equal(new[] { "Rewarded_Android" }, f.Ads.Loads.Where(u => u.StartsWith("Rewarded")));

        rewarded.OnAdLoaded("Rewarded_Android");
        rewarded.OnAdLoaded("Rewarded_Android"); // a reload must not wire the button twice
        Assert.True(button.interactable);
        // One click must give exactly one show; a handler added by both loads would record two.
        button.Click();
        Assert.Equal(new[] { "Rewarded_Android" }, f.Ads.Shows);
        Assert.False(button.interactable);

        rewarded.OnShowComplete("Rewarded_Android", state);

        Assert.Equal(revives, f.Gm.revived);
        Assert.Equal(revives, f.Rt.Settings.HasKey(StoredKeys.Revived));
        // Only a completed advert asks for the next one, so the loads go from 1 to 2; a skipped or
        // unknown ending leaves the count at 1.
        Assert.Equal(revives ? 2 : 1, f.Ads.Loads.Count(u => u == "Rewarded_Android"));
    }
}
