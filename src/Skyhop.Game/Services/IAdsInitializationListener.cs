/*
 * Reports how initialisation ended: HouseAdService queues one call, which Pump delivers.
 */
namespace Skyhop.Game.Services;

public interface IAdsInitializationListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(string error, string message);
}
