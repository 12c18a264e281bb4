/*
 * Turns the ad service's JSON reply into an immutable AdFill, or into null with a reason. Parse
 * first requires an object whose "ok" is true, then reads each field through a small helper. The
 * helpers differ in strictness: Text, Number and Colour replace a missing or mistyped value with a
 * default, while Path throws and so rejects the whole ad.
 */
using System.Globalization;
using System.Text.Json;
using Orvanta.Engine;

namespace Orvanta.Platform.Ads;

/// <summary>One ad as the ad service filled it: its texts, colours, picture and beacons.</summary>
internal sealed record AdFill(
    string Id,
    string Headline,
    string Body,
    string CallToAction,
    Color Background,
    Color Accent,
    string ImagePath,
    string ImpressionPath,
    string ClickPath,
    double TimeToLive,
    double Duration,
    string RewardLabel,
    float RewardAmount)
{
    /// <summary>Reads the ad service's reply; null with the reason when it is not a usable ad.</summary>
    public static AdFill? Parse(string json, out string problem)
    {
        try
        {
            // The document is disposed on return, so the record holds only strings, numbers and
            // colours read out of it, no JsonElement.
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            // Only the JSON literal true counts; 1 or "true" is refused.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("ok", out var ok) || ok.ValueKind != JsonValueKind.True)
            {
                problem = "the ad service sent no ad";
                return null;
            }
            // Without a reward object this is a default JsonElement, whose kind is Undefined.
            // TryGetProperty would throw on it, so the kind is tested again before the label and
            // amount are read.
            var reward = root.TryGetProperty("reward", out var r) && r.ValueKind == JsonValueKind.Object ? r : default;
            problem = "";
            return new AdFill(
                Text(root, "id"),
                Text(root, "headline"),
                Text(root, "body"),
                Text(root, "cta"),
                Colour(Text(root, "background")),
                Colour(Text(root, "accent")),
                Path(root, "image"),
                Path(root, "impressionUrl"),
                Path(root, "clickUrl"),
                Number(root, "ttl", 3600),
                Number(root, "duration", 15),
                reward.ValueKind == JsonValueKind.Object ? Text(reward, "label") : "",
                reward.ValueKind == JsonValueKind.Object ? (float)Number(reward, "amount", 0) : 0f);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            // Also receives the FormatException from Path, so a bad path becomes a reason and not
            // an exception to the caller.
            problem = e.Message;
            return null;
        }
    }

    private static string Text(JsonElement e, string name)
        => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    /// <summary>
    /// A number sent as text, such as "20", is not converted; the fallback is used.
    /// </summary>
    private static double Number(JsonElement e, string name, double fallback)
        => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : fallback;

    // ad paths are the service's own: an absolute address elsewhere is never followed
    private static string Path(JsonElement e, string name)
    {
        var path = Text(e, name);
        // A missing field arrives as "" and fails here too, so all three paths are required. Two
        // leading slashes would name another host.
        if (!path.StartsWith('/') || path.StartsWith("//", StringComparison.Ordinal))
            throw new FormatException("the ad's " + name + " is not a path on the ad service");
        return path;
    }

    /// <summary>"#rrggbb"; anything else is a dark grey.</summary>
    internal static Color Colour(string hex)
    {
        // "#ff8000" parses to 0xff8000; the shifts split it into 255, 128 and 0, giving about 1,
        // 0.5 and 0.
        if (hex.Length == 7 && hex[0] == '#' && int.TryParse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb))
            return new Color(((rgb >> 16) & 0xff) / 255f, ((rgb >> 8) & 0xff) / 255f, (rgb & 0xff) / 255f);
        return new Color(0.15f, 0.15f, 0.18f);
    }
}
