using BenchmarkDotNet.Attributes;
using Orvanta.Server.Analytics;
using Orvanta.Server.Game;

namespace Orvanta.Benchmarks.Server;

/// <summary>
/// A view of the dashboard (its figures and the page drawn from them) from a collector holding
/// 10^3 and 10^6 events (spins, two design events each, from a few thousand players): from the
/// figures the collector keeps up as events arrive, against working them out from every event
/// kept (the baseline, what a view cost before).
/// </summary>
[MemoryDiagnoser]
public class DashboardBenchmarks
{
    private static readonly DateTimeOffset s_drawnAt = DateTimeOffset.UnixEpoch;

    private string _folder = "";
    private AnalyticsStore _store = null!;

    [Params(1_000, 1_000_000)]
    public int Events { get; set; }

    [GlobalSetup]
    public void Fill()
    {
        _folder = Directory.CreateTempSubdirectory("orvanta-bench-dashboard-").FullName;
        _store = AnalyticsStore.Open(_folder);
        var random = new Random(7);
        var batch = new List<CollectedEvent>(10_000);
        for (var i = 0; i < Events / 2; i++)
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
    public int EveryEventRead() => DashboardPage.Render(DashboardFigures.Of(_store.All()), MachineReturn.Expected, s_drawnAt).Length;

    [Benchmark]
    public int KeptFigures() => DashboardPage.Render(_store.Figures(), MachineReturn.Expected, s_drawnAt).Length;
}
