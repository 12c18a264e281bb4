using System.Globalization;
using Orvanta.Contracts;
using Orvanta.TestSupport;

// Signed spins per second through real server processes, every configuration in one run, so the
// ratios compare like with like:
//   dotnet run -c Release --project bench/Orvanta.SpinLoad -- [--seconds 5] [--repeats 3] [--clients 100]
//       [--players 2000] [--cpus 2] [--configs sqlite1,postgres1,postgres3]
// --players 0 has every device spin one shared player instead (the row lock's queue).
// All configurations are started first; then they take turns, --repeats times, and the medians
// are compared, so a machine whose load comes and goes treats them alike.
// --cpus N pins instance i to cores i*N .. i*N+N-1 (taskset), as separate machines of N cores
// would be, and keeps this program (the devices) on the cores after them; without it every
// instance may use every core. PostgreSQL is the server that
// ORVANTA_TEST_POSTGRES names, else a private one on loopback.
var settings = Arguments.Parse(args);
if (settings.Cpus > 0)
{
    // the devices keep off the instances' cores (at most three instances are pinned)
    var first = 3 * settings.Cpus;
    if (first >= Environment.ProcessorCount)
        throw new ArgumentException("--cpus " + settings.Cpus + " leaves no core for the devices and the database");
    long mask = 0;
    for (var core = first; core < Environment.ProcessorCount; core++)
        mask |= 1L << core;
    if (OperatingSystem.IsLinux())
        System.Diagnostics.Process.GetCurrentProcess().ProcessorAffinity = (nint)mask;
}
var serverDll = Path.Combine(AppContext.BaseDirectory, "Orvanta.Server.dll");
var root = Directory.CreateTempSubdirectory("orvanta-spinload-").FullName;
Console.WriteLine($"{Environment.ProcessorCount} cores; {settings.Clients} devices, {settings.Players} players; {settings.Repeats} rounds of {settings.Seconds} s per configuration, "
    + "the configurations taking turns" + (settings.Cpus > 0 ? $"; each instance on {settings.Cpus} cores of its own" : "; instances unpinned"));
var setups = new List<(string Name, SpinLoad Load, List<ServerProcess> Instances, string? Database)>();
var cpu = new Dictionary<string, (TimeSpan Instances, TimeSpan Database, TimeSpan Devices, long Spins)>(StringComparer.Ordinal);
var rates = new Dictionary<string, List<double>>(StringComparer.Ordinal);
try
{
    // every configuration is up before the first measurement, and idle while another is measured
    foreach (var config in settings.Configs)
    {
        var postgres = config.StartsWith("postgres", StringComparison.Ordinal);
        var count = int.Parse(config[(postgres ? "postgres" : "sqlite").Length..], CultureInfo.InvariantCulture);
        if (!postgres && count != 1)
            throw new ArgumentException("SQLite serves one instance: " + config);
        var database = postgres ? await PostgresTestServer.NewDatabaseAsync() : null;
        // every configuration's pools stay open side by side: together well inside the server's connection limit
        if (database is not null)
            database += ";Maximum Pool Size=" + (10 + Math.Min(settings.Clients, 120) / count).ToString(CultureInfo.InvariantCulture);
        var instances = new List<ServerProcess>();
        setups.Add((config, null!, instances, database));
        for (var i = 0; i < count; i++)
        {
            // pinned instances of one configuration get cores of their own; configurations take turns, so they may share
            var cpus = settings.Cpus > 0 ? $"{i * settings.Cpus}-{i * settings.Cpus + settings.Cpus - 1}" : null;
            instances.Add(await ServerProcess.StartAsync(serverDll, Path.Combine(root, config + "-" + i), database, startBalance: 1_000_000_000, cpus: cpus));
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
            var (instancesBefore, databaseBefore, devicesBefore) = (Used(instances), await DatabaseUsedAsync(database), Environment.CpuUsage.TotalTime);
            var spins = await load.SpinForAsync(TimeSpan.FromSeconds(settings.Seconds));
            var used = cpu[name];
            cpu[name] = (used.Instances + Used(instances) - instancesBefore, used.Database + await DatabaseUsedAsync(database) - databaseBefore,
                used.Devices + Environment.CpuUsage.TotalTime - devicesBefore, used.Spins + spins);
            var rate = spins / load.SpinTime.TotalSeconds;
            rates[name].Add(rate);
            failed = load.Failures.Sum() - failed;
            Console.WriteLine($"  round {round + 1} {name,-10} {rate,8:F0} spins/s" + (failed > 0 ? $"  ({failed} failed: {load.FailureReasons})" : ""));
        }
    }
}
finally
{
    foreach (var (_, _, instances, _) in setups)
    {
        foreach (var instance in instances)
            await instance.DisposeAsync();
    }
    Directory.Delete(root, recursive: true);
}

static TimeSpan Used(List<ServerProcess> instances) => instances.Aggregate(TimeSpan.Zero, (sum, s) => sum + s.ProcessorTime);

// the CPU time of the database's own server processes (one per pooled connection)
static async Task<TimeSpan> DatabaseUsedAsync(string? database)
{
    if (database is null)
        return TimeSpan.Zero;
    var name = new Npgsql.NpgsqlConnectionStringBuilder(database).Database;
    await using var connection = new Npgsql.NpgsqlConnection(database);
    await connection.OpenAsync();
    await using var query = new Npgsql.NpgsqlCommand("SELECT pid FROM pg_stat_activity WHERE datname = $1 AND pid <> pg_backend_pid()", connection);
    query.Parameters.Add(new Npgsql.NpgsqlParameter { Value = name! });
    var total = TimeSpan.Zero;
    await using var reader = await query.ExecuteReaderAsync();
    while (await reader.ReadAsync())
    {
        try
        {
            using var backend = System.Diagnostics.Process.GetProcessById(reader.GetInt32(0));
            total += backend.TotalProcessorTime;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // a connection that closed meanwhile
        }
    }
    return total;
}

static double Median(List<double> values)
{
    var sorted = values.Order().ToList();
    return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
}

Console.WriteLine();
Console.WriteLine("configuration   median spins/s   vs postgres1   round by round   CPU per spin: instances  database  devices");
var baseline = rates.TryGetValue("postgres1", out var one) ? Median(one) : 0;
foreach (var (name, samples) in rates)
{
    // each round's ratio compares two measurements taken seconds apart, under the same load of the machine
    var paired = one is null ? "" : Median([.. samples.Zip(one, (a, b) => a / b)]).ToString("F2", CultureInfo.InvariantCulture) + " x";
    var (instancesUsed, databaseUsed, devicesUsed, spins) = cpu[name];
    string PerSpin(TimeSpan t) => spins > 0 ? (t.TotalMicroseconds / spins).ToString("F0", CultureInfo.InvariantCulture) + " us" : "-";
    Console.WriteLine($"{name,-15} {Median(samples),14:F0}   {(baseline > 0 ? (Median(samples) / baseline).ToString("F2", CultureInfo.InvariantCulture) + " x" : ""),12}   {paired,14}   {PerSpin(instancesUsed),24}  {PerSpin(databaseUsed),8}  {PerSpin(devicesUsed),7}");
}

internal sealed record Arguments(int Seconds, int Warmup, int Repeats, int Clients, int Players, int Cpus, IReadOnlyList<string> Configs)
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
        return new Arguments(Number("seconds", 5), Number("warmup", 3), Number("repeats", 3), Number("clients", 100), Number("players", 2_000), Number("cpus", 0),
            (values.TryGetValue("configs", out var c) ? c : "sqlite1,postgres1,postgres3").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }
}
