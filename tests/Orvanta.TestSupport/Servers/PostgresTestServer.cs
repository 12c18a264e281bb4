using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Orvanta.TestSupport;

/// <summary>
/// The PostgreSQL server of the tests: the one ORVANTA_TEST_POSTGRES names (CI starts one), else
/// a private one on a temporary folder and free loopback port, started once and stopped when the
/// test process ends. Each caller gets a database of its own.
/// </summary>
public static class PostgresTestServer
{
    public const string EnvironmentVariable = "ORVANTA_TEST_POSTGRES";

    private static readonly Lazy<string> Server = new(Start);

    /// <summary>The server's own connection string (its database "postgres").</summary>
    public static string Address => Server.Value;

    /// <summary>A connection string to a new, empty database.</summary>
    public static async Task<string> NewDatabaseAsync()
    {
        var name = "orvanta_test_" + Guid.NewGuid().ToString("N");
        await using (var admin = new NpgsqlConnection(Server.Value))
        {
            await admin.OpenAsync();
            await using var create = new NpgsqlCommand("CREATE DATABASE " + name, admin);
            await create.ExecuteNonQueryAsync();
        }
        // the test classes run at once on one server: each process's pool stays well inside its connection limit
        return new NpgsqlConnectionStringBuilder(Server.Value) { Database = name, Pooling = true, MaxPoolSize = 20 }.ConnectionString;
    }

    private static string Start()
    {
        if (Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } given)
            return given;
        var bin = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(v => Path.Combine(v, "bin")).FirstOrDefault(b => File.Exists(Path.Combine(b, "initdb")))
            : null;
        if (bin is null)
            throw new InvalidOperationException("no PostgreSQL for the tests: install Debian's postgresql package or set " + EnvironmentVariable);
        SweepStopped();
        var folder = Directory.CreateTempSubdirectory("orvanta-pg-").FullName;
        var asRoot = Environment.UserName == "root";
        if (asRoot)
            Run("chown", "postgres", folder);
        var port = FreePort();
        var data = Path.Combine(folder, "data");
        RunPostgres(asRoot, Path.Combine(bin, "initdb"), "-D", data, "-U", "postgres", "-A", "trust", "--no-sync", "-E", "UTF8");
        RunPostgres(asRoot, Path.Combine(bin, "pg_ctl"), "-D", data, "-l", Path.Combine(folder, "log"), "-w", "-o",
            "-p " + port + " -k " + folder + " -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=300", "start");
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            RunPostgres(asRoot, Path.Combine(bin, "pg_ctl"), "-D", data, "-m", "immediate", "-w", "stop");
            Directory.Delete(folder, recursive: true);
        };
        return "Host=127.0.0.1;Port=" + port + ";Username=postgres;Database=postgres";
    }

    /// <summary>
    /// Removes the folders of earlier runs whose server has stopped: the test host may end before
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

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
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
