namespace Orvanta.Server.Ads;

/// <summary>The ad formats the ad service fills, by the names its requests use.</summary>
internal enum AdFormat
{
    Banner,
    Interstitial,
    Rewarded,
}
