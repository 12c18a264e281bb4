using System.Collections;
using Orvanta.Engine;
using Orvanta.Engine.Bundles;
using Orvanta.Engine.Web;

namespace Orvanta.Host.Resources;

public sealed partial class ResourceManager
{
    /// <summary>Serves every request queued for the bundle, loading it (and its dependencies) first.</summary>
    private IEnumerator OnLoadAsset(string abName)
    {
        // the entry must go whatever happens, or later requests for the bundle would wait forever
        try
        {
            var bundleInfo = GetLoadedAssetBundle(abName);
            if (bundleInfo is null)
            {
                var kind = m_LoadRequests.TryGetValue(abName, out var first) && first.Count > 0 ? first[0].assetType : AssetKind.Template;
                yield return StartTask(OnLoadAssetBundle(abName, kind));
                bundleInfo = GetLoadedAssetBundle(abName);
                if (bundleInfo is null)
                {
                    m_LoadRequests.Remove(abName);
                    Log.Error("OnLoadAsset--->>>" + abName);
                    yield break;
                }
            }

            if (!m_LoadRequests.TryGetValue(abName, out var list))
                yield break;

            // requests that arrive while this task waits join the list and are served in this pass
            for (var i = 0; i < list.Count; i++)
            {
                var request = list[i];
                var names = request.assetNames;
                var results = new EngineObject?[names.Length];
                for (var j = 0; j < names.Length; j++)
                {
                    var load = bundleInfo.m_AssetBundle.LoadAssetAsync(names[j], request.assetType);
                    yield return load;
                    results[j] = load.Asset;
                }
                if (request.sharpFunc is { } action)
                {
                    request.sharpFunc = null;
                    action(results);
                }
                if (request.luaFunc is { } function)
                {
                    request.luaFunc = null;
                    try
                    {
                        function.Invoke(results);
                    }
                    finally
                    {
                        function.Release();
                    }
                }
                bundleInfo.m_ReferencedCount++;
            }
        }
        finally
        {
            m_LoadRequests.Remove(abName);
        }
    }

    /// <summary>Loads one bundle after its dependencies and records it with a count of 0.</summary>
    private IEnumerator OnLoadAssetBundle(string abName, AssetKind type)
    {
        var url = m_BaseDownloadingURL + abName;
        WebRequest request;
        if (type == AssetKind.Manifest)
        {
            request = WebRequest.GetAssetBundle(url);
        }
        else
        {
            if (m_AssetBundleManifest is null)
            {
                Log.Error("bundle " + abName + " requested before the bundle manifest was loaded");
                yield break;
            }
            var dependencies = m_AssetBundleManifest.GetAllDependencies(abName);
            if (dependencies.Length > 0)
            {
                m_Dependencies[abName] = dependencies;
                foreach (var dependency in dependencies)
                {
                    if (m_LoadedAssetBundles.TryGetValue(dependency, out var loaded))
                        loaded.m_ReferencedCount++;
                    else if (!m_LoadRequests.ContainsKey(dependency))
                        yield return StartTask(OnLoadAssetBundle(dependency, type));
                    // otherwise another request's task is loading it right now: neither counted nor awaited
                }
            }
            request = WebRequest.GetAssetBundle(url, m_AssetBundleManifest.GetAssetBundleHash(abName), 0);
        }

        using (request)
        {
            yield return request.Send();
            if (!request.IsNetworkError && !request.IsHttpError)
            {
                if (request.AssetBundle is { } bundle)
                {
                    // two dependents loading one dependency side by side: the first copy stays
                    if (!m_LoadedAssetBundles.TryAdd(abName, new AssetBundleInfo(bundle)))
                        bundle.Unload(false);
                }
            }
            else
            {
                Log.Info(request.Error);
            }
        }
    }
}
