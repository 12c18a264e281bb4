using Orvanta.Engine.Bundles;

namespace Orvanta.BundleBuilder;

/// <summary>The assets of one bundle, collected from the content folder.</summary>
public sealed class BundlePlan(string name)
{
    public string Name { get; } = name;

    public List<PlannedAsset> Assets { get; } = [];

    public HashSet<string> Dependencies { get; } = new(StringComparer.Ordinal);

    public bool Has(string assetName, AssetKind kind)
        => Assets.Any(a => a.Name == assetName && (a.Kind == kind || (a.IsImage && kind == AssetKind.Texture)));
}
