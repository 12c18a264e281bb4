using System.Collections.Immutable;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Orvanta.Engine.Web;

/// <summary>SHA-256 fingerprints of certificates trusted although they do not chain to a trusted
/// root (a local server's self-signed certificate). Validation stays on: a certificate whose chain
/// fails is accepted only when it is exactly a pinned one, and a name mismatch is never accepted.</summary>
public sealed class CertificatePins
{
    private ImmutableHashSet<string> _pins = ImmutableHashSet.Create<string>(StringComparer.Ordinal);

    /// <summary>Pins a fingerprint: 64 hexadecimal digits, in any case, colons or spaces allowed between them.</summary>
    public void Add(string sha256Fingerprint) => ImmutableInterlocked.Update(ref _pins, s => s.Add(Normalize(sha256Fingerprint)));

    public void Remove(string sha256Fingerprint) => ImmutableInterlocked.Update(ref _pins, s => s.Remove(Normalize(sha256Fingerprint)));

    public void Clear() => _pins = _pins.Clear();

    public bool Contains(string sha256Fingerprint) => _pins.Contains(Normalize(sha256Fingerprint));

    public int Count => _pins.Count;

    /// <summary>The decision of the shared client's validation: no error, or only a chain error on a pinned certificate.</summary>
    public bool Accepts(X509Certificate? certificate, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
            return true;
        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || certificate is null)
            return false;
        var pins = _pins;
        return !pins.IsEmpty && pins.Contains(Fingerprint(certificate));
    }

    /// <summary>The SHA-256 of the certificate's DER bytes, upper-case hexadecimal.</summary>
    public static string Fingerprint(X509Certificate certificate) => Convert.ToHexString(SHA256.HashData(certificate.GetRawCertData()));

    private static string Normalize(string fingerprint)
    {
        var hex = string.Concat(fingerprint.Where(c => c is not (':' or ' ' or '-'))).ToUpperInvariant();
        if (hex.Length != 64 || !hex.All(char.IsAsciiHexDigit))
            throw new ArgumentException($"'{fingerprint}' is not a SHA-256 fingerprint (64 hexadecimal digits)", nameof(fingerprint));
        return hex;
    }
}
