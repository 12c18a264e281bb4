/*
 * Runs a loopback web app that notes each request in a queue before answering it from a small set
 * of canned routes. StartAsync creates the queue, hands it to the middleware and then to the
 * returned object, so Requests shows what the running app has recorded. A test starts it, points
 * its client at Url, compares Requests with what it meant to send, and disposes it to stop the
 * app.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Orvanta.TestSupport;

/// <summary>A Kestrel app on 127.0.0.1 that records what the client sent and answers what the
/// test needs: echoes, fixed bodies and bare statuses the game server has no route for.</summary>
public sealed class EchoServer : IAsyncDisposable
{
    /// <summary>
    /// Signature is the "si" header, null when absent; Form holds "key=value" strings and is empty
    /// when the request has no form content type.
    /// </summary>
    public sealed record Seen(string Method, string PathAndQuery, string? Signature, string? ContentType, string[] Form);

    /// <summary>Bodies served under /body/NAME.</summary>
    public static readonly IReadOnlyDictionary<string, string> Bodies = new Dictionary<string, string>
    {
        ["number-id"] = """{"reqId":42,"ok":true}""",
        ["fraction-id"] = """{"reqId":-7.9}""",
        ["text-id"] = """{"reqId":" 12.5 "}""",
        ["huge-id"] = """{"reqId":1e12}""",
        ["word-id"] = """{"reqId":"seven"}""",
        ["no-id"] = """{"ok":true}""",
        ["array"] = "[1,2,3]",
        ["bare-text"] = "\"hello\"",
        ["bare-number"] = "5",
        ["garbage"] = "<html>oops",
        ["empty"] = "",
    };

    private readonly WebApplication _app;

    private EchoServer(WebApplication app, Uri url, ConcurrentQueue<Seen> requests)
    {
        _app = app;
        Url = url;
        _requests = requests;
    }

    /// <summary>
    /// The same queue the middleware fills; it is concurrent because requests may arrive in
    /// parallel while a test reads.
    /// </summary>
    private readonly ConcurrentQueue<Seen> _requests;

    public Uri Url { get; }

    /// <summary>What the server saw, in arrival order.</summary>
    public IReadOnlyList<Seen> Requests => _requests.ToArray();

    public static async Task<EchoServer> StartAsync()
    {
        var requests = new ConcurrentQueue<Seen>();
        // Captured by the /same handler, so the count belongs to one server and starts again with
        // the next.
        var same = 0;
        var (app, address) = await LoopbackApp.StartAsync(app =>
        {
            app.Use(async (context, next) =>
            {
                // Recording comes before next, so a request that matches no route is noted too,
                // and a client that has its answer finds its request in Requests.
                requests.Enqueue(await RecordAsync(context.Request));
                await next(context);
            });
            app.MapMethods("/echo", ["GET", "POST"], () => Json("""{"reqId":0,"echo":true}"""));
            // The id stays 7 while n grows, 1 then 2, so a test can tell a fresh answer from a
            // repeated one.
            app.MapGet("/same", () => Json($$"""{"reqId":7,"n":{{Interlocked.Increment(ref same)}}}"""));
            app.MapMethods("/status/{code:int}", ["GET", "POST"], (int code) => Results.StatusCode(code));
            app.MapMethods("/body/{name}", ["GET", "POST"], (string name) => Json(Bodies[name]));
        });
        return new EchoServer(app, new Uri(address + "/"), requests);
    }

    public ValueTask DisposeAsync() => LoopbackApp.StopAsync(_app);

    private static async Task<Seen> RecordAsync(HttpRequest request)
    {
        string[] form = [];
        // ReadFormAsync throws on a content type that is not a form, hence the check. A key sent
        // twice becomes one entry with its values joined by a comma, such as "a=1,2".
        if (request.HasFormContentType)
            form = [.. (await request.ReadFormAsync()).Select(f => f.Key + "=" + f.Value)];
        return new Seen(request.Method, request.Path + request.QueryString.Value, request.Headers["si"].FirstOrDefault(),
            request.ContentType, form);
    }

    private static IResult Json(string body) => Results.Text(body, "application/json");
}
