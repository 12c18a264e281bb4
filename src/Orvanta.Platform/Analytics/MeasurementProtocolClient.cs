/*
 * Queues named events in a local store and posts them as JSON batches to a measurement-protocol
 * collector. LogEvent checks the name, writes the event with its time to the store and wakes the
 * sender. The sender is given SendAsync, which builds one request from a batch of stored events
 * and turns the HTTP status into a SendOutcome. The constructor sets up store, HTTP client and
 * sender in that order, and DisposeAsync takes the sender down first. Events are queued whether or
 * not ActivateDefaultApp has run, since activation sets a flag and logs.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Orvanta.Engine;

namespace Orvanta.Platform.Analytics;

/// <summary>
/// The Firebase side on a desktop: events go to a measurement-protocol collector as JSON, at most
/// 25 to a request, under the app's id and API secret. The dependency check is the client's own:
/// settings present and the queue writable, finishing on a background thread. The collection
/// endpoint answers 2xx even for what it drops, so a 4xx other than a throttle means the request
/// itself is wrong and is dropped; 5xx, throttling and no answer are tried again.
/// </summary>
public sealed class MeasurementProtocolClient : IFirebaseAnalyticsSdk, IAsyncDisposable
{
    public const int MaxEventsPerRequest = 25;
    private const int MaxNameLength = 40;

    /// <summary>
    /// Compared with case: "ga_score" is refused, "gascore" and "GA_score" pass.
    /// </summary>
    private static readonly string[] s_reservedPrefixes = ["firebase_", "google_", "ga_"];
    private static readonly HashSet<string> s_reservedNames = new(StringComparer.Ordinal)
    {
        "ad_activeview", "ad_click", "ad_exposure", "ad_query", "ad_reward", "adunit_exposure", "app_background",
        "app_clear_data", "app_exception", "app_remove", "app_store_refund", "app_store_subscription_cancel",
        "app_store_subscription_convert", "app_store_subscription_renew", "app_update", "app_upgrade", "dynamic_link_app_open",
        "dynamic_link_app_update", "dynamic_link_first_open", "error", "first_open", "first_visit", "in_app_purchase",
        "notification_dismiss", "notification_foreground", "notification_open", "notification_receive", "os_update",
        "session_start", "session_start_with_rollout", "user_engagement",
    };

    private readonly MeasurementProtocolSettings _settings;
    private readonly EventStore _store;
    private readonly HttpClient _http;
    private readonly BatchSender _sender;
    private readonly string _appInstanceId;
    private readonly TimeProvider _clock;
    /// <summary>
    /// Volatile because it is read and written without a lock, possibly from different threads.
    /// </summary>
    private volatile bool _activated;

    public MeasurementProtocolClient(MeasurementProtocolSettings settings, HttpMessageHandler? handler = null, TimeProvider? clock = null)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _clock = clock ?? TimeProvider.System;
        _store = EventStore.Open(settings.QueueFile);
        _appInstanceId = _store.GetOrAdd("app_instance_id", static () => Guid.NewGuid().ToString("N"));
        // A handler passed in stays the caller's: disposing the client leaves it open. Without
        // one, HttpClient creates and disposes its own.
        _http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        // Running into this limit makes PostAsync throw a cancellation exception, which leaves
        // SendAsync instead of becoming a SendOutcome.
        _http.Timeout = settings.RequestTimeout;
        // Created last because SendAsync, which it is handed here, needs the HTTP client and the
        // instance id.
        _sender = new BatchSender("Firebase analytics", _store, MaxEventsPerRequest, settings.Gather, settings.Retry, SendAsync);
    }

    public bool IsActivated => _activated;

    public long QueuedEvents => _store.Count;

    public BatchSender Sender => _sender;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(Check);

    /// <summary>
    /// Blank credentials are reported before the store is touched. An exception other than the
    /// three kinds caught below faults the task instead of giving a status.
    /// </summary>
    private DependencyStatus Check()
    {
        if (string.IsNullOrWhiteSpace(_settings.FirebaseAppId) || string.IsNullOrWhiteSpace(_settings.ApiSecret))
            return DependencyStatus.UnavailableInvalid;
        try
        {
            // the queue must take a write, or events could not be kept
            _store.SetValue("checked_at", _clock.GetUtcNow().ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
        {
            return DependencyStatus.UnavailablePermission;
        }
        return _settings.DependencyCheck;
    }

    public void ActivateDefaultApp()
    {
        if (_activated)
            return;
        _activated = true;
        Log.Info("Firebase analytics: " + _settings);
    }

    public void LogEvent(string name)
    {
        if (NameFault(name) is { } fault)
        {
            Log.Warning("Firebase analytics: event '" + name + "' is not sent: " + fault);
            return;
        }
        // The time is taken when the event is logged, so waiting in the queue does not shift it.
        // Milliseconds are scaled up: 1,700,000,000,123 becomes 1,700,000,000,123,000, so the last
        // three digits are zeros.
        var micros = _clock.GetUtcNow().ToUnixTimeMilliseconds() * 1000;
        _store.Add(new JsonObject { ["name"] = name, ["timestamp_micros"] = micros, ["params"] = new JsonObject() }.ToJsonString());
        // Woken after the add, so that the event is already in the store when the sender looks.
        _sender.Wake();
    }

    /// <summary>Why a name is not an event name the protocol takes, or null.</summary>
    public static string? NameFault(string? name)
    {
        // Must come first, because the letter check below reads name[0].
        if (string.IsNullOrEmpty(name))
            return "the name is empty";
        // 40 characters pass, 41 do not.
        if (name.Length > MaxNameLength)
            return "the name is longer than " + MaxNameLength + " characters";
        if (!char.IsAsciiLetter(name[0]))
            return "the name does not start with a letter";
        foreach (var c in name)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
                return "the name holds '" + c + "'; only letters, digits and underscores are allowed";
        // The set compares ordinally, so "error" is refused and "Error" is not.
        if (s_reservedNames.Contains(name))
            return "the name is reserved";
        foreach (var prefix in s_reservedPrefixes)
            if (name.StartsWith(prefix, StringComparison.Ordinal))
                return "the prefix " + prefix + " is reserved";
        return null;
    }

    private async Task<SendOutcome> SendAsync(IReadOnlyList<StoredEvent> batch, CancellationToken token)
    {
        var events = new JsonArray();
        // Stored text that parses to something other than an object is left out of the request;
        // text that is not JSON at all makes Parse throw out of this method.
        foreach (var stored in batch)
            if (JsonNode.Parse(stored.Json) is JsonObject one)
                events.Add(one);
        var body = new JsonObject { ["app_instance_id"] = _appInstanceId, ["events"] = events }.ToJsonString();
        // The path is resolved against Endpoint, so its trailing slash matters: a base path of /a/
        // gives /a/mp/collect, while /a gives /mp/collect. Escaping keeps characters such as '&'
        // or ':' in the values from breaking the query.
        var url = new Uri(_settings.Endpoint, "mp/collect?firebase_app_id=" + Uri.EscapeDataString(_settings.FirebaseAppId)
            + "&api_secret=" + Uri.EscapeDataString(_settings.ApiSecret));
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await _http.PostAsync(url, content, token).ConfigureAwait(false);
        var status = (int)response.StatusCode;
        if (status is >= 200 and < 300)
            return SendOutcome.Sent;
        // 429 and 408 are 4xx codes that say nothing against the request itself, so they join 5xx
        // in being tried again.
        if (status >= 500 || response.StatusCode is HttpStatusCode.TooManyRequests or HttpStatusCode.RequestTimeout)
            return SendOutcome.Retry;
        return SendOutcome.Refused;
    }

    public async ValueTask DisposeAsync()
    {
        // The sender goes first because its send callback uses the HTTP client and it works on the
        // store; both must outlive it.
        await _sender.DisposeAsync().ConfigureAwait(false);
        _http.Dispose();
        _store.Dispose();
    }
}
