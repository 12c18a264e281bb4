namespace Orvanta.Platform.Social;

/// <summary>The app link the application was opened by; empty texts when it was started without one.</summary>
public sealed class AppLinkResult(string rawResult, string reference, string targetUrl, string url) : SocialResult(false, "", rawResult)
{
    public string Ref { get; } = reference ?? "";

    public string TargetUrl { get; } = targetUrl ?? "";

    public string Url { get; } = url ?? "";
}
