using BenchmarkDotNet.Attributes;
using Orvanta.Engine;
using Orvanta.Host.Services;

namespace Orvanta.Benchmarks.Services;

/// <summary>A reel's worth of cells (12, each a node with a child) taken and given back through a
/// pool, against copying them from the template and destroying them, the work a pool saves.</summary>
[MemoryDiagnoser]
public class PoolBenchmarks
{
    private const int Cells = 12;
    private HeadlessRunner _runner = null!;
    private GameObject _template = null!;
    private readonly GameObject[] _taken = new GameObject[Cells];

    [GlobalSetup]
    public void Setup()
    {
        _runner = new HeadlessRunner();
        _template = new GameObject("cell", rect: true);
        _ = new GameObject("symbol", rect: true, _template.Transform);
        _template.SetActive(false);
        ResourcesManager.Instance.InitPool("cell", _template, Cells, PoolInflationType.DOUBLE);
    }

    [GlobalCleanup]
    public void Cleanup() => _runner.Dispose();

    [Benchmark(Baseline = true)]
    public void CopyAndDestroy()
    {
        for (var i = 0; i < Cells; i++)
            _taken[i] = EngineObject.Instantiate(_template);
        for (var i = 0; i < Cells; i++)
            EngineObject.DestroyImmediate(_taken[i]);
    }

    [Benchmark]
    public void TakeAndReturn()
    {
        var pools = ResourcesManager.Instance;
        for (var i = 0; i < Cells; i++)
            _taken[i] = pools.GetObjectFromPool("cell", false, 0)!;
        for (var i = 0; i < Cells; i++)
            pools.ReturnObjectToPool(_taken[i]);
    }
}
