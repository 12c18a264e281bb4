namespace Orvanta.Platform.Ads;

/// <summary>The SDK's banner maximum-size codes; the numbers are what scripts pass.</summary>
public enum BannerMaxSize
{
    Width300Height50 = 0,
    Width300Height250 = 1,
    Width320Height50 = 2,
    Width336Height280 = 3,
    Width468Height60 = 4,
    Width728Height90 = 5,
    Width970Height90 = 6,
    Width970Height250 = 7,
    ScreenWidthHeight50 = 8,
    ScreenWidthHeight90 = 9,
    ScreenWidthHeight250 = 10,
    ScreenWidthHeight280 = 11,
}
