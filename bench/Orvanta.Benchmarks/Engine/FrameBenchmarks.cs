using BenchmarkDotNet.Attributes;
using Orvanta.Engine;

namespace Orvanta.Benchmarks.Engine;

/// <summary>One headless frame of 1,000 objects, each with a per-frame component, against a plain
/// loop calling the same 1,000 update methods.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private HeadlessRunner _runner = null!;
    private Spinner[] _plain = null!;

    public sealed class Spinner : Behaviour
    {
        public float Angle;

        protected override void Update() => Angle += 0.5f;

        public void Tick() => Update();
    }

    [GlobalSetup]
    public void Setup()
    {
        _runner = new HeadlessRunner();
        _plain = new Spinner[1000];
        for (var i = 0; i < 1000; i++)
            new GameObject($"spinner{i}").AddComponent<Spinner>();
        // a detached set for the baseline, so both sides call the same method body
        var holder = new GameObject("plain");
        holder.SetActive(false);
        for (var i = 0; i < 1000; i++)
            _plain[i] = holder.AddComponent<Spinner>();
        _runner.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _runner.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        var items = _plain;
        for (var i = 0; i < items.Length; i++)
            items[i].Tick();
    }

    [Benchmark]
    public void HeadlessFrame() => _runner.World.Step(1f / 60f);
}
