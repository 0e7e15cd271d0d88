/*
 * Requests and shows adverts through the game's ad service, passing itself as listener to both
 * calls. Awake picks the unit id that LoadAd and ShowAd later send, so it must run first. The show
 * callbacks stop game time while an advert is up and restart it afterwards.
 */
using Skyhop.Engine;
using Skyhop.Game.Services;

namespace Skyhop.Game;

/// <summary>The between-levels advert. One object, kept across scene loads; loaded at each level start, shown every sixth level end.</summary>
public sealed class InterstitialAd : Component, IAdsLoadListener, IAdsShowListener
{
    /// <summary>The advert units; empty: the game's configuration's.</summary>
    public string _androidAdUnitId = "";
    public string _iOsAdUnitId = "";
    public string _adUnitId = "";

    protected override void Awake()
    {
        // An instance that loses the claim stops here, neither kept across loads nor given a unit
        // id.
        if (!Runtime.Singles.Claim(this)) return;
        Runtime.DontDestroyOnLoad(GameObject);
        var cfg = Runtime.GameServices.Config;
        if (_androidAdUnitId.Length == 0) _androidAdUnitId = cfg.InterstitialAndroid;
        if (_iOsAdUnitId.Length == 0) _iOsAdUnitId = cfg.InterstitialIos;
        // Every platform but iOS, desktop included, takes the Android unit; a value already set in
        // this field is overwritten.
        _adUnitId = Runtime.Services.Platform == "iOS" ? _iOsAdUnitId : _androidAdUnitId;
    }

    public void LoadAd()
    {
        Runtime.Log.Write("Loading Ad: " + _adUnitId);
        Runtime.GameServices.Ads.Load(_adUnitId, this);
    }

    public void ShowAd()
    {
        Runtime.Log.Write("Showing Ad: " + _adUnitId);
        Runtime.GameServices.Ads.Show(_adUnitId, this);
    }

    public void OnAdLoaded(string unit) { }

    public void OnAdFailedToLoad(string unit, string error, string message)
        => Runtime.Log.Write("Error loading Ad Unit: " + unit + " - " + error + " - " + message);

    public void OnShowStart(string unit) => Time.TimeScale = 0;

    public void OnShowClick(string unit) { }

    /// <summary>
    /// The state is ignored: skipped or completed, time resumes at 1, not at the scale before the
    /// advert.
    /// </summary>
    public void OnShowComplete(string unit, ShowCompletionState state) => Time.TimeScale = 1;

    public void OnShowFailure(string unit, string error, string message)
    {
        Time.TimeScale = 1;
        Runtime.Log.Write("Error showing Ad Unit " + unit + ": " + error + " - " + message);
    }
}
