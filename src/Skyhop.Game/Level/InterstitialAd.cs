/*
 * Requests and presents one advert unit and freezes game time while it is on screen. Awake picks
 * the unit id for the platform; LoadAd and ShowAd send that id to the ad service with this object
 * as listener, so results come back through the On methods.
 */
using Skyhop.Engine;
using Skyhop.Game.Services;

namespace Skyhop.Game;

/// <summary>The between-levels advert. One object, kept across scene loads; loaded at each level start, shown every sixth level end.</summary>
public sealed class InterstitialAd : Component, IAdsLoadListener, IAdsShowListener
{
    public static InterstitialAd? Instance;

    public string _androidAdUnitId = GameServices.Config.InterstitialAndroid;
    public string _iOsAdUnitId = GameServices.Config.InterstitialIos;
    public string _adUnitId = "";

    protected override void Awake()
    {
        // Claim has already destroyed a duplicate's object when it returns false, so the duplicate
        // must not be marked to survive scene loads.
        if (!SingleInstance.Claim(ref Instance, this)) return;
        Runtime.DontDestroyOnLoad(GameObject);
        _adUnitId = Runtime.Services.Platform == "iOS" ? _iOsAdUnitId : _androidAdUnitId;
    }

    public void LoadAd()
    {
        Runtime.Log.Write("Loading Ad: " + _adUnitId);
        GameServices.Ads.Load(_adUnitId, this);
    }

    public void ShowAd()
    {
        Runtime.Log.Write("Showing Ad: " + _adUnitId);
        GameServices.Ads.Show(_adUnitId, this);
    }

    public void OnAdLoaded(string unit) { }

    public void OnAdFailedToLoad(string unit, string error, string message)
        => Runtime.Log.Write("Error loading Ad Unit: " + unit + " - " + error + " - " + message);

    public void OnShowStart(string unit) => Time.TimeScale = 0;

    public void OnShowClick(string unit) { }

    public void OnShowComplete(string unit, ShowCompletionState state) => Time.TimeScale = 1;

    public void OnShowFailure(string unit, string error, string message)
    {
        // A show can end here instead of in OnShowComplete; without this reset, a failure after
        // OnShowStart would leave the game frozen.
        Time.TimeScale = 1;
        Runtime.Log.Write("Error showing Ad Unit " + unit + ": " + error + " - " + message);
    }
}
