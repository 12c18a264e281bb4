using System.Security.Cryptography;
using System.Text;

namespace Orvanta.Contracts;

/// <summary>The detached signature of "files.txt" ("files.txt.sig"): ECDSA P-256 over the SHA-256 of
/// the list's exact bytes, stored as the base64 text of the DER-encoded signature. The public key is
/// the base64 of its SubjectPublicKeyInfo, which is what a client setting carries.</summary>
public static class ResourceListSignature
{
    private const string P256Oid = "1.2.840.10045.3.1.7";

    /// <summary>The contents of the signature file for these list bytes.</summary>
    public static byte[] Sign(ReadOnlySpan<byte> list, ECDsa privateKey)
    {
        var signature = privateKey.SignData(list, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        return Encoding.ASCII.GetBytes(Convert.ToBase64String(signature));
    }

    /// <summary>True only when <paramref name="signatureFile"/> is a valid signature of the exact bytes
    /// under the public key; any malformed input is simply false.</summary>
    public static bool Verify(ReadOnlySpan<byte> list, ReadOnlySpan<byte> signatureFile, string publicKey)
    {
        try
        {
            var text = Encoding.ASCII.GetString(signatureFile).Trim();
            var signature = Convert.FromBase64String(text);
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey.Trim()), out _);
            if (key.ExportParameters(false).Curve.Oid.Value != P256Oid)
                return false;
            return key.VerifyData(list, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>The public key of a private key, in the form a client setting carries.</summary>
    public static string PublicKeyOf(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
}
