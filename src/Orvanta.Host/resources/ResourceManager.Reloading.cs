namespace Orvanta.Host.Resources;

public sealed partial class ResourceManager
{
    /// <summary>Drops a loaded bundle whatever its count, so the next load reads its file again
    /// (content rebuilt while the game runs). Assets already taken from it stay alive with their users.</summary>
    internal void Forget(string abName)
    {
        if (m_LoadedAssetBundles.Remove(abName, out var info))
            info.m_AssetBundle.Unload(false);
        m_Dependencies.Remove(abName);
    }

    /// <summary>Every bundle <paramref name="abName"/> needs, from the manifest loaded last.</summary>
    internal string[] DependenciesOf(string abName) => m_AssetBundleManifest?.GetAllDependencies(abName) ?? [];
}
