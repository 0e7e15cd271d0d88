namespace Skyhop.Game.Services;

public enum ShowCompletionState { Unknown = 0, Skipped = 1, Completed = 2 }

public interface IAdsInitializationListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(string error, string message);
}

public interface IAdsLoadListener
{
    void OnAdLoaded(string unit);
    void OnAdFailedToLoad(string unit, string error, string message);
}

public interface IAdsShowListener
{
    void OnShowStart(string unit);
    void OnShowClick(string unit);
    void OnShowComplete(string unit, ShowCompletionState state);
    void OnShowFailure(string unit, string error, string message);
}

/// <summary>The advertising service: initialise, load and show adverts. Every callback arrives on the main thread.</summary>
public interface IAdService
{
    bool IsInitialized { get; }
    bool TestMode { get; }
    void Initialize(string gameId, bool testMode, IAdsInitializationListener listener);
    void Load(string unit, IAdsLoadListener listener);
    void Show(string unit, IAdsShowListener listener);
}

/// <summary>What draws a house advert and tells the service when it ends.</summary>
public interface IAdPresenter
{
    bool Present(string unit, bool rewarded, bool testMode, Action<ShowCompletionState> finished);
}
