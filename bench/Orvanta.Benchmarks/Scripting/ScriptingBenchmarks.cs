using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using KeraLua;
using Orvanta.Scripting;
using Orvanta.Scripting.Binding;

namespace Orvanta.Benchmarks.Scripting;

// dotnet run -c Release --project bench/Orvanta.Benchmarks -- --filter '*Scripting*' --job short

/// <summary>(a) The host calling a dotted global script function with one number, against the raw
/// KeraLua sequence: look-up, push, protected call.</summary>
[MemoryDiagnoser]
public class ScriptingHostToLua
{
    private LuaRuntime _rt = null!;
    private Lua _raw = null!;

    [GlobalSetup]
    public void Setup()
    {
        _rt = new LuaRuntime();
        _rt.DoString("Game = {} local t = 0 function Game.Update(dt) t = t + dt end");
        _raw = _rt.State;
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    [Benchmark(Baseline = true)]
    public void RawKeraLua()
    {
        _raw.GetGlobal("Game");
        _raw.GetField(-1, "Update");
        _raw.PushNumber(0.016);
        _raw.PCall(1, 0, 0);
        _raw.Pop(1);
    }

    [Benchmark]
    public void RuntimeCall() => _rt.Call("Game.Update", 0.016);
}

public static class BenchMath
{
    public static double Add(double a, double b) => a + b;
}

public sealed class BenchTarget
{
    public int Value { get; set; }
}

/// <summary>Shared set-up for the Lua-to-host benchmarks: a bound class and a raw KeraLua C
/// function doing the same work, each called from a Lua loop of <see cref="Loop"/> calls.</summary>
public abstract class LuaLoopBenchmark
{
    public const int Loop = 1000;
    protected LuaRuntime Rt { get; private set; } = null!;
    protected Lua Raw => Rt.State;
    private ScriptFunction _bound = null!, _baseline = null!;

    protected abstract string BoundLoop { get; }
    protected abstract string RawLoop { get; }
    protected abstract void Register();

    [GlobalSetup]
    public void Setup()
    {
        Rt = new LuaRuntime();
        Register();
        Rt.DoString($"function boundLoop() {BoundLoop} end function rawLoop() {RawLoop} end");
        _bound = Rt.GetFunction("boundLoop")!;
        _baseline = Rt.GetFunction("rawLoop")!;
    }

    [GlobalCleanup]
    public void Cleanup() => Rt.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Loop)]
    public void RawCFunction() => _baseline.Invoke();

    [Benchmark(OperationsPerInvoke = Loop)]
    public void Bound() => _bound.Invoke();
}

/// <summary>(b) A bound static method taking two numbers, against a raw KeraLua C function.</summary>
[MemoryDiagnoser]
public class ScriptingStaticCall : LuaLoopBenchmark
{
    private static readonly LuaFunction RawAdd = l =>
    {
        var s = Lua.FromIntPtr(l);
        s.PushNumber(s.ToNumber(1) + s.ToNumber(2));
        return 1;
    };

    protected override string BoundLoop => $"local add = Varnex.BenchMath.Add local s = 0 for i = 1, {Loop} do s = add(i, 0.5) end";
    protected override string RawLoop => $"local add = Raw.Add local s = 0 for i = 1, {Loop} do s = add(i, 0.5) end";

    protected override void Register()
    {
        Rt.Binder.Class(typeof(BenchMath), "Varnex", "BenchMath").Method("Add");
        Raw.NewTable();
        Raw.PushCFunction(RawAdd);
        Raw.SetField(-2, "Add");
        Raw.SetGlobal("Raw");
    }
}

/// <summary>(c) Setting a bound property on a host object, against a raw KeraLua C function
/// that finds the object through a handle in its userdata and sets the same property.</summary>
[MemoryDiagnoser]
public class ScriptingPropertySet : LuaLoopBenchmark
{
    private static readonly LuaFunction RawSet = l =>
    {
        var s = Lua.FromIntPtr(l);
        var ud = s.ToUserData(1);
        var target = (BenchTarget)GCHandle.FromIntPtr(Marshal.ReadIntPtr(ud)).Target!;
        target.Value = (int)s.ToInteger(2);
        return 0;
    };

    private GCHandle _rawTarget;

    protected override string BoundLoop => $"local o = target for i = 1, {Loop} do o.Value = i end";
    protected override string RawLoop => $"local o, set = rawTarget, Raw.Set for i = 1, {Loop} do set(o, i) end";

    protected override void Register()
    {
        Rt.Binder.Class<BenchTarget>("Varnex", "BenchTarget").Property("Value");
        Rt.DoString("function keep(t) target = t end");
        Rt.CallFunction("keep", new BenchTarget());
        Raw.NewTable();
        Raw.PushCFunction(RawSet);
        Raw.SetField(-2, "Set");
        Raw.SetGlobal("Raw");
        _rawTarget = GCHandle.Alloc(new BenchTarget());
        var ud = Raw.NewUserData(IntPtr.Size);
        Marshal.WriteIntPtr(ud, GCHandle.ToIntPtr(_rawTarget));
        Raw.SetGlobal("rawTarget");
    }
}
