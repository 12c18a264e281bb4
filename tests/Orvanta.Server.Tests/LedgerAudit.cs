using System.Globalization;
using Npgsql;

namespace Orvanta.Server.Tests;

/// <summary>Checks a shared database's ledgers, row by row, against what a spin load's devices were told.</summary>
internal static class LedgerAudit
{
    private sealed record Row(long Seq, string Kind, long Bet, long Paid, string Outcome, long Balance);

    /// <summary>
    /// Every player's rows are numbered from 0 without gaps, start with the start balance and each
    /// follows from the one before it; the balance is the start less the bets plus the wins; every
    /// acknowledged spin is in the ledger exactly once, and the spins no device was told of are at
    /// most as many as that player's failed requests (none when <paramref name="noneUnacknowledged"/>).
    /// A sample of players logs in again at <paramref name="live"/> and is told the ledger's balance.
    /// </summary>
    public static async Task AssertWholeAsync(string database, SpinLoad load, long startBalance, bool noneUnacknowledged, Uri live)
    {
        var (ledgers, heads) = await ReadAsync(database);
        Assert.Equal(load.PlayerIds.Count, ledgers.Count);
        var acks = load.Acks.ToLookup(a => a.PlayerId);
        using var http = new HttpClient();
        var client = new GameClient(http, live);
        for (var player = 0; player < load.PlayerIds.Count; player++)
        {
            var id = load.PlayerIds[player];
            var rows = ledgers[id];
            Assert.Equal(Enumerable.Range(0, rows.Count).Select(n => (long)n), rows.Select(r => r.Seq));
            Assert.Equal(("start", startBalance), (rows[0].Kind, rows[0].Balance));
            for (var n = 1; n < rows.Count; n++)
                Assert.True(rows[n].Balance == rows[n - 1].Balance - rows[n].Bet + rows[n].Paid, "player " + id + " row " + n + " does not follow from the one before");
            var spins = rows.Where(r => r.Kind == "spin").ToList();
            var levels = rows.Where(r => r.Kind == "level").ToList();
            // each level reached is paid once, in order, and nothing but spins and levels moves the coins
            Assert.Equal(Enumerable.Range(2, levels.Count).Select(l => "level " + l.ToString(CultureInfo.InvariantCulture)), levels.Select(r => r.Outcome));
            Assert.Equal(rows.Count - 1, spins.Count + levels.Count);
            Assert.Equal(startBalance - spins.Sum(r => r.Bet) + spins.Sum(r => r.Paid) + levels.Sum(r => r.Paid), rows[^1].Balance);
            // the row every change of coins starts from names the ledger's last one
            Assert.Equal((rows[^1].Seq, rows[^1].Balance), heads[id]);

            var unacknowledged = spins.Select(r => (r.Bet, r.Paid, r.Outcome, r.Balance)).ToList();
            foreach (var ack in acks[id])
                Assert.True(unacknowledged.Remove((ack.Bet, ack.Win, ack.Outcome, ack.Balance)), "acknowledged spin " + ack + " is not in the ledger");
            Assert.InRange(unacknowledged.Count, 0, noneUnacknowledged ? 0 : load.Failures[player]);
            if (player % 250 == 0 || player == load.PlayerIds.Count - 1)
            {
                var (_, balance) = await client.LoginAsync(load.DevicePrefix + player.ToString(CultureInfo.InvariantCulture));
                Assert.Equal(rows[^1].Balance, balance);
            }
        }
    }

    private static async Task<(Dictionary<long, List<Row>> Ledgers, Dictionary<long, (long Seq, long Balance)> Heads)> ReadAsync(string database)
    {
        var ledgers = new Dictionary<long, List<Row>>();
        var heads = new Dictionary<long, (long, long)>();
        await using var connection = new NpgsqlConnection(database);
        await connection.OpenAsync();
        // one snapshot for both tables
        await using var transaction = await connection.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead);
        await using (var command = new NpgsqlCommand("SELECT player_id, seq, kind, bet, paid, outcome, balance FROM ledger ORDER BY player_id, seq", connection, transaction))
        await using (var reader = await command.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
            {
                var id = reader.GetInt64(0);
                if (!ledgers.TryGetValue(id, out var rows))
                    ledgers[id] = rows = [];
                rows.Add(new Row(reader.GetInt64(1), reader.GetString(2), reader.GetInt64(3), reader.GetInt64(4), reader.GetString(5), reader.GetInt64(6)));
            }
        }
        await using (var command = new NpgsqlCommand("SELECT player_id, seq, balance FROM balances", connection, transaction))
        await using (var reader = await command.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
                heads[reader.GetInt64(0)] = (reader.GetInt64(1), reader.GetInt64(2));
        }
        return (ledgers, heads);
    }
}
