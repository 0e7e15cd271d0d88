namespace Skyhop.Game.Services;

/// <summary>The advertising service: initialise, load and show adverts. Every callback arrives on the main thread.</summary>
public interface IAdService
{
    bool IsInitialized { get; }
    bool TestMode { get; }
    void Initialize(string gameId, bool testMode, IAdsInitializationListener listener);
    void Load(string unit, IAdsLoadListener listener);
    void Show(string unit, IAdsShowListener listener);
}
