using Orvanta.Engine;
using Orvanta.Host.Boot;
using Orvanta.Host.Core;
using Orvanta.Host.Services;

namespace Orvanta.Host.Tests;

/// <summary>A headless world with the start scene's host object, a fresh data folder and a
/// program state of its own (registry, queues, preferences, SDK slots, log sinks, built-in
/// resources folder), so tests run side by side.</summary>
public class HostFixture : IDisposable
{
    public HostFixture()
    {
        HostState.ResetForTests();
        Runner = new HeadlessRunner();
        Runner.Time.FixedDeltaTime = 10f;
        Log = LogCapture.AttachTo(Runner.World);
        DataDir = Directory.CreateTempSubdirectory("orvanta-host-").FullName;
        Settings = new HostSettings
        {
            DataDirectory = DataDir,
            PackedResourcesDirectory = Path.Combine(DataDir, "packed"),
            ApplicationDataPath = Path.Combine(DataDir, "app"),
            UpdateServer = "https://127.0.0.1:5999/",
        };
        HostSettings.Current = Settings;
        HostObject = new GameObject(ManagerName.Game);
    }

    public HeadlessRunner Runner { get; }

    public LogCapture Log { get; }

    public string DataDir { get; }

    public HostSettings Settings { get; }

    public GameObject HostObject { get; }

    /// <summary>Attaches the host and runs the frame in which <see cref="Main"/> starts.</summary>
    public void Boot()
    {
        HostBoot.Attach(HostObject, Settings);
        Runner.Frame();
    }

    public LuaManager Lua => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;

    /// <summary>Lets the scripts' <c>require</c> find the game's own scripts in the content folder
    /// (`require "Logic.Format"` is content/lua/Logic/Format.lua), after every other searcher, as
    /// the game finds them in its script bundles.</summary>
    public void RequireGameScripts()
    {
        var root = Path.Combine(Services.LobbyScriptTests.FindContent(), "lua");
        var sources = new System.Text.StringBuilder("local sources = {}\n");
        foreach (var file in Directory.EnumerateFiles(root, "*.lua", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(root, file)[..^4].Replace(Path.DirectorySeparatorChar, '.');
            var text = File.ReadAllText(file);
            var level = new string('=', 1 + Enumerable.Range(0, 8).First(n => !text.Contains("]" + new string('=', n + 1) + "]", StringComparison.Ordinal)));
            sources.Append("sources['").Append(name).Append("'] = [").Append(level).Append("[\n").Append(text).Append(']').Append(level).Append("]\n");
        }
        sources.Append("""
            table.insert(package.searchers, function(name)
                local source = sources[name]
                if source == nil then return "\n\tno game script '" .. name .. "'" end
                return assert(load(source, "@" .. name:gsub("%.", "/") .. ".lua"))
            end)
            """);
        Lua.SafeStr(sources.ToString());
    }

    public virtual void Dispose()
    {
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Close();
        Runner.Dispose();
        HostState.ResetForTests();
        GC.SuppressFinalize(this);
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
