namespace Orvanta.Server.Ads;

/// <summary>One format's creative: the texts drawn over its picture, its colours, and the
/// picture's size in pixels.</summary>
internal sealed record AdCreative(
    AdFormat Format,
    string Name,
    string Headline,
    string Body,
    string CallToAction,
    string Background,
    string Accent,
    int Width,
    int Height)
{
    /// <summary>The creatives served, one per format: the house's own test ads.</summary>
    public static readonly IReadOnlyList<AdCreative> All =
    [
        new(AdFormat.Banner, "banner", "Golden Reels Casino", "Free spins every hour", "PLAY NOW",
            "#1d2a6b", "#ffc83d", 640, 100),
        new(AdFormat.Interstitial, "interstitial", "Jewel Rush Deluxe", "Match gems, win big. Free to play!", "INSTALL",
            "#52166e", "#4de2c5", 960, 540),
        new(AdFormat.Rewarded, "rewarded", "Dragon's Hoard", "Watch to the end for free coins", "LEARN MORE",
            "#6b1d1d", "#ffb347", 960, 540),
    ];

    public static AdCreative Of(AdFormat format) => All[(int)format];

    /// <summary>Where the picture is served, relative to the server.</summary>
    public string ImagePath => AdRoutes.CreativePath + Name + ".png";
}
