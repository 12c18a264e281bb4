using BenchmarkDotNet.Attributes;
using Orvanta.Server.Analytics;

namespace Orvanta.Benchmarks.Server;

/// <summary>
/// The dashboard's figures from a collector holding many spins (two design events each, a few
/// thousand players): worked out from a list of every event read first (the baseline), and from
/// the events streamed from their own connection as the page does.
/// </summary>
[MemoryDiagnoser]
public class DashboardBenchmarks
{
    private string _folder = "";
    private AnalyticsStore _store = null!;

    [Params(100_000)]
    public int Spins { get; set; }

    [GlobalSetup]
    public void Fill()
    {
        _folder = Directory.CreateTempSubdirectory("orvanta-bench-dashboard-").FullName;
        _store = AnalyticsStore.Open(_folder);
        var random = new Random(7);
        var batch = new List<CollectedEvent>(2_000);
        for (var i = 0; i < Spins; i++)
        {
            var user = "player-" + (i % 3_000);
            batch.Add(new CollectedEvent(AnalyticsStore.GameAnalytics, "design", "spin:bet", 100, null, user, 1_766_000_000 + i));
            batch.Add(new CollectedEvent(AnalyticsStore.GameAnalytics, "design", "spin:win", random.Next(4) == 0 ? 300 : 0, null, user, 1_766_000_000 + i));
            if (batch.Count == batch.Capacity)
            {
                _store.Add(batch);
                batch.Clear();
            }
        }
        _store.Add(batch);
    }

    [GlobalCleanup]
    public void Clean()
    {
        _store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int EveryEventListedFirst() => DashboardFigures.Of(_store.All()).Spins;

    [Benchmark]
    public int EventsStreamed() => _store.Read(DashboardFigures.Of).Spins;
}
