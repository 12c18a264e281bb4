/*
 * A small loopback web server for tests that load pictures, with one route for each outcome a
 * loader has to handle. StartAsync builds the routes, starts listening and then fills in Url; a
 * test sets Clock to its own world's time and later reads Seen to learn when the requests came.
 * Dispose it at the end of the test to stop the listener.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orvanta.Engine;

namespace Orvanta.Host.Tests.Bridges;

/// <summary>Serves a picture, a 404, a text and a connection that breaks before any answer,
/// writing down the engine time at which each request arrived.</summary>
internal sealed class PictureServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// Requests are handled on server threads while the test reads, hence a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<(string Path, double EngineTime)> _seen = new();

    private PictureServer(WebApplication app) => _app = app;

    public Uri Url { get; private set; } = null!;

    /// <summary>
    /// Each read returns a new array, so a list already taken does not grow with later requests.
    /// </summary>
    public IReadOnlyList<(string Path, double EngineTime)> Seen => _seen.ToArray();

    /// <summary>The engine clock of the test's world, read when a request arrives.</summary>
    public Func<double> Clock { get; set; } = () => 0;

    public static async Task<PictureServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so servers running side by side do not collide.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var server = new PictureServer(app);
        // Encoded once before the server starts, so no request handler has to touch the engine's
        // texture code.
        var png = new Texture2D(8, 6).EncodeToPng();
        // This runs ahead of the routes, so requests that end in a 404 or a broken connection are
        // noted as well.
        app.Use(async (context, next) =>
        {
            server._seen.Enqueue((context.Request.Path.Value!, server.Clock()));
            await next(context);
        });
        app.MapGet("/ok.png", () => Results.Bytes(png, "image/png"));
        app.MapGet("/missing.png", () => Results.NotFound());
        app.MapGet("/text.png", () => Results.Text("no picture here", "text/plain"));
        app.MapGet("/broken.png", (HttpContext context) => context.Abort());
        await app.StartAsync();
        // The real port is known only after the start, so the address is read here.
        server.Url = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        // Open connections get at most two seconds to finish before the stop is forced.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(stop.Token);
        await _app.DisposeAsync();
    }
}
