using Skyhop.Engine;

namespace Skyhop.Game.Services;

/// <summary>
/// The outside services one game talks to, one set per session: components reach them as
/// <c>Runtime.GameServices</c>. A session sets up the real ones; a bare runtime (tests) gets the defaults
/// below on first use, and tests swap in their own.
/// </summary>
public sealed class GameServices
{
    public GameServices(Runtime rt)
    {
        Analytics = new JsonLinesAnalytics(null);
        Ads = new HouseAdService(() => Config);
        Wallet = HttpWalletClient.Unavailable(rt.MainThread, () => rt.Services);
        Options = new GameOptions(rt.Settings, rt.Audio);
        Uploads = new RunUploads(null, () => Wallet, rt.MainThread, null);
    }

    public IAnalytics Analytics { get; set; }
    public IAdService Ads { get; set; }
    /// <summary>The coin wallet; a session sets up the one it talks to.</summary>
    public IWalletClient Wallet { get; set; }
    /// <summary>Build-time values: web pages, ad units and game ids.</summary>
    public GameConfig Config { get; set; } = new();
    /// <summary>The player's options (volumes, display, controls), kept in the stored settings.</summary>
    public GameOptions Options { get; set; }
    /// <summary>The levels' ghosts; null without a data folder of the game's own (no best runs to replay).</summary>
    public GhostRuns? Ghosts { get; set; }
    /// <summary>Won runs on their way to the wallet; a session with a data folder of its own queues every won run there.</summary>
    public RunUploads Uploads { get; set; }
}
