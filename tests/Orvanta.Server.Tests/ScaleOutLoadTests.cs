using System.Globalization;
using Npgsql;
using Orvanta.Contracts;

namespace Orvanta.Server.Tests;

/// <summary>
/// Three instances of the server program on one PostgreSQL database, 2,000 players and 100
/// concurrent devices spreading their signed spins over the instances, one player spun by every
/// device through every instance at once; with and without one instance killed (SIGKILL) in the
/// middle of it. Afterwards the ledger is checked row by row against what the devices were told.
/// </summary>
public sealed class ScaleOutLoadTests : IDisposable
{
    private const long StartBalance = 10_000;

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    internal static Dictionary<string, string> SigningEnvironment => new()
    {
        [SigningSettings.KeyVariable] = TestSigning.Key,
        [SigningSettings.AlphabetVariable] = TestSigning.Alphabet,
    };

    internal static string ServerDll => typeof(OrvantaServer).Assembly.Location;

    private sealed record Row(long Seq, string Kind, long Bet, long Paid, string Outcome, long Balance);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Spins_spread_over_three_instances_keep_every_ledger_whole(bool killOne)
    {
        var database = await PostgresTestServer.NewDatabaseAsync();
        var instances = new List<ServerProcess>();
        try
        {
            for (var i = 0; i < 3; i++)
                instances.Add(await ServerProcess.StartAsync(ServerDll, _folder.Sub("instance" + i), database, startBalance: StartBalance, environment: SigningEnvironment));
            var load = new SpinLoad
            {
                Addresses = [.. instances.Select(s => s.GameUrl)],
                Signing = TestSigning.Settings,
                Players = 2_000,
                Clients = 100,
                Rounds = 3,
            };
            await load.LoginAsync();
            var expected = 3 * (2_000 + 100);
            var spinning = load.SpinAsync();
            if (killOne)
            {
                while (load.Acknowledged < expected / 3 && !spinning.IsCompleted)
                    await Task.Delay(5);
                instances[1].Kill();
            }
            await spinning;

            var failures = load.Failures.Sum();
            if (killOne)
            {
                // the kill landed in the middle of the load and the devices went on elsewhere
                Assert.True(failures > 0, "no request met the killed instance");
                Assert.True(load.Acknowledged > expected / 2, load.Acknowledged + " spins acknowledged of " + expected);
            }
            else
                Assert.True(failures == 0, load.FailureReasons + "\n" + string.Join("\n", instances.Select(s => s.Output)));
            Assert.Equal(expected, load.Acknowledged + load.Refusals + failures);

            var ledgers = await ReadLedgersAsync(database);
            Assert.Equal(2_001, ledgers.Count);
            var acks = load.Acks.ToLookup(a => a.PlayerId);
            using var http = new HttpClient();
            var live = new GameClient(http, instances[2].GameUrl);
            for (var player = 0; player <= load.HammeredPlayer; player++)
            {
                var id = load.PlayerIds[player];
                var rows = ledgers[id];
                // numbered from 0 without gaps, each row following from the one before it
                Assert.Equal(Enumerable.Range(0, rows.Count).Select(n => (long)n), rows.Select(r => r.Seq));
                Assert.Equal(("start", StartBalance), (rows[0].Kind, rows[0].Balance));
                for (var n = 1; n < rows.Count; n++)
                    Assert.True(rows[n].Balance == rows[n - 1].Balance - rows[n].Bet + rows[n].Paid, "player " + id + " row " + n + " does not follow from the one before");
                var spins = rows.Where(r => r.Kind == "spin").ToList();
                Assert.Equal(StartBalance - spins.Sum(r => r.Bet) + spins.Sum(r => r.Paid), rows[^1].Balance);

                // every acknowledged spin is in the ledger, once; a spin not acknowledged is one whose request failed
                var unmatched = spins.Select(r => (r.Bet, r.Paid, r.Outcome, r.Balance)).ToList();
                foreach (var ack in acks[id])
                    Assert.True(unmatched.Remove((ack.Bet, ack.Win, ack.Outcome, ack.Balance)), "acknowledged spin " + ack + " is not in the ledger");
                Assert.InRange(unmatched.Count, 0, load.Failures[player]);
                if (!killOne)
                    Assert.Empty(unmatched);
                if (player % 250 == 0 || player == load.HammeredPlayer)
                {
                    var token = await live.LoginAsync(DeviceOf(load, player));
                    Assert.Equal(rows[^1].Balance, token.Balance);
                }
            }
            // the shared player was served by all instances, one after another
            Assert.True(acks[load.PlayerIds[load.HammeredPlayer]].Count() > 100, "the hammered player got few spins");
        }
        finally
        {
            foreach (var instance in instances)
                await instance.DisposeAsync();
        }
    }

    private static string DeviceOf(SpinLoad load, int player) => load.DevicePrefix + player.ToString(CultureInfo.InvariantCulture);

    private static async Task<Dictionary<long, List<Row>>> ReadLedgersAsync(string database)
    {
        var ledgers = new Dictionary<long, List<Row>>();
        await using var connection = new NpgsqlConnection(database);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT player_id, seq, kind, bet, paid, outcome, balance FROM ledger ORDER BY player_id, seq", connection);
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
        {
            var id = reader.GetInt64(0);
            if (!ledgers.TryGetValue(id, out var rows))
                ledgers[id] = rows = [];
            rows.Add(new Row(reader.GetInt64(1), reader.GetString(2), reader.GetInt64(3), reader.GetInt64(4), reader.GetString(5), reader.GetInt64(6)));
        }
        return ledgers;
    }
}
