using Npgsql;

namespace Orvanta.TestSupport;

/// <summary>
/// The PostgreSQL server of the tests: the one ORVANTA_TEST_POSTGRES names (CI starts one), else
/// a private one (<see cref="PostgresServer"/>), started once and stopped when the test
/// process ends. Each caller gets a database of its own.
/// </summary>
public static class PostgresTestServer
{
    public const string EnvironmentVariable = "ORVANTA_TEST_POSTGRES";

    private static readonly Lazy<string> Server = new(Start);

    /// <summary>The server's own connection string (its database "postgres").</summary>
    public static string Address => Server.Value;

    /// <summary>A connection string to a new, empty database.</summary>
    public static Task<string> NewDatabaseAsync() => NewDatabaseAsync(Server.Value);

    /// <summary>A connection string to a new, empty database on the given server.</summary>
    public static async Task<string> NewDatabaseAsync(string server)
    {
        var name = "orvanta_test_" + Guid.NewGuid().ToString("N");
        await using (var admin = new NpgsqlConnection(server))
        {
            await admin.OpenAsync();
            await using var create = new NpgsqlCommand("CREATE DATABASE " + name, admin);
            await create.ExecuteNonQueryAsync();
        }
        // the test classes run at once on one server: each process's pool stays well inside its connection limit
        return new NpgsqlConnectionStringBuilder(server) { Database = name, Pooling = true, MaxPoolSize = 20 }.ConnectionString;
    }

    private static string Start()
    {
        if (Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } given)
            return given;
        // test data need not survive a crash of the machine
        var server = PostgresServer.Start(fsync: false);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => server.Dispose();
        return server.Address;
    }
}
