using BenchmarkDotNet.Attributes;
using KeraLua;
using Orvanta.Engine;
using Orvanta.Host.Boot;
using Orvanta.Host.Core;
using Orvanta.Host.Services;

namespace Orvanta.Benchmarks.Host;

// dotnet run -c Release --project bench/Orvanta.Benchmarks -- --filter '*HostCallMethod*' --job short

/// <summary>The host's per-frame script call, <c>Util.CallMethod("Game", "Update", dt)</c>,
/// against the raw KeraLua sequence on the same state: look-up by dotted name, push, protected call.</summary>
[MemoryDiagnoser]
public class HostCallMethod
{
    private HeadlessRunner _runner = null!;
    private string _dataDir = null!;
    private Lua _raw = null!;
    private readonly float _dt = 0.016f;

    [GlobalSetup]
    public void Setup()
    {
        _runner = new HeadlessRunner();
        _dataDir = Directory.CreateTempSubdirectory("orvanta-bench-").FullName;
        var host = new GameObject(ManagerName.Game);
        HostBoot.Attach(host, new HostSettings { DataDirectory = _dataDir });
        _runner.Frame();
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        lua.SafeStr("Game = {} local t = 0 function Game.Update(dt) t = t + dt end");
        _raw = lua.Runtime!.State;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runner.Dispose();
        Directory.Delete(_dataDir, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void RawKeraLua()
    {
        _raw.GetGlobal("Game");
        _raw.GetField(-1, "Update");
        _raw.PushNumber(_dt);
        _raw.PCall(1, 0, 0);
        _raw.Pop(1);
    }

    [Benchmark]
    public object?[]? UtilCallMethod() => Util.CallMethod("Game", "Update", _dt);
}
