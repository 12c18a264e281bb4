using Orvanta.Engine;

namespace Orvanta.Host.Resources;

public sealed partial class ResourceManager
{
    /// <summary>Releases one reference of the bundle and one of each dependency recorded for it.</summary>
    public void UnloadAssetBundle(string abName) => UnloadAssetBundle(abName, false);

    public void UnloadAssetBundle(string abName, bool isThorough)
    {
        Log.Info("UnloadAssetBundle =+=+= -->" + abName);
        var name = GetRealAssetPath(abName);
        Log.Info(m_LoadedAssetBundles.Count + " assetbundle(s) in memory before unloading " + name);
        if (name is null)
            throw new ArgumentException("no bundle named '" + abName + "' in the manifest", nameof(abName));
        UnloadAssetBundleInternal(name, isThorough);
        UnloadDependencies(name, isThorough);
        Log.Info(m_LoadedAssetBundles.Count + " assetbundle(s) in memory after unloading " + name);
    }

    private void UnloadDependencies(string abName, bool isThorough)
    {
        if (!m_Dependencies.Remove(abName, out var dependencies))
            return;
        // the list puts what a bundle needs before the bundle; released in that order, a bundle
        // whose own dependency has just gone no longer counts as loaded and would stay behind
        for (var i = dependencies.Length - 1; i >= 0; i--)
            UnloadAssetBundleInternal(dependencies[i], isThorough);
    }

    private void UnloadAssetBundleInternal(string abName, bool isThorough)
    {
        var bundle = GetLoadedAssetBundle(abName);
        if (bundle is null)
            return;
        if (--bundle.m_ReferencedCount > 0)
            return;
        // a running task still serves requests for it: the count stays lowered, the bundle loaded
        if (m_LoadRequests.ContainsKey(abName))
            return;
        bundle.m_AssetBundle.Unload(isThorough);
        m_LoadedAssetBundles.Remove(abName);
        Log.Info(abName + " has been unloaded successfully");
    }
}
