using Orvanta.TestSupport;

namespace Orvanta.Host.Tests.Net;

/// <summary>One echo server for a whole test class.</summary>
public sealed class EchoServerHost : IAsyncLifetime
{
    public EchoServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await EchoServer.StartAsync();

    public async Task DisposeAsync() => await Server.DisposeAsync();
}
