using Orvanta.Engine;
using Orvanta.Engine.Bundles;
using Orvanta.Host.Core;
using Orvanta.Host.Services;
using Orvanta.Scripting;

namespace Orvanta.Host.Resources;

/// <summary>The bundle and asset manager: loads bundles from the cache with their dependencies,
/// keeps them under a reference count and hands the requested assets to a host action or a script
/// function. Every load is a frame task of this component; the loaders return at once.</summary>
public sealed partial class ResourceManager : Manager
{
    private string m_BaseDownloadingURL = "";
    private string[] m_AllManifest = [];
    private AssetBundleManifest? m_AssetBundleManifest;
    private readonly Dictionary<string, string[]> m_Dependencies = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetBundleInfo> m_LoadedAssetBundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<LoadAssetRequest>> m_LoadRequests = new(StringComparer.Ordinal);

    /// <summary>Whether a bundle load is on its way.</summary>
    internal bool IsLoading => m_LoadRequests.Count > 0;

    /// <summary>Loads the manifest bundle, then calls <paramref name="initOK"/> (never, when the
    /// manifest bundle cannot be loaded).</summary>
    public void Initialize(string manifestName, Action? initOK)
    {
        m_BaseDownloadingURL = Util.GetRelativePath();
        LoadAsset(manifestName, [BundleFormat.ManifestAssetName], null, objs =>
        {
            if (objs.Length > 0)
            {
                m_AssetBundleManifest = objs[0] as AssetBundleManifest;
                if (m_AssetBundleManifest is not null)
                    m_AllManifest = m_AssetBundleManifest.GetAllAssetBundles();
                else
                    Log.Error("the bundle " + manifestName + " holds no bundle manifest");
            }
            initOK?.Invoke();
        }, AssetKind.Manifest);
    }

    public void LoadPrefab(string abName, string assetName, Action<EngineObject?[]>? func)
        => LoadAsset(abName, [assetName], null, func, AssetKind.Template);

    public void LoadPrefab(string abName, string[] assetNames, Action<EngineObject?[]>? func)
        => LoadAsset(abName, assetNames, null, func, AssetKind.Template);

    public void LoadPrefab(string abName, string[] assetNames, ScriptFunction? func)
        => LoadAsset(abName, assetNames, func, null, AssetKind.Template);

    public void LoadSprite(string abName, string assetName, Action<EngineObject?[]>? func)
        => LoadAsset(abName, [assetName], null, func, AssetKind.Sprite);

    public void LoadSprite(string abName, string[] assetNames, Action<EngineObject?[]>? func)
        => LoadAsset(abName, assetNames, null, func, AssetKind.Sprite);

    public void LoadSprite(string abName, string[] assetNames, ScriptFunction? func)
        => LoadAsset(abName, assetNames, func, null, AssetKind.Sprite);

    public void LoadTexture(string abName, string assetName, Action<EngineObject?[]>? func)
        => LoadAsset(abName, [assetName], null, func, AssetKind.Texture);

    public void LoadTexture(string abName, string[] assetNames, Action<EngineObject?[]>? func)
        => LoadAsset(abName, assetNames, null, func, AssetKind.Texture);

    public void LoadTextures(string abName, string[] assetNames, ScriptFunction? func)
        => LoadAsset(abName, assetNames, func, null, AssetKind.Texture);

    public void LoadAudioClip(string abName, string assetName, Action<EngineObject?[]>? func)
        => LoadAsset(abName, [assetName], null, func, AssetKind.AudioClip);

    public void LoadAudioClip(string abName, string[] assetNames, Action<EngineObject?[]>? func)
        => LoadAsset(abName, assetNames, null, func, AssetKind.AudioClip);

    public void LoadAudioClip(string abName, string[] assetNames, ScriptFunction? func)
        => LoadAsset(abName, assetNames, func, null, AssetKind.AudioClip);

    /// <summary>The bundle name as the manifest lists it: lower case, with the extension, found by
    /// its file name when it has no folder. Null, with an error line, when the manifest has no such bundle.</summary>
    public string? GetRealAssetPath(string abName)
    {
        if (abName == AppConst.AssetDir)
            return abName;
        var name = abName.ToLowerInvariant();
        if (!name.EndsWith(AppConst.ExtName, StringComparison.Ordinal))
            name += AppConst.ExtName;
        if (name.Contains('/', StringComparison.Ordinal))
            return name;
        foreach (var entry in m_AllManifest)
        {
            var slash = entry.LastIndexOf('/');
            var file = slash < 0 ? entry : entry[(slash + 1)..];
            if (file == name)
                return entry;
        }
        Log.Error("GetRealAssetPath Error:>>" + name);
        return null;
    }

    /// <summary>Queues a request; a bundle already in progress serves it in the same task.</summary>
    private void LoadAsset(string abName, string[] assetNames, ScriptFunction? luaFunc, Action<EngineObject?[]>? sharpFunc, AssetKind kind)
    {
        ArgumentNullException.ThrowIfNull(abName);
        ArgumentNullException.ThrowIfNull(assetNames);
        var name = GetRealAssetPath(abName)
            ?? throw new ArgumentException("no bundle named '" + abName + "' in the manifest", nameof(abName));
        var request = new LoadAssetRequest(kind, assetNames, luaFunc, sharpFunc);
        if (m_LoadRequests.TryGetValue(name, out var requests))
        {
            requests.Add(request);
            return;
        }
        m_LoadRequests.Add(name, [request]);
        StartTask(OnLoadAsset(name));
    }

    /// <summary>The record of a loaded bundle whose recorded dependencies are all loaded too, or null.</summary>
    internal AssetBundleInfo? GetLoadedAssetBundle(string abName)
    {
        if (!m_LoadedAssetBundles.TryGetValue(abName, out var bundle))
            return null;
        if (m_Dependencies.TryGetValue(abName, out var dependencies))
        {
            foreach (var dependency in dependencies)
            {
                if (!m_LoadedAssetBundles.ContainsKey(dependency))
                    return null;
            }
        }
        return bundle;
    }

    /// <summary>The count of a loaded bundle, or null when it is not loaded.</summary>
    internal int? ReferencedCount(string abName) => m_LoadedAssetBundles.TryGetValue(abName, out var info) ? info.m_ReferencedCount : null;

    /// <summary>The prefix bundle files are loaded from (set by <see cref="Initialize"/>).</summary>
    internal string BaseDownloadingURL
    {
        get => m_BaseDownloadingURL;
        set => m_BaseDownloadingURL = value;
    }

    internal bool IsInProgress(string abName) => m_LoadRequests.ContainsKey(abName);

    internal bool HasDependencyRecord(string abName) => m_Dependencies.ContainsKey(abName);
}
