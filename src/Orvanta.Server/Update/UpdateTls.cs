using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Microsoft.Extensions.Logging;

namespace Orvanta.Server.Update;

/// <summary>The update listeners' certificate with the TLS context their handshakes use, made
/// once: building the context checks the certificate's chain, which is the slow part.</summary>
internal sealed class UpdateTls
{
    private UpdateTls(X509Certificate2 certificate, SslStreamCertificateContext context)
    {
        Certificate = certificate;
        Context = context;
    }

    public X509Certificate2 Certificate { get; }

    public SslStreamCertificateContext Context { get; }

    public static UpdateTls Prepare(string dataDirectory, TimeProvider clock, ILogger log)
    {
        var certificate = UpdateCertificate.LoadOrCreate(dataDirectory, clock, log);
        try
        {
            // self-signed: there is no issuer to fetch and no revocation to staple
            return new UpdateTls(certificate, SslStreamCertificateContext.Create(certificate, additionalCertificates: null, offline: true));
        }
        catch
        {
            certificate.Dispose();
            throw;
        }
    }
}
