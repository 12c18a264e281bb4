using Orvanta.Engine.Bundles;

namespace Orvanta.BundleBuilder;

/// <summary>What the builder knows of every bundle's assets while templates are compiled.</summary>
public interface IAssetCatalog
{
    bool HasBundle(string bundle);

    bool Has(string bundle, string name, AssetKind kind);

    IEnumerable<string> BundlesWith(string name, AssetKind kind);
}
