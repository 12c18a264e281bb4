using System.Diagnostics;
using Orvanta.Contracts;
using Orvanta.Engine;
using Orvanta.Host.Services;
using Orvanta.Scripting;

namespace Orvanta.Host.Core;

/// <summary>The script host: builds the Lua runtime with the host classes bound when it is
/// created, starts the game scripts from the script bundles, and is the one way into them.</summary>
public class LuaManager : Manager
{
    private LuaRuntime? lua;
    private LuaLoader? loader;
    private ScriptFrameDriver? loop;
    private bool closeQueued;
    private readonly CancellationTokenSource compilingAhead = new();
    private string[] startBindings = [];
    private readonly HashSet<string> ranScripts = new(StringComparer.Ordinal);

    private static readonly HashSet<LuaRuntime> s_live = [];

    /// <summary>Stops the script call running now in every script host of the process, as the
    /// watchdog would; from any thread (a stop signal while a script spins).</summary>
    public static void StopRunningScripts()
    {
        lock (s_live)
        {
            foreach (var runtime in s_live)
                runtime.RequestStop();
        }
    }

    /// <summary>The runtime state; null once closed.</summary>
    public LuaRuntime? Runtime => lua;

    internal LuaLoader? Loader => loader;

    /// <summary>The scripts run by name (not through require), for a reload to run again.</summary>
    internal IReadOnlyCollection<string> RanScripts => ranScripts;

    protected override void Awake()
    {
        loader = new LuaLoader();
        lua = new LuaRuntime
        {
            Loader = loader,
            Warning = static message => Log.Warning(message),
        };
        lua.State.SetTop(0);
        var limits = HostSettings.Current;
        lua.Files = ScriptFiles.Access;
        lua.MemoryLimit = limits.ScriptMemoryLimit;
        // a debugger stopping at a breakpoint is not a script that hangs
        lua.Watch(Debugger.IsAttached ? TimeSpan.Zero : limits.ScriptTimeLimit);
        lock (s_live)
            s_live.Add(lua);
        // script tasks run as this component's frame tasks and end with it
        lua.TaskHost = this;
        EngineBindings.Register(lua);
        HostState.Current.RegisterBindings?.Invoke(lua);
        // the update leaves the frame thread waiting: the call paths are compiled then, not in the
        // scripts' first frames, what the last start called first ahead of the rest
        var settings = HostSettings.Current;
        if (settings.BindingCompilers > 0)
        {
            startBindings = StartBindings.Read(settings.Data.StartBindingsFile);
            _ = lua.Binder.CompileAheadAsync(startBindings, settings.BindingCompilers, compilingAhead.Token);
        }
    }

    /// <summary>Keeps, for the next start, which members this start's scripts called first.</summary>
    internal void KeepStartBindings()
    {
        var settings = HostSettings.Current;
        if (settings.BindingCompilers > 0 && lua is not null)
            _ = StartBindings.SaveAsync(settings.Data.StartBindingsFile, startBindings, lua.Binder.FirstCalls);
    }

    /// <summary>Registers the script bundles, runs "Main.lua" and its "Main", then attaches the
    /// per-frame driver.</summary>
    public void InitStart()
    {
        var state = Open();
        loader!.AddSearchPath(Util.DataPath + "lua");
        if (AppConst.LuaBundleMode)
        {
            var bundles = AppConst.luaBundleList;
            var count = bundles.Length;
            for (var i = 0; i < count; i++)
                loader.AddBundle(PackageLayout.ScriptBundlePath(bundles[i]));
        }
        state.DoFile("Main.lua");
        ranScripts.Add("Main");
        using (var main = state.GetFunction("Main")
            ?? throw new LuaScriptException("Main.lua defines no global function Main"))
            main.Invoke();
        loop = AttachLoop(state);
    }

    public object?[] DoFile(string filename)
    {
        var results = Open().DoFile(filename);
        ranScripts.Add(filename.EndsWith(".lua", StringComparison.Ordinal) ? filename[..^4] : filename);
        return results;
    }

    public object?[] SafeStr(string str) => Open().DoString(str);

    /// <summary>Calls the global function with the dotted name ("Game.Update"); null, with a
    /// warning, when it does not exist.</summary>
    public object?[]? CallFunction(string funcName, params object?[]? args) => Open().CallFunction(funcName, args);

    public void LuaGC() => lua?.FullGC();

    public void Close()
    {
        if (lua is { IsInScriptCall: true })
        {
            // a script asked for this: its call still runs on the state, so close once it returned
            if (!closeQueued && World.Current is { } world)
            {
                closeQueued = true;
                world.MainThread.Post(Close);
                Log.Info("script host closes after the running script call");
            }
            return;
        }
        closeQueued = false;
        if (loop is not null)
        {
            EngineObject.Destroy(loop);
            loop = null;
        }
        compilingAhead.Cancel();
        if (lua is not null)
        {
            lock (s_live)
                s_live.Remove(lua);
        }
        lua?.Dispose();
        lua = null;
        loader?.Dispose();
        loader = null;
    }

    protected override void OnDestroy() => Close();

    private LuaRuntime Open() => lua ?? throw new ObjectDisposedException(nameof(LuaManager), "the script host is closed");

    private ScriptFrameDriver AttachLoop(LuaRuntime state)
    {
        var driver = GameObject.AddComponent<ScriptFrameDriver>();
        driver.Runtime = state;
        return driver;
    }
}
