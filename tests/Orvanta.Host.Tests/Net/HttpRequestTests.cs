/*
 * Tests NetManager's GET and POST requests against an echo server shared by the class: how request
 * data becomes a query or a form, what is signed, and which answers reach the script. A typical
 * test boots with a recording Network module, starts a request and calls Finish, which pumps
 * frames until the task ends and runs one more so that the response queue drains into
 * Network.OnSocket. LastSeen shows what the server received, Delivered what the script received.
 * The server keeps requests from earlier tests, so tests use unique routes or queries, or compare
 * counts.
 */
using Orvanta.Engine;
using Orvanta.Host.Core;
using Orvanta.Host.Net;

namespace Orvanta.Host.Tests.Net;

public sealed class HttpRequestTests(EchoServerHost host) : NetFixture, IClassFixture<EchoServerHost>
{
    private EchoServer Server => host.Server;

    /// <summary>
    /// Pumps until a matching request has arrived, then returns the latest one; the prefix has to
    /// be unique to the caller, or an older request could match at once.
    /// </summary>
    private EchoServer.Seen LastSeen(string path)
    {
        Pump(() => Server.Requests.Any(r => r.PathAndQuery.StartsWith(path, StringComparison.Ordinal)));
        return Server.Requests.Last(r => r.PathAndQuery.StartsWith(path, StringComparison.Ordinal));
    }

    /// <summary>
    /// Scalars become .NET text, so true is "True" and 1.5e-7 is "1.5E-07", while 5.0 loses its
    /// fraction. Null, lists and objects keep their key with an empty value, and JSON that is not
    /// an object adds no query.
    /// </summary>
    public static TheoryData<string, string, string[]> GetCases => new()
    {
        // request data, query the server receives, pairs the "si" header signs
        { "{}", "", [] },
        { """{"on":true,"off":false}""", "?on=True&off=False", ["on=True", "off=False"] },
        { """{"name":"abc"}""", "?name=abc", ["name=abc"] },
        { """{"gone":null,"list":[1,2],"obj":{"a":1}}""", "?gone=&list=&obj=", ["gone=", "list=", "obj="] },
        { """{"n":5,"whole":5.0,"half":0.5,"big":1e20,"tiny":1.5e-7}""", "?n=5&whole=5&half=0.5&big=1E%2B20&tiny=1.5E-07",
            ["n=5", "whole=5", "half=0.5", "big=1E+20", "tiny=1.5E-07"] },
        // a repeated key keeps its first place and its last value
        { """{"b":1,"a":2,"b":3}""", "?b=3&a=2", ["b=3", "a=2"] },
        // percent-encoded on the way, signed as plain text
        { """{"q":"a&b c=d#e?f/+é","k y":"v"}""", "?q=a%26b%20c%3Dd%23e%3Ff%2F%2B%C3%A9&k%20y=v", ["q=a&b c=d#e?f/+é", "k y=v"] },
        { "\"just a text\"", "", [] },
    };

    [Theory]
    [MemberData(nameof(GetCases))]
    public void GetSendsTheMembersAsItsQueryAndSignsTheirPlainTexts(string data, string query, string[] signed)
    {
        BootRecording(Server.Url);
        var route = "/echo/" + Guid.NewGuid().ToString("N");
        var task = Net.StartGet(route, data);
        var seen = LastSeen(route);

        Assert.Equal("GET", seen.Method);
        Assert.Equal(route + query, seen.PathAndQuery);
        Assert.Contains(HttpEntry.baseUrl + route + query, Log.Messages(LogLevel.Info)); // logged as sent, in document order
        // Splitting into at most two parts cuts at the first "=" only: "q=a&b c=d#e?f/+é" gives
        // the key q and the value "a&b c=d#e?f/+é", and "gone=" gives an empty value.
        var pairs = signed.Select(s => s.Split('=', 2)).Select(p => new KeyValuePair<string, string?>(p[0], p[1])).ToList();
        // The expected value comes from SignUtil itself, so this checks which texts are signed,
        // not the algorithm.
        Assert.Equal(SignUtil.SignByMD5(pairs), seen.Signature);
        Finish(task);
    }

    /// <summary>
    /// Unlike in a GET, each value is sent as its JSON text: strings keep their quotes, null is
    /// "null", and nested values go whole, without spaces and with 2.50 shortened to 2.5. A
    /// repeated key again keeps its first place and last value, and a top-level array gives an
    /// empty form.
    /// </summary>
    public static TheoryData<string, string[]> PostCases => new()
    {
        // request data, form fields the server decodes
        { "{}", [] },
        { """{"on":true}""", ["on=true"] },
        { """{"name":"abc"}""", ["name=\"abc\""] },
        { """{"gone":null}""", ["gone=null"] },
        { """{ "n" : 5.0, "o" : { "a" : [ 1, 2.50, "x" ] } }""", ["n=5", "o={\"a\":[1,2.5,\"x\"]}"] },
        { """{"q":"a&b c=é","b":1,"q":"last"}""", ["q=\"last\"", "b=1"] },
        { "[1,2]", [] },
    };

    [Theory]
    [MemberData(nameof(PostCases))]
    public void PostSendsAnUnsignedFormOfJsonTexts(string data, string[] fields)
    {
        BootRecording(Server.Url);
        // A POST takes a full URL, where a GET takes a route that is appended to the base URL.
        var url = new Uri(Server.Url, "/echo?post=" + Guid.NewGuid().ToString("N")).ToString();
        var task = Net.StartPost(url, data);
        var seen = LastSeen(new Uri(url).PathAndQuery);

        Assert.Equal("POST", seen.Method);
        Assert.Null(seen.Signature);
        Assert.StartsWith("application/x-www-form-urlencoded", seen.ContentType, StringComparison.Ordinal);
        Assert.Equal(fields, seen.Form);
        Finish(task);
        Assert.Equal([(0L, """{"reqId":0,"echo":true}""")], Delivered());
    }

    /// <summary>
    /// 204 is a success code too, yet it is not delivered: only 200 counts.
    /// </summary>
    [Theory]
    [InlineData("GET", 204)]
    [InlineData("GET", 304)]
    [InlineData("GET", 404)]
    [InlineData("POST", 204)]
    [InlineData("POST", 304)]
    [InlineData("POST", 500)]
    public void AnAnswerOtherThan200IsNotDeliveredAndOnlyAPostSaysSo(string method, int status)
    {
        BootRecording(Server.Url);
        // Drops what booting logged, so the errors counted below come from this request.
        Log.Clear();
        var route = "/status/" + status;
        // Finish also asserts that the task has no error, so a refused status must end the request
        // normally.
        Finish(method == "GET"
            ? Net.StartGet(route, """{"reqId":3}""")
            : Net.StartPost(new Uri(Server.Url, route).ToString(), """{"reqId":3}"""));

        Assert.Empty(HttpEntry.sRcvedMsgEvents);
        Assert.Empty(Delivered());
        var errors = Log.Messages(LogLevel.Error).Where(m => m.Contains(route, StringComparison.Ordinal)).ToList();
        if (method == "GET")
            Assert.Empty(errors);
        else
            Assert.Contains(status.ToString(System.Globalization.CultureInfo.InvariantCulture), Assert.Single(errors), StringComparison.Ordinal);
    }

    /// <summary>
    /// An expected id of 0 still means a delivery, only without a usable id; null means that
    /// nothing is delivered and one error is logged.
    /// </summary>
    [Theory]
    [InlineData("number-id", 42)]
    [InlineData("fraction-id", -7)]
    [InlineData("text-id", 12)]
    [InlineData("huge-id", 0)]
    [InlineData("word-id", 0)]
    [InlineData("no-id", 0)]
    [InlineData("array", 0)]
    [InlineData("bare-text", null)]
    [InlineData("bare-number", null)]
    [InlineData("garbage", null)]
    [InlineData("empty", null)]
    public void TheRequestIdComesFromTheBodyAndAnUnreadableBodyIsDroppedWithAnError(string body, int? reqId)
    {
        BootRecording(Server.Url);
        Log.Clear();
        var route = "/body/" + body;
        Finish(Net.StartGet(route, "{}"));

        var errors = Log.Messages(LogLevel.Error).Where(m => m.Contains(route, StringComparison.Ordinal)).ToList();
        // The pattern tests for null and not for zero, so the cases with id 0 take the delivery
        // branch.
        if (reqId is { } id)
        {
            Assert.Equal([(id, EchoServer.Bodies[body])], Delivered());
            Assert.Empty(errors);
        }
        else
        {
            Assert.Empty(Delivered());
            Assert.Single(errors);
        }
    }

    [Fact]
    public void ResponsesQueuedBeforeAFrameAreAllDeliveredInThatFrameFirstQueuedFirst()
    {
        BootRecording(Server.Url);
        // with the manager switched off its drain waits; the requests' tasks go on
        Net.Enabled = false;
        var first = Net.StartGet("/same", """{"reqId":1}""");
        // Finishing the first request before starting the second fixes the queue order; the extra
        // frame in Finish would drain the queue if the manager were enabled.
        Finish(first);
        var second = Net.StartGet("/same", """{"reqId":2}""");
        Finish(second);
        Assert.Equal(2, HttpEntry.sRcvedMsgEvents.Count);
        // Copied now, because the drain empties the queue before the comparison.
        var queued = HttpEntry.sRcvedMsgEvents.ToArray();
        Assert.Empty(Delivered());

        Net.Enabled = true;
        Runner.Frame();
        // both carry the same "reqId" and both arrive, in queue order
        Assert.Equal(queued.Select(p => ((long)p.Key, p.Value)), Delivered());
        // The key 7 comes from the answers, not from the ids 1 and 2 that were sent; storing
        // responses by id would lose one of them.
        Assert.All(queued, p => Assert.Equal(7, p.Key));
        Assert.Contains("\"n\":", queued[0].Value, StringComparison.Ordinal);
        Assert.NotEqual(queued[0].Value, queued[1].Value);
        Assert.Empty(HttpEntry.sRcvedMsgEvents);
    }

    [Fact]
    public void TheBaseUrlIsFixedByTheFirstGet()
    {
        BootRecording(Server.Url);
        Finish(Net.StartGet("/echo", """{"first":1}"""));
        AppConst.ServerAddress = "192.0.2.1"; // a documentation address nobody answers
        AppConst.ServerPort = 9;
        Finish(Net.StartGet("/echo", """{"second":2}"""));

        // The second request still reached the echo server although the address had changed, so
        // the first GET's URL was kept; only force: true below builds it anew.
        Assert.Contains(Server.Requests, r => r.PathAndQuery == "/echo?second=2");
        Assert.Equal("http://127.0.0.1:" + Server.Url.Port, HttpEntry.baseUrl);
        Assert.Equal("http://192.0.2.1:9", HttpEntry.getBaseUrl(force: true));
    }

    [Fact]
    public void AGetBeforeTheScriptsSetTheServerKeepsAnEmptyAddressForGood()
    {
        Boot();
        Lua.SafeStr("delivered = {}");
        Finish(Net.StartGet("/echo", "{}"));
        AimAt(Server.Url);
        Finish(Net.StartGet("/echo", "{}"));

        Assert.Equal("http://:0", HttpEntry.baseUrl);
        // Other tests' GETs to this route carry a query, so the bare path could only come from
        // this test.
        Assert.DoesNotContain(Server.Requests, r => r.PathAndQuery == "/echo");
    }

    [Fact]
    public void ScriptsSendBothRequestsThroughTheNetworkManagerAndBadArgumentsFailTheirCall()
    {
        BootRecording(Server.Url);
        var post = new Uri(Server.Url, "/body/number-id").ToString();
        // With two dollar signs only doubled braces interpolate, which leaves the JSON's single
        // braces literal.
        Lua.SafeStr($$"""
            local net = Varnex.LuaHelper.GetNetManager()
            net:HttpGet("/echo", '{"reqId":1}')
            net:HttpPost("{{post}}", '{"reqId":2}')
            """);
        // The script's calls hand no task to the test, so it waits for the deliveries instead.
        Pump(() => Delivered().Count == 2);
        // Both requests are under way together and may end in either order, hence the sorting.
        Assert.Equal([0L, 42L], Delivered().Select(d => d.Id).Order());

        // A bad argument surfaces as a script error in the calling chunk, not as a logged failure
        // of the request.
        Assert.Throws<Orvanta.Scripting.LuaScriptException>(() => Lua.SafeStr("Varnex.LuaHelper.GetNetManager():HttpGet(nil, '{}')"));
        Assert.Throws<Orvanta.Scripting.LuaScriptException>(() => Lua.SafeStr("Varnex.LuaHelper.GetNetManager():HttpPost('http://x/', nil)"));
    }

    [Fact]
    public void StartAndUnloadCallTheNetworkModule()
    {
        BootRecording(Server.Url);
        // Extends the recording module, which has only OnSocket, with the two functions that
        // OnInit and Unload are expected to call.
        Lua.SafeStr("""
            lifecycle = {}
            function Network.Start() table.insert(lifecycle, "Start") end
            function Network.Unload() table.insert(lifecycle, "Unload") end
            """);
        Net.OnInit();
        Lua.SafeStr("Varnex.LuaHelper.GetNetManager():Unload()");
        Assert.Equal("Start,Unload", Lua.SafeStr("return table.concat(lifecycle, ',')")[0]);
    }

    [Fact]
    public void RequestDataThatIsNotJsonIsNotSent()
    {
        BootRecording(Server.Url);
        var before = Server.Requests.Count;
        // Finish passes only if the task ends without an error, so bad data is reported through
        // the log alone.
        Finish(Net.StartGet("/echo", "{\"reqId\":"));
        Finish(Net.StartPost(new Uri(Server.Url, "/echo").ToString(), "not json"));

        Assert.Equal(before, Server.Requests.Count);
        Assert.Equal(2, Log.Messages(LogLevel.Error).Count(m => m.Contains("not JSON", StringComparison.Ordinal)));
    }
}
