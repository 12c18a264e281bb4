using System.Globalization;
using System.Text.Json;

namespace Orvanta.Platform.Ads;

/// <summary>How the local ad-mediation stand-in behaves: where it fetches its ads, how long
/// they take, and which failures it brings about. Read from a JSON file and from
/// "key=value" overrides with the same keys (see docs/ads.md).</summary>
public sealed record LocalAdSettings
{
    /// <summary>The ad service's server, e.g. the embedded server's game address; null fails every load.</summary>
    public Uri? ServiceUrl { get; init; }

    /// <summary>The ad unit the SDK initialises with, reported by its initialised event.</summary>
    public string InitAdUnit { get; init; } = "orvanta-init";

    public double InitDelay { get; init; } = 0.5;

    /// <summary>Seconds a load takes at least, as a mediation waterfall would.</summary>
    public double LoadDelay { get; init; } = 1.0;

    /// <summary>Share of requests an ad is found for (0 to 1); the others fail with "NO_FILL".</summary>
    public double FillRate { get; init; } = 1.0;

    /// <summary>When set, every load fails with this error text.</summary>
    public string? LoadFailure { get; init; }

    /// <summary>When set, every loaded rewarded video fails to play with this message.</summary>
    public string? PlayFailure { get; init; }

    /// <summary>Seconds a loaded ad lasts; none takes the ad service's time to live.</summary>
    public double? Expiry { get; init; }

    /// <summary>Seconds before an interstitial's close button appears.</summary>
    public double CloseDelay { get; init; } = 2.5;

    /// <summary>Seconds a rewarded video plays; none takes the ad service's length.</summary>
    public double? VideoSeconds { get; init; }

    /// <summary>Seed of the fill draws, for runs that must repeat; none draws differently each run.</summary>
    public int? Seed { get; init; }

    /// <summary>Whether a tap on an ad opens the advertiser's page in the browser.</summary>
    public bool OpenLinks { get; init; }

    public static readonly IReadOnlyList<string> Keys =
        ["serviceUrl", "initAdUnit", "initDelay", "loadDelay", "fillRate", "loadFailure", "playFailure", "expiry", "closeDelay", "videoSeconds", "seed", "openLinks"];

    /// <summary>Reads a JSON object whose members are <see cref="Keys"/>; throws <see cref="FormatException"/> naming what is wrong.</summary>
    public static LocalAdSettings Load(string path, LocalAdSettings? start = null)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new FormatException("ad settings " + path + " are not JSON: " + e.Message, e);
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException("ad settings " + path + " must be one JSON object");
            var settings = start ?? new LocalAdSettings();
            foreach (var member in document.RootElement.EnumerateObject())
            {
                var value = member.Value.ValueKind switch
                {
                    JsonValueKind.String => member.Value.GetString(),
                    JsonValueKind.Null => null,
                    JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => member.Value.GetRawText(),
                    _ => throw new FormatException("ad setting " + member.Name + " in " + path + " must be a text, a number or a boolean"),
                };
                settings = settings.With(member.Name, value);
            }
            return settings;
        }
    }

    /// <summary>A copy with one setting changed from its text; null or empty clears the optional ones.</summary>
    public LocalAdSettings With(string key, string? value)
    {
        var empty = string.IsNullOrEmpty(value);
        return key switch
        {
            "serviceUrl" => this with { ServiceUrl = empty ? null : Url(value!) },
            "initAdUnit" => this with { InitAdUnit = empty ? throw Bad(key, value, "an ad unit id") : value! },
            "initDelay" => this with { InitDelay = Seconds(key, value) },
            "loadDelay" => this with { LoadDelay = Seconds(key, value) },
            "fillRate" => this with { FillRate = Number(key, value, 0, 1) },
            "loadFailure" => this with { LoadFailure = empty ? null : value },
            "playFailure" => this with { PlayFailure = empty ? null : value },
            "expiry" => this with { Expiry = empty ? null : Seconds(key, value) },
            "closeDelay" => this with { CloseDelay = Seconds(key, value) },
            "videoSeconds" => this with { VideoSeconds = empty ? null : Seconds(key, value) },
            "seed" => this with { Seed = empty ? null : int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed) ? seed : throw Bad(key, value, "a whole number") },
            "openLinks" => this with { OpenLinks = bool.TryParse(value, out var open) ? open : throw Bad(key, value, "true or false") },
            _ => throw new FormatException("unknown ad setting '" + key + "' (known: " + string.Join(", ", Keys) + ")"),
        };
    }

    /// <summary>A copy with a "key=value" override applied.</summary>
    public LocalAdSettings WithPair(string pair)
    {
        var eq = pair.IndexOf('=', StringComparison.Ordinal);
        if (eq <= 0)
            throw new FormatException("an ad setting is written key=value, not '" + pair + "'");
        return With(pair[..eq], pair[(eq + 1)..]);
    }

    private static Uri Url(string value)
        => Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? uri
            : throw Bad("serviceUrl", value, "an http or https address");

    private static double Seconds(string key, string? value) => Number(key, value, 0, 86400);

    private static double Number(string key, string? value, double min, double max)
        => double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
            ? n
            : throw Bad(key, value, "a number from " + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture));

    private static FormatException Bad(string key, string? value, string wanted)
        => new("ad setting " + key + " needs " + wanted + ", not '" + value + "'");
}
