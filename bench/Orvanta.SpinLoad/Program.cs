using System.Globalization;
using Npgsql;
using Orvanta.Contracts;
using Orvanta.TestSupport;

// Signed spins per second through real server processes, every configuration in one run, so the
// ratios compare like with like:
//   dotnet run -c Release --project bench/Orvanta.SpinLoad -- [--seconds 5] [--repeats 3] [--clients 100]
//       [--warmup 5] [--players 2000] [--cpus 1] [--database-cpus 8] [--pool 40] [--postgres commit_delay=20,commit_siblings=5]
//       [--spread 1] [--configs sqlite1,postgres1,postgres3]
// --players 0 has every device spin one shared player instead (the row lock's queue).
// Each device keeps its connection to one instance (device i to instance i mod n) and its
// connections from round to round; --spread 1 sends its consecutive requests to every instance.
// An instance on one core tiers its code up slowly (the runtime's single-core delays): give it
// --warmup 40 before the rounds, or the first rounds measure half-compiled code.
// All configurations are started first; then they take turns, --repeats times, and the medians
// are compared, so a machine whose load comes and goes treats them alike.
// --cpus N gives each party cores of its own, as separate machines would: instance i gets cores
// i*N .. i*N+N-1 (taskset), the PostgreSQL server the next --database-cpus cores, this program
// (the devices) the rest; without it everything may use every core. PostgreSQL is a private
// server this program starts, with fsync and synchronous commits on (an acknowledged spin is on
// disk), its settings the defaults and those --postgres names.
var settings = Arguments.Parse(args);
var layout = Layout.Of(settings);
if (layout.Devices is { } deviceCores && OperatingSystem.IsLinux())
{
    // every thread of this process, the runtime's own included (setting the process's affinity moves only the calling thread)
    var start = new System.Diagnostics.ProcessStartInfo("taskset") { RedirectStandardOutput = true };
    foreach (var arg in new[] { "-a", "-p", "-c", Layout.List(deviceCores), Environment.ProcessId.ToString(CultureInfo.InvariantCulture) })
        start.ArgumentList.Add(arg);
    using var pin = System.Diagnostics.Process.Start(start)!;
    pin.StandardOutput.ReadToEnd();
    pin.WaitForExit();
    if (pin.ExitCode != 0)
        throw new InvalidOperationException("taskset could not pin the devices");
}
var serverDll = Path.Combine(AppContext.BaseDirectory, "Orvanta.Server.App.dll");
var root = Directory.CreateTempSubdirectory("orvanta-spinload-").FullName;
Console.WriteLine($"{Environment.ProcessorCount} cores; {settings.Clients} devices, {settings.Players} players; {settings.Repeats} rounds of {settings.Seconds} s per configuration, "
    + "the configurations taking turns");
Console.WriteLine(layout.Describe() + (settings.Postgres.Count > 0 ? "; PostgreSQL with " + string.Join(", ", settings.Postgres.Select(s => s.Name + "=" + s.Value)) : ""));
var setups = new List<(string Name, SpinLoad Load, List<ServerProcess> Instances, string? Database)>();
var cpu = new Dictionary<string, (TimeSpan Instances, TimeSpan Database, TimeSpan Devices, TimeSpan Machine, long Spins, TimeSpan Time)>(StringComparer.Ordinal);
var rates = new Dictionary<string, List<double>>(StringComparer.Ordinal);
var pools = settings.Configs.Where(c => c.StartsWith("postgres", StringComparison.Ordinal)).Select(c => c + " " + Count(c) + " x " + PoolFor(Count(c))).ToList();
if (pools.Count > 0)
    Console.WriteLine("connections: " + string.Join(", ", pools));
PostgresServer? postgresServer = null;
try
{
    if (settings.Configs.Any(c => c.StartsWith("postgres", StringComparison.Ordinal)))
    {
        // room for every configuration's pools, open side by side
        var connections = settings.Configs.Sum(c => c.StartsWith("postgres", StringComparison.Ordinal) ? PoolFor(Count(c)) * Count(c) : 0);
        postgresServer = PostgresServer.Start(fsync: true, layout.Database is { } d ? Layout.List(d) : null, settings.Postgres, maxConnections: connections + 20);
    }
    // every configuration is up before the first measurement, and idle while another is measured
    foreach (var config in settings.Configs)
    {
        var postgres = config.StartsWith("postgres", StringComparison.Ordinal);
        var count = Count(config);
        if (!postgres && count != 1)
            throw new ArgumentException("SQLite serves one instance: " + config);
        var database = postgres
            ? new NpgsqlConnectionStringBuilder(await PostgresTestServer.NewDatabaseAsync(postgresServer!.Address)) { MaxPoolSize = PoolFor(count) }.ConnectionString
            : null;
        var instances = new List<ServerProcess>();
        setups.Add((config, null!, instances, database));
        for (var i = 0; i < count; i++)
        {
            // configurations take turns, so instance i of each may share its cores
            var cores = layout.Instance(i) is { } c ? Layout.List(c) : null;
            instances.Add(await ServerProcess.StartAsync(serverDll, Path.Combine(root, config + "-" + i), database, startBalance: 1_000_000_000, cpus: cores));
        }
        var load = new SpinLoad
        {
            Addresses = [.. instances.Select(s => s.GameUrl)],
            Signing = SigningSettings.Current,
            Players = settings.Players,
            Clients = settings.Clients,
            // --players 0: every device spins one shared player, whose row lock puts the spins in a queue
            Hammered = settings.Players == 0,
            Rounds = int.MaxValue,
            Duration = TimeSpan.FromSeconds(settings.Warmup),
            DevicePrefix = config + "-device-",
            // a device keeps its connection to one instance, as behind a balancer that spreads
            // connections; --spread 1 sends each of its requests to the next instance instead
            OneAddressPerClient = !settings.Spread,
        };
        await load.LoginAsync();
        await load.SpinAsync();
        setups[^1] = (config, load, instances, database);
        rates[config] = [];
        cpu[config] = default;
    }
    for (var round = 0; round < settings.Repeats; round++)
    {
        foreach (var (name, load, instances, database) in setups)
        {
            var failed = load.Failures.Sum();
            TimeSpan DatabaseUsed() => database is null ? TimeSpan.Zero : postgresServer!.ProcessorTime;
            var (instancesBefore, databaseBefore, devicesBefore, machineBefore) = (Used(instances), DatabaseUsed(), Environment.CpuUsage.TotalTime, MachineBusy());
            var spins = await load.SpinForAsync(TimeSpan.FromSeconds(settings.Seconds));
            var used = cpu[name];
            cpu[name] = (used.Instances + Used(instances) - instancesBefore, used.Database + DatabaseUsed() - databaseBefore,
                used.Devices + Environment.CpuUsage.TotalTime - devicesBefore, used.Machine + MachineBusy() - machineBefore, used.Spins + spins, used.Time + load.SpinTime);
            var rate = spins / load.SpinTime.TotalSeconds;
            rates[name].Add(rate);
            failed = load.Failures.Sum() - failed;
            Console.WriteLine($"  round {round + 1} {name,-10} {rate,8:F0} spins/s" + (failed > 0 ? $"  ({failed} failed: {load.FailureReasons})" : ""));
        }
    }
    // the books after the load: what a spin must never break, however fast it went
    foreach (var (name, load, _, database) in setups)
    {
        if (database is null)
            continue;
        var verdict = await AuditAsync(database, load);
        Console.WriteLine($"  ledger audit {name,-10} " + verdict);
        if (!verdict.StartsWith("passed", StringComparison.Ordinal))
            Environment.ExitCode = 1;
    }
}
finally
{
    foreach (var (_, load, instances, _) in setups)
    {
        load?.Dispose();
        foreach (var instance in instances)
            await instance.DisposeAsync();
    }
    postgresServer?.Dispose();
    Directory.Delete(root, recursive: true);
}

// postgres3: three instances on PostgreSQL; sqlite1: one on SQLite
// Each instance's connection pool. On cores of its own the database is given about four
// connections per core, more backends only adding their switching and snapshot work; a shared
// machine gets more connections than the requests the devices keep in flight.
int PoolFor(int instances) => settings.Pool > 0 ? settings.Pool
    : layout.Database is { } cores ? Math.Max(16, 4 * cores.Count / instances) : 10 + Math.Min(settings.Clients, 120) / instances;

static int Count(string config) => int.Parse(config.AsSpan(config.StartsWith("postgres", StringComparison.Ordinal) ? "postgres".Length : "sqlite".Length), CultureInfo.InvariantCulture);

static TimeSpan Used(List<ServerProcess> instances) => instances.Aggregate(TimeSpan.Zero, (sum, s) => sum + s.ProcessorTime);

// Every player's rows numbered from 0 without gaps, each following from the one before it, its
// balances row naming the last; and the ledger's spins are as many, and bet and paid as much, as
// the devices were told (a failed request may have been applied or not).
static async Task<string> AuditAsync(string database, SpinLoad load)
{
    await using var connection = new NpgsqlConnection(database);
    await connection.OpenAsync();
    await using var audit = new NpgsqlCommand("""
        SELECT (SELECT COUNT(*) FROM (
                    SELECT seq, kind, balance, bet, paid, LAG(balance) OVER w AS before, LAG(seq) OVER w AS previous
                    FROM ledger WINDOW w AS (PARTITION BY player_id ORDER BY seq)) AS rows
                WHERE CASE WHEN previous IS NULL THEN seq <> 0 OR kind <> 'start' ELSE seq <> previous + 1 OR balance <> before - bet + paid END),
               (SELECT COUNT(*) FROM players p LEFT JOIN balances b ON b.player_id = p.id
                    LEFT JOIN LATERAL (SELECT seq, balance FROM ledger l WHERE l.player_id = p.id ORDER BY seq DESC LIMIT 1) l ON true
                WHERE (b.seq, b.balance) IS DISTINCT FROM (l.seq, l.balance)),
               COUNT(*), COALESCE(SUM(bet), 0)::bigint, COALESCE(SUM(paid), 0)::bigint
        FROM ledger WHERE kind = 'spin'
        """, connection) { CommandTimeout = 600 };
    await using var reader = await audit.ExecuteReaderAsync();
    await reader.ReadAsync();
    var (broken, astray, spins, bets, paid) = (reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3), reader.GetInt64(4));
    var acks = load.Acks;
    var failed = load.Failures.Sum();
    var told = broken == 0 && astray == 0 && spins >= acks.Count && spins <= acks.Count + failed
        && (failed > 0 || (bets, paid) == (acks.Sum(a => a.Bet), acks.Sum(a => a.Win)));
    return (told ? "passed: " : "FAILED: ") + $"{spins} spins in the ledger, {acks.Count} acknowledged, {failed} failed requests; {broken} rows out of sequence, {astray} balances rows astray";
}

// CPU time the whole machine has been busy (Linux's /proc/stat, in clock ticks of 10 ms)
static TimeSpan MachineBusy()
{
    if (!OperatingSystem.IsLinux())
        return TimeSpan.Zero;
    // cpu  user nice system idle iowait irq softirq steal ...
    var fields = File.ReadLines("/proc/stat").First().Split(' ', StringSplitOptions.RemoveEmptyEntries);
    long Field(int i) => long.Parse(fields[i], CultureInfo.InvariantCulture);
    return TimeSpan.FromMilliseconds(10 * (Field(1) + Field(2) + Field(3) + Field(6) + Field(7) + Field(8)));
}

static double Median(List<double> values)
{
    var sorted = values.Order().ToList();
    return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
}

Console.WriteLine();
Console.WriteLine("configuration   median spins/s   vs postgres1   round by round (lowest-highest)   CPU per spin: instances  database  devices"
    + (layout.Instances is null ? "" : "   busy: instances  database  devices") + "   others' work");
var baseline = rates.TryGetValue("postgres1", out var one) ? Median(one) : 0;
foreach (var (name, samples) in rates)
{
    // each round's ratio compares two measurements taken seconds apart, under the same load of the machine
    var ratios = one is null ? [] : samples.Zip(one, (a, b) => a / b).ToList();
    var paired = ratios.Count == 0 ? "" : string.Create(CultureInfo.InvariantCulture, $"{Median(ratios):F2} x ({ratios.Min():F2}-{ratios.Max():F2})");
    var (instancesUsed, databaseUsed, devicesUsed, machineUsed, spins, time) = cpu[name];
    string PerSpin(TimeSpan t) => spins > 0 ? (t.TotalMicroseconds / spins).ToString("F0", CultureInfo.InvariantCulture) + " us" : "-";
    // the share of its own cores each party kept busy: the one near 100 % is the limit
    string Busy(TimeSpan t, int cores) => (100 * t.TotalSeconds / (time.TotalSeconds * cores)).ToString("F0", CultureInfo.InvariantCulture) + " %";
    // what the rest of the machine used meanwhile: the load the figures were taken under
    var others = OperatingSystem.IsLinux() ? ((machineUsed - instancesUsed - databaseUsed - devicesUsed).TotalSeconds / time.TotalSeconds).ToString("F1", CultureInfo.InvariantCulture) : "-";
    var busy = layout.Instances is null ? ""
        : $"   {Busy(instancesUsed, Count(name) * settings.Cpus),15}  {(name.StartsWith("postgres", StringComparison.Ordinal) ? Busy(databaseUsed, layout.Database!.Value.Count) : "-"),8}  {Busy(devicesUsed, layout.Devices!.Value.Count),7}";
    Console.WriteLine($"{name,-15} {Median(samples),14:F0}   {(baseline > 0 ? (Median(samples) / baseline).ToString("F2", CultureInfo.InvariantCulture) + " x" : ""),12}   {paired,31}   {PerSpin(instancesUsed),24}  {PerSpin(databaseUsed),8}  {PerSpin(devicesUsed),7}{busy}   {others,7} cores");
}

internal sealed record Arguments(
    int Seconds, int Warmup, int Repeats, int Clients, int Players, int Cpus, int DatabaseCpus, int Pool, bool Spread,
    IReadOnlyList<(string Name, string Value)> Postgres, IReadOnlyList<string> Configs)
{
    public static Arguments Parse(string[] args)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal))
                throw new ArgumentException("expected --name value, not " + args[i]);
            values[args[i][2..]] = args[i + 1];
        }
        int Number(string name, int fallback) => values.TryGetValue(name, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;
        IReadOnlyList<string> List(string name, string fallback) =>
            (values.TryGetValue(name, out var v) ? v : fallback).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var postgres = List("postgres", "").Select(s => s.Split('=', 2) is [var n, var v] && n.All(ch => char.IsAsciiLetterOrDigit(ch) || ch == '_') && v.All(ch => char.IsAsciiLetterOrDigit(ch) || ch == '_')
            ? (n, v)
            : throw new ArgumentException("--postgres takes name=value pairs of letters, digits and underscores, not " + s)).ToList();
        return new Arguments(Number("seconds", 5), Number("warmup", 5), Number("repeats", 3), Number("clients", 100), Number("players", 2_000), Number("cpus", 0),
            Number("database-cpus", 0), Number("pool", 0), Number("spread", 0) == 1, postgres, List("configs", "sqlite1,postgres1,postgres3"));
    }
}

/// <summary>Which cores each party runs on: (first, count) ranges, or null where it is not pinned.</summary>
internal sealed record Layout((int First, int Count)[]? Instances, (int First, int Count)? Database, (int First, int Count)? Devices)
{
    private const int MostInstances = 3;

    public (int First, int Count)? Instance(int i) => Instances?[i];

    public static Layout Of(Arguments settings)
    {
        if (settings.Cpus <= 0)
            return new Layout(null, null, null);
        var cores = Environment.ProcessorCount;
        var free = cores - MostInstances * settings.Cpus;
        // by default the database gets two thirds of the cores the instances leave, the devices the rest
        var database = settings.DatabaseCpus > 0 ? settings.DatabaseCpus : free * 2 / 3;
        if (free - database < 1 || database < 1)
            throw new ArgumentException($"--cpus {settings.Cpus} and --database-cpus {database} leave no core for the devices on {cores}");
        var instances = Enumerable.Range(0, MostInstances).Select(i => (i * settings.Cpus, settings.Cpus)).ToArray();
        var first = MostInstances * settings.Cpus;
        return new Layout(instances, (first, database), (first + database, free - database));
    }

    public static string List((int First, int Count) cores) =>
        cores.Count == 1 ? cores.First.ToString(CultureInfo.InvariantCulture) : string.Create(CultureInfo.InvariantCulture, $"{cores.First}-{cores.First + cores.Count - 1}");

    public string Describe() => Instances is null
        ? "nothing pinned: instances, PostgreSQL and devices share every core"
        : "cores: instances " + string.Join(", ", Instances.Select(List)) + "; PostgreSQL " + List(Database!.Value) + "; devices " + List(Devices!.Value);
}
