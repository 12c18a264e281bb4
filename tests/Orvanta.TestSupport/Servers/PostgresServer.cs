using System.Diagnostics;
using System.Globalization;

namespace Orvanta.TestSupport;

/// <summary>
/// A private PostgreSQL server (Debian's package) on a temporary folder and a free loopback port,
/// run as the postgres user when this process is root; stopped and removed on Dispose. Its
/// postmaster may be held to a set of cores: the backends it forks inherit them.
/// </summary>
public sealed class PostgresServer : IDisposable
{
    private readonly string _bin;
    private readonly string _folder;
    private readonly bool _asRoot;
    private int _stopped;

    private PostgresServer(string bin, string folder, bool asRoot, int port, int processId)
    {
        _bin = bin;
        _folder = folder;
        _asRoot = asRoot;
        Address = "Host=127.0.0.1;Port=" + port.ToString(CultureInfo.InvariantCulture) + ";Username=postgres;Database=postgres";
        ProcessId = processId;
    }

    /// <summary>The server's own connection string (its database "postgres").</summary>
    public string Address { get; }

    /// <summary>The postmaster's process id.</summary>
    public int ProcessId { get; }

    /// <param name="fsync">false only where a crash of the machine may lose the data (tests)</param>
    /// <param name="cpus">a CPU list for taskset ("3-10"): the server runs on those cores only</param>
    /// <param name="settings">further server settings (name, value), as an operator's postgresql.conf would hold them</param>
    public static PostgresServer Start(bool fsync, string? cpus = null, IReadOnlyList<(string Name, string Value)>? settings = null, int maxConnections = 300)
    {
        var bin = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Order(StringComparer.Ordinal).Select(v => Path.Combine(v, "bin")).LastOrDefault(b => File.Exists(Path.Combine(b, "initdb")))
            : null;
        if (bin is null)
            throw new InvalidOperationException("no PostgreSQL: install Debian's postgresql package");
        SweepStopped();
        var folder = Directory.CreateTempSubdirectory("orvanta-pg-").FullName;
        var asRoot = Environment.UserName == "root";
        if (asRoot)
            Run("chown", "postgres", folder);
        var port = LoopbackPort.Reserve();
        var data = Path.Combine(folder, "data");
        RunPostgres(asRoot, Path.Combine(bin, "initdb"), "-D", data, "-U", "postgres", "-A", "trust", "--no-sync", "-E", "UTF8");
        var options = "-p " + port.ToString(CultureInfo.InvariantCulture) + " -k " + folder + " -c listen_addresses=127.0.0.1 -c max_connections="
            + maxConnections.ToString(CultureInfo.InvariantCulture) + (fsync ? "" : " -c fsync=off");
        foreach (var (name, value) in settings ?? [])
            options += " -c " + name + "=" + value;
        string[] start = ["-D", data, "-l", Path.Combine(folder, "log"), "-w", "-o", options, "start"];
        if (cpus is null)
            RunPostgres(asRoot, Path.Combine(bin, "pg_ctl"), start);
        else
            RunPostgres(asRoot, "taskset", ["-c", cpus, Path.Combine(bin, "pg_ctl"), .. start]);
        var processId = int.Parse(File.ReadLines(Path.Combine(data, "postmaster.pid")).First(), CultureInfo.InvariantCulture);
        return new PostgresServer(bin, folder, asRoot, port, processId);
    }

    /// <summary>CPU time of the whole server so far: the postmaster, its live processes and those it has reaped (Linux).</summary>
    public TimeSpan ProcessorTime
    {
        get
        {
            long ticks = 0;
            var children = File.ReadAllText("/proc/" + ProcessId + "/task/" + ProcessId + "/children").Split(' ', StringSplitOptions.RemoveEmptyEntries);
            foreach (var id in children.Prepend(ProcessId.ToString(CultureInfo.InvariantCulture)))
            {
                try
                {
                    // utime, stime, cutime, cstime: fields 14 to 17, after the parenthesised name
                    var stat = File.ReadAllText("/proc/" + id + "/stat");
                    var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                    ticks += long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)
                        + long.Parse(fields[13], CultureInfo.InvariantCulture) + long.Parse(fields[14], CultureInfo.InvariantCulture);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // a backend that ended meanwhile: the postmaster has its time
                }
            }
            // the kernel counts in clock ticks of 1/100 s (USER_HZ)
            return TimeSpan.FromMilliseconds(ticks * 10);
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1)
            return;
        RunPostgres(_asRoot, Path.Combine(_bin, "pg_ctl"), "-D", Path.Combine(_folder, "data"), "-m", "immediate", "-w", "stop");
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Removes the folders of earlier runs whose server has stopped: a test host may end before
    /// its exit handler has deleted them.
    /// </summary>
    private static void SweepStopped()
    {
        foreach (var old in Directory.GetDirectories(Path.GetTempPath(), "orvanta-pg-*"))
        {
            try
            {
                if (File.Exists(Path.Combine(old, "data", "postmaster.pid")) || Directory.GetLastWriteTimeUtc(old) > DateTime.UtcNow.AddMinutes(-10))
                    continue;
                Directory.Delete(old, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // another run's, still in use
            }
        }
    }

    private static void RunPostgres(bool asRoot, string program, params string[] args)
    {
        if (asRoot)
            Run("runuser", ["-u", "postgres", "--", program, .. args]);
        else
            Run(program, args);
    }

    private static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException(program + " failed (" + process.ExitCode + "): " + error + output.GetAwaiter().GetResult());
    }
}
