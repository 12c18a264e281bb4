using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Orvanta.Contracts;

namespace Orvanta.Server.Game;

/// <summary>
/// The parameters of a game request as plain texts: from a signed GET query, only the pairs the
/// signature covers; from a form POST, every field with its JSON text read back to plain text.
/// </summary>
internal sealed class RequestParameters
{
    public const string SignatureHeader = "si";

    private readonly Dictionary<string, string> _values;

    public JsonNode ReqId { get; }

    private RequestParameters(Dictionary<string, string> values)
    {
        _values = values;
        ReqId = ReqIdOf(values.GetValueOrDefault("reqId"));
    }

    public string? Optional(string name) => _values.GetValueOrDefault(name);

    public string Require(string name, int maxLength = 256)
    {
        var value = Optional(name);
        if (string.IsNullOrEmpty(value))
            throw Malformed("parameter \"" + name + "\" is missing");
        if (value.Length > maxLength)
            throw Malformed("parameter \"" + name + "\" is longer than " + maxLength + " characters");
        return value;
    }

    public long RequireInteger(string name, long min, long max)
    {
        var text = Require(name, 32);
        if (!WholeNumber.TryParse(text, out var value) || value < min || value > max)
            throw Malformed("parameter \"" + name + "\" must be a whole number from " + min + " to " + max);
        return value;
    }

    public GameRequestException Malformed(string message) => new(StatusCodes.Status400BadRequest, "malformed", message, ReqId);

    /// <summary>
    /// Reads a percent-encoded query and checks its "si" header against the signature of the
    /// decoded pairs, exactly the texts the client signed.
    /// </summary>
    public static RequestParameters FromSignedQuery(HttpRequest request, SigningSettings signing)
    {
        var pairs = ParseQuery(request.QueryString.Value);
        string? reqIdText = null;
        for (var i = pairs.Count - 1; i >= 0; i--)
        {
            if (pairs[i].Key == "reqId")
                reqIdText = pairs[i].Value;
        }
        for (var i = 1; i < pairs.Count; i++)
        {
            var key = pairs[i].Key;
            for (var j = 0; j < i; j++)
            {
                if (string.Equals(pairs[j].Key, key, StringComparison.Ordinal))
                    throw new GameRequestException(StatusCodes.Status400BadRequest, "malformed", "parameter \"" + key + "\" occurs twice", ReqIdOf(reqIdText));
            }
        }
        var given = request.Headers[SignatureHeader];
        if (given.Count == 0 || string.IsNullOrEmpty(given[0]))
            throw new GameRequestException(StatusCodes.Status401Unauthorized, "missing_signature", "the \"si\" header is missing", ReqIdOf(reqIdText));
        // pairs that the signature leaves out (an empty key, the value "sk") are not acted on
        var values = new Dictionary<string, string>(pairs.Count, StringComparer.Ordinal);
        foreach (var (key, value) in pairs)
        {
            if (!string.IsNullOrEmpty(key) && value != "sk")
                values[key] = value ?? "";
        }
        // signing sorts the list; the values were taken out in the order they came
        var expected = RequestSigning.Sign(pairs, signing);
        if (given.Count != 1 || !SameText(given[0]!, expected))
            throw new GameRequestException(StatusCodes.Status401Unauthorized, "bad_signature", "the signature does not match the parameters", ReqIdOf(reqIdText));
        return new RequestParameters(values);
    }

    /// <summary>Compares in time that depends on the lengths only, never on where the texts differ.</summary>
    private static bool SameText(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(MemoryMarshal.AsBytes(given.AsSpan()), MemoryMarshal.AsBytes(expected.AsSpan()));

    /// <summary>Reads a URL-encoded form whose field values are JSON texts, as the client's POST sends them.</summary>
    public static async Task<RequestParameters> FromFormAsync(HttpRequest request)
    {
        if (!request.HasFormContentType)
            throw new GameRequestException(StatusCodes.Status400BadRequest, "malformed", "a POST must carry a URL-encoded form");
        IFormCollection form;
        try
        {
            form = await request.ReadFormAsync().ConfigureAwait(false);
        }
        catch (InvalidDataException e)
        {
            throw new GameRequestException(StatusCodes.Status400BadRequest, "malformed", "the form cannot be read: " + e.Message);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw new GameRequestException(StatusCodes.Status413PayloadTooLarge, "too_large", "the request body is larger than the server takes");
        }
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var problems = new List<string>();
        foreach (var (key, fieldValues) in form)
        {
            if (fieldValues.Count != 1)
                problems.Add("field \"" + key + "\" occurs twice");
            else if (PlainText(fieldValues[0]) is { } plain)
                values[key] = plain;
            else
                problems.Add("field \"" + key + "\" is not a JSON value");
        }
        var parameters = new RequestParameters(values);
        if (problems.Count > 0)
            throw parameters.Malformed(string.Join("; ", problems));
        return parameters;
    }

    /// <summary>Splits a query into decoded pairs in their order; "+" is a space, as in every form encoding.</summary>
    internal static List<KeyValuePair<string, string?>> ParseQuery(string? query)
    {
        var pairs = new List<KeyValuePair<string, string?>>();
        if (string.IsNullOrEmpty(query))
            return pairs;
        var rest = query.AsSpan(query[0] == '?' ? 1 : 0);
        while (!rest.IsEmpty)
        {
            var end = rest.IndexOf('&');
            var segment = end < 0 ? rest : rest[..end];
            rest = end < 0 ? default : rest[(end + 1)..];
            if (segment.IsEmpty)
                continue;
            var equals = segment.IndexOf('=');
            var key = equals < 0 ? segment : segment[..equals];
            var value = equals < 0 ? default : segment[(equals + 1)..];
            pairs.Add(new(Decode(key), Decode(value)));
        }
        return pairs;
    }

    private static string Decode(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty)
            return "";
        if (text.IndexOfAny('%', '+') < 0)
            return new string(text);
        return Uri.UnescapeDataString(text.Contains('+') ? text.ToString().Replace('+', ' ') : text.ToString());
    }

    /// <summary>The plain text of a JSON value, as the client's GET would have sent it.</summary>
    private static string? PlainText(string? json)
    {
        if (json is null)
            return null;
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            return root.ValueKind switch
            {
                JsonValueKind.String => root.GetString(),
                JsonValueKind.Number => root.GetRawText(),
                JsonValueKind.True => "True",
                JsonValueKind.False => "False",
                _ => "",
            };
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The "reqId" to echo: a number when it is one, else the text as sent, 0 when absent.</summary>
    internal static JsonNode ReqIdOf(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return JsonValue.Create(0);
        if (WholeNumber.TryParse(text, out var whole))
            return JsonValue.Create(whole);
        return JsonValue.Create(text);
    }
}
