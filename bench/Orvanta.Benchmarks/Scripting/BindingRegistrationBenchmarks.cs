using BenchmarkDotNet.Attributes;
using Orvanta.Host.Boot;
using Orvanta.Host.Core;
using Orvanta.Scripting;

namespace Orvanta.Benchmarks.Scripting;

// dotnet run -c Release --project bench/Orvanta.Benchmarks -- --filter '*BindingRegistration*' --job short

/// <summary>Registering everything scripts may reach (the engine types and every host folder's
/// classes) on a new runtime, as the script host does at start-up, against a runtime with
/// nothing registered.</summary>
[MemoryDiagnoser]
public class BindingRegistration
{
    [Benchmark(Baseline = true)]
    public void EmptyRuntime()
    {
        using var rt = new LuaRuntime();
    }

    [Benchmark]
    public void WholeSurface()
    {
        using var rt = new LuaRuntime();
        EngineBindings.Register(rt);
        HostBindings.Register(rt);
    }
}
