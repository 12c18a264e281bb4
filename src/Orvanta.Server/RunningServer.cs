using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Orvanta.Server.Analytics;
using Orvanta.Server.Data;

namespace Orvanta.Server;

/// <summary>A started server; disposing it stops both listeners and closes the database.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication _host;
    private readonly IGameStore _database;
    private readonly AnalyticsStore? _analytics;
    private readonly X509Certificate2? _certificate;
    private readonly Graph.SocialTokenCheck _socialCheck;
    private int _disposed;

    internal RunningServer(WebApplication host, IGameStore database, AnalyticsStore? analytics, X509Certificate2? certificate, Uri gameUrl, Uri? updateUrl, string? certificateSha256, Graph.SocialTokenCheck socialCheck)
    {
        _socialCheck = socialCheck;
        _host = host;
        _database = database;
        _analytics = analytics;
        _certificate = certificate;
        GameUrl = gameUrl;
        UpdateUrl = updateUrl;
        CertificateSha256 = certificateSha256;
    }

    /// <summary>Base address of the game server, such as http://127.0.0.1:5080/.</summary>
    public Uri GameUrl { get; }

    /// <summary>Base address of the update files, ending in "/orvanta/NewTest/StreamingAssets/"; null without an update folder.</summary>
    public Uri? UpdateUrl { get; }

    /// <summary>The local social network's Graph API, on the game server's address.</summary>
    public Uri GraphUrl => GraphUrlAt(GameUrl);

    /// <summary>The Graph API of the server program whose game server is at this address.</summary>
    public static Uri GraphUrlAt(Uri gameUrl) => new(gameUrl, Graph.GraphRoutes.BasePath);

    /// <summary>SHA-256 of the update server's certificate in upper-case hexadecimal, for clients to pin.</summary>
    public string? CertificateSha256 { get; }

    /// <summary>What the analytics collector has taken so far; only a server with its stand-ins has one.</summary>
    internal AnalyticsStore Analytics => _analytics ?? throw new InvalidOperationException("the analytics collector is a stand-in: this server runs without them");

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        await _host.StopAsync().ConfigureAwait(false);
        await _host.DisposeAsync().ConfigureAwait(false);
        _certificate?.Dispose();
        _socialCheck.Dispose();
        _analytics?.Dispose();
        _database.Dispose();
    }
}
