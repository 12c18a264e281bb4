/*
 * Takes analytics events over two POST routes, init and events, which share HandleAsync. A request
 * passes through a size limit, the game key and signature check, unpacking and parsing; init is
 * then answered with the server's time, while a batch goes event by event through Check. Check
 * either builds a CollectedEvent or adds faults to a list, and the store is given the batch once
 * it has gone through without a fault. The signature covers the bytes as sent, so it must be
 * checked on the raw body, before unpacking.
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

    /// <summary>The largest body taken, as sent and once unpacked.</summary>
    public const int MaxBodyBytes = 1024 * 1024;

    /// <summary>The most events one request carries; the game's client sends at most this many.</summary>
    public const int MaxEvents = 100;

    /// <summary>The most faults a refusal lists; it says how many there were in all.</summary>
    public const int MaxFaultsListed = 20;

    /// <summary>The longest text a field of an event holds.</summary>
    public const int MaxFieldLength = 256;

    /// <summary>
    /// Fields required of every event whatever its category, each as a non-empty string.
    /// </summary>
    private static readonly HashSet<string> s_shared = new(StringComparer.Ordinal)
    {
        "user_id", "sdk_version", "os_version", "manufacturer", "device", "platform", "build",
    };

    /// <summary>
    /// Checks the 8-4-4-4-12 shape in lower case; letters beyond f pass as well.
    /// </summary>
    [GeneratedRegex("^[a-z0-9]{8}-[a-z0-9]{4}-[a-z0-9]{4}-[a-z0-9]{4}-[a-z0-9]{12}$")]
    private static partial Regex SessionId();

    /// <summary>
    /// Matches one part of an event id. The colon is not among the characters because CheckId has
    /// already split on it.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z0-9\s\-_.()!?]{1,64}$")]
    private static partial Regex IdPart();

    /// <summary>
    /// Checks the form, not a list of currencies: "EUR" passes and "eur" does not.
    /// </summary>
    [GeneratedRegex("^[A-Z]{3}$")]
    private static partial Regex Currency();

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapPost(BasePath + "{gameKey}/init", context => HandleAsync(context, init: true));
        routes.MapPost(BasePath + "{gameKey}/events", context => HandleAsync(context, init: false));
    }

    private async Task HandleAsync(HttpContext context, bool init)
    {
        // Null means the body is over the limit, whether its Content-Length said so or the reading
        // found it out.
        var raw = await Body.ReadAsync(context.Request, MaxBodyBytes).ConfigureAwait(false);
        if (raw is null)
        {
            await ReplyAsync(context, StatusCodes.Status413PayloadTooLarge, new JsonObject { ["error"] = "body too large" }).ConfigureAwait(false);
            return;
        }
        var gameKey = context.Request.RouteValues["gameKey"] as string ?? "";
        // A wrong game key ends the check before any HMAC is computed. Both failures get the same
        // log line and reply, so the caller is not told which one it was.
        if (!Same(Encoding.UTF8.GetBytes(gameKey), Encoding.UTF8.GetBytes(options.AnalyticsGameKey)) || !SignedRight(context, raw))
        {
            log.LogWarning("REST event API: a request with an unknown game key or a wrong signature was refused");
            await ReplyAsync(context, StatusCodes.Status401Unauthorized, new JsonObject { ["error"] = "Not Authorized" }).ConfigureAwait(false);
            return;
        }
        // Declared outside the try so that the catch covers just unpacking and parsing, while the
        // document stays usable after it.
        JsonDocument document;
        try
        {
            // Too large once unpacked is answered with 413, apart from the 400 that damaged gzip
            // or JSON gets below.
            if (Unpack(context.Request, raw) is not { } plain)
            {
                await ReplyAsync(context, StatusCodes.Status413PayloadTooLarge, Faults([Fault(-1, "", "the unpacked body is larger than " + MaxBodyBytes + " bytes")], 1)).ConfigureAwait(false);
                return;
            }
            document = CollectorJson.Parse(plain);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            await ReplyAsync(context, StatusCodes.Status400BadRequest, Faults([Fault(-1, "", "the body is not gzipped JSON: " + e.Message)], 1)).ConfigureAwait(false);
            return;
        }
        // The elements read below point into the document's memory, so it must live until the
        // method ends. CollectedEvent holds plain strings and numbers, so what goes to the store
        // does not depend on it.
        using var parsed = document;
        var root = document.RootElement;
        // Init is answered after parsing, so its body must be signed and valid JSON, but nothing
        // in it is looked at.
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
        if (root.ValueKind != JsonValueKind.Array)
        {
            await ReplyAsync(context, StatusCodes.Status400BadRequest, Faults([Fault(-1, "", "the body must be a JSON array of events")], 1)).ConfigureAwait(false);
            return;
        }
        var count = root.GetArrayLength();
        // Checked before any event is, so that the validation work per request stays bounded.
        if (count > MaxEvents)
        {
            log.LogInformation("REST event API: a batch of {Count} events was refused (at most {Max})", count, MaxEvents);
            await ReplyAsync(context, StatusCodes.Status413PayloadTooLarge, Faults([Fault(-1, "", "a request carries at most " + MaxEvents + " events, not " + count)], 1)).ConfigureAwait(false);
            return;
        }
        var faults = new List<JsonObject>();
        var faultCount = 0;
        var events = new List<CollectedEvent>(count);
        var i = 0;
        foreach (var element in root.EnumerateArray())
        {
            var own = new List<JsonObject>();
            // Anything but an object is passed as null, which Check reports as a fault at this
            // index.
            if (Check(element.ValueKind == JsonValueKind.Object ? JsonObject.Create(element) : null, i, own) is { } taken)
                events.Add(taken);
            faultCount += own.Count;
            // The count takes in all faults, the list stops at 20. With 18 listed, an event with 5
            // faults adds 2 to the list and brings the count to 23; once the list is full, Take(0)
            // adds nothing.
            faults.AddRange(own.Take(MaxFaultsListed - faults.Count));
            i++;
        }
        if (faultCount > 0)
        {
            log.LogInformation("REST event API: a batch of {Count} event(s) was refused with {Faults} fault(s)", count, faultCount);
            await ReplyAsync(context, StatusCodes.Status400BadRequest, Faults(faults, faultCount)).ConfigureAwait(false);
            return;
        }
        // Reached when each element gave an event, so the list is the whole batch in the order
        // sent. An empty array also gets here and is answered with 200.
        store.Add(events);
        await ReplyAsync(context, StatusCodes.Status200OK, new JsonObject()).ConfigureAwait(false);
    }

    private bool SignedRight(HttpContext context, byte[] raw)
    {
        var header = context.Request.Headers.Authorization.ToString();
        byte[] given;
        try
        {
            // A missing header gives an empty string, which decodes to no bytes without an
            // exception; the comparison below then fails on length.
            given = Convert.FromBase64String(header);
        }
        catch (FormatException)
        {
            return false;
        }
        // Computed over the bytes as they arrived. Hashing the unpacked body instead would refuse
        // every gzipped request.
        var expected = HMACSHA256.HashData(Encoding.UTF8.GetBytes(options.AnalyticsSecretKey), raw);
        return Same(given, expected);
    }

    /// <summary>
    /// Compares in a time that does not depend on where the bytes differ, which == or SequenceEqual
    /// would not promise. Arrays of different lengths are unequal.
    /// </summary>
    private static bool Same(byte[] a, byte[] b) => CryptographicOperations.FixedTimeEquals(a, b);

    /// <summary>The body unpacked; null when it unpacks to more than the limit.</summary>
    private static byte[]? Unpack(HttpRequest request, byte[] raw)
    {
        if (!request.Headers.ContentEncoding.ToString().Contains("gzip", StringComparison.OrdinalIgnoreCase))
            return raw;
        // Damaged data makes Read throw InvalidDataException, which HandleAsync turns into a 400.
        using var gzip = new GZipStream(new MemoryStream(raw), CompressionMode.Decompress);
        using var plain = new MemoryStream();
        // a gzip bomb stops at the same limit as a plain body, read no further than one chunk past it
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = gzip.Read(chunk)) > 0)
        {
            // Tested before the write, so the buffer does not grow past the limit; a body of
            // exactly 1,048,576 bytes is still taken.
            if (plain.Length + read > MaxBodyBytes)
                return null;
            plain.Write(chunk, 0, read);
        }
        return plain.ToArray();
    }

    /// <summary>
    /// Validates one event and gathers its faults instead of stopping at the first, so a client
    /// sees them together. Returns the event if this call added no fault, otherwise null.
    /// </summary>
    private static CollectedEvent? Check(JsonNode? node, int index, List<JsonObject> faults)
    {
        var before = faults.Count;
        if (node is not JsonObject e)
        {
            faults.Add(Fault(index, "", "an event must be an object"));
            return null;
        }
        // Integer gives null for a missing or non-numeric field, and null is not equal to 2, so
        // absence is a fault too.
        if (Integer(e["v"]) != 2)
            faults.Add(Fault(index, "v", "must be 2"));
        foreach (var field in s_shared)
            if (Text(e[field]) is not { Length: > 0 })
                faults.Add(Fault(index, field, "is required"));
        var at = Integer(e["client_ts"]);
        // The pattern reads as null or negative, so 0 is accepted.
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
                // The value is optional: an absent member and a JSON null both read as null here
                // and leave it unset. IsFinite refuses numbers too large for a double, such as
                // 1e400.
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
                // The amount travels in the event's Value, still in the currency's smallest unit.
                if (Integer(e["amount"]) is { } amount)
                    value = amount;
                else
                    faults.Add(Fault(index, "amount", "must be a whole number of the currency's smallest unit"));
                if (Text(e["currency"]) is not { } currency || !Currency().IsMatch(currency))
                    faults.Add(Fault(index, "currency", "must be an ISO 4217 code"));
                if (Integer(e["transaction_num"]) is null or < 0)
                    faults.Add(Fault(index, "transaction_num", "is required"));
                // Receipt details may be left out, but when present must be an object with all
                // three members as strings.
                if (e["receipt_info"] is { } receipt && (receipt is not JsonObject r || Text(r["receipt"]) is null || Text(r["store"]) is null || Text(r["signature"]) is null))
                    faults.Add(Fault(index, "receipt_info", "must hold receipt, store and signature"));
                break;
            case "progression":
                CheckId(eventId, 2, 4, index, faults);
                // A missing id gives a null kind, so it is reported twice: by CheckId and by the
                // test below.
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
            // A missing or non-string category is null and ends here as well.
            default:
                faults.Add(Fault(index, "category", "'" + category + "' is not a category"));
                break;
        }
        // Looks at the event's direct members, known or not, and counts UTF-16 units; strings
        // inside nested objects are not measured.
        foreach (var (field, member) in e)
            if (member is JsonValue text && text.GetValueKind() == JsonValueKind.String && text.GetValue<string>().Length > MaxFieldLength)
                faults.Add(Fault(index, field, "is longer than " + MaxFieldLength + " characters"));
        if (faults.Count > before)
            return null;
        // The null-forgiving marks hold because a missing category, user_id or client_ts has added
        // a fault and returned above. An event without an id takes its category as its name, so a
        // bare user event is named "user".
        return new CollectedEvent(AnalyticsStore.GameAnalytics, category!, eventId ?? category!, value, score, Text(e["user_id"])!, at!.Value);
    }

    private static void CheckId(string? eventId, int minParts, int maxParts, int index, List<JsonObject> faults)
    {
        // A null id becomes zero parts and fails the minimum. "Complete:level_3" has two parts and
        // passes for 2 to 4, while "a::b" fails on its empty middle part.
        var parts = eventId?.Split(':') ?? [];
        if (parts.Length < minParts || parts.Length > maxParts || !parts.All(p => IdPart().IsMatch(p)))
            faults.Add(Fault(index, "event_id", "must be " + minParts + " to " + maxParts + " parts of 1 to 64 letters, digits or ' -_.()!?' joined by ':'"));
    }

    private static string? Text(JsonNode? node) => node is JsonValue value && value.TryGetValue<string>(out var s) ? s : null;

    /// <summary>
    /// Gives null for anything but a whole number, so callers test absence, type and range in one
    /// pattern.
    /// </summary>
    private static long? Integer(JsonNode? node)
    {
        if (node is not JsonValue value)
            return null;
        if (value.TryGetValue<long>(out var whole))
            return whole;
        // Accepts whole numbers written as decimals: 3.0 gives 3 and 3.5 gives null. The bound
        // lies below 2^53, up to which a double holds each whole number exactly.
        return value.TryGetValue<double>(out var d) && d == Math.Floor(d) && Math.Abs(d) < 9e15 ? (long)d : null;
    }

    /// <summary>
    /// The index is the event's zero-based place in the batch, or -1 with an empty field when the
    /// fault concerns the whole body.
    /// </summary>
    private static JsonObject Fault(int index, string field, string message)
        => new() { ["index"] = index, ["field"] = field, ["message"] = message };

    /// <summary>
    /// A JSON node can have one parent, so fault objects placed in this array cannot be put into a
    /// second reply.
    /// </summary>
    private static JsonObject Faults(List<JsonObject> faults, int count) => new() { ["errors"] = new JsonArray([.. faults]), ["errorCount"] = count };

    private static Task ReplyAsync(HttpContext context, int status, JsonObject body)
    {
        // Status and content type must be set before the write, which starts the response and
        // sends the headers.
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        return context.Response.WriteAsync(body.ToJsonString(), context.RequestAborted);
    }
}
