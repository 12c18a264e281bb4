using Orvanta.Contracts;
using Orvanta.Engine;
using Orvanta.Host.Core;
using Orvanta.Host.Resources;
using Orvanta.Host.Services;
using Orvanta.Scripting;

namespace Orvanta.Host.Boot;

/// <summary>Puts content rebuilt while the game runs into it (the desktop program's --watch):
/// rebuilt files go into the cache, a changed script is compiled first and refused with its
/// error when it does not compile (the game keeps running the copy it has), otherwise its
/// bundle is registered again and the script run again, and the game is told through
/// <see cref="ScriptEntryPoint"/>; open panels whose bundles changed are opened again.</summary>
public static class LiveReload
{
    /// <summary>Called with the script's name ("Logic/Game") after each reloaded script, when the game defines it.</summary>
    public const string ScriptEntryPoint = "Game.OnReload";

    /// <summary>Applies one rebuild: <paramref name="files"/> maps cache-relative paths
    /// ("lua/lua_logic.unity3d", "panels/lobby.unity3d") to their new bytes; <paramref name="scripts"/>
    /// names the changed scripts as scripts name them ("Logic/Game"). Returns the scripts reloaded.</summary>
    public static IReadOnlyList<string> Apply(IReadOnlyDictionary<string, byte[]> files, IReadOnlyCollection<string> scripts)
    {
        ArgumentNullException.ThrowIfNull(files);
        ArgumentNullException.ThrowIfNull(scripts);
        var luaManager = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (luaManager?.Runtime is not { } lua || luaManager.Loader is not { } loader)
        {
            Log.Warning("live reload: the scripts are not running; the change waits for the next start");
            return [];
        }

        var refused = RefuseBrokenScripts(lua, files, scripts);
        var written = new List<string>();
        foreach (var (path, bytes) in files)
        {
            // a refused script bundle keeps its old copy, and the list that would name the new one stays too
            if (refused.Contains(path) || (refused.Count > 0 && path.StartsWith(ResourceList.FileName, StringComparison.Ordinal)))
                continue;
            if (WriteToCache(path, bytes))
                written.Add(path);
        }

        var reloaded = new List<string>();
        foreach (var path in written.Where(IsScriptBundle))
            loader.AddBundle(path);
        foreach (var script in scripts)
        {
            if (refused.Contains(ScriptBundleOf(script)) || !written.Contains(ScriptBundleOf(script)))
                continue;
            if (RunAgain(luaManager, lua, script))
                reloaded.Add(script);
        }
        foreach (var script in reloaded)
        {
            Log.Info("live reload: " + script + " reloaded");
            if (!lua.HasFunction(ScriptEntryPoint))
                continue;
            try
            {
                lua.CallFunction(ScriptEntryPoint, script);
            }
            catch (LuaScriptException e)
            {
                Log.Error("live reload: " + ScriptEntryPoint + " failed: " + e.Message);
            }
        }
        ReopenPanels(written.Where(p => !IsScriptBundle(p)).ToHashSet(StringComparer.Ordinal));
        return reloaded;
    }

    private static HashSet<string> RefuseBrokenScripts(LuaRuntime lua, IReadOnlyDictionary<string, byte[]> files, IEnumerable<string> scripts)
    {
        var refused = new HashSet<string>(StringComparer.Ordinal);
        var opened = new Dictionary<string, ScriptBundle?>(StringComparer.Ordinal);
        try
        {
            foreach (var script in scripts)
            {
                var path = ScriptBundleOf(script);
                if (!files.TryGetValue(path, out var bytes))
                    continue;
                if (!opened.TryGetValue(path, out var bundle))
                    opened[path] = bundle = ScriptBundle.Load(bytes);
                var source = bundle?.Read(ScriptLocation.Of(script).AssetName);
                if (source is null)
                    continue;
                if (lua.CheckSyntax(source, script) is { } error)
                {
                    refused.Add(path);
                    Log.Error("live reload: " + script + " refused, the game keeps the copy it runs: " + error);
                }
            }
        }
        finally
        {
            foreach (var bundle in opened.Values)
                bundle?.Dispose();
        }
        return refused;
    }

    /// <summary>A script loaded through require ("View.LobbyPanel" or "View/LobbyPanel") is
    /// loaded again under the same name; one run by name is run again; one not run yet needs nothing.</summary>
    private const string RequireAgain = """
        local name = ...
        local found = false
        for _, key in ipairs({ name, (name:gsub("/", ".")) }) do
            if package.loaded[key] ~= nil then
                package.loaded[key] = nil
                require(key)
                found = true
            end
        end
        return found
        """;

    private static bool RunAgain(LuaManager luaManager, LuaRuntime lua, string script)
    {
        try
        {
            using var requireAgain = (ScriptFunction)lua.DoString("return function(...) " + RequireAgain + " end", "[reload]")[0]!;
            if (requireAgain.Call(script) is [true, ..])
                return true;
            if (!luaManager.RanScripts.Contains(script))
                return false;
            luaManager.DoFile(script);
            return true;
        }
        catch (LuaScriptException e)
        {
            Log.Error("live reload: running " + script + " again failed: " + e.Message);
            return false;
        }
    }

    private static bool WriteToCache(string path, byte[] bytes)
    {
        var target = Path.Combine(Util.DataPath, path);
        try
        {
            if (File.Exists(target) && File.ReadAllBytes(target).AsSpan().SequenceEqual(bytes))
                return false;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // written beside and moved in, so the cache never holds half a file
            var staging = target + ".reload";
            File.WriteAllBytes(staging, bytes);
            File.Move(staging, target, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("live reload: " + path + " could not be written to the cache: " + e.Message);
            return false;
        }
    }

    private static void ReopenPanels(HashSet<string> changedBundles)
    {
        if (changedBundles.Count == 0)
            return;
        var resources = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
        var panels = AppFacade.Instance.GetManager<PanelManager>(ManagerName.Panel);
        if (resources is null)
            return;
        foreach (var bundle in changedBundles)
            resources.Forget(bundle);
        void Reopen()
        {
            if (panels is null)
                return;
            foreach (var key in panels.Panels.Keys.ToArray())
            {
                var name = key.EndsWith("Panel", StringComparison.Ordinal) ? key[..^5] : key;
                var bundle = resources.GetRealAssetPath(name.ToLowerInvariant() + AppConst.ExtName);
                if (bundle is null || !(changedBundles.Contains(bundle) || resources.DependenciesOf(bundle).Any(changedBundles.Contains)))
                    continue;
                Log.Info("live reload: panel " + name + " reopened");
                panels.Reopen(name);
            }
        }
        if (changedBundles.Contains(PackageLayout.ManifestBundleName))
            resources.Initialize(AppConst.AssetDir, Reopen);
        else
            Reopen();
    }

    private static bool IsScriptBundle(string path) => path.StartsWith(PackageLayout.ScriptFolder, StringComparison.Ordinal);

    private static string ScriptBundleOf(string script) => PackageLayout.ScriptBundlePath(ScriptLocation.Of(script).BundleKey);
}
