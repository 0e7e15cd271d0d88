/*
 * Reports a unit's load outcome, queued until HouseAdService's next Pump.
 */
namespace Skyhop.Game.Services;

public interface IAdsLoadListener
{
    void OnAdLoaded(string unit);
    void OnAdFailedToLoad(string unit, string error, string message);
}
