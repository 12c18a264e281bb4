/*
 * Compares two runtime features with hand-written KeraLua equivalents: raising the update event
 * and reading a struct property. The event class reaches one Lua listener by both routes. The
 * struct class supplies only loop bodies and registration; its base class creates the runtime,
 * calls Register, compiles both loops and reports the cost per loop step.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using KeraLua;
using Orvanta.Scripting;
using Orvanta.Scripting.Binding;

namespace Orvanta.Benchmarks.Scripting;

/// <summary>Raising "UpdateBeat" with one listener, against the raw KeraLua call of that listener.</summary>
[MemoryDiagnoser]
public class ScriptingUpdateBeat
{
    private LuaRuntime _rt = null!;
    private Lua _raw = null!;

    [GlobalSetup]
    public void Setup()
    {
        _rt = new LuaRuntime();
        // The listener is a global as well as a subscriber, so the raw benchmark can fetch the
        // very same function by name.
        _rt.DoString("local t = 0 function onUpdate(dt) t = t + dt end UpdateBeat:Add(onUpdate)");
        _raw = _rt.State;
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    [Benchmark(Baseline = true)]
    public void RawKeraLua()
    {
        _raw.GetGlobal("onUpdate");
        _raw.PushNumber(0.016);
        // A successful call pops the function and its argument and leaves no result, so the stack
        // does not grow between invocations.
        _raw.PCall(1, 0, 0);
    }

    [Benchmark]
    public void RaiseUpdateBeat() => _rt.RaiseUpdateBeat(0.016f, 0.016f);
}

public sealed class BenchNode
{
    public Vector3 Position { get; set; } = new(1, 2, 3);
}

/// <summary>Reading a struct property (a position) from Lua: by value, no box and no handle,
/// against a raw KeraLua C function returning the three numbers.</summary>
[MemoryDiagnoser]
public class ScriptingStructGet : LuaLoopBenchmark
{
    /// <summary>
    /// The static field keeps the delegate reachable; Lua holds only a native pointer, which does
    /// not stop it from being collected.
    /// </summary>
    private static readonly LuaFunction RawGet = l =>
    {
        var s = Lua.FromIntPtr(l);
        // The userdata block holds just a GCHandle value, written in Register, which leads back to
        // the node.
        var node = (BenchNode)GCHandle.FromIntPtr(Marshal.ReadIntPtr(s.ToUserData(1))).Target!;
        var p = node.Position;
        s.PushNumber(p.X);
        s.PushNumber(p.Y);
        s.PushNumber(p.Z);
        return 3;
    };

    private GCHandle _rawNode;

    /// <summary>
    /// Copying the global into a local first keeps its lookup out of the 1000 measured reads.
    /// </summary>
    protected override string BoundLoop => $"local o = node local p for i = 1, {Loop} do p = o.Position end";
    protected override string RawLoop => $"local o, get = rawNode, Raw.Get local x, y, z for i = 1, {Loop} do x, y, z = get(o) end";

    protected override void Register()
    {
        Rt.Binder.Global<Vector3>("Vector3").Properties(LuaAccess.Read, "X", "Y", "Z");
        Rt.Binder.Global<BenchNode>("BenchNode").Property("Position");
        Rt.DoString("function keep(n) node = n end");
        Rt.CallFunction("keep", new BenchNode());
        Raw.NewTable();
        Raw.PushCFunction(RawGet);
        Raw.SetField(-2, "Get");
        Raw.SetGlobal("Raw");
        // The handle keeps the node alive, since Lua stores only the handle's number.
        _rawNode = GCHandle.Alloc(new BenchNode());
        var ud = Raw.NewUserData(IntPtr.Size);
        Marshal.WriteIntPtr(ud, GCHandle.ToIntPtr(_rawNode));
        Raw.SetGlobal("rawNode");
    }
}
