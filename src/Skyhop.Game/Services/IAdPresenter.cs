namespace Skyhop.Game.Services;

/// <summary>What draws a house advert and tells the service when it ends.</summary>
public interface IAdPresenter
{
    bool Present(string unit, bool rewarded, bool testMode, Action<ShowCompletionState> finished);
}
