using System.Globalization;
using System.Text.Json;

namespace Orvanta.Host.Net;

/// <summary>Reads the request id that the game server echoes in a response body.</summary>
internal static class ResponseBody
{
    /// <summary>
    /// The "reqId" member as a 32-bit integer (a number or a numeric text, truncated toward zero),
    /// 0 when it is missing, not numeric or out of range, and 0 for an array. False, with the
    /// reason, when the body is not JSON or is a bare value.
    /// </summary>
    public static bool TryReadReqId(string body, out int reqId, out string problem) =>
        TryReadReqId(System.Text.Encoding.UTF8.GetBytes(body), out reqId, out problem);

    /// <summary>As <see cref="TryReadReqId(string, out int, out string)"/>, from the UTF-8 bytes as they arrived.</summary>
    public static bool TryReadReqId(ReadOnlyMemory<byte> body, out int reqId, out string problem)
    {
        reqId = 0;
        problem = "";
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(body);
        }
        catch (JsonException e)
        {
            problem = "the response is not JSON: " + e.Message;
            return false;
        }
        using (document)
        {
            var root = document.RootElement;
            switch (root.ValueKind)
            {
                case JsonValueKind.Array:
                    return true;
                case JsonValueKind.Object:
                    if (root.TryGetProperty("reqId", out var member))
                        reqId = ToInt32(member);
                    return true;
                default:
                    problem = "the response is a JSON " + root.ValueKind.ToString().ToLowerInvariant() + ", not an object with \"reqId\"";
                    return false;
            }
        }
    }

    private static int ToInt32(JsonElement member)
    {
        double value;
        if (member.ValueKind == JsonValueKind.Number)
        {
            if (!member.TryGetDouble(out value))
                return 0;
        }
        else if (member.ValueKind != JsonValueKind.String
                 || !double.TryParse(member.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out value))
        {
            return 0;
        }
        value = Math.Truncate(value);
        return value is >= int.MinValue and <= int.MaxValue ? (int)value : 0;
    }
}
