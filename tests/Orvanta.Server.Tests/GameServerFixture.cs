using Microsoft.Extensions.Logging;

namespace Orvanta.Server.Tests;

/// <summary>One real game server on a free loopback port, shared by the tests of a class; its store is SQLite.</summary>
public class GameServerFixture : IAsyncLifetime
{
    public const long StartBalance = 1_000;

    private readonly TempFolder _folder = new();

    internal CapturedLog Log { get; } = new();

    internal ManualClock Clock { get; } = new(new DateTimeOffset(2026, 12, 23, 23, 0, 0, TimeSpan.Zero));

    internal RunningServer Server { get; private set; } = null!;

    internal HttpClient Http { get; } = new();

    internal GameClient Client { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Server = await OrvantaServer.StartAsync(Options(_folder.Sub("data"), Log, clock: Clock, database: await DatabaseAsync()));
        Client = new GameClient(Http, Server.GameUrl);
    }

    /// <summary>The store the server is started on: null for SQLite in the data folder.</summary>
    protected virtual Task<string?> DatabaseAsync() => Task.FromResult<string?>(null);

    internal static ServerOptions Options(string dataDirectory, CapturedLog? log = null, int seed = 1, long startBalance = StartBalance, string? updateDirectory = null, TimeProvider? clock = null, string? database = null) =>
        new()
        {
            StandIns = true,
            DataDirectory = dataDirectory,
            Database = database,
            OpenSharedStore = Data.PostgresStores.OpenAsync,
            UpdateDirectory = updateDirectory,
            SigningKey = TestSigning.Key,
            SigningAlphabet = TestSigning.Alphabet,
            StartBalance = startBalance,
            AdRewardsPerDay = 2,
            Random = new SeededRandomSource(seed),
            Clock = clock,
            ConfigureLogging = logging =>
            {
                if (log is not null)
                    logging.AddProvider(log);
            },
        };

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        _folder.Dispose();
    }
}

/// <summary>The same game server with its store on PostgreSQL, in a database of its own.</summary>
public sealed class PostgresGameServerFixture : GameServerFixture
{
    protected override async Task<string?> DatabaseAsync() => await PostgresTestServer.NewDatabaseAsync();
}
