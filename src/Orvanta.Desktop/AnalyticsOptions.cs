/*
 * Turns the KEY=VALUE pairs of the command line into one immutable settings record.
 * AnalyticsSetup.Settings starts from Default and passes each pair through WithPair, which returns
 * a changed copy, so the later of two pairs with the same key wins. A refused pair throws
 * FormatException, which AnalyticsSetup rethrows as a usage error. AnalyticsSetup.Start then reads
 * the finished record to make both clients.
 */
using Orvanta.Contracts.Analytics;
using Orvanta.Platform.Analytics;

namespace Orvanta.Desktop;

/// <summary>The analytics clients' settings as the command line gives them; without a "url" both
/// send to the embedded server's collector.</summary>
public sealed record AnalyticsOptions
{
    public static AnalyticsOptions Default { get; } = new();

    /// <summary>
    /// Null makes Start fall back to the embedded server's address; with neither, it makes no
    /// clients.
    /// </summary>
    public Uri? Url { get; init; }

    public string FirebaseAppId { get; init; } = AnalyticsKeys.FirebaseAppId;

    public string ApiSecret { get; init; } = AnalyticsKeys.MeasurementApiSecret;

    public string GameKey { get; init; } = AnalyticsKeys.GameKey;

    public string SecretKey { get; init; } = AnalyticsKeys.SecretKey;

    /// <summary>What the Firebase side's dependency check finds.</summary>
    public DependencyStatus FirebaseCheck { get; init; } = DependencyStatus.Available;

    /// <summary>How long a batch gathers after its first event, in seconds.</summary>
    public double GatherSeconds { get; init; } = 2;

    /// <summary>One "key=value" setting applied; an unknown key or a bad value throws with the reason.</summary>
    public AnalyticsOptions WithPair(string pair)
    {
        var eq = pair.IndexOf('=', StringComparison.Ordinal);
        // Refuses both a missing '=' (-1) and an empty key (0).
        if (eq <= 0)
            throw new FormatException("'" + pair + "' is not KEY=VALUE");
        var key = pair[..eq];
        // Only the first '=' splits, so "apiSecret=a=b" gives "a=b", and "gameKey=" gives an empty
        // value.
        var value = pair[(eq + 1)..];
        // Keys match by exact case. The url gets a closing slash, so a relative address resolved
        // against it keeps its last path segment. "gather=NaN" parses but fails both range
        // comparisons, so it is refused.
        return key switch
        {
            "url" => Uri.TryCreate(value.EndsWith('/') ? value : value + "/", UriKind.Absolute, out var url) && (url.Scheme == Uri.UriSchemeHttp || url.Scheme == Uri.UriSchemeHttps)
                ? this with { Url = url }
                : throw new FormatException("url needs an http or https address, not '" + value + "'"),
            "firebaseAppId" => this with { FirebaseAppId = NotEmpty(key, value) },
            "apiSecret" => this with { ApiSecret = NotEmpty(key, value) },
            "gameKey" => this with { GameKey = NotEmpty(key, value) },
            "secretKey" => this with { SecretKey = NotEmpty(key, value) },
            "firebaseCheck" => this with { FirebaseCheck = Check(value) },
            "gather" => double.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s) && s >= 0 && s <= 600
                ? this with { GatherSeconds = s }
                : throw new FormatException("gather takes seconds from 0 to 600, not '" + value + "'"),
            _ => throw new FormatException("unknown analytics setting '" + key + "' (url, firebaseAppId, apiSecret, gameKey, secretKey, firebaseCheck, gather)"),
        };
    }

    private static string NotEmpty(string key, string value)
        => value.Length > 0 ? value : throw new FormatException(key + " must not be empty");

    /// <summary>
    /// TryParse also accepts numbers, so IsDefined is needed to refuse one that no status has.
    /// </summary>
    private static DependencyStatus Check(string value) => value switch
    {
        "available" => DependencyStatus.Available,
        "unavailable" => DependencyStatus.UnavailableOther,
        _ when Enum.TryParse<DependencyStatus>(value, ignoreCase: false, out var status) && Enum.IsDefined(status) => status,
        _ => throw new FormatException("firebaseCheck is available, unavailable or a status name such as UnavailableMissing, not '" + value + "'"),
    };
}
