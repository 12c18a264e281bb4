/*
 * Takes signed batches of game events over HTTP, validates them and hands the good ones to the
 * store. Both routes run through HandleAsync, which reads the raw body, checks game key and
 * signature, unpacks and parses, and only then either answers init or checks the events. Check
 * turns one JSON event into a CollectedEvent or adds its faults to a list shared by the whole
 * batch. The store is called once, after the last event has been checked, so a single fault keeps
 * the entire batch out. The only state is configuration and the injected services; each request
 * builds its own lists.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Orvanta.Server.Analytics;

/// <summary>
/// The collector's REST event API, checked as the service checks it: every request must carry
/// the base64 HMAC-SHA256 of its body (as sent, gzipped or not) under the game's secret key, or it
/// is refused with 401 and nothing is read; a batch holding an invalid event is refused whole
/// with 400 and a list of the faults, and nothing of it is kept.
/// </summary>
internal sealed partial class GameAnalyticsRoutes(ServerOptions options, AnalyticsStore store, TimeProvider clock, ILogger log)
{
    public const string BasePath = "/v2/";
    public const int MaxBodyBytes = 1024 * 1024;

    /// <summary>
    /// Check demands each of these as non-empty text on every event, whatever its category. Only
    /// user_id goes on into the stored event; the others are checked for presence.
    /// </summary>
    private static readonly HashSet<string> s_shared = new(StringComparer.Ordinal)
    {
        "user_id", "sdk_version", "os_version", "manufacturer", "device", "platform", "build",
    };

    [GeneratedRegex("^[a-z0-9]{8}-[a-z0-9]{4}-[a-z0-9]{4}-[a-z0-9]{4}-[a-z0-9]{12}$")]
    private static partial Regex SessionId();

    /// <summary>
    /// One part of an event id, between colons. The colon is not in the set, so the pattern fits
    /// only what Split(':') leaves, and the lower bound of 1 refuses the empty middle part of
    /// "a::b".
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z0-9\s\-_.()!?]{1,64}$")]
    private static partial Regex IdPart();

    [GeneratedRegex("^[A-Z]{3}$")]
    private static partial Regex Currency();

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapPost(BasePath + "{gameKey}/init", context => HandleAsync(context, init: true));
        routes.MapPost(BasePath + "{gameKey}/events", context => HandleAsync(context, init: false));
    }

    private async Task HandleAsync(HttpContext context, bool init)
    {
        // The bytes are kept exactly as sent because the signature covers them in that form;
        // unpacking before the check would break it for gzipped bodies. Null means the body passed
        // the limit.
        var raw = await Body.ReadAsync(context.Request, MaxBodyBytes).ConfigureAwait(false);
        if (raw is null)
        {
            await ReplyAsync(context, StatusCodes.Status413PayloadTooLarge, new JsonObject { ["error"] = "body too large" }).ConfigureAwait(false);
            return;
        }
        var gameKey = context.Request.RouteValues["gameKey"] as string ?? "";
        // The signature is computed only when the game key matches. Both failures get the same
        // reply, so a caller can't tell which of the two was wrong.
        if (!Same(Encoding.UTF8.GetBytes(gameKey), Encoding.UTF8.GetBytes(options.AnalyticsGameKey)) || !SignedRight(context, raw))
        {
            log.LogWarning("REST event API: a request with an unknown game key or a wrong signature was refused");
            await ReplyAsync(context, StatusCodes.Status401Unauthorized, new JsonObject { ["error"] = "Not Authorized" }).ConfigureAwait(false);
            return;
        }
        JsonNode? body;
        try
        {
            // A body that is the JSON literal null parses to a null node without an exception. On
            // the events route it is then refused as not being an array.
            body = JsonNode.Parse(Unpack(context.Request, raw));
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            // Index -1 marks a fault of the whole body rather than of one event.
            await ReplyAsync(context, StatusCodes.Status400BadRequest, Faults([Fault(-1, "", "the body is not gzipped JSON: " + e.Message)])).ConfigureAwait(false);
            return;
        }
        // An init body has to be signed and parse as JSON, but its contents are not looked at.
        if (init)
        {
            await ReplyAsync(context, StatusCodes.Status200OK, new JsonObject
            {
                ["enabled"] = true,
                ["server_ts"] = clock.GetUtcNow().ToUnixTimeSeconds(),
                ["flags"] = new JsonArray(),
            }).ConfigureAwait(false);
            return;
        }
        if (body is not JsonArray list)
        {
            await ReplyAsync(context, StatusCodes.Status400BadRequest, Faults([Fault(-1, "", "the body must be a JSON array of events")])).ConfigureAwait(false);
            return;
        }
        // Faults are gathered over the whole batch before anything is decided, so one reply lists
        // them all. An empty array has no faults and gets 200.
        var faults = new List<JsonObject>();
        var events = new List<CollectedEvent>(list.Count);
        for (var i = 0; i < list.Count; i++)
        {
            if (Check(list[i], i, faults) is { } taken)
                events.Add(taken);
        }
        if (faults.Count > 0)
        {
            log.LogInformation("REST event API: a batch of {Count} event(s) was refused with {Faults} fault(s)", list.Count, faults.Count);
            await ReplyAsync(context, StatusCodes.Status400BadRequest, Faults(faults)).ConfigureAwait(false);
            return;
        }
        store.Add(events);
        await ReplyAsync(context, StatusCodes.Status200OK, new JsonObject()).ConfigureAwait(false);
    }

    /// <summary>
    /// The Authorization header is read as bare base64 with no scheme word before it. A missing
    /// header decodes to zero bytes, which can't equal the 32-byte digest, so it is refused like a
    /// wrong one.
    /// </summary>
    private bool SignedRight(HttpContext context, byte[] raw)
    {
        var header = context.Request.Headers.Authorization.ToString();
        byte[] given;
        try
        {
            given = Convert.FromBase64String(header);
        }
        catch (FormatException)
        {
            return false;
        }
        var expected = HMACSHA256.HashData(Encoding.UTF8.GetBytes(options.AnalyticsSecretKey), raw);
        return Same(given, expected);
    }

    /// <summary>
    /// The time taken does not depend on where the bytes differ, so it gives no hint of how much of
    /// a guess was right. Arrays of different length compare as unequal.
    /// </summary>
    private static bool Same(byte[] a, byte[] b) => CryptographicOperations.FixedTimeEquals(a, b);

    private static byte[] Unpack(HttpRequest request, byte[] raw)
    {
        if (!request.Headers.ContentEncoding.ToString().Contains("gzip", StringComparison.OrdinalIgnoreCase))
            return raw;
        using var gzip = new GZipStream(new MemoryStream(raw), CompressionMode.Decompress);
        using var plain = new MemoryStream();
        // a gzip bomb stops at the same limit as a plain body
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = gzip.Read(chunk)) > 0)
        {
            // The size is tested before the chunk is written, so the buffer never grows past 8 ×
            // 1,048,576 = 8,388,608 bytes. The exception is caught in HandleAsync and becomes a
            // 400.
            if (plain.Length + read > MaxBodyBytes * 8L)
                throw new InvalidDataException("the unpacked body is too large");
            plain.Write(chunk, 0, read);
        }
        return plain.ToArray();
    }

    private static CollectedEvent? Check(JsonNode? node, int index, List<JsonObject> faults)
    {
        // The list already holds the faults of earlier events, so this event is good only if the
        // count hasn't moved by the end. With 3 faults before and 3 after, it is returned; with 4,
        // the result is null.
        var before = faults.Count;
        if (node is not JsonObject e)
        {
            faults.Add(Fault(index, "", "an event must be an object"));
            return null;
        }
        if (Integer(e["v"]) != 2)
            faults.Add(Fault(index, "v", "must be 2"));
        foreach (var field in s_shared)
            if (Text(e[field]) is not { Length: > 0 })
                faults.Add(Fault(index, field, "is required"));
        var at = Integer(e["client_ts"]);
        if (at is null or < 0)
            faults.Add(Fault(index, "client_ts", "must be a time in seconds"));
        if (Text(e["session_id"]) is not { } session || !SessionId().IsMatch(session))
            faults.Add(Fault(index, "session_id", "must be a lower-case UUID"));
        if (Integer(e["session_num"]) is null or < 1)
            faults.Add(Fault(index, "session_num", "must be a whole number from 1"));

        var category = Text(e["category"]);
        var eventId = Text(e["event_id"]);
        double? value = null;
        long? score = null;
        // Each category adds its own rules to the shared ones. A design event's value or a
        // business event's amount ends up in value, and only progression sets score.
        switch (category)
        {
            case "user":
                break;
            case "session_end":
                if (Integer(e["length"]) is null or < 0)
                    faults.Add(Fault(index, "length", "must be whole seconds"));
                break;
            case "design":
                CheckId(eventId, 1, 5, index, faults);
                // The indexer gives null for a missing field and for a JSON null alike, so both
                // count as no value. The text "5" is refused, since it is not a JSON number.
                if (e["value"] is { } v)
                {
                    if (v is JsonValue number && number.TryGetValue<double>(out var d) && double.IsFinite(d))
                        value = d;
                    else
                        faults.Add(Fault(index, "value", "must be a number"));
                }
                break;
            case "business":
                CheckId(eventId, 2, 2, index, faults);
                if (Integer(e["amount"]) is { } amount)
                    value = amount;
                else
                    faults.Add(Fault(index, "amount", "must be a whole number of the currency's smallest unit"));
                if (Text(e["currency"]) is not { } currency || !Currency().IsMatch(currency))
                    faults.Add(Fault(index, "currency", "must be an ISO 4217 code"));
                if (Integer(e["transaction_num"]) is null or < 0)
                    faults.Add(Fault(index, "transaction_num", "is required"));
                // The receipt is optional, but once present it must be an object with all three
                // fields as text.
                if (e["receipt_info"] is { } receipt && (receipt is not JsonObject r || Text(r["receipt"]) is null || Text(r["store"]) is null || Text(r["signature"]) is null))
                    faults.Add(Fault(index, "receipt_info", "must hold receipt, store and signature"));
                break;
            case "progression":
                CheckId(eventId, 2, 4, index, faults);
                // "Complete:world1:level3" gives Complete. A missing id gives null and so draws
                // two event_id faults, one from CheckId and one here.
                var kind = eventId?.Split(':')[0];
                if (kind is not ("Start" or "Complete" or "Fail"))
                    faults.Add(Fault(index, "event_id", "must begin with Start, Complete or Fail"));
                else if (kind != "Start" && Integer(e["attempt_num"]) is null or < 1)
                    faults.Add(Fault(index, "attempt_num", "is required on Complete and Fail"));
                if (e["score"] is { } s)
                {
                    score = Integer(s);
                    if (score is null)
                        faults.Add(Fault(index, "score", "must be a whole number"));
                }
                break;
            default:
                faults.Add(Fault(index, "category", "'" + category + "' is not a category"));
                break;
        }
        if (faults.Count > before)
            return null;
        // The null-forgiving marks rest on the checks above: a null category, user_id or client_ts
        // has added a fault and returned already. User and session_end events need no event_id, so
        // the category stands in for it.
        return new CollectedEvent(AnalyticsStore.GameAnalytics, category!, eventId ?? category!, value, score, Text(e["user_id"])!, at!.Value);
    }

    private static void CheckId(string? eventId, int minParts, int maxParts, int index, List<JsonObject> faults)
    {
        // A missing id becomes zero parts, which falls below every minimum passed in and is
        // reported as a fault.
        var parts = eventId?.Split(':') ?? [];
        if (parts.Length < minParts || parts.Length > maxParts || !parts.All(p => IdPart().IsMatch(p)))
            faults.Add(Fault(index, "event_id", "must be " + minParts + " to " + maxParts + " parts of 1 to 64 letters, digits or ' -_.()!?' joined by ':'"));
    }

    private static string? Text(JsonNode? node) => node is JsonValue value && value.TryGetValue<string>(out var s) ? s : null;

    private static long? Integer(JsonNode? node)
    {
        if (node is not JsonValue value)
            return null;
        if (value.TryGetValue<long>(out var whole))
            return whole;
        // Numbers written as 5.0 or 1e3 are not read as long but are whole, so they pass as 5 and
        // 1000, while 5.5 gives null. The 9e15 bound stays below 2^53, up to which a double holds
        // each whole number exactly.
        return value.TryGetValue<double>(out var d) && d == Math.Floor(d) && Math.Abs(d) < 9e15 ? (long)d : null;
    }

    private static JsonObject Fault(int index, string field, string message)
        => new() { ["index"] = index, ["field"] = field, ["message"] = message };

    /// <summary>
    /// A JSON node can have only one parent, so the fault objects belong to this reply once wrapped
    /// and can't be put into a second one.
    /// </summary>
    private static JsonObject Faults(List<JsonObject> faults) => new() { ["errors"] = new JsonArray([.. faults]) };

    private static Task ReplyAsync(HttpContext context, int status, JsonObject body)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        return context.Response.WriteAsync(body.ToJsonString(), context.RequestAborted);
    }
}
