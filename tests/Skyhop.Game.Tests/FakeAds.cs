/*
 * Stands in for the advert service in GameFixture, logging unit names in call order so that a test
 * can check what was asked for and answer through the kept listener.
 */
using Skyhop.Game.Services;

namespace Skyhop.Game.Tests;

/// <summary>Records every advert request; the test delivers the callbacks itself.</summary>
sealed class FakeAds : IAdService
{
    public bool IsInitialized => true;
    public bool TestMode => true;
    public List<string> Loads { get; } = new();
    public List<string> Shows { get; } = new();
    /// <summary>
    /// Null until the first request; a later one replaces it.
    /// </summary>
    public IAdsLoadListener? LastLoadListener;
    public IAdsShowListener? LastShowListener;
    public void Initialize(string gameId, bool testMode, IAdsInitializationListener listener) { }
    public void Load(string unit, IAdsLoadListener listener) { Loads.Add(unit); LastLoadListener = listener; }
    public void Show(string unit, IAdsShowListener listener) { Shows.Add(unit); LastShowListener = listener; }
}
