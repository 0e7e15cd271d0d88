/*
 * Offers a rewarded advert through one button, which Awake greys until an advert is loaded.
 * Enabling the object asks the advert service for a load with this component as listener;
 * OnAdLoaded then wires and enables the button, a tap runs ShowAd, and OnShowComplete raises the
 * hook for a full or a skipped view. Awake must have set _adUnitId before the first load, because
 * each callback is matched against it.
 */
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.Game.Services;

namespace Skyhop.Game;

/// <summary>The lose panel's "watch an advert to revive" button.</summary>
public sealed class RewardedAdsButton : Component, IAdsLoadListener, IAdsShowListener
{
    public Button? _showAdButton;
    /// <summary>The advert units; empty: the game's configuration's.</summary>
    public string _androidAdUnitId = "";
    public string _iOSAdUnitId = "";
    public EventHook onAdSuccessful = new();
    /// <summary>The player closed the advert before its end: the scene says that the revive needs all of it.</summary>
    public EventHook onAdSkipped = new();
    public string _adUnitId = "";
    bool _attached;

    protected override void Awake()
    {
        var cfg = Runtime.GameServices.Config;
        // A unit set on the component wins; the configuration fills only an empty one.
        if (_androidAdUnitId.Length == 0) _androidAdUnitId = cfg.RewardedAndroid;
        if (_iOSAdUnitId.Length == 0) _iOSAdUnitId = cfg.RewardedIos;
        _adUnitId = _androidAdUnitId;
        if (_showAdButton != null) _showAdButton.interactable = false;
    }

    protected override void OnEnable()
    {
        Runtime.Log.Write("Loading Ad: " + _adUnitId);
        Runtime.GameServices.Ads.Load(_adUnitId, this);
    }

    public void OnAdLoaded(string unit)
    {
        // The answer may arrive after this component is gone, and then nothing is touched.
        if (!IsAlive) return;
        Runtime.Log.Write("Ad Loaded: " + unit);
        if (unit == _adUnitId && _showAdButton != null)
        {
            // Later loads come through here again, so the flag keeps ShowAd from being added twice
            // and running twice per tap.
            if (!_attached) { _showAdButton.onClick.AddListener(ShowAd); _attached = true; }
            _showAdButton.interactable = true;
        }
    }

    public void ShowAd()
    {
        // Greyed before the show, so a second tap cannot ask for the same advert; OnAdLoaded
        // enables it again.
        if (_showAdButton != null) _showAdButton.interactable = false;
        Runtime.GameServices.Ads.Show(_adUnitId, this);
    }

    public void OnShowComplete(string unit, ShowCompletionState state)
    {
        if (!IsAlive) return;
        if (unit == _adUnitId && state == ShowCompletionState.Completed)
        {
            Runtime.Log.Write("Rewarded advert watched to the end: " + unit);
            onAdSuccessful.Invoke();
            Runtime.GameServices.Ads.Load(_adUnitId, this);
        }
        else if (unit == _adUnitId && state == ShowCompletionState.Skipped) onAdSkipped.Invoke();
    }

    public void OnAdFailedToLoad(string unit, string error, string message)
        => Runtime.Log.Write("Error loading Ad Unit " + unit + ": " + error + " - " + message);

    public void OnShowFailure(string unit, string error, string message)
        => Runtime.Log.Write("Error showing Ad Unit " + unit + ": " + error + " - " + message);

    public void OnShowStart(string unit) { }
    public void OnShowClick(string unit) { }

    protected override void OnDestroy()
    {
        _showAdButton?.onClick.RemoveAllListeners();
    }
}
