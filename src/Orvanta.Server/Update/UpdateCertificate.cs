/*
 * Supplies the certificate the update host serves over TLS. LoadOrCreate tries the kept file
 * through TryLoad; when that is missing or refused, Create makes a new one and Save puts it in the
 * file's place. A replacement has a different Sha256 fingerprint, so a client that pinned the old
 * one needs the new value. Validity is judged by the clock passed in.
 */
using System.Net;
using System.Security.Cryptography;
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
        var created = Create(now);
        Save(created, path);
        log.LogInformation("update server certificate made and kept in {Path}", path);
        return created;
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

    private static X509Certificate2 Create(DateTimeOffset now)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest(Subject, key, HashAlgorithmName.SHA256);
        // TLS clients match the host they connect to against these names, so an address left out
        // here would fail their name check.
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(IPAddress.Loopback);
        names.AddIpAddress(IPAddress.IPv6Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1", "Server Authentication")], false));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        // Starting a day back lets a client whose clock is up to a day behind accept a new
        // certificate.
        using var made = request.CreateSelfSigned(now.AddDays(-1), now + Lifetime);
        // a round trip through PKCS#12 gives a key that TLS can use on every platform
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
    }

    private static void Save(X509Certificate2 certificate, string path)
    {
        var temporary = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        // Setting UnixCreateMode throws on Windows, so it is set only elsewhere.
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new FileStream(temporary, options))
        {
            file.Write(certificate.Export(X509ContentType.Pkcs12));
            // The bytes are forced to disk before the rename below. A crash while writing leaves a
            // partial temporary file and the kept certificate untouched.
            file.Flush(true);
        }
        File.Move(temporary, path, overwrite: true);
    }
}
