namespace Orvanta.Platform.Social;

/// <summary>The answer of the share dialog; the post id is empty when the network gives none.</summary>
public sealed class ShareResult(bool cancelled, string error, string rawResult, string postId) : SocialResult(cancelled, error, rawResult)
{
    public string PostId { get; } = postId ?? "";
}
