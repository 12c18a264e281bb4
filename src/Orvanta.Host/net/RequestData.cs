using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Orvanta.Host.Net;

/// <summary>
/// The members of a request's JSON data as the game server receives them: plain texts for the
/// query and the signature of a GET, JSON texts for the fields of a POST.
/// </summary>
internal static class RequestData
{
    private static readonly JsonWriterOptions CompactWriter = new()
    {
        // the form is UTF-8 already; the server reads the values back as JSON
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>(key, plain value text) in the order the keys first occur; a repeated key keeps its
    /// first place and takes its last value. Data that is not an object gives no members.</summary>
    public static List<KeyValuePair<string, string?>> PlainMembers(string data) => Members(data, PlainText);

    /// <summary>(key, compact JSON text of the value), in the same order as <see cref="PlainMembers"/>.</summary>
    public static List<KeyValuePair<string, string?>> JsonMembers(string data) => Members(data, JsonText);

    private static List<KeyValuePair<string, string?>> Members(string data, Func<JsonElement, string> convert)
    {
        using var document = JsonDocument.Parse(data);
        var members = new List<KeyValuePair<string, string?>>();
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            return members;
        foreach (var property in document.RootElement.EnumerateObject())
        {
            var pair = new KeyValuePair<string, string?>(property.Name, convert(property.Value));
            var at = IndexOf(members, property.Name);
            if (at < 0)
                members.Add(pair);
            else
                members[at] = pair;
        }
        return members;
    }

    private static int IndexOf(List<KeyValuePair<string, string?>> members, string key)
    {
        for (var i = 0; i < members.Count; i++)
        {
            if (string.Equals(members[i].Key, key, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }

    /// <summary>A text without quotes or escapes, a number in general format, True/False, and
    /// empty text for null, objects and arrays.</summary>
    public static string PlainText(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString()!,
        JsonValueKind.Number => NumberText(value),
        JsonValueKind.True => "True",
        JsonValueKind.False => "False",
        _ => "",
    };

    /// <summary>Compact JSON of the value, numbers written as in <see cref="PlainText"/>.</summary>
    public static string JsonText(JsonElement value)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, CompactWriter))
            Write(writer, value);
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void Write(Utf8JsonWriter writer, JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Object:
                writer.WriteStartObject();
                foreach (var property in value.EnumerateObject())
                {
                    writer.WritePropertyName(property.Name);
                    Write(writer, property.Value);
                }
                writer.WriteEndObject();
                break;
            case JsonValueKind.Array:
                writer.WriteStartArray();
                foreach (var item in value.EnumerateArray())
                    Write(writer, item);
                writer.WriteEndArray();
                break;
            case JsonValueKind.Number:
                writer.WriteRawValue(NumberText(value), skipInputValidation: true);
                break;
            default:
                value.WriteTo(writer);
                break;
        }
    }

    /// <summary>The 64-bit value in invariant general format with 15 significant digits: 5, 0.5, 1E+20.</summary>
    public static string NumberText(JsonElement value) =>
        value.TryGetDouble(out var number) && double.IsFinite(number)
            ? number.ToString("G15", CultureInfo.InvariantCulture)
            // beyond the range of a double: the number as written
            : value.GetRawText();
}
