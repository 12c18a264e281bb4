namespace Orvanta.BundleBuilder;

/// <summary>What one build reads and writes.</summary>
public sealed class BuildOptions
{
    /// <summary>The content folder (lua/, panels/, art/, audio/, fonts/, resources/); may be missing.</summary>
    public required string ContentDir { get; init; }

    /// <summary>The packed-resources folder that receives the bundles, the manifest bundle, "files.txt" and its signature.</summary>
    public required string OutputDir { get; init; }

    /// <summary>Where content/resources/ is copied as the program's built-in resources; null skips them.</summary>
    public string? ResourcesOutputDir { get; init; }

    /// <summary>PEM file of the ECDSA P-256 private key that signs "files.txt"; null uses the development key.</summary>
    public string? SigningKeyFile { get; init; }

    /// <summary>Folder of the development key pair, made on first use; outside the repository.</summary>
    public string DevelopmentKeyDir { get; init; } = SigningKeys.DefaultDevelopmentKeyDir();

    /// <summary>When set, the public key (base64 SubjectPublicKeyInfo) is written to this file.</summary>
    public string? PublicKeyOutputFile { get; init; }

    public TextWriter Out { get; init; } = Console.Out;
}
