namespace Orvanta.Platform.Ads;

/// <summary>The ad formats a mediation SDK registers its units under.</summary>
public enum AdFormat
{
    Banner,
    Interstitial,
    RewardedVideo,
}
