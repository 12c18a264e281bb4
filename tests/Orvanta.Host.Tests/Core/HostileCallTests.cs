using Orvanta.Engine;
using Orvanta.Host.Core;
using Orvanta.Scripting;
using Orvanta.Scripting.Binding;
using Xunit.Abstractions;

namespace Orvanta.Host.Tests.Core;

/// <summary>The booted host's whole script surface, found by asking the binder and package.preload
/// (so what is granted later is covered too), called with hostile arguments: every call ends as a
/// result or a Lua error, and the host goes on.</summary>
public sealed class HostileCallTests(ITestOutputHelper output) : HostFixture
{
    // what ends the session by design: the test's own runtime would be gone
    private static readonly HashSet<string> s_endsTheSession = ["Varnex.LuaManager.Close", "Application.Quit"];

    [Fact]
    public void Every_member_and_native_function_survives_hostile_arguments()
    {
        Boot();
        var rt = Lua.Runtime!;
        // each member has a budget of its own, and running out of it is a Lua error like any (name
        // look-ups of hostile host names take their time); a call that asks for gigabytes meets the limit soon
        rt.Watch(TimeSpan.FromSeconds(1));
        rt.MemoryLimit = rt.MemoryBytes + (96 << 20);
        rt.DoString(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Core", "HostileCalls.lua")), "HostileCalls");
        var surface = rt.Binder.Surface.ToList();
        foreach (var o in Objects(surface))
            rt.CallFunction("Hostile.addobject", o);

        var escaped = new List<string>();
        var stopped = new List<string>();
        foreach (var m in surface.Where(m => !s_endsTheSession.Contains(m.Class + "." + m.Member)))
            Hit(rt, escaped, stopped, m.Class + "." + m.Member, "Hostile.hit", m.Class, m.Member, m.Kind.ToString(), m.IsStatic);
        var modules = rt.CallFunction("Hostile.modules")![0] as ScriptTable;
        Assert.NotNull(modules);
        var names = Enumerable.Range(1, modules.Length).Select(i => (string)modules[i]!).ToList();
        Assert.Contains("cjson", names);
        Assert.Contains("bit", names);
        var functions = 0;
        foreach (var name in names)
        {
            var paths = (ScriptTable)rt.CallFunction("Hostile.functions", name)![0]!;
            for (var i = 1; i <= paths.Length; i++, functions++)
                Hit(rt, escaped, stopped, name + "." + paths[i], "Hostile.hitfunction", name, (string)paths[i]!);
        }

        var calls = (long)rt.DoString("return Hostile.calls")[0]!;
        var failures = (long)rt.DoString("return Hostile.failures")[0]!;
        var oddities = (string)rt.DoString("return table.concat(Hostile.oddities, '\\n')")[0]!;
        output.WriteLine($"{calls} hostile calls over {surface.Count} members and {functions} functions of {names.Count} native modules; {failures} ended in a Lua error; stopped by the watchdog: {string.Join(", ", stopped)}");
        Console.WriteLine($"hostile calls: {calls}");
        Assert.Empty(escaped);
        Assert.Equal("", oddities);
        Assert.True(calls > surface.Count);
        Assert.Equal(2L, rt.DoString("return 1 + 1")[0]);
        Assert.False(rt.IsDisposed);
    }

    private static void Hit(LuaRuntime rt, List<string> escaped, List<string> stopped, string what, string fn, params object?[] args)
    {
        try
        {
            rt.CallFunction(fn, args);
        }
        catch (LuaScriptException e) when (!e.LuaMessage.Contains("script stopped: it ran longer than the 1 s limit", StringComparison.Ordinal))
        {
            escaped.Add(what + ": " + e.LuaMessage);
        }
        catch (LuaScriptException)
        {
            stopped.Add(what);
        }
        Assert.False(rt.IsDisposed, what + " closed the script host");
    }

    /// <summary>A live object of every component class the surface names, one that was destroyed,
    /// and plain scene objects in both states. The managers are the host's own (the scripts reach
    /// them through their getters): one more would be a second host.</summary>
    private IEnumerable<object> Objects(List<ScriptMember> surface)
    {
        var live = new GameObject("hostile-live", rect: true);
        var dead = new GameObject("hostile-dead", rect: true);
        var objects = new List<object> { live, live.Transform };
        var deadParts = new List<object> { dead, dead.Transform };
        foreach (var type in surface.Select(m => m.Type).Distinct())
        {
            if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null
                || typeof(Transform).IsAssignableFrom(type) || typeof(Manager).IsAssignableFrom(type))
                continue;
            TryAdd(live, type, objects);
            TryAdd(dead, type, deadParts);
        }
        EngineObject.DestroyImmediate(dead);
        return [.. objects, .. deadParts];
    }

    private static void TryAdd(GameObject go, Type type, List<object> into)
    {
        try
        {
            into.Add(go.AddComponent(type));
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // a component this object cannot hold beside the others
        }
    }
}
