using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Orvanta.TestSupport;

/// <summary>nginx running the documented Orvanta configuration on loopback: the game port
/// balancing three instances, and the update files of a folder over HTTPS with a self-signed
/// certificate made for the run.</summary>
public sealed class OrvantaNginx : IAsyncDisposable
{
    private readonly NginxServer _nginx;

    private OrvantaNginx(NginxServer nginx, Uri gameUrl, Uri updateServer, string certificateSha256, string gameLog)
    {
        _nginx = nginx;
        GameUrl = gameUrl;
        UpdateServer = updateServer;
        CertificateSha256 = certificateSha256;
        GameLog = gameLog;
    }

    /// <summary>The balancer's game address.</summary>
    public Uri GameUrl { get; }

    /// <summary>Scheme, host and port of the update files (the update path follows).</summary>
    public Uri UpdateServer { get; }

    /// <summary>The SHA-256 fingerprint of the update certificate, for the client to pin.</summary>
    public string CertificateSha256 { get; }

    /// <summary>The game port's access log: one line per request with the instance that served it.</summary>
    public string GameLog { get; }

    public string ErrorLog => _nginx.ReadErrorLog();

    public static async Task<OrvantaNginx> StartAsync(string folder, IReadOnlyList<int> instancePorts, string servedFolder)
    {
        Directory.CreateDirectory(folder);
        using var certificate = LocalServer.SelfSigned("orvanta-updates");
        var certificateFile = Path.Combine(folder, "update.crt");
        var keyFile = Path.Combine(folder, "update.key");
        File.WriteAllText(certificateFile, certificate.ExportCertificatePem());
        using (var key = certificate.GetECDsaPrivateKey()!)
            File.WriteAllText(keyFile, key.ExportPkcs8PrivateKeyPem());
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(keyFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        var gamePort = LoopbackPort.Reserve();
        var updatePort = LoopbackPort.Reserve();
        var gameLog = Path.Combine(folder, "game.log");
        var site = NginxSite.Load(gamePort, instancePorts, updatePort, certificateFile, keyFile, servedFolder, gameLog);
        var nginx = await NginxServer.StartAsync(site, folder, gamePort, updatePort).ConfigureAwait(false);
        return new OrvantaNginx(nginx, new Uri("http://127.0.0.1:" + gamePort + "/"), new Uri("https://127.0.0.1:" + updatePort),
            Convert.ToHexString(SHA256.HashData(certificate.RawData)), gameLog);
    }

    public ValueTask DisposeAsync() => _nginx.DisposeAsync();
}
