/*
 * Maps banner size codes to width and height in points. IsDefined checks a raw number before it is
 * cast to BannerMaxSize, since a C# cast accepts any int; MaxSize throws on a code it does not
 * know.
 */
using System.Numerics;

namespace Orvanta.Platform.Ads;

/// <summary>The largest banner each size code allows, in density-independent points.</summary>
public static class BannerSizes
{
    /// <summary>
    /// Relies on the codes running from 0 to 11 without gaps. A code added after
    /// ScreenWidthHeight280 needs this bound moved and its own arm in MaxSize.
    /// </summary>
    public static bool IsDefined(int code) => code is >= 0 and <= (int)BannerMaxSize.ScreenWidthHeight280;

    /// <summary>Width and height of a size code; the screen-width codes take <paramref name="screenWidth"/>.</summary>
    public static Vector2 MaxSize(BannerMaxSize size, float screenWidth) => size switch
    {
        BannerMaxSize.Width300Height50 => new(300, 50),
        BannerMaxSize.Width300Height250 => new(300, 250),
        BannerMaxSize.Width320Height50 => new(320, 50),
        BannerMaxSize.Width336Height280 => new(336, 280),
        BannerMaxSize.Width468Height60 => new(468, 60),
        BannerMaxSize.Width728Height90 => new(728, 90),
        BannerMaxSize.Width970Height90 => new(970, 90),
        BannerMaxSize.Width970Height250 => new(970, 250),
        BannerMaxSize.ScreenWidthHeight50 => new(screenWidth, 50),
        BannerMaxSize.ScreenWidthHeight90 => new(screenWidth, 90),
        BannerMaxSize.ScreenWidthHeight250 => new(screenWidth, 250),
        BannerMaxSize.ScreenWidthHeight280 => new(screenWidth, 280),
        _ => throw new ArgumentOutOfRangeException(nameof(size), size, "not a banner size code"),
    };
}
