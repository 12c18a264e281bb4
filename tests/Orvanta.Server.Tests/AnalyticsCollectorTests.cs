/*
 * Runs the collector on a real server and posts to it over HTTP, in two protocols: signed, gzipped
 * batches to the events address, and plain JSON to the measurement addresses. xUnit makes a new
 * instance for each test, so each starts a server with an empty data directory, and
 * _server.Analytics.All() shows exactly what that test's requests left behind. Most tests check
 * both the reply and that store, because a refusal that still kept an event would otherwise pass.
 * GaEvent and Measurement build valid input, which the tests then spoil in one place.
 */
using System.IO.Compression;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Orvanta.Contracts.Analytics;

namespace Orvanta.Server.Tests;

/// <summary>The collector refuses and drops what each service would: the REST API answers a
/// wrong signature with 401 and a batch with an invalid event with 400, keeping none of it; the
/// measurement protocol answers 2xx whatever it gets, keeps only what it can use, and its
/// validation endpoint says why.</summary>
public sealed class AnalyticsCollectorTests : IAsyncLifetime
{
    private readonly string _data = Directory.CreateTempSubdirectory("orvanta-collector-").FullName;
    private readonly HttpClient _http = new();
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test runs; the constructor and field
    /// initialisers must not use it.
    /// </summary>
    private RunningServer _server = null!;

    public async Task InitializeAsync()
        => _server = await OrvantaServer.StartAsync(new ServerOptions { StandIns = true, DataDirectory = _data, ConfigureLogging = _ => { } });

    /// <summary>
    /// The server is stopped before its data directory is deleted, so that it cannot still be using
    /// files there.
    /// </summary>
    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>
    /// A valid event with just the shared fields, enough as it stands for the category 'user'.
    /// Other categories need more, which change adds; it runs last, so it can also replace or
    /// remove a shared field.
    /// </summary>
    private static JsonObject GaEvent(string category, Action<JsonObject>? change = null)
    {
        var e = new JsonObject
        {
            ["category"] = category, ["v"] = 2, ["user_id"] = "player-1", ["client_ts"] = 1_766_570_000L, ["sdk_version"] = "rest api v2",
            ["os_version"] = "linux 6.1.0", ["manufacturer"] = "unknown", ["device"] = "desktop", ["platform"] = "linux",
            ["session_id"] = "0f8fad5b-d9cb-469f-a165-70867728950e", ["session_num"] = 1, ["build"] = "1.0",
        };
        change?.Invoke(e);
        return e;
    }

    private Task<(HttpStatusCode Status, string Body)> PostEventsAsync(JsonArray events, string secret = AnalyticsKeys.SecretKey,
        string gameKey = AnalyticsKeys.GameKey, Func<byte[], byte[]>? tamper = null)
        => PostRawEventsAsync(Encoding.UTF8.GetBytes(events.ToJsonString()), secret, gameKey, tamper);

    /// <summary>
    /// Takes bytes rather than JSON so that a test can send a body that cannot be parsed. The
    /// defaults sign it correctly, which means a refusal is then about the content and not the
    /// signature.
    /// </summary>
    private async Task<(HttpStatusCode Status, string Body)> PostRawEventsAsync(byte[] plain, string secret = AnalyticsKeys.SecretKey,
        string gameKey = AnalyticsKeys.GameKey, Func<byte[], byte[]>? tamper = null)
    {
        using var buffer = new MemoryStream();
        // The gzip stream must be closed before the buffer is read, since closing writes the last
        // block and the trailer; without that the body would be cut short.
        using (var gzip = new GZipStream(buffer, CompressionLevel.Fastest))
            gzip.Write(plain);
        var body = buffer.ToArray();
        // The signature covers the compressed bytes as they are sent, not the JSON inside them.
        var signature = Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), body));
        // Tampering comes after signing, so the header still belongs to the unchanged body.
        var content = new ByteArrayContent(tamper?.Invoke(body) ?? body);
        content.Headers.ContentType = new("application/json");
        content.Headers.ContentEncoding.Add("gzip");
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(_server.GameUrl, "/v2/" + gameKey + "/events")) { Content = content };
        // The header holds a bare base64 signature with no scheme. A 32-byte hash in base64 ends
        // in '=', which a scheme name may not contain, so the checked way of adding the header
        // would reject it.
        request.Headers.TryAddWithoutValidation("Authorization", signature);
        using var response = await _http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task ASignedValidBatchIsKeptWhole()
    {
        var (status, _) = await PostEventsAsync([GaEvent("user"), GaEvent("design", e => { e["event_id"] = "spin:win"; e["value"] = 40.5; }),
            GaEvent("progression", e => { e["event_id"] = "Complete:level_7"; e["attempt_num"] = 1; e["score"] = 350; })]);

        Assert.Equal(HttpStatusCode.OK, status);
        // Each kept event becomes one line of category, name and number, the number being its
        // value or else its score. A user event has neither, and TrimEnd removes the space that
        // leaves. The comparison also fixes the order in which events are kept.
        Assert.Equal(["user user", "design spin:win 40.5", "progression Complete:level_7 350"],
            _server.Analytics.All().Select(e => e.Category + " " + e.Name + " " + (e.Value ?? e.Score)).Select(s => s.TrimEnd()));
    }

    /// <summary>
    /// A null secret or game key stands for the right one, so each case has a single thing wrong.
    /// </summary>
    public static TheoryData<string, string?, string?, bool> Unauthorised() => new()
    {
        // what is wrong, the secret it is signed with, the game key, whether a byte changes after signing
        { "a body changed after signing", null, null, true },
        { "a wrong secret key", "another-secret", null, false },
        { "an unknown game key", null, "unknown-game", false },
    };

    [Theory]
    [MemberData(nameof(Unauthorised))]
    public async Task ARequestNotSignedRightIsRefusedWith401AndNothingKept(string what, string? secret, string? gameKey, bool tamper)
    {
        // The clone leaves the signed array as it was. The fifth byte from the end lies in the
        // gzip trailer's checksum and not in the compressed data, so the case also shows that the
        // signature has to cover the whole body.
        var (status, _) = await PostEventsAsync([GaEvent("user")], secret ?? AnalyticsKeys.SecretKey, gameKey ?? AnalyticsKeys.GameKey,
            tamper ? body => { var changed = (byte[])body.Clone(); changed[^5] ^= 1; return changed; } : null);

        Assert.True(status == HttpStatusCode.Unauthorized, what);
        Assert.Empty(_server.Analytics.All());
    }

    /// <summary>
    /// In order: an unknown category, a session id in upper case, a version other than 2, a missing
    /// user, an event id of six parts, and a number sent as a string.
    /// </summary>
    public static TheoryData<string, string> InvalidEvents() => new()
    {
        // the change as "field=json" (an empty json removes the field), and the field the fault names
        { "category=\"purchase\"", "category" },
        { "session_id=\"0F8FAD5B-D9CB-469F-A165-70867728950E\"", "session_id" },
        { "v=1", "v" },
        { "user_id=", "user_id" },
        { "event_id=\"a:b:c:d:e:f\"", "event_id" },
        { "value=\"ten\"", "value" },
    };

    [Theory]
    [MemberData(nameof(InvalidEvents))]
    public async Task ABatchWithAnInvalidEventIsRefusedWith400NamingTheFault(string change, string field)
    {
        var eq = change.IndexOf('=');
        var bad = GaEvent("design", e =>
        {
            e["event_id"] = "spin";
            // Splits at the first '='. 'v=1' parses '1' and sets v to the number 1, while
            // 'user_id=' has nothing after the sign and removes the field.
            if (change[(eq + 1)..] is { Length: > 0 } json)
                e[change[..eq]] = JsonNode.Parse(json);
            else
                e.Remove(change[..eq]);
        });

        // The valid event goes first, so the fault must name index 1, and the empty store shows
        // that one bad event costs the batch its good ones too.
        var (status, body) = await PostEventsAsync([GaEvent("user"), bad]);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        var fault = Assert.Single(JsonNode.Parse(body)!["errors"]!.AsArray());
        Assert.Equal(1, (int)fault!["index"]!);
        Assert.Equal(field, (string)fault["field"]!);
        Assert.Empty(_server.Analytics.All());
    }

    /// <summary>
    /// In order: a currency in lower case, a business event id of one part, a completed level
    /// without its attempt number, a progression status that is not known, and a session end
    /// without a length.
    /// </summary>
    [Theory]
    [InlineData("{\"category\":\"business\",\"event_id\":\"coins:pack\",\"amount\":199,\"currency\":\"usd\",\"transaction_num\":1}", "currency")]
    [InlineData("{\"category\":\"business\",\"event_id\":\"coins\",\"amount\":199,\"currency\":\"USD\",\"transaction_num\":1}", "event_id")]
    [InlineData("{\"category\":\"progression\",\"event_id\":\"Complete:level_7\"}", "attempt_num")]
    [InlineData("{\"category\":\"progression\",\"event_id\":\"Finish:level_7\",\"attempt_num\":1}", "event_id")]
    [InlineData("{\"category\":\"session_end\"}", "length")]
    public async Task EachCategoryChecksItsOwnFields(string fields, string field)
    {
        var bad = GaEvent("user", e =>
        {
            // The category in the fields replaces the 'user' that GaEvent set. Each value is
            // cloned because a JsonNode can have only one parent, and adding one that still
            // belongs to the parsed object would throw.
            foreach (var (name, value) in JsonNode.Parse(fields)!.AsObject())
                e[name] = value?.DeepClone();
        });

        var (status, body) = await PostEventsAsync([bad]);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("\"field\":\"" + field + "\"", body, StringComparison.Ordinal);
    }

    /// <summary>
    /// This protocol carries its credentials in the query string, where both have to be escaped;
    /// the body is neither signed nor compressed.
    /// </summary>
    private async Task<(HttpStatusCode Status, string Body)> PostMeasurementAsync(string path, JsonObject body, string secret = AnalyticsKeys.MeasurementApiSecret)
    {
        var url = new Uri(_server.GameUrl, path + "?firebase_app_id=" + Uri.EscapeDataString(AnalyticsKeys.FirebaseAppId) + "&api_secret=" + Uri.EscapeDataString(secret));
        using var response = await _http.PostAsync(url, new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The instance id is 32 hexadecimal digits, the form the collector accepts.
    /// </summary>
    private static JsonObject Measurement(params string[] names)
        => new() { ["app_instance_id"] = "0123456789abcdef0123456789abcdef", ["events"] = new JsonArray([.. names.Select(n => (JsonNode)new JsonObject { ["name"] = n })]) };

    [Fact]
    public async Task TheCollectionEndpointAnswers2xxAndKeepsOnlyWhatItCanUse()
    {
        // The status is the same 204 for a wrong secret as for events that are kept, so only the
        // store can show the difference.
        var (wrongSecret, _) = await PostMeasurementAsync("/mp/collect", Measurement("spin"), secret: "wrong");
        Assert.Equal(HttpStatusCode.NoContent, wrongSecret);
        Assert.Empty(_server.Analytics.All());

        // '2spin' starts with a digit and session_start is a name the protocol reserves. Each is
        // dropped alone, and the good events on both sides of them are kept in order.
        var (mixed, _) = await PostMeasurementAsync("/mp/collect", Measurement("spin", "2spin", "session_start", "login"));

        Assert.Equal(HttpStatusCode.NoContent, mixed);
        Assert.Equal(["spin", "login"], _server.Analytics.All().Select(e => e.Name));
    }

    public static TheoryData<string, string, string> Faults() => new()
    {
        // the request, the field path and the code the validation endpoint names
        { """{"app_instance_id":"0123456789abcdef0123456789abcdef","events":[{"name":"2spin"}]}""", "events[0].name", "NAME_INVALID" },
        { """{"app_instance_id":"0123456789abcdef0123456789abcdef","events":[{"name":"firebase_spin"}]}""", "events[0].name", "NAME_RESERVED" },
        { """{"app_instance_id":"0123456789abcdef0123456789abcdef","events":[{"name":"spin","params":{"bet":"%LONG%"}}]}""", "events[0].params.bet", "VALUE_OUT_OF_BOUNDS" },
        { """{"events":[{"name":"spin"}]}""", "app_instance_id", "MISSING_REQUIRED_FIELD" },
        { """{"app_instance_id":"0123456789abcdef0123456789abcdef","events":[%MANY%]}""", "events", "EXCEEDED_MAX_ENTITIES" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task TheValidationEndpointSaysWhatIsWrongAndKeepsNothing(string request, string fieldPath, string code)
    {
        // Fills the placeholders with input just past the protocol's limits: 101 characters where
        // a parameter value may have 100, and 26 events where a request may have 25. Cases without
        // a placeholder pass through unchanged.
        request = request.Replace("%LONG%", new string('x', 101), StringComparison.Ordinal)
            .Replace("%MANY%", string.Join(',', Enumerable.Repeat("{\"name\":\"spin\"}", 26)), StringComparison.Ordinal);

        var (status, body) = await PostMeasurementAsync("/debug/mp/collect", JsonNode.Parse(request)!.AsObject());

        // A request with faults is still answered with 200; the verdict is in the message list,
        // which a valid request leaves empty.
        Assert.Equal(HttpStatusCode.OK, status);
        var message = Assert.Single(JsonNode.Parse(body)!["validationMessages"]!.AsArray());
        Assert.Equal(fieldPath, (string)message!["fieldPath"]!);
        Assert.Equal(code, (string)message["validationCode"]!);
        Assert.Empty(_server.Analytics.All());

        var (_, clean) = await PostMeasurementAsync("/debug/mp/collect", Measurement("spin"));
        Assert.Equal("{\"validationMessages\":[]}", clean);
    }

    // bytes that are no UTF-8: a lone continuation byte and a cut-short sequence, inside a string
    private static readonly byte[] s_notUtf8 = [.. "[{\"category\":\"user\",\"user_id\":\""u8, 0x80, 0xE2, 0x82, .. "\"}]"u8];

    /// <summary>
    /// The first column is more than a label: the test's switch picks the body by it, so a changed
    /// text here must be changed there as well.
    /// </summary>
    public static TheoryData<string, int, string> UnreadableBatches() => new()
    {
        // what the body is, the status, a text the reply holds
        { "not UTF-8", 400, "UTF-8" },
        { "not JSON", 400, "not gzipped JSON" },
        { "nested deeper than an event", 400, "not gzipped JSON" },
        { "one event too many", 413, "at most 100 events" },
        { "over a megabyte unpacked", 413, "unpacked body is larger" },
    };

    [Theory]
    [MemberData(nameof(UnreadableBatches))]
    public async Task ABatchTheCollectorCannotReadIsRefusedWithAClear4xxAndNothingKept(string what, int status, string says)
    {
        // Most of these bodies would pass but for one thing. The forty nested arrays are valid
        // JSON and fail only on depth, with the same text as broken JSON. The last arm serves the
        // oversized case: two brackets around 1,048,576 spaces are a valid empty array of
        // 1,048,578 bytes that gzip makes very small, so the limit has to apply to the unpacked
        // size. The events in the batch of 101 are each valid, so only their number is wrong.
        var plain = what switch
        {
            "not UTF-8" => s_notUtf8,
            "not JSON" => "[{\"category\":"u8.ToArray(),
            "nested deeper than an event" => Encoding.ASCII.GetBytes(new string('[', 40) + new string(']', 40)),
            "one event too many" => Encoding.UTF8.GetBytes(new JsonArray([.. Enumerable.Range(0, 101).Select(_ => (JsonNode)GaEvent("user"))]).ToJsonString()),
            _ => Encoding.ASCII.GetBytes("[" + new string(' ', 1024 * 1024) + "]"),
        };

        // Signed with the right keys, so the refusal comes from reading the body.
        var (answer, body) = await PostRawEventsAsync(plain);

        Assert.Equal(status, (int)answer);
        Assert.Contains(says, body, StringComparison.Ordinal);
        Assert.Empty(_server.Analytics.All());
    }

    /// <summary>
    /// Uses 100 events because that is the largest batch accepted; one more would be answered with
    /// 413 before its events were checked.
    /// </summary>
    [Fact]
    public async Task ARefusalListsTheFirstTwentyFaultsAndCountsThemAll()
    {
        // each empty event lacks v, the seven shared fields, the time, the session and its number, and the category
        var (status, body) = await PostRawEventsAsync(Encoding.ASCII.GetBytes("[" + string.Join(',', Enumerable.Repeat("{}", 100)) + "]"));

        Assert.Equal(HttpStatusCode.BadRequest, status);
        var reply = JsonNode.Parse(body)!;
        Assert.Equal(20, reply["errors"]!.AsArray().Count);
        // The count goes on after the list is full: 100 events with 1 + 7 + 1 + 2 + 1 = 12 faults
        // each make 1200, of which 20 are listed.
        Assert.Equal(100 * 12, (int)reply["errorCount"]!);
        // The point of the short list: a small request full of faults must not draw a large reply.
        Assert.InRange(body.Length, 1, 4_096);
    }

    /// <summary>
    /// The id is well formed apart from its length of 257 characters. It is refused with a fault
    /// and not cut to fit.
    /// </summary>
    [Fact]
    public async Task AFieldLongerThanTheCollectorKeepsIsAFault()
    {
        var (status, body) = await PostEventsAsync([GaEvent("user", e => e["user_id"] = new string('p', 257))]);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("\"field\":\"user_id\"", body, StringComparison.Ordinal);
        Assert.Empty(_server.Analytics.All());
    }

    /// <summary>
    /// An unusable event gets a 2xx from the collection endpoint, but a body that cannot be read at
    /// all gets 400 from both endpoints.
    /// </summary>
    [Theory]
    [InlineData("/mp/collect")]
    [InlineData("/debug/mp/collect")]
    public async Task AMeasurementBodyThatIsNotUtf8OrNotJsonAnswers400(string path)
    {
        // The address is built here because PostMeasurementAsync takes a JsonObject, which cannot
        // hold either of these bodies.
        var url = new Uri(_server.GameUrl, path + "?firebase_app_id=" + Uri.EscapeDataString(AnalyticsKeys.FirebaseAppId) + "&api_secret=" + Uri.EscapeDataString(AnalyticsKeys.MeasurementApiSecret));
        // 0xC3 opens a two-byte sequence, but the closing quote follows it. The JSON around it is
        // complete, so only the encoding is wrong.
        byte[] notUtf8 = [.. "{\"app_instance_id\":\"0123456789abcdef0123456789abcdef\",\"events\":[{\"name\":\"sp"u8, 0xC3, .. "\"}]}"u8];
        foreach (var body in new[] { notUtf8, "{\"events\":"u8.ToArray() })
        {
            using var response = await _http.PostAsync(url, new ByteArrayContent(body));
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        }
        Assert.Empty(_server.Analytics.All());
    }

    /// <summary>
    /// The first id has the right length of 32 but is not hexadecimal; the second is hexadecimal
    /// but too short.
    /// </summary>
    [Theory]
    [InlineData("not-hexadecimal-not-hexadecimal!")]
    [InlineData("0123")]
    public async Task TheCollectionEndpointKeepsNoEventOfAnInvalidInstance(string instance)
    {
        var request = Measurement("spin");
        request["app_instance_id"] = instance;

        var (status, _) = await PostMeasurementAsync("/mp/collect", request);

        // The caller sees the same 204 as for a good request, so the empty store is what proves
        // the event was dropped.
        Assert.Equal(HttpStatusCode.NoContent, status);
        Assert.Empty(_server.Analytics.All());
    }
}
