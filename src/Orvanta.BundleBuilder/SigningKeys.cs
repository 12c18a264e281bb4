/*
 * Picks and opens the P-256 signing key, making a development key pair on first use. Load takes an
 * explicit path, then the environment variable, then the development file, and every route ends in
 * ReadPrivateKey, so the same checks cover them all. CreateDevelopmentKey runs only when the
 * development file is absent, and its key is read back from disk, so a build that lost the race to
 * create it signs with the winner's key.
 */
using System.Security.Cryptography;
using Orvanta.Contracts;

namespace Orvanta.BundleBuilder;

/// <summary>The key that signs "files.txt": a PEM file given by option or by ORVANTA_SIGNING_KEY_FILE,
/// or else a development key pair kept in the user's data folder, never in the repository.</summary>
public static class SigningKeys
{
    public const string KeyFileVariable = "ORVANTA_SIGNING_KEY_FILE";
    public const string DevelopmentKeyFile = "dev-signing-key.pem";
    public const string DevelopmentPublicKeyFile = "dev-signing-key.pub";

    public static string DefaultDevelopmentKeyDir() => DataFolder.Default.Keys;

    /// <summary>The private key to sign with, and whether it is the development key.</summary>
    public static (ECDsa Key, bool Development, string Source) Load(string? keyFile, string developmentKeyDir)
    {
        // An empty variable counts as unset and leads on to the development key. An empty argument
        // does not, because only null is replaced.
        keyFile ??= Environment.GetEnvironmentVariable(KeyFileVariable) is { Length: > 0 } fromEnv ? fromEnv : null;
        if (keyFile is not null)
            return (ReadPrivateKey(keyFile), false, keyFile);
        var path = Path.Combine(developmentKeyDir, DevelopmentKeyFile);
        if (!File.Exists(path))
            CreateDevelopmentKey(developmentKeyDir, path);
        return (ReadPrivateKey(path), true, path);
    }

    private static ECDsa ReadPrivateKey(string path)
    {
        string pem;
        try
        {
            pem = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"signing key file '{path}' cannot be read: {e.Message}", e);
        }
        // The caller owns the key only once it is returned, so each rejection below disposes it
        // first.
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new InvalidOperationException($"signing key file '{path}' holds no ECDSA private key in PEM form: {e.Message}", e);
        }
        // The import takes other curves as well, so the curve is compared by its OID;
        // ResourceListSignature.Verify refuses everything but P-256.
        if (key.ExportParameters(false).Curve.Oid.Value != "1.2.840.10045.3.1.7")
        {
            key.Dispose();
            throw new InvalidOperationException($"signing key file '{path}' is not a P-256 key");
        }
        return key;
    }

    private static void CreateDevelopmentKey(string dir, string path)
    {
        Directory.CreateDirectory(dir);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // Written under a unique name first, so that no other build can read a half-written key at
        // the final path.
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        // Owner-only access is set as the file is created, not afterwards; setting this property
        // throws on Windows.
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
            writer.Write(key.ExportPkcs8PrivateKeyPem());
        try
        {
            // Without overwriting, the first of two simultaneous builds wins. The loser returns
            // before the public key is written, which keeps the ".pub" file paired with the
            // winner's key.
            File.Move(temp, path, overwrite: false);
        }
        catch (IOException) when (File.Exists(path))
        {
            // another build made the key at the same moment: use that one
            File.Delete(temp);
            return;
        }
        File.WriteAllText(Path.Combine(dir, DevelopmentPublicKeyFile), ResourceListSignature.PublicKeyOf(key) + "\n");
    }
}
