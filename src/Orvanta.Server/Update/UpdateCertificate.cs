using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.Pkcs;
using System.Security.Cryptography.X509Certificates;
using Microsoft.Extensions.Logging;

namespace Orvanta.Server.Update;

/// <summary>
/// The update server's self-signed certificate for localhost and the loopback addresses: made on
/// the first start, kept in the data folder (readable by its owner only) and reused after that.
/// </summary>
internal static class UpdateCertificate
{
    public const string FileName = "update-server.pfx";

    private const string Subject = "CN=Orvanta local update server";

    private static readonly TimeSpan Lifetime = TimeSpan.FromDays(825);

    // a certificate this close to its end is replaced rather than served
    private static readonly TimeSpan RenewBefore = TimeSpan.FromDays(7);

    public static X509Certificate2 LoadOrCreate(string dataDirectory, TimeProvider clock, ILogger log)
    {
        Directory.CreateDirectory(dataDirectory);
        var path = Path.Combine(dataDirectory, FileName);
        var now = clock.GetUtcNow();
        if (File.Exists(path))
        {
            var kept = TryLoad(path, now, out var problem);
            if (kept is not null)
            {
                log.LogInformation("update server certificate reused from {Path}", path);
                return kept;
            }
            log.LogWarning("update server certificate {Path} not used ({Problem}); making a new one", path, problem);
        }
        var pfx = CreatePfx(now);
        Save(pfx, path);
        log.LogInformation("update server certificate made and kept in {Path}", path);
        return X509CertificateLoader.LoadPkcs12(pfx, null);
    }

    /// <summary>The fingerprint a client pins: SHA-256 of the certificate, upper-case hexadecimal.</summary>
    public static string Sha256(X509Certificate2 certificate) => certificate.GetCertHashString(HashAlgorithmName.SHA256);

    /// <summary>
    /// Returns the certificate with an empty problem, or null with the reason in problem. Only a
    /// CryptographicException counts as unreadable; any other exception goes up to the caller and
    /// the file is not replaced.
    /// </summary>
    private static X509Certificate2? TryLoad(string path, DateTimeOffset now, out string problem)
    {
        X509Certificate2 certificate;
        try
        {
            certificate = X509CertificateLoader.LoadPkcs12FromFile(path, null);
        }
        catch (CryptographicException e)
        {
            problem = "unreadable: " + e.Message;
            return null;
        }
        // The certificate gives its dates in local time, so they are turned to UTC before the
        // comparison with now. One made on day 0 ends on day 825 and is reused until day 818,
        // seven days before its end.
        if (!certificate.HasPrivateKey)
            problem = "no private key";
        else if (certificate.NotBefore.ToUniversalTime() > now.UtcDateTime || certificate.NotAfter.ToUniversalTime() - RenewBefore < now.UtcDateTime)
            problem = "outside its validity";
        else
        {
            problem = "";
            return certificate;
        }
        // The caller gets only null for a refused certificate, so it has to be released here.
        certificate.Dispose();
        return null;
    }

    /// <summary>A new certificate and its key as PKCS#12, built here rather than by the platform:
    /// on Windows <c>CreateSelfSigned</c> and <c>Export</c> go through CNG, which Wine does not have.</summary>
    internal static byte[] CreatePfx(DateTimeOffset now) => CreatePfx(now, cryptoApiRsa: OperatingSystem.IsWindows());

    internal static byte[] CreatePfx(DateTimeOffset now, bool cryptoApiRsa)
    {
        // ECDsa.Create and RSA.Create make CNG keys on Windows; the CryptoAPI's RSA is in Windows and
        // Wine alike, and its key lives only as long as this object
        if (cryptoApiRsa)
        {
            using var rsa = new RSACryptoServiceProvider(2048);
            var request = new CertificateRequest(Subject, rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            return Pfx(request, X509SignatureGenerator.CreateForRSA(rsa, RSASignaturePadding.Pkcs1), rsa,
                X509KeyUsageFlags.DigitalSignature | X509KeyUsageFlags.KeyEncipherment, now);
        }
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return Pfx(new CertificateRequest(Subject, key, HashAlgorithmName.SHA256), X509SignatureGenerator.CreateForECDsa(key), key,
            X509KeyUsageFlags.DigitalSignature, now);
    }

    private static byte[] Pfx(CertificateRequest request, X509SignatureGenerator signer, AsymmetricAlgorithm key, X509KeyUsageFlags usage, DateTimeOffset now)
    {
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(IPAddress.Loopback);
        names.AddIpAddress(IPAddress.IPv6Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(usage, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1", "Server Authentication")], false));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        var serial = RandomNumberGenerator.GetBytes(16);
        serial[0] &= 0x7F;
        // signed as its own issuer, without pairing certificate and key in the platform's store
        using var certificate = request.Create(request.SubjectName, signer, now.AddDays(-1), now + Lifetime, serial);

        // no password (the file is its owner's only); the bags name each other by one key id
        var keyId = new Pkcs9LocalKeyId(SHA256.HashData(certificate.RawData));
        var encryption = new PbeParameters(PbeEncryptionAlgorithm.Aes256Cbc, HashAlgorithmName.SHA256, 2048);
        var keys = new Pkcs12SafeContents();
        keys.AddShroudedKey(key, ReadOnlySpan<char>.Empty, encryption).Attributes.Add(keyId);
        var certificates = new Pkcs12SafeContents();
        certificates.AddCertificate(certificate).Attributes.Add(keyId);
        var pfx = new Pkcs12Builder();
        pfx.AddSafeContentsUnencrypted(keys);
        pfx.AddSafeContentsUnencrypted(certificates);
        pfx.SealWithMac(ReadOnlySpan<char>.Empty, HashAlgorithmName.SHA256, 2048);
        return pfx.Encode();
    }

    private static void Save(byte[] pfx, string path)
    {
        var temporary = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new FileStream(temporary, options))
        {
            file.Write(pfx);
            file.Flush(true);
        }
        File.Move(temporary, path, overwrite: true);
    }
}
