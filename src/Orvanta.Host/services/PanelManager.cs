using Orvanta.Engine;
using Orvanta.Host.Core;
using Orvanta.Scripting;

namespace Orvanta.Host.Services;

/// <summary>Opens panels for the scripts: the template "{name}Panel" from the bundle named after
/// the panel, copied, given a <see cref="LuaBehaviour"/>, registered and handed to the script
/// function; and closes them again by name.</summary>
public class PanelManager : Manager
{
    private const string Suffix = "Panel";

    private readonly Dictionary<string, GameObject> m_Panels = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ScriptFunction?> m_Openers = new(StringComparer.Ordinal);

    /// <summary>The open panels by panel name (the script's name followed by "Panel").</summary>
    public IReadOnlyDictionary<string, GameObject> Panels => m_Panels;

    /// <summary>Loads and opens the panel; <paramref name="func"/>, when given, is called with the
    /// copy once it exists and is not released by this manager.</summary>
    public void CreatePanel(string name, ScriptFunction? func)
    {
        ArgumentNullException.ThrowIfNull(name);
        var assetName = name + Suffix;
        var abName = name.ToLowerInvariant() + AppConst.ExtName;
        var resMgr = ResManager ?? throw new InvalidOperationException("CreatePanel: no ResourceManager is registered");
        resMgr.LoadPrefab(abName, assetName, objs => OnPanelLoaded(objs, assetName, func));
    }

    public void ClosePanel(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var key = name + Suffix;
        if (!m_Panels.Remove(key, out var panel))
            throw new ArgumentException("ClosePanel: no panel '" + key + "' is open", nameof(name));
        m_Openers.Remove(key);
        // a panel a script destroyed itself only leaves the registry
        if (panel.IsAlive)
            Destroy(panel);
    }

    /// <summary>Closes an open panel and opens it again from its (rebuilt) template, handing the
    /// copy to the script function it was first opened with; false when it is not open.</summary>
    internal bool Reopen(string name)
    {
        var key = name + Suffix;
        if (!m_Panels.ContainsKey(key))
            return false;
        m_Openers.TryGetValue(key, out var func);
        ClosePanel(name);
        CreatePanel(name, func);
        return true;
    }

    private void OnPanelLoaded(EngineObject?[] objs, string assetName, ScriptFunction? func)
    {
        // runs inside the bundle manager's asset task: whatever goes wrong here must not end
        // that task, which still has other requests for the bundle to serve
        try
        {
            if (objs.Length == 0 || objs[0] is not GameObject prefab)
                return;
            if (m_Panels.TryGetValue(assetName, out var open) && open.IsAlive && !open.IsDestroying)
            {
                Log.Warning("CreatePanel: " + assetName + " is already open; the open panel is kept and no second copy is made");
                return;
            }
            var go = Instantiate(prefab);
            go.Name = assetName;
            go.AddComponent<LuaBehaviour>();
            m_Panels[assetName] = go;
            m_Openers[assetName] = func;
            func?.Invoke(go);
        }
        catch (Exception e)
        {
            Log.Exception(e, "CreatePanel " + assetName);
        }
    }
}
