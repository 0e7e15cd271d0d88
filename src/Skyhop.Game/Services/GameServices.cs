namespace Skyhop.Game.Services;

/// <summary>The outside services the game talks to. The session sets them up; tests swap in their own.</summary>
public static class GameServices
{
    public static IAnalytics Analytics { get; set; } = new JsonLinesAnalytics(null);
    public static IAdService Ads { get; set; } = new HouseAdService();
    /// <summary>Build-time values: store page, ad units and game ids.</summary>
    public static GameConfig Config { get; set; } = new();
}

/// <summary>Addresses and identifiers the build supplies (content/config.json).</summary>
public sealed class GameConfig
{
    public string AndroidStorePage { get; set; } = "https://play.google.com/store/apps/details?id=com.skyhop.game";
    public string AndroidGameId { get; set; } = "skyhop-android";
    public string IosGameId { get; set; } = "skyhop-ios";
    public string InterstitialAndroid { get; set; } = "Interstitial_Android";
    public string InterstitialIos { get; set; } = "Interstitial_iOS";
    public string RewardedAndroid { get; set; } = "Rewarded_Android";
    public string RewardedIos { get; set; } = "Rewarded_iOS";
    public bool TestMode { get; set; } = true;
    /// <summary>Seconds a house advert runs before it can be closed, and in all.</summary>
    public float AdSkipAfter { get; set; } = 2f;
    public float AdLength { get; set; } = 5f;
}
