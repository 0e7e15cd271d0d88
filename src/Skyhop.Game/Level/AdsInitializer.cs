using Skyhop.Engine;
using Skyhop.Game.Services;

namespace Skyhop.Game;

/// <summary>Starts the advertising service on its first frame.</summary>
public sealed class AdsInitializer : Component, IAdsInitializationListener
{
    /// <summary>The game's ids at the advertising service; empty: the game's configuration's.</summary>
    public string _androidGameId = "";
    public string _iOSGameId = "";
    /// <summary>Marks every advert as a test; the game's configuration can turn it on too.</summary>
    public bool _testMode;
    public string _gameId = "";

    protected override void Start()
    {
        var services = Runtime.GameServices;
        if (_androidGameId.Length == 0) _androidGameId = services.Config.AndroidGameId;
        if (_iOSGameId.Length == 0) _iOSGameId = services.Config.IosGameId;
        _gameId = Runtime.Services.Platform == "iOS" ? _iOSGameId : _androidGameId;
        services.Ads.Initialize(_gameId, _testMode || services.Config.TestMode, this);
    }

    public void OnInitializationComplete() => Runtime.Log.Write("Advertising initialised.");

    public void OnInitializationFailed(string error, string message)
        => Runtime.Log.Write("Advertising failed to initialise: " + error + " - " + message);
}
