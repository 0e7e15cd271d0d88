namespace Skyhop.Game.Services;

/// <summary>
/// Our own advertising service: "house" adverts for the game itself, drawn by the game (a full-screen
/// panel with a countdown and a close control). Loads succeed at once; callbacks are queued and delivered
/// from the main thread's next pump, as a remote service's would be.
/// </summary>
public sealed class HouseAdService(Func<GameConfig>? config = null) : IAdService
{
    readonly Func<GameConfig> _config = config ?? (static () => new GameConfig());
    readonly Queue<Action> _callbacks = new();
    readonly HashSet<string> _loaded = new(StringComparer.Ordinal);
    public IAdPresenter? Presenter { get; set; }
    public bool IsInitialized { get; private set; }
    public bool TestMode { get; private set; }
    public string? GameId { get; private set; }
    /// <summary>Units a test may mark as failing to load.</summary>
    public HashSet<string> FailingUnits { get; } = new(StringComparer.Ordinal);
    public int ShowsStarted { get; private set; }

    public void Initialize(string gameId, bool testMode, IAdsInitializationListener listener)
    {
        GameId = gameId;
        TestMode = testMode;
        if (string.IsNullOrWhiteSpace(gameId))
        {
            _callbacks.Enqueue(() => listener.OnInitializationFailed("INVALID_ARGUMENT", "no game id"));
            return;
        }
        IsInitialized = true;
        _callbacks.Enqueue(listener.OnInitializationComplete);
    }

    public void Load(string unit, IAdsLoadListener listener)
    {
        if (FailingUnits.Contains(unit))
        {
            _callbacks.Enqueue(() => listener.OnAdFailedToLoad(unit, "NO_FILL", "no house advert for this unit"));
            return;
        }
        _loaded.Add(unit);
        _callbacks.Enqueue(() => listener.OnAdLoaded(unit));
    }

    public void Show(string unit, IAdsShowListener listener)
    {
        if (!_loaded.Contains(unit))
        {
            _callbacks.Enqueue(() => listener.OnShowFailure(unit, "NOT_READY", "the advert was not loaded"));
            return;
        }
        var presenter = Presenter;
        var cfg = _config();
        bool rewarded = unit == cfg.RewardedAndroid || unit == cfg.RewardedIos;
        if (presenter == null || !presenter.Present(unit, rewarded, TestMode, state =>
            {
                _callbacks.Enqueue(() => listener.OnShowComplete(unit, state));
            }))
        {
            _callbacks.Enqueue(() => listener.OnShowFailure(unit, "INTERNAL_ERROR", "no advert panel to show it on"));
            return;
        }
        _loaded.Remove(unit);
        ShowsStarted++;
        listener.OnShowStart(unit);
    }

    /// <summary>Delivers the queued callbacks; called once a frame from the main thread.</summary>
    public void Pump()
    {
        int n = _callbacks.Count;
        for (int i = 0; i < n; i++) _callbacks.Dequeue()();
    }
}
