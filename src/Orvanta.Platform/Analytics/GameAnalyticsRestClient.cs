/*
 * Turns game events into JSON, keeps them in an on-disk queue and posts them in signed, compressed
 * batches. The public event methods check and shape an event, then Queue stamps it with user,
 * session and device fields, stores it and wakes the sender. On its own loop the sender hands
 * batches to SendAsync, which first gets the collector's consent through InitAsync and whose
 * outcome decides whether the batch leaves the queue. Initialize must come before events are
 * recorded, because Queue discards earlier ones; DisposeAsync closes the session and then stops
 * the loop before releasing what it uses.
 */
using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Orvanta.Engine;

namespace Orvanta.Platform.Analytics;

/// <summary>
/// The GameAnalytics side on a desktop, against the collection REST API: an init call that says
/// whether to send and gives the server's clock, then gzipped JSON batches of events, each request
/// signed with the base64 HMAC-SHA256 of its body (as sent) under the game's secret key. A 400
/// names invalid events: the batch is dropped (logged). A refused signature, a disabled game, a
/// server error or no answer keep the batch for later.
/// </summary>
public sealed class GameAnalyticsRestClient : IGameAnalyticsSdk, IAsyncDisposable
{
    public const string SdkVersion = "rest api v2";
    /// <summary>
    /// Caps how many stored events BatchSender reads for one call of SendAsync, so a backlog of 250
    /// goes out as 100, 100 and 50.
    /// </summary>
    public const int MaxEventsPerRequest = 100;

    private readonly GameAnalyticsSettings _settings;
    private readonly EventStore _store;
    private readonly HttpClient _http;
    private readonly BatchSender _sender;
    private readonly TimeProvider _clock;
    private readonly string _userId;
    private readonly string _osVersion;
    private string _sessionId = "";
    private int _sessionNum;
    private DateTimeOffset _sessionStart;
    private int _transactionNum;
    private bool _initialized;

    // seconds to add to the local clock, from the init reply; read by the sender thread
    private long _clockOffset;
    /// <summary>
    /// Starts false, so the first batch of each run triggers an init call; a 401 on a batch sets it
    /// back to false and forces a new init before the next try.
    /// </summary>
    private volatile bool _enabled;

    public GameAnalyticsRestClient(GameAnalyticsSettings settings, HttpMessageHandler? handler = null, TimeProvider? clock = null)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _clock = clock ?? TimeProvider.System;
        _store = EventStore.Open(settings.QueueFile);
        // The id is made once and kept in the queue file, so it stays the same between runs for as
        // long as that file does.
        _userId = _store.GetOrAdd("user_id", static () => Guid.NewGuid().ToString());
        _osVersion = OsVersion();
        // A handler passed in stays the caller's to dispose; disposing this client leaves it open.
        _http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        // A timeout surfaces as a TaskCanceledException, which BatchSender treats as a retry as
        // long as it is not being stopped itself.
        _http.Timeout = settings.RequestTimeout;
        // Created last because its loop starts inside the constructor and may call SendAsync at
        // once for events left by an earlier run; the store, HTTP client and OS text must be set
        // by then.
        _sender = new BatchSender("GameAnalytics", _store, MaxEventsPerRequest, settings.Gather, settings.Retry, SendAsync);
    }

    public long QueuedEvents => _store.Count;

    public BatchSender Sender => _sender;

    public string SessionId => _sessionId;

    /// <summary>Opens a session (a "user" event) and lets the sender start; events recorded before
    /// it are kept until it has run.</summary>
    public void Initialize()
    {
        if (_initialized)
            return;
        // Set before the "user" event below, which Queue would otherwise discard. The session
        // number, id and start time must also be in place first, since Queue stamps the number and
        // id on that event.
        _initialized = true;
        _sessionNum = int.Parse(_store.GetValue("session_num") ?? "0", CultureInfo.InvariantCulture) + 1;
        // Saved at once, so a run that crashes still uses up its number: a stored 4 makes this
        // session 5, and the next run 6.
        _store.SetValue("session_num", _sessionNum.ToString(CultureInfo.InvariantCulture));
        _transactionNum = int.Parse(_store.GetValue("transaction_num") ?? "0", CultureInfo.InvariantCulture);
        _sessionId = Guid.NewGuid().ToString();
        _sessionStart = _clock.GetUtcNow();
        Log.Info("GameAnalytics: " + _settings + ", session " + _sessionNum);
        Queue(new JsonObject { ["category"] = "user" });
    }

    public void NewDesignEvent(string eventId, float? value)
    {
        if (DesignIdFault(eventId) is { } fault)
        {
            Log.Warning("GameAnalytics: design event '" + eventId + "' is not sent: " + fault);
            return;
        }
        var e = new JsonObject { ["category"] = "design", ["event_id"] = eventId };
        if (value is { } v)
        {
            // JSON has no form for NaN or infinity, so such a value drops the whole event; a null
            // value merely leaves the "value" field out.
            if (!float.IsFinite(v))
            {
                Log.Warning("GameAnalytics: design event '" + eventId + "' is not sent: its value is not a number");
                return;
            }
            e["value"] = (double)v;
        }
        Queue(e);
    }

    public void NewBusinessEvent(string currency, int amount, string itemType, string itemId, string cartType, string? receipt, string? signature)
    {
        var e = new JsonObject
        {
            ["category"] = "business",
            ["event_id"] = itemType + ":" + itemId,
            ["amount"] = amount,
            ["currency"] = currency,
            ["transaction_num"] = NextTransaction(),
        };
        if (!string.IsNullOrEmpty(cartType))
            e["cart_type"] = cartType;
        // Receipt details go in only when a receipt is given; a missing signature is then sent as
        // empty text.
        if (receipt is not null)
            e["receipt_info"] = new JsonObject { ["receipt"] = receipt, ["store"] = "google_play", ["signature"] = signature ?? "" };
        Queue(e);
    }

    public void NewProgressionEvent(GAProgressionStatus status, string progression, int score)
    {
        var prefix = status switch
        {
            GAProgressionStatus.Start => "Start",
            GAProgressionStatus.Complete => "Complete",
            GAProgressionStatus.Fail => "Fail",
            _ => null,
        };
        if (prefix is null)
        {
            // the service knows only start, complete and fail
            Log.Warning("GameAnalytics: progression event '" + progression + "' is not sent: its status is " + status);
            return;
        }
        // The status becomes the first part of the id: Fail with "world1:level2" gives
        // "Fail:world1:level2". The score is sent for a start too, even when it is zero.
        var e = new JsonObject { ["category"] = "progression", ["event_id"] = prefix + ":" + progression, ["score"] = score };
        if (status != GAProgressionStatus.Start)
            e["attempt_num"] = NextAttempt(progression, status);
        Queue(e);
    }

    /// <summary>Closes the session with its length, queued for the next send.</summary>
    public void EndSession()
    {
        // Clearing the id at the end makes a second call do nothing, so DisposeAsync can call this
        // after the program has already done so.
        if (!_initialized || _sessionId.Length == 0)
            return;
        var length = (long)(_clock.GetUtcNow() - _sessionStart).TotalSeconds;
        // The length is in whole seconds, rounded down, and held at zero if the clock was set back
        // during the session.
        Queue(new JsonObject { ["category"] = "session_end", ["length"] = Math.Max(0, length) });
        _sessionId = "";
    }

    /// <summary>Why an id is not a design event id (one to five parts of up to 64 characters, joined by ':'), or null.</summary>
    public static string? DesignIdFault(string? eventId)
    {
        if (string.IsNullOrEmpty(eventId))
            return "the id is empty";
        var parts = eventId.Split(':');
        if (parts.Length > 5)
            return "the id has more than five parts";
        foreach (var part in parts)
        {
            // Split keeps empty parts, so "a::b" or a trailing ':' is refused here.
            if (part.Length is 0 or > 64)
                return "each part holds 1 to 64 characters";
            foreach (var c in part)
                if (!char.IsAsciiLetterOrDigit(c) && " -_.()!?".IndexOf(c) < 0)
                    return "the id holds '" + c + "'";
        }
        return null;
    }

    private int NextTransaction()
    {
        _transactionNum++;
        // Written before the number is used, so a crash can leave a gap in the sequence but not
        // repeat a number in the next run.
        _store.SetValue("transaction_num", _transactionNum.ToString(CultureInfo.InvariantCulture));
        return _transactionNum;
    }

    // attempts count up to each completion or failure of a progression, and start again after a completion
    private int NextAttempt(string progression, GAProgressionStatus status)
    {
        var key = "attempt:" + progression;
        var attempt = int.Parse(_store.GetValue(key) ?? "0", CultureInfo.InvariantCulture) + 1;
        // Starting from nothing, fail, fail, complete return 1, 2 and 3 and store "1", "2" and
        // "0", so the next attempt counts as 1 again. The count outlives the run because it sits
        // in the queue file.
        _store.SetValue(key, status == GAProgressionStatus.Complete ? "0" : attempt.ToString(CultureInfo.InvariantCulture));
        return attempt;
    }

    private void Queue(JsonObject e)
    {
        if (!_initialized)
        {
            Log.Warning("GameAnalytics: an event before Initialize is not sent");
            return;
        }
        e["v"] = 2;
        e["user_id"] = _userId;
        // Local time is stored as it is; SendAsync applies the server offset later, because the
        // offset may not be known yet when the event is recorded.
        e["client_ts"] = _clock.GetUtcNow().ToUnixTimeSeconds();
        e["sdk_version"] = SdkVersion;
        e["os_version"] = _osVersion;
        e["manufacturer"] = "unknown";
        e["device"] = "desktop";
        e["platform"] = Platform();
        e["session_id"] = _sessionId.Length > 0 ? _sessionId : Guid.NewGuid().ToString();
        e["session_num"] = _sessionNum;
        e["build"] = _settings.Build;
        // The event must be stored before the wake: a sender woken first could find the queue
        // empty and go back to waiting with the event unsent.
        _store.Add(e.ToJsonString());
        _sender.Wake();
    }

    private async Task<SendOutcome> SendAsync(IReadOnlyList<StoredEvent> batch, CancellationToken token)
    {
        // Init runs only while sending is not enabled, and anything but Sent from it ends this try
        // with the batch still queued.
        if (!_enabled && await InitAsync(token).ConfigureAwait(false) is var outcome && outcome != SendOutcome.Sent)
            return outcome;
        var events = new JsonArray();
        var offset = Interlocked.Read(ref _clockOffset);
        foreach (var stored in batch)
        {
            if (JsonNode.Parse(stored.Json) is not JsonObject one)
                continue;
            // With the server at 1060 and the local clock at 1000 the offset is 60, so an event
            // stored at 1010 is sent as 1070. Only the parsed copy changes, so a retry starts from
            // the stored time and does not add the offset twice.
            if (offset != 0 && one["client_ts"] is JsonValue ts && ts.TryGetValue<long>(out var local))
                one["client_ts"] = local + offset;
            events.Add(one);
        }
        using var response = await PostAsync("events", events.ToJsonString(), token).ConfigureAwait(false);
        switch (response.StatusCode)
        {
            case HttpStatusCode.OK:
                return SendOutcome.Sent;
            case HttpStatusCode.BadRequest:
                var faults = await response.Content.ReadAsStringAsync(token).ConfigureAwait(false);
                Log.Error("GameAnalytics: the collector refused " + batch.Count + " event(s): " + Shorten(faults));
                return SendOutcome.Refused;
            case HttpStatusCode.Unauthorized:
                Log.Error("GameAnalytics: the collector refused the game key or the request's signature (401); events stay queued");
                _enabled = false;
                return SendOutcome.Retry;
            default:
                return SendOutcome.Retry;
        }
    }

    private async Task<SendOutcome> InitAsync(CancellationToken token)
    {
        var body = new JsonObject { ["platform"] = Platform(), ["os_version"] = _osVersion, ["sdk_version"] = SdkVersion }.ToJsonString();
        using var response = await PostAsync("init", body, token).ConfigureAwait(false);
        if (response.StatusCode == HttpStatusCode.Unauthorized)
        {
            Log.Error("GameAnalytics: the collector refused the game key or the request's signature (401); events stay queued");
            return SendOutcome.Retry;
        }
        if (response.StatusCode != HttpStatusCode.OK)
            return SendOutcome.Retry;
        var reply = JsonNode.Parse(await response.Content.ReadAsStringAsync(token).ConfigureAwait(false)) as JsonObject;
        // A reply without a usable "server_ts" leaves the earlier offset in place, which is zero
        // until a reply has set it.
        if (reply?["server_ts"] is JsonValue serverTs && serverTs.TryGetValue<long>(out var server))
            Interlocked.Exchange(ref _clockOffset, server - _clock.GetUtcNow().ToUnixTimeSeconds());
        // Sending needs an explicit true; a missing or differently typed "enabled" counts as not
        // enabled, and init is asked again on the next try.
        if (reply?["enabled"] is JsonValue enabled && enabled.TryGetValue<bool>(out var on) && on)
        {
            _enabled = true;
            return SendOutcome.Sent;
        }
        Log.Warning("GameAnalytics: the collector says the game is not enabled; events stay queued");
        return SendOutcome.Retry;
    }

    private async Task<HttpResponseMessage> PostAsync(string route, string json, CancellationToken token)
    {
        // The same compressed bytes are both sent and signed. Signing the plain JSON, or
        // compressing again after signing, would break the match between header and body.
        var gzipped = Gzip(Encoding.UTF8.GetBytes(json));
        var content = new ByteArrayContent(gzipped);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        content.Headers.ContentEncoding.Add("gzip");
        // The route is relative, so an endpoint whose path lacks a trailing slash loses its last
        // segment when the two are joined.
        using var request = new HttpRequestMessage(HttpMethod.Post,
            new Uri(_settings.Endpoint, "v2/" + Uri.EscapeDataString(_settings.GameKey) + "/" + route)) { Content = content };
        // The value is bare base64 without a scheme name, so it is added without the usual header
        // parsing.
        request.Headers.TryAddWithoutValidation("Authorization", Sign(gzipped, _settings.SecretKey));
        return await _http.SendAsync(request, token).ConfigureAwait(false);
    }

    /// <summary>The Authorization header of a body: base64 of its HMAC-SHA256 under the secret key.</summary>
    public static string Sign(ReadOnlySpan<byte> body, string secretKey)
        => Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secretKey), body));

    private static byte[] Gzip(byte[] bytes)
    {
        using var buffer = new MemoryStream();
        // The gzip stream must be closed before the buffer is read, since closing writes the final
        // block and trailer; ToArray still works on the memory stream that this closes.
        using (var gzip = new GZipStream(buffer, CompressionLevel.Fastest))
            gzip.Write(bytes);
        return buffer.ToArray();
    }

    private static string Shorten(string text) => text.Length <= 300 ? text : text[..300] + "...";

    private static string Platform()
        => OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "mac_osx" : "linux";

    private static string OsVersion()
    {
        var v = Environment.OSVersion.Version;
        // An undefined build number is -1 in .NET and becomes 0, so version 6.5 on Linux reads
        // "linux 6.5.0".
        return Platform() + " " + v.Major.ToString(CultureInfo.InvariantCulture) + "." + v.Minor.ToString(CultureInfo.InvariantCulture)
            + "." + Math.Max(0, v.Build).ToString(CultureInfo.InvariantCulture);
    }

    public async ValueTask DisposeAsync()
    {
        // The order matters: the closing event needs an open store, and the sender's loop must
        // have ended before the HTTP client and store it uses go away. Stopping does not drain the
        // queue, so unsent events wait in the file for the next run; to send them now, call
        // EndSession and then the sender's DrainAsync first.
        EndSession();
        await _sender.DisposeAsync().ConfigureAwait(false);
        _http.Dispose();
        _store.Dispose();
    }
}
