namespace Orvanta.Platform.Ads;

/// <summary>Where a banner is anchored on the screen.</summary>
public enum BannerPosition
{
    TopLeft,
    TopCenter,
    TopRight,
    Centered,
    BottomLeft,
    BottomCenter,
    BottomRight,
}
