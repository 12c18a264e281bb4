using Orvanta.Engine;

namespace Orvanta.Platform.Ads;

/// <summary>What the stand-in holds for one ad unit: its format, where its ad is in its life,
/// and the ad itself once loaded.</summary>
internal sealed class AdSlot(string unitId, AdFormat format)
{
    public enum Phase { Empty, Loading, Ready, Showing }

    public string UnitId { get; } = unitId;

    public AdFormat Format { get; } = format;

    public Phase State { get; set; }

    public AdFill? Ad { get; set; }

    public Sprite? Picture { get; set; }

    /// <summary>Unscaled time at which a ready ad expires.</summary>
    public double ExpiresAt { get; set; }

    public BannerPosition Position { get; set; }

    public BannerMaxSize MaxSize { get; set; }

    /// <summary>The banner on screen, for a banner unit.</summary>
    public BannerView? Banner { get; set; }

    /// <summary>Bumped by each request and destroy, so a load that was overtaken drops its result.</summary>
    public int Generation { get; set; }
}
