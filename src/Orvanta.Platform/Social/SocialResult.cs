namespace Orvanta.Platform.Social;

/// <summary>What every answer of the social SDK carries: whether the player cancelled, the error
/// text (empty when none) and the raw response text.</summary>
public class SocialResult(bool cancelled, string error, string rawResult)
{
    public bool Cancelled { get; } = cancelled;

    public string Error { get; } = error ?? "";

    public string RawResult { get; } = rawResult ?? "";
}
