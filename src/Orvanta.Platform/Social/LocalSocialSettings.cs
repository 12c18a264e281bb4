namespace Orvanta.Platform.Social;

/// <summary>How the local social stand-in behaves: where its Graph API is, which failure it brings
/// about, and the app link the program was started by. Set by "key=value" pairs (see docs/social.md).</summary>
public sealed record LocalSocialSettings
{
    /// <summary>The Graph API's address with its version, e.g. the embedded server's ".../graph/v19.0/"; null fails every call as a network error.</summary>
    public Uri? GraphUrl { get; init; }

    public SocialFailure Failure { get; init; }

    /// <summary>The app link the program was opened by, if any.</summary>
    public string? AppLink { get; init; }

    /// <summary>Where the logged-in user and their token are kept between runs; null keeps them for this run only.</summary>
    public string? SessionFile { get; init; }

    public static readonly IReadOnlyList<string> Keys = ["graphUrl", "failure", "appLink"];

    /// <summary>A copy with one setting changed from its text; throws <see cref="FormatException"/> naming what is wrong.</summary>
    public LocalSocialSettings With(string key, string? value)
    {
        var empty = string.IsNullOrEmpty(value);
        return key switch
        {
            "graphUrl" => this with { GraphUrl = empty ? null : Url(value!) },
            "failure" => this with { Failure = empty ? SocialFailure.None : FailureOf(value!) },
            "appLink" => this with { AppLink = empty ? null : AppLinkOf(value!) },
            _ => throw new FormatException("unknown social setting '" + key + "' (known: " + string.Join(", ", Keys) + ")"),
        };
    }

    /// <summary>A copy with a "key=value" setting applied.</summary>
    public LocalSocialSettings WithPair(string pair)
    {
        var eq = pair.IndexOf('=', StringComparison.Ordinal);
        if (eq <= 0)
            throw new FormatException("a social setting is written key=value, not '" + pair + "'");
        return With(pair[..eq], pair[(eq + 1)..]);
    }

    private static Uri Url(string value)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new FormatException("social setting graphUrl needs an http or https address, not '" + value + "'");
        // relative Graph paths are resolved against it: it must end with a slash
        return uri.AbsoluteUri.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");
    }

    private static SocialFailure FailureOf(string value) => value switch
    {
        "none" => SocialFailure.None,
        "cancel" => SocialFailure.Cancel,
        "network" => SocialFailure.Network,
        "expiredToken" => SocialFailure.ExpiredToken,
        _ => throw new FormatException("social setting failure needs none, cancel, network or expiredToken, not '" + value + "'"),
    };

    private static string AppLinkOf(string value)
        => Uri.TryCreate(value, UriKind.Absolute, out _)
            ? value
            : throw new FormatException("an app link must be an absolute address, not '" + value + "'");
}
