/*
 * Reads typed values out of a JSON settings object, as TemplateReader does for the fields of a
 * node. Each typed reader fetches its element through Get, directly or by way of String, and
 * returns the caller's fallback when Get finds nothing. A value that is present but of the wrong
 * kind never becomes the fallback: it throws the exception built by Bad.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Orvanta.Engine.Templates;

/// <summary>Readers for the setting values of the template text form; a wrong value is a
/// <see cref="TemplateException"/> that names the setting.</summary>
public static class TemplateJson
{
    /// <summary>
    /// An explicit JSON null counts as present here, although Get treats it as absent.
    /// </summary>
    public static bool Has(JsonElement settings, string name) => settings.ValueKind == JsonValueKind.Object && settings.TryGetProperty(name, out _);

    public static float Float(JsonElement settings, string name, float fallback)
        => Get(settings, name) is { } e ? AsFloat(e, name) : fallback;

    public static int Int(JsonElement settings, string name, int fallback)
    {
        if (Get(settings, name) is not { } e)
            return fallback;
        // TryGetInt32 refuses fractions and values beyond the int range, so 2.5 and 3000000000
        // both throw.
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var v) ? v : throw Bad(name, "a whole number");
    }

    public static bool Bool(JsonElement settings, string name, bool fallback)
    {
        if (Get(settings, name) is not { } e)
            return fallback;
        return e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Bad(name, "true or false"),
        };
    }

    public static string? String(JsonElement settings, string name, string? fallback = null)
    {
        if (Get(settings, name) is not { } e)
            return fallback;
        return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Bad(name, "a text");
    }

    public static Vector2 Vector2(JsonElement settings, string name, Vector2 fallback)
    {
        if (Get(settings, name) is not { } e)
            return fallback;
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2)
            throw Bad(name, "[x, y]");
        return new Vector2(AsFloat(e[0], name), AsFloat(e[1], name));
    }

    public static Vector3 Vector3(JsonElement settings, string name, Vector3 fallback)
    {
        if (Get(settings, name) is not { } e)
            return fallback;
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() is not (2 or 3))
            throw Bad(name, "[x, y] or [x, y, z]");
        // Two numbers give z = 0 whatever the fallback holds: [4, 5] with fallback (1, 1, 1)
        // becomes (4, 5, 0).
        return new Vector3(AsFloat(e[0], name), AsFloat(e[1], name), e.GetArrayLength() == 3 ? AsFloat(e[2], name) : 0f);
    }

    /// <summary>"#rrggbb", "#rrggbbaa" or [r, g, b(, a)] with components 0 to 1.</summary>
    public static Color Color(JsonElement settings, string name, Color fallback)
    {
        if (Get(settings, name) is not { } e)
            return fallback;
        if (e.ValueKind == JsonValueKind.String)
        {
            var text = e.GetString()!;
            if (text.Length is 7 or 9 && text[0] == '#'
                && uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
            {
                // Six digits move up one byte and get full alpha, so both forms unpack alike:
                // #ff8000 becomes 0xFF8000FF, which is red 1, green 128/255, blue 0, alpha 1.
                if (text.Length == 7)
                    v = (v << 8) | 0xFF;
                return new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
            }
            throw Bad(name, "#rrggbb or #rrggbbaa");
        }
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
            return new Color(AsFloat(e[0], name), AsFloat(e[1], name), AsFloat(e[2], name), e.GetArrayLength() == 4 ? AsFloat(e[3], name) : 1f);
        throw Bad(name, "a colour");
    }

    /// <summary>An enum setting by member name, ignoring case.</summary>
    public static T Enum<T>(JsonElement settings, string name, T fallback) where T : struct, System.Enum
    {
        if (String(settings, name) is not { } text)
            return fallback;
        return System.Enum.TryParse<T>(text, ignoreCase: true, out var v) ? v : throw Bad(name, "one of " + string.Join(", ", System.Enum.GetNames<T>()));
    }

    /// <summary>
    /// The object check must come first, because TryGetProperty throws on an element of another
    /// kind.
    /// </summary>
    private static JsonElement? Get(JsonElement settings, string name)
        => settings.ValueKind == JsonValueKind.Object && settings.TryGetProperty(name, out var e) && e.ValueKind != JsonValueKind.Null ? e : null;

    private static float AsFloat(JsonElement e, string name)
        => e.ValueKind == JsonValueKind.Number ? e.GetSingle() : throw Bad(name, "a number");

    /// <summary>
    /// Returns the exception so that callers can throw it inside an expression. The message must
    /// not begin with "template '", which BuildNode takes as a sign that the place is already
    /// named.
    /// </summary>
    private static TemplateException Bad(string name, string expected) => new($"setting '{name}' must be {expected}");
}
