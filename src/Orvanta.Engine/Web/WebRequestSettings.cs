using System.Net;
using System.Net.Security;

namespace Orvanta.Engine.Web;

/// <summary>Settings shared by every web request, and the one HTTP client they go through.</summary>
public static class WebRequestSettings
{
    private static readonly Lazy<HttpClient> s_client = new(CreateClient);

    /// <summary>Certificates trusted by fingerprint (see <see cref="Web.CertificatePins"/>).</summary>
    public static CertificatePins CertificatePins { get; } = new();

    /// <summary>How long a request may go without progress (connecting, headers, body bytes) before it
    /// fails with a timeout; each request can change its own. Null waits forever.</summary>
    public static TimeSpan? DefaultTimeout { get; set; } = TimeSpan.FromSeconds(30);

    internal static HttpClient Client => s_client.Value;

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            ConnectTimeout = Timeout.InfiniteTimeSpan,
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = static (_, certificate, _, errors) => CertificatePins.Accepts(certificate, errors),
            },
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
