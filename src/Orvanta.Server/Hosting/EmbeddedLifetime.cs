using Microsoft.Extensions.Hosting;

namespace Orvanta.Server.Hosting;

/// <summary>A lifetime that leaves Ctrl+C and SIGTERM to the program that runs the server.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
