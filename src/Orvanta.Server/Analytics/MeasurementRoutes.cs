/*
 * Maps two POST routes that run the same check on an analytics request and differ only in what
 * they do with the result. CheckAsync tests the keys, reads and parses the body, then goes through
 * the events, appending a message per fault to a list the caller owns and returning the acceptable
 * events. CollectAsync stores those events and only logs the messages; ValidateAsync drops the
 * events and sends the messages back as JSON. A non-null status from CheckAsync means the body
 * could not be read as a JSON object; other faults leave it null, so each route answers with its
 * usual success status.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Orvanta.Server.Analytics;

/// <summary>
/// The collector's measurement protocol (app streams), checked as the service checks it. The
/// collection endpoint answers 204 whatever it is sent and keeps only the events it can use: a
/// wrong app id or API secret keeps none, an invalid event is left out. The validation endpoint
/// takes the same request, keeps nothing, and says what is wrong.
/// </summary>
internal sealed class MeasurementRoutes(ServerOptions options, AnalyticsStore store, TimeProvider clock, ILogger log)
{
    public const string CollectPath = "/mp/collect";
    public const string DebugPath = "/debug/mp/collect";
    /// <summary>
    /// 130 * 1024 is 133,120 bytes; a larger body is answered with 413 before any parsing.
    /// </summary>
    public const int MaxBodyBytes = 130 * 1024;
    /// <summary>
    /// Going over this limit drops the whole request, while a fault against the three limits below
    /// costs only the event it is in.
    /// </summary>
    public const int MaxEvents = 25;
    public const int MaxParams = 25;
    public const int MaxNameLength = 40;
    public const int MaxValueLength = 100;

    /// <summary>
    /// Applied to event names and parameter names alike, and case-sensitive.
    /// </summary>
    private static readonly string[] s_reservedPrefixes = ["firebase_", "google_", "ga_"];
    /// <summary>
    /// Checked for event names only, so a parameter may be called "error" while an event may not.
    /// </summary>
    private static readonly HashSet<string> s_reservedEventNames = new(StringComparer.Ordinal)
    {
        "ad_activeview", "ad_click", "ad_exposure", "ad_query", "ad_reward", "adunit_exposure", "app_background",
        "app_clear_data", "app_exception", "app_remove", "app_store_refund", "app_store_subscription_cancel",
        "app_store_subscription_convert", "app_store_subscription_renew", "app_update", "app_upgrade", "dynamic_link_app_open",
        "dynamic_link_app_update", "dynamic_link_first_open", "error", "first_open", "first_visit", "in_app_purchase",
        "notification_dismiss", "notification_foreground", "notification_open", "notification_receive", "os_update",
        "session_start", "session_start_with_rollout", "user_engagement",
    };

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapPost(CollectPath, CollectAsync);
        routes.MapPost(DebugPath, ValidateAsync);
    }

    private async Task CollectAsync(HttpContext context)
    {
        var messages = new List<JsonObject>();
        var (events, unreadable) = await CheckAsync(context, messages).ConfigureAwait(false);
        // Each path in CheckAsync that returns a status adds its message just before, so the last
        // message is the reason logged here.
        if (unreadable is { } status)
        {
            // not a request at all: said plainly, where the service would say nothing
            log.LogInformation("measurement protocol: a request was refused with {Status}: {Reason}", status, (string?)messages[^1]["description"]);
            context.Response.StatusCode = status;
            return;
        }
        // The list may be empty here, for instance when the keys are wrong or every event had a
        // fault.
        store.Add(events);
        if (messages.Count > 0)
            log.LogInformation("measurement protocol: {Kept} event(s) kept, {Faults} fault(s) dropped", events.Count, messages.Count);
        context.Response.StatusCode = StatusCodes.Status204NoContent;
    }

    private async Task ValidateAsync(HttpContext context)
    {
        var messages = new List<JsonObject>();
        // The kept events are discarded unstored. Faults in the content still answer 200; only an
        // unreadable body changes the status.
        var (_, unreadable) = await CheckAsync(context, messages).ConfigureAwait(false);
        var reply = new JsonObject { ["validationMessages"] = new JsonArray([.. messages]) };
        context.Response.StatusCode = unreadable ?? StatusCodes.Status200OK;
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync(reply.ToJsonString(), context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>The events of the request that the service would keep, and a message for each
    /// fault; with the 4xx status of a body that is too large, not UTF-8 or not JSON.</summary>
    private async Task<(IReadOnlyList<CollectedEvent> Events, int? Unreadable)> CheckAsync(HttpContext context, List<JsonObject> messages)
    {
        var query = context.Request.Query;
        // The single & makes both comparisons run even when the first fails. Wrong keys do not end
        // the check: the rest of the request is still examined so that its faults are reported
        // too, and keysRight later keeps its events out.
        var keysRight = SameText(query["firebase_app_id"].ToString(), options.FirebaseAppId)
            & SameText(query["api_secret"].ToString(), options.MeasurementApiSecret);
        if (!keysRight)
            messages.Add(Message("api_secret", "The firebase_app_id or api_secret is not valid for this stream.", "VALUE_INVALID"));

        var body = await Body.ReadAsync(context.Request, MaxBodyBytes).ConfigureAwait(false);
        if (body is null)
        {
            messages.Add(Message("", "The request body is larger than " + MaxBodyBytes + " bytes.", "VALUE_OUT_OF_BOUNDS"));
            return ([], StatusCodes.Status413PayloadTooLarge);
        }
        JsonDocument document;
        try
        {
            document = CollectorJson.Parse(body);
        }
        catch (JsonException e)
        {
            messages.Add(Message("", "The request body is not JSON: " + e.Message, "VALUE_INVALID"));
            return ([], StatusCodes.Status400BadRequest);
        }
        // The nodes made below read from this document, so it must stay open until the method
        // returns. The kept events carry only strings and numbers, which outlive it.
        using var parsed = document;
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            messages.Add(Message("", "The request body is not a JSON object.", "VALUE_INVALID"));
            return ([], StatusCodes.Status400BadRequest);
        }
        var root = JsonObject.Create(document.RootElement)!;
        var instance = Text(root["app_instance_id"]);
        // Null covers a missing field, a JSON null and a value that is not a string. An empty
        // string goes on to the length test and is reported as invalid.
        if (instance is null)
            messages.Add(Message("app_instance_id", "app_instance_id is required.", "MISSING_REQUIRED_FIELD"));
        else if (instance.Length != 32 || !instance.All(char.IsAsciiHexDigit))
        {
            messages.Add(Message("app_instance_id", "app_instance_id must be 32 hexadecimal digits.", "VALUE_INVALID"));
            // an event of no known install is of no use
            instance = null;
        }
        // Microseconds become whole seconds by integer division: 1,700,000,000,999,999 gives
        // 1,700,000,000. Without a usable integer the server's clock is taken. This is the default
        // for events that bring no time of their own.
        var at = root["timestamp_micros"] is JsonValue micros && micros.TryGetValue<long>(out var m) ? m / 1_000_000 : clock.GetUtcNow().ToUnixTimeSeconds();

        if (root["events"] is not JsonArray list || list.Count == 0)
        {
            messages.Add(Message("events", "events must be a list of at least one event.", "MISSING_REQUIRED_FIELD"));
            return ([], null);
        }
        // With 26 events none is kept, not even the first 25, and none is checked one by one.
        if (list.Count > MaxEvents)
        {
            messages.Add(Message("events", "A request takes at most " + MaxEvents + " events.", "EXCEEDED_MAX_ENTITIES"));
            return ([], null);
        }
        var kept = new List<CollectedEvent>();
        for (var i = 0; i < list.Count; i++)
        {
            // Comparing the message count with this mark after the checks tells whether this event
            // added a fault, so one bad event does not drop its neighbours.
            var before = messages.Count;
            var path = "events[" + i + "]";
            if (list[i] is not JsonObject e)
            {
                messages.Add(Message(path, "An event must be an object.", "VALUE_INVALID"));
                continue;
            }
            var name = Text(e["name"]);
            if (NameFault(name, s_reservedEventNames) is { } fault)
                messages.Add(Message(path + ".name", "Event name '" + name + "' " + fault.Description, fault.Code));
            // An event without params, or with a JSON null there, passes both branches without a
            // fault.
            if (e["params"] is JsonObject parameters)
                CheckParams(parameters, path + ".params", messages);
            else if (e["params"] is not null)
                messages.Add(Message(path + ".params", "params must be an object.", "VALUE_INVALID"));
            // Faults in the keys or the instance id were counted before the mark was taken, so
            // they need their own tests here.
            if (messages.Count == before && keysRight && instance is not null)
            {
                var eventAt = e["timestamp_micros"] is JsonValue own && own.TryGetValue<long>(out var ownMicros) ? ownMicros / 1_000_000 : at;
                // The name cannot be null here, because NameFault reports a null name and the
                // count would have changed. Parameters decide whether the event is kept but are
                // not handed on.
                kept.Add(new CollectedEvent(AnalyticsStore.Firebase, "event", name!, null, null, instance, eventAt));
            }
        }
        return (kept, null);
    }

    private static void CheckParams(JsonObject parameters, string path, List<JsonObject> messages)
    {
        // Too many parameters does not stop the loop, so each one is still checked and reported.
        if (parameters.Count > MaxParams)
            messages.Add(Message(path, "An event takes at most " + MaxParams + " parameters.", "EXCEEDED_MAX_ENTITIES"));
        foreach (var (name, value) in parameters)
        {
            if (NameFault(name, null) is { } fault)
                messages.Add(Message(path + "." + name, "Parameter name '" + name + "' " + fault.Description, fault.Code));
            if (value is JsonValue text && text.TryGetValue<string>(out var s) && s.Length > MaxValueLength)
                messages.Add(Message(path + "." + name, "A parameter value holds at most " + MaxValueLength + " characters.", "VALUE_OUT_OF_BOUNDS"));
            else if (value is JsonObject or JsonArray && name != "items")
                messages.Add(Message(path + "." + name, "A parameter value must be a string or a number.", "VALUE_INVALID"));
        }
    }

    /// <summary>
    /// Returns only the first fault found, or null for a good name. The empty test must come first,
    /// since a later one reads name[0].
    /// </summary>
    private static (string Description, string Code)? NameFault(string? name, HashSet<string>? reserved)
    {
        if (string.IsNullOrEmpty(name))
            return ("is missing.", "MISSING_REQUIRED_FIELD");
        if (name.Length > MaxNameLength)
            return ("is longer than " + MaxNameLength + " characters.", "VALUE_OUT_OF_BOUNDS");
        // ASCII only: "level_2" passes, while "_level", "2level" and "niveau-2" are refused.
        if (!char.IsAsciiLetter(name[0]) || name.Any(c => !char.IsAsciiLetterOrDigit(c) && c != '_'))
            return ("must start with a letter and hold only letters, digits and underscores.", "NAME_INVALID");
        if (reserved is not null && reserved.Contains(name))
            return ("is reserved.", "NAME_RESERVED");
        // The underscore belongs to the prefix, so "ga_open" is refused and "gallery" passes.
        foreach (var prefix in s_reservedPrefixes)
            if (name.StartsWith(prefix, StringComparison.Ordinal))
                return ("starts with the reserved prefix " + prefix + ".", "NAME_RESERVED");
        return null;
    }

    /// <summary>
    /// The kind is tested first because GetValue&lt;string&gt; throws on a number or a boolean.
    /// </summary>
    private static string? Text(JsonNode? node) => node is JsonValue value && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : null;

    /// <summary>
    /// For inputs of equal length the comparison takes the same time wherever they differ, so
    /// timing does not show how much of a guess matched. A parameter missing from the query arrives
    /// as an empty string.
    /// </summary>
    private static bool SameText(string given, string expected)
        => CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(expected));

    private static JsonObject Message(string fieldPath, string description, string code)
        => new() { ["fieldPath"] = fieldPath, ["description"] = description, ["validationCode"] = code };
}
