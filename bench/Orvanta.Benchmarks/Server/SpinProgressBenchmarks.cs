using BenchmarkDotNet.Attributes;
using Orvanta.Server.Data;
using Orvanta.Server.Game;

namespace Orvanta.Benchmarks.Server;

/// <summary>
/// What the XP a spin earns costs the SQLite store: the same spin of one player written as the
/// single ledger row alone (the baseline) and with its XP added and any level reached paid, in
/// one transaction.
/// </summary>
[MemoryDiagnoser]
public class SpinProgressBenchmarks
{
    private string _folder = "";
    private GameDatabase _database = null!;
    private long _player;
    private readonly Func<SpinOutcome> _draw = () => SlotMachine.Evaluate([0, 0, 1, 0, 0]);
    private readonly Func<SpinOutcome, long> _win = outcome => outcome.Multiplier;
    private readonly Func<SpinOutcome, string> _describe = _ => "cherry cherry lemon cherry cherry";

    [GlobalSetup]
    public async Task OpenAsync()
    {
        _folder = Directory.CreateTempSubdirectory("orvanta-bench-xp-").FullName;
        _database = GameDatabase.Open(_folder);
        _player = (await _database.LoginAsync("bench", long.MaxValue / 4, DateTimeOffset.UtcNow)).PlayerId;
    }

    [GlobalCleanup]
    public void Close()
    {
        _database.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public async Task<long> SpinWithoutXp() =>
        (await _database.PlayAsync(_player, "spin", 1, _draw, _win, _describe, xp: 0, DateTimeOffset.UtcNow)).Balance;

    [Benchmark]
    public async Task<long> SpinWithXp() =>
        (await _database.PlayAsync(_player, "spin", 1, _draw, _win, _describe, xp: 1, DateTimeOffset.UtcNow)).Balance;
}
