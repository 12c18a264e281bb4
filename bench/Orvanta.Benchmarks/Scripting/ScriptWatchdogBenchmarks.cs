using BenchmarkDotNet.Attributes;
using Orvanta.Scripting;

namespace Orvanta.Benchmarks.Scripting;

// dotnet run -c Release --project bench/Orvanta.Benchmarks -- --filter '*ScriptWatchdog*' --job short

/// <summary>What the watchdog's count hook costs a script: one call of a Lua function that runs a
/// loop of arithmetic and table work (100,000 iterations), on a state with the watchdog on against
/// one with it off, side by side.</summary>
[MemoryDiagnoser]
public class ScriptWatchdog
{
    private const string Work = "function work() local t, s = {}, 0 for i = 1, 100000 do t[i & 255] = i s = s + (t[(i * 7) & 255] or 0) end return s end";
    private LuaRuntime _plain = null!, _watched = null!;

    [GlobalSetup]
    public void Setup()
    {
        _plain = new LuaRuntime();
        _plain.DoString(Work);
        _watched = new LuaRuntime();
        _watched.Watch(TimeSpan.FromSeconds(5));
        _watched.MemoryLimit = 512L << 20;
        _watched.DoString(Work);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _plain.Dispose();
        _watched.Dispose();
    }

    [Benchmark(Baseline = true)]
    public bool Unwatched() => _plain.Call("work");

    [Benchmark]
    public bool Watched() => _watched.Call("work");
}
