using Orvanta.Engine.Bundles;

namespace Orvanta.Host.Resources;

/// <summary>One loaded bundle and the number of served requests that still hold it.</summary>
public sealed class AssetBundleInfo
{
    public AssetBundleInfo(AssetBundle assetBundle)
    {
        m_AssetBundle = assetBundle;
    }

    public AssetBundle m_AssetBundle;

    public int m_ReferencedCount;
}
