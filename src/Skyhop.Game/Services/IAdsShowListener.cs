/*
 * Reports a show's start, then its queued end or failure.
 */
namespace Skyhop.Game.Services;

public enum ShowCompletionState { Unknown = 0, Skipped = 1, Completed = 2 }

public interface IAdsShowListener
{
    /// <summary>
    /// HouseAdService calls this inside Show, not through Pump.
    /// </summary>
    void OnShowStart(string unit);
    void OnShowClick(string unit);
    void OnShowComplete(string unit, ShowCompletionState state);
    void OnShowFailure(string unit, string error, string message);
}
