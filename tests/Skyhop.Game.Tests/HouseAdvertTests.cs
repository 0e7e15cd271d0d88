/*
 * Runs adverts through the service and its panel in an empty scene, stepping frames by hand. The
 * constructor wires one runtime, service, panel and close button for each test. A test then calls
 * Load and Show with a Listener, advances time with Frames, and compares what the listener heard
 * with the panel's state and the time scale. Load and Show go to the service, while the effects
 * are read from the panel, so each test covers the link between the two.
 */
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.Game.Services;

namespace Skyhop.Game.Tests;

/// <summary>Our own advertising service with the panel that draws its adverts.</summary>
public sealed class HouseAdvertTests : IDisposable
{
    readonly Runtime _rt = new() { CatchComponentErrors = false };
    readonly HouseAdService _ads = new();
    readonly HouseAdPanel _panel;
    readonly Button _close;

    sealed class Listener : IAdsShowListener, IAdsLoadListener
    {
        /// <summary>
        /// Kept in the order of the calls, so a test can compare the whole sequence; clicks are not
        /// recorded.
        /// </summary>
        public readonly List<string> Heard = new();
        public void OnAdLoaded(string unit) => Heard.Add("loaded " + unit);
        public void OnAdFailedToLoad(string unit, string error, string message) => Heard.Add("load failed " + error);
        public void OnShowStart(string unit) => Heard.Add("start");
        public void OnShowClick(string unit) { }
        public void OnShowComplete(string unit, ShowCompletionState state) => Heard.Add("complete " + state);
        public void OnShowFailure(string unit, string error, string message) => Heard.Add("show failed " + error);
    }

    public HouseAdvertTests()
    {
        _rt.GameServices.Ads = _ads;
        // Five seconds of advert, with the interstitial's close button opening after two; the
        // frame counts in the tests are chosen around these values.
        _rt.GameServices.Config = new GameConfig { AdLength = 5, AdSkipAfter = 2 };
        _rt.Scenes.CreateEmpty("ads");
        var root = _rt.CreateObject("Adverts");
        root.AddComponent<Canvas>();
        var panelObj = _rt.CreateObject("AdPanel", root.Transform);
        var closeObj = _rt.CreateObject("Close", panelObj.Transform);
        _close = closeObj.AddComponent<Button>();
        _panel = root.AddComponent<HouseAdPanel>();
        _panel.panel = panelObj;
        _panel.closeButton = _close;
        // Activated last, so the panel wakes with its fields, the service and the config already
        // set.
        _rt.Activate(root);
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// At the default step ten frames make one second.
    /// </summary>
    void Frames(int n, double dt = 0.1) { for (int i = 0; i < n; i++) _rt.Frame(dt); }

    [Fact]
    public void An_advert_covers_the_game_on_real_time_and_completes_at_its_end()
    {
        var l = new Listener();
        _ads.Load("Interstitial_Android", l);
        Frames(1);
        _ads.Show("Interstitial_Android", l);
        Assert.True(_panel.panel!.ActiveSelf);
        Assert.Equal(0, _rt.Time.TimeScale);
        Assert.False(_close.interactable); // an interstitial can be closed only after a while

        Frames(25); // 2.5 s of real time while the game's time stands still
        Assert.True(_close.interactable);
        // 55 frames in all make 5.5 s, past the 5 s length, so the advert ends without a click.
        Frames(30);
        Assert.False(_panel.Showing);
        Assert.Equal(1, _rt.Time.TimeScale);
        Assert.Equal(new[] { "loaded Interstitial_Android", "start", "complete Completed" }, l.Heard);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_second_advert_panel_that_goes_away_leaves_the_first_showing_adverts(bool duplicateSingleInstance)
    {
        if (duplicateSingleInstance) _panel.GameObject.AddComponent<InterstitialAd>();
        var copy = _rt.CreateObject("Adverts");
        // The shipped advert object: the single instance first, which destroys a duplicate as it wakes.
        if (duplicateSingleInstance) copy.AddComponent<InterstitialAd>();
        var copyPanel = copy.AddComponent<HouseAdPanel>();
        copyPanel.panel = _rt.CreateObject("AdPanel", copy.Transform);
        _rt.Activate(copy);
        // The duplicate is already gone after activation; the plain copy lives until the Destroy
        // below.
        Assert.Equal(duplicateSingleInstance, !copy.IsAlive);
        Component.Destroy(copy);
        Frames(1);

        var l = new Listener();
        _ads.Load("Interstitial_Android", l);
        _ads.Show("Interstitial_Android", l);
        Assert.True(_panel.Showing);
        // No frame runs between Load and this check, so "loaded" has not been heard, yet the
        // advert can already be shown.
        Assert.Equal(["start"], l.Heard);
    }

    [Fact]
    public void Closing_a_rewarded_advert_early_reports_it_skipped()
    {
        var l = new Listener();
        _ads.Load("Rewarded_Android", l);
        _ads.Show("Rewarded_Android", l);
        // One second in, before the two seconds an interstitial would need; a rewarded advert can
        // be closed already.
        Frames(10);
        _close.Click();
        Frames(1);
        Assert.Equal("complete Skipped", l.Heard[^1]);
    }

    [Fact]
    public void Showing_an_advert_that_was_never_loaded_fails_and_leaves_time_running()
    {
        var l = new Listener();
        _ads.Show("Interstitial_Android", l);
        Frames(1);
        Assert.Equal(new[] { "show failed NOT_READY" }, l.Heard);
        Assert.False(_panel.panel!.ActiveSelf);
        Assert.Equal(1, _rt.Time.TimeScale);
    }
}
