namespace Orvanta.BundleBuilder;

/// <summary>What a build produced.</summary>
public sealed record BuildResult(IReadOnlyList<string> Files, string PublicKey, bool DevelopmentKey, int Written);
