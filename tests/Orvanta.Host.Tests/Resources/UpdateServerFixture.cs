using Microsoft.Extensions.Logging;
using Orvanta.Engine.Web;
using Orvanta.Server;

namespace Orvanta.Host.Tests.Resources;

/// <summary>The real update server over HTTPS with its self-signed certificate pinned, serving a
/// folder each test fills as it needs.</summary>
public sealed class UpdateServerFixture : IAsyncLifetime
{
    private readonly string _root = Directory.CreateTempSubdirectory("orvanta-update-").FullName;
    private RunningServer? _server;

    public string UpdateDir => Path.Combine(_root, "files");

    /// <summary>Scheme, host and port, as the host setting takes it.</summary>
    public string ServerAddress { get; private set; } = "";

    public string BaseUrl => _server!.UpdateUrl!.ToString();

    public string Fingerprint => _server!.CertificateSha256!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(UpdateDir);
        _server = await OrvantaServer.StartAsync(new ServerOptions
        {
            DataDirectory = Path.Combine(_root, "server"),
            UpdateDirectory = UpdateDir,
            ConfigureLogging = static logging => logging.ClearProviders(),
        });
        ServerAddress = _server.UpdateUrl!.GetLeftPart(UriPartial.Authority);
        WebRequestSettings.CertificatePins.Add(Fingerprint);
    }

    /// <summary>Empties the served folder.</summary>
    public void Clear()
    {
        Directory.Delete(UpdateDir, recursive: true);
        Directory.CreateDirectory(UpdateDir);
    }

    public async Task DisposeAsync()
    {
        if (_server is not null)
            await _server.DisposeAsync();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
