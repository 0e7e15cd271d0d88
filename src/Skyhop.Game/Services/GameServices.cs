namespace Skyhop.Game.Services;

/// <summary>The outside services the game talks to. The session sets them up; tests swap in their own.</summary>
public static class GameServices
{
    public static IAnalytics Analytics { get; set; } = new JsonLinesAnalytics(null);
    public static IAdService Ads { get; set; } = new HouseAdService();
    /// <summary>The coin wallet; a session sets up the one it talks to.</summary>
    public static IWalletClient Wallet { get; set; } = HttpWalletClient.Unavailable(new Skyhop.Engine.MainThreadQueue(), () => new Skyhop.Engine.NullPlatformServices());
    /// <summary>Build-time values: web pages, ad units and game ids.</summary>
    public static GameConfig Config { get; set; } = new();
    /// <summary>The player's options (volumes, display, controls), kept in the stored settings.</summary>
    public static GameOptions Options { get; set; } = new(new Skyhop.Engine.Settings());
}
