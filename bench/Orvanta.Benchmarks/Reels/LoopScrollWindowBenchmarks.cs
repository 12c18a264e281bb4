using BenchmarkDotNet.Attributes;
using Orvanta.Engine;
using Orvanta.Engine.Raylib;
using Raylib_cs;

namespace Orvanta.Benchmarks.Reels;

/// <summary>The same list as <see cref="LoopScrollBenchmarks"/>, drawn in a real window each frame,
/// moving against standing still. Needs a display: run under xvfb-run, where drawing is Mesa's
/// software rasterizer, so the window's share is larger than on a graphics card.
///   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Orvanta.Benchmarks -- --filter '*LoopScrollWindow*' --job short</summary>
[MemoryDiagnoser]
public class LoopScrollWindowBenchmarks
{
    private HistoryLikeList _list = null!;

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Orvanta list benchmark");
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("no window: run the list window benchmark under xvfb-run");
        Raylib.SetTargetFPS(0);
        var world = new World();
        world.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        world.Render.Renderer = new RaylibRenderer();
        _list = new HistoryLikeList(world);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _list.World.Dispose();
        Raylib.CloseWindow();
    }

    [Benchmark(Baseline = true)]
    public void StandingStill() => _list.StandStill();

    [Benchmark]
    public void Moving() => _list.Move();
}
