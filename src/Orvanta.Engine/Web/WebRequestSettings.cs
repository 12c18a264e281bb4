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

    /// <summary>Opens a connection to the server of <paramref name="address"/> on the shared client (for
    /// https, the TLS handshake and the certificate check with it) ahead of the first real request,
    /// which then finds it open. It asks for the head of the address (of what the first request will
    /// fetch, so the server has answered such a request once too); whatever comes back, or fails, is dropped.</summary>
    public static async Task WarmUpAsync(Uri address, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(address);
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Head, address);
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            // the real request will say what is wrong
        }
    }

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
