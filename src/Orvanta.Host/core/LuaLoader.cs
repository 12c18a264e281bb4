using Orvanta.Engine;
using Orvanta.Host.Resources;
using Orvanta.Host.Services;
using Orvanta.Scripting;

namespace Orvanta.Host.Core;

/// <summary>Serves the runtime's scripts from the registered script bundles only (bundle mode):
/// a script is found by the location rule of <see cref="ScriptLocation"/>.</summary>
public sealed class LuaLoader : IScriptLoader, IDisposable
{
    private readonly Dictionary<string, ScriptBundle> m_bundles = new(StringComparer.Ordinal);
    private readonly List<string> m_searchPaths = [];
    private ResourceManager? m_resMgr;

    /// <summary>Scripts come only from the registered bundles.</summary>
    public static bool BundleMode => AppConst.LuaBundleMode;

    public ResourceManager? resMgr
    {
        get
        {
            if (m_resMgr is null || !m_resMgr.IsAlive)
                m_resMgr = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
            return m_resMgr;
        }
    }

    internal IReadOnlyCollection<string> BundleKeys => m_bundles.Keys;

    internal IReadOnlyList<string> SearchPaths => m_searchPaths;

    /// <summary>Adds a folder to the search paths (not consulted for scripts in bundle mode).</summary>
    public void AddSearchPath(string path)
    {
        if (!Path.IsPathFullyQualified(path))
            throw new LuaScriptException(path + " is not a full path");
        var normal = path.Replace('\\', '/');
        if (!m_searchPaths.Contains(normal))
            m_searchPaths.Add(normal);
    }

    /// <summary>Registers the script bundle file (relative to the cache folder, read from its
    /// lower-cased name) under its key. A missing or unreadable file is skipped.</summary>
    public void AddBundle(string bundleName)
    {
        var file = Util.DataPath + bundleName.ToLowerInvariant();
        if (!File.Exists(file))
            return;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (IOException e)
        {
            Log.Warning("script bundle " + bundleName + " unreadable: " + e.Message);
            return;
        }
        var bundle = ScriptBundle.Load(bytes);
        if (bundle is null)
            return;
        var key = ScriptLocation.BundleKey(bundleName);
        if (m_bundles.Remove(key, out var earlier))
            earlier.Dispose();
        m_bundles[key] = bundle;
    }

    /// <summary>The script's bytes from its bundle, or null when no registered bundle holds it.</summary>
    public byte[]? ReadFile(string fileName)
    {
        if (!BundleMode)
            return null;
        var (key, asset) = ScriptLocation.Of(fileName);
        return m_bundles.TryGetValue(key, out var bundle) ? bundle.Read(asset) : null;
    }

    /// <summary>Unloads every registered bundle.</summary>
    public void Dispose()
    {
        foreach (var bundle in m_bundles.Values)
            bundle.Dispose();
        m_bundles.Clear();
    }
}
