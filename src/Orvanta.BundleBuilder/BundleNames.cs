using Orvanta.Contracts;

namespace Orvanta.BundleBuilder;

public static class BundleNames
{
    /// <summary>Bundle names are lower case and end with the bundle extension.</summary>
    public static string Normalize(string name)
    {
        var lower = name.Replace('\\', '/').ToLowerInvariant();
        return lower.EndsWith(PackageLayout.BundleExtension, StringComparison.Ordinal) ? lower : lower + PackageLayout.BundleExtension;
    }
}
