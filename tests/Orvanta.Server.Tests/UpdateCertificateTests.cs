using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Orvanta.Server.Update;

namespace Orvanta.Server.Tests;

/// <summary>The certificate packed as PKCS#12 by the server itself, with each kind of key it makes:
/// ECDSA, and the CryptoAPI RSA key Windows (and Wine) get.</summary>
public sealed class UpdateCertificateTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_packed_certificate_loads_with_its_own_key_and_serves_tls_on_loopback(bool cryptoApiRsa)
    {
        var now = DateTimeOffset.UtcNow;
        using var certificate = X509CertificateLoader.LoadPkcs12(UpdateCertificate.CreatePfx(now, cryptoApiRsa), null);

        Assert.True(certificate.HasPrivateKey);
        Assert.Equal(cryptoApiRsa ? "1.2.840.113549.1.1.1" : "1.2.840.10045.2.1", certificate.PublicKey.Oid.Value);
        Assert.InRange(certificate.NotBefore.ToUniversalTime(), now.UtcDateTime.AddDays(-2), now.UtcDateTime);
        Assert.True(certificate.NotAfter.ToUniversalTime() > now.UtcDateTime.AddDays(800));
        var names = certificate.Extensions.OfType<X509SubjectAlternativeNameExtension>().Single();
        Assert.Equal(["localhost"], names.EnumerateDnsNames());
        Assert.Equal([IPAddress.Loopback, IPAddress.IPv6Loopback], names.EnumerateIPAddresses());

        // a real handshake: the server proves it holds the key of the certificate the client pins
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var pin = UpdateCertificate.Sha256(certificate);
        var serving = Task.Run(async () =>
        {
            using var accepted = await listener.AcceptTcpClientAsync();
            await using var tls = new SslStream(accepted.GetStream());
            await tls.AuthenticateAsServerAsync(certificate);
            await tls.WriteAsync("served"u8.ToArray());
        });
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
        await using var stream = new SslStream(client.GetStream(), false,
            (_, seen, _, _) => seen is not null && seen.GetCertHashString(HashAlgorithmName.SHA256) == pin);
        await stream.AuthenticateAsClientAsync("127.0.0.1");
        var read = new byte[6];
        await stream.ReadExactlyAsync(read);
        Assert.Equal("served"u8.ToArray(), read);
        await serving;
    }
}
