/*
 * Picks the game id for the platform and passes it to the advertising service with itself as
 * listener, so the outcome comes back here and is logged.
 */
using Skyhop.Engine;
using Skyhop.Game.Services;

namespace Skyhop.Game;

/// <summary>Starts the advertising service on its first frame.</summary>
public sealed class AdsInitializer : Component, IAdsInitializationListener
{
    /// <summary>
    /// Copied when the component is constructed, so later changes to GameServices.Config do not
    /// reach it.
    /// </summary>
    public string _androidGameId = GameServices.Config.AndroidGameId;
    public string _iOSGameId = GameServices.Config.IosGameId;
    public bool _testMode = GameServices.Config.TestMode;
    public string _gameId = "";

    protected override void Start()
    {
        _gameId = Runtime.Services.Platform == "iOS" ? _iOSGameId : _androidGameId;
        GameServices.Ads.Initialize(_gameId, _testMode, this);
    }

    public void OnInitializationComplete() => Runtime.Log.Write("Advertising initialised.");

    public void OnInitializationFailed(string error, string message)
        => Runtime.Log.Write("Advertising failed to initialise: " + error + " - " + message);
}
