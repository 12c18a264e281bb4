/*
 * Hosts routes on a loopback port for web request tests, either the caller's own or a standard set
 * of good, cut-off, stalled and unending replies. StartAsync hands the routes and optional
 * certificate to LoopbackApp, and SelfSigned makes a certificate that fits. Body generates
 * predictable bytes, so a test can call it with the same length to check a download. Files is
 * static, so its entries are shared by all servers in the process.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Orvanta.TestSupport;

/// <summary>A loopback server over HTTP or over TLS with the given certificate, with the routes the
/// web request tests need (<see cref="StandardRoutes"/>) or the caller's own.</summary>
public sealed class LocalServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private LocalServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>
    /// Has no trailing "/", so the path given to Url must begin with one.
    /// </summary>
    public string BaseUrl { get; }

    /// <summary>
    /// Without a certificate the server speaks plain HTTP. The routes are added before the app
    /// starts listening.
    /// </summary>
    public static async Task<LocalServer> StartAsync(Action<WebApplication> routes, X509Certificate2? certificate = null)
    {
        var (app, address) = await LoopbackApp.StartAsync(routes, certificate);
        return new LocalServer(app, address);
    }

    public string Url(string path) => BaseUrl + path;

    public ValueTask DisposeAsync() => LoopbackApp.StopAsync(_app);

    /// <summary>A self-signed certificate for 127.0.0.1, as a local update server would have.</summary>
    public static X509Certificate2 SelfSigned(string subject)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=" + subject, key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        // Validity starts a day back, so a clock running slightly behind does not see a
        // certificate that is not valid yet.
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
        // Export and reload give a copy with its own private key, which outlives the two objects
        // disposed on return; the caller owns it.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

    /// <summary>The routes every test server serves.</summary>
    public static void StandardRoutes(WebApplication app)
    {
        app.MapGet("/hello", (HttpContext c) => Results.Text("hello " + c.Request.Headers["X-Player"], "text/plain"));
        app.MapPost("/form", async (HttpContext c) =>
        {
            var form = await c.Request.ReadFormAsync();
            return Results.Text(c.Request.ContentType + "\n" + string.Join("\n", form.Select(f => f.Key + "=" + f.Value)));
        });
        app.MapGet("/bytes/{n:int}", (int n) => Results.Bytes(Body(n), "application/octet-stream"));
        app.MapGet("/nolength/{n:int}", async (HttpContext c, int n) =>
        {
            // written in pieces with flushes and no length: the body arrives chunked
            var body = Body(n);
            for (var i = 0; i < n; i += 10_000)
            {
                // For n = 25,000 the pieces are 10,000, 10,000 and 5,000 bytes; the Min keeps the
                // last one inside the array.
                await c.Response.Body.WriteAsync(body.AsMemory(i, Math.Min(10_000, n - i)));
                await c.Response.Body.FlushAsync();
            }
        });
        app.MapGet("/half", async (HttpContext c) =>
        {
            // Promises 200,000 bytes, flushes 100,000 and drops the connection, so the client sees
            // a body shorter than its declared length.
            c.Response.ContentLength = 200_000;
            await c.Response.Body.WriteAsync(Body(100_000));
            await c.Response.Body.FlushAsync();
            c.Abort();
        });
        app.MapGet("/stall", async (HttpContext c) =>
        {
            c.Response.ContentLength = 100_000;
            await c.Response.Body.WriteAsync(Body(1_000));
            await c.Response.Body.FlushAsync();
            // The connection stays open with 99,000 promised bytes missing, until the client
            // leaves or the server shuts the request down.
            await Task.Delay(Timeout.Infinite, c.RequestAborted);
        });
        app.MapGet("/trickle", async (HttpContext c) =>
        {
            // a byte every 50 ms, never ending: never stalled, never done
            while (!c.RequestAborted.IsCancellationRequested)
            {
                await c.Response.Body.WriteAsync(new byte[] { 42 }, c.RequestAborted);
                await c.Response.Body.FlushAsync(c.RequestAborted);
                await Task.Delay(50, c.RequestAborted);
            }
        });
        app.MapGet("/endless", async (HttpContext c) =>
        {
            var piece = Body(65_536);
            // Unlike /trickle there is no pause: the awaited write slows to the client's reading
            // speed, so unsent data does not pile up.
            while (!c.RequestAborted.IsCancellationRequested)
                await c.Response.Body.WriteAsync(piece, c.RequestAborted);
        });
        app.MapGet("/status/{code:int}", (int code) => Results.Text($"status {code} body", statusCode: code));
        // Looks the name up at request time, so a test may add to Files after the server has
        // started; an unknown name gets 404.
        app.MapGet("/file/{name}", (string name) => Files.TryGetValue(name, out var bytes) ? Results.Bytes(bytes) : Results.NotFound());
    }

    /// <summary>Bodies served under /file/NAME.</summary>
    public static readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte[]> Files = new();

    /// <summary>
    /// Byte i is i * 31 mod 251: 0, 31, 62 and so on, with i = 9 giving 279 - 251 = 28. The pattern
    /// repeats every 251 bytes, which does not divide the 10,000-byte pieces, so a lost or swapped
    /// full piece shows up in a comparison.
    /// </summary>
    public static byte[] Body(int n) => Enumerable.Range(0, n).Select(i => (byte)(i * 31 % 251)).ToArray();
}
