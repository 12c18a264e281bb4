using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Orvanta.TestSupport;

/// <summary>Serves a folder over HTTP on loopback; a file that is held is answered only once the
/// test lets it go, so a test can keep one bundle in flight while others arrive.</summary>
public sealed class GatedFileServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _held;

    private GatedFileServer(WebApplication app, string url, ConcurrentDictionary<string, TaskCompletionSource> held)
    {
        _app = app;
        Url = url;
        _held = held;
    }

    /// <summary>Base address ending in "/".</summary>
    public string Url { get; }

    public void Hold(string name) => _held[name] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Release(string name)
    {
        if (_held.TryRemove(name, out var gate))
            gate.SetResult();
    }

    public static async Task<GatedFileServer> StartAsync(string folder)
    {
        var held = new ConcurrentDictionary<string, TaskCompletionSource>(StringComparer.Ordinal);
        var (app, address) = await LoopbackApp.StartAsync(app => app.MapGet("/{**name}", async (string name, HttpContext context) =>
        {
            if (held.TryGetValue(name, out var gate))
                await gate.Task.WaitAsync(context.RequestAborted);
            var path = Path.Combine(folder, name);
            return File.Exists(path) ? Results.Bytes(await File.ReadAllBytesAsync(path)) : Results.NotFound();
        }));
        return new GatedFileServer(app, address + "/", held);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var name in _held.Keys)
            Release(name);
        await LoopbackApp.StopAsync(_app);
    }
}
