namespace Skyhop.Game.Services;

/// <summary>Addresses and identifiers the build supplies (content/config.json).</summary>
public sealed class GameConfig
{
    public string AndroidStorePage { get; set; } = "https://play.google.com/store/apps/details?id=com.skyhop.game";
    /// <summary>Our own page the rate button opens on the desktop.</summary>
    public string RatePage { get; set; } = "https://skyhop.example/rate";
    /// <summary>The game's social-network page and the privacy policy, opened from the menu.</summary>
    public string SocialPage { get; set; } = "https://www.instagram.com/skyhop.game";
    public string PrivacyPage { get; set; } = "https://skyhop.example/privacy";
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
