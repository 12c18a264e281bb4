using Microsoft.Data.Sqlite;

namespace Orvanta.Server.Analytics;

/// <summary>
/// What the analytics collector took, in SQLite beside the game database, with the dashboard's
/// figures kept up in the same transaction as each batch (a view reads no events). The store is
/// bounded: an event is kept for the retention time after it was taken and at most the set
/// number of events are kept, the oldest going first; a player counts while seen within the
/// retention time. The figures go on counting every event taken. One connection, one call at a time.
/// </summary>
internal sealed class AnalyticsStore : IDisposable
{
    public const string FileName = "analytics.db";
    public const string Firebase = "firebase";
    public const string GameAnalytics = "gameanalytics";

    /// <summary>How often, at most, old events are pruned.</summary>
    private static readonly TimeSpan s_pruneEvery = TimeSpan.FromMinutes(1);

    private readonly SqliteConnection _connection;
    private readonly Lock _gate = new();
    private readonly TimeSpan _retention;
    private readonly long _maxEvents;
    private readonly TimeProvider _clock;
    private DashboardTally _tally;
    private long _players;
    private long _lastPrune;
    private long _addedSincePrune;

    private AnalyticsStore(SqliteConnection connection, TimeSpan retention, long maxEvents, TimeProvider clock, DashboardTally tally, long players)
    {
        _connection = connection;
        _retention = retention;
        _maxEvents = maxEvents;
        _clock = clock;
        _tally = tally;
        _players = players;
    }

    public static AnalyticsStore Open(string dataDirectory) => Open(dataDirectory, TimeSpan.FromDays(90), 5_000_000, TimeProvider.System);

    public static AnalyticsStore Open(string dataDirectory, TimeSpan retention, long maxEvents, TimeProvider clock)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxEvents);
        Directory.CreateDirectory(dataDirectory);
        var path = Path.Combine(dataDirectory, FileName);
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            Execute(connection, """
                PRAGMA journal_mode = WAL;
                CREATE TABLE IF NOT EXISTS events (
                    id INTEGER PRIMARY KEY AUTOINCREMENT, service TEXT NOT NULL, category TEXT NOT NULL, name TEXT NOT NULL,
                    value REAL, score INTEGER, user TEXT NOT NULL, at INTEGER NOT NULL);
                CREATE INDEX IF NOT EXISTS events_at ON events (at);
                CREATE TABLE IF NOT EXISTS players (user TEXT PRIMARY KEY, seen INTEGER NOT NULL);
                CREATE INDEX IF NOT EXISTS players_seen ON players (seen);
                CREATE TABLE IF NOT EXISTS tally (id INTEGER PRIMARY KEY CHECK (id = 1), state TEXT NOT NULL);
                """);
            // the time an event was taken, which retention goes by (a client's own time may be anything)
            if (!HasColumn(connection, "events", "taken"))
            {
                Execute(connection, """
                    ALTER TABLE events ADD COLUMN taken INTEGER NOT NULL DEFAULT 0;
                    UPDATE events SET taken = at;
                    """);
            }
            Execute(connection, "CREATE INDEX IF NOT EXISTS events_taken ON events (taken)");
            var tally = LoadTally(connection) ?? Recount(connection);
            var players = Scalar(connection, "SELECT COUNT(*) FROM players");
            return new AnalyticsStore(connection, retention, maxEvents, clock, tally, players);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    public void Add(IReadOnlyList<CollectedEvent> events)
    {
        if (events.Count == 0)
            return;
        var now = _clock.GetUtcNow().ToUnixTimeSeconds();
        lock (_gate)
        {
            using var transaction = _connection.BeginTransaction();
            using var insert = Command(transaction, "INSERT INTO events (service, category, name, value, score, user, at, taken) VALUES ($s, $c, $n, $v, $sc, $u, $at, $t)");
            var s = insert.Parameters.Add("$s", SqliteType.Text);
            var c = insert.Parameters.Add("$c", SqliteType.Text);
            var n = insert.Parameters.Add("$n", SqliteType.Text);
            var v = insert.Parameters.Add("$v", SqliteType.Real);
            var sc = insert.Parameters.Add("$sc", SqliteType.Integer);
            var u = insert.Parameters.Add("$u", SqliteType.Text);
            var at = insert.Parameters.Add("$at", SqliteType.Integer);
            insert.Parameters.AddWithValue("$t", now);
            using var seen = Command(transaction, "INSERT INTO players (user, seen) VALUES ($u, $t) ON CONFLICT (user) DO UPDATE SET seen = excluded.seen");
            var seenUser = seen.Parameters.Add("$u", SqliteType.Text);
            seen.Parameters.AddWithValue("$t", now);
            using var isNew = Command(transaction, "SELECT NOT EXISTS (SELECT 1 FROM players WHERE user = $u)");
            var isNewUser = isNew.Parameters.Add("$u", SqliteType.Text);
            // the figures move on with the batch; if it fails they are read back as they were
            var tally = _tally;
            var players = _players;
            try
            {
                foreach (var e in events)
                {
                    s.Value = e.Service;
                    c.Value = e.Category;
                    n.Value = e.Name;
                    v.Value = e.Value is { } value ? value : DBNull.Value;
                    sc.Value = e.Score is { } score ? score : DBNull.Value;
                    u.Value = e.User;
                    at.Value = e.At;
                    insert.ExecuteNonQuery();
                    tally.Add(e);
                    if (e.Service == GameAnalytics)
                    {
                        isNewUser.Value = e.User;
                        if (Convert.ToInt64(isNew.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) == 1)
                            players++;
                        seenUser.Value = e.User;
                        seen.ExecuteNonQuery();
                    }
                }
                SaveTally(transaction, tally);
                _addedSincePrune += events.Count;
                players -= PruneIfDue(transaction, now, players);
                transaction.Commit();
            }
            catch
            {
                transaction.Rollback();
                _tally = LoadTally(_connection) ?? new DashboardTally();
                _players = Scalar(_connection, "SELECT COUNT(*) FROM players");
                throw;
            }
            _players = players;
        }
    }

    /// <summary>Drops events past their retention time or beyond the most kept, and players not
    /// seen within the retention time; at most once a minute unless many events came meanwhile.
    /// Returns how many players went.</summary>
    private long PruneIfDue(SqliteTransaction transaction, long now, long players)
    {
        if (now - _lastPrune < s_pruneEvery.TotalSeconds && _addedSincePrune < Math.Max(1, _maxEvents / 100))
            return 0;
        _lastPrune = now;
        _addedSincePrune = 0;
        var oldest = now - (long)_retention.TotalSeconds;
        using (var byAge = Command(transaction, "DELETE FROM events WHERE taken < $oldest"))
        {
            byAge.Parameters.AddWithValue("$oldest", oldest);
            byAge.ExecuteNonQuery();
        }
        using (var bySize = Command(transaction, "DELETE FROM events WHERE id <= (SELECT MAX(id) FROM events) - $max"))
        {
            bySize.Parameters.AddWithValue("$max", _maxEvents);
            bySize.ExecuteNonQuery();
        }
        long gone;
        using (var unseen = Command(transaction, "DELETE FROM players WHERE seen < $oldest"))
        {
            unseen.Parameters.AddWithValue("$oldest", oldest);
            gone = unseen.ExecuteNonQuery();
        }
        // at most as many players as events are kept: the ones seen longest ago go
        if (players - gone > _maxEvents)
        {
            using var extra = Command(transaction, "DELETE FROM players WHERE user IN (SELECT user FROM players ORDER BY seen DESC LIMIT -1 OFFSET $max)");
            extra.Parameters.AddWithValue("$max", _maxEvents);
            gone += extra.ExecuteNonQuery();
        }
        return gone;
    }

    /// <summary>What the dashboard shows, from the figures kept up: no event is read.</summary>
    public DashboardFigures Figures()
    {
        lock (_gate)
            return _tally.Figures(_players);
    }

    /// <summary>How many events are kept now.</summary>
    public long Count()
    {
        lock (_gate)
            return Scalar(_connection, "SELECT COUNT(*) FROM events");
    }

    /// <summary>Every event kept, oldest first.</summary>
    public IReadOnlyList<CollectedEvent> All()
    {
        lock (_gate)
        {
            using var command = _connection.CreateCommand();
            command.CommandText = SelectAll;
            using var reader = command.ExecuteReader();
            // Rows is lazy, so the list is built here, while the lock is held and the reader is
            // open.
            return [.. Rows(reader)];
        }
    }

    /// <summary>
    /// Ordering by id gives the order of insertion, which can differ from the order of the event
    /// times in "at". DashboardFigures relies on it to meet a spin's bet before its win.
    /// </summary>
    private const string SelectAll = "SELECT service, category, name, value, score, user, at FROM events ORDER BY id";

    private SqliteCommand Command(SqliteTransaction transaction, string sql)
    {
        var command = _connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }

    private static DashboardTally? LoadTally(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT state FROM tally WHERE id = 1";
        return command.ExecuteScalar() is string state ? DashboardTally.Load(state) : null;
    }

    private void SaveTally(SqliteTransaction transaction, DashboardTally tally)
    {
        using var command = Command(transaction, "INSERT INTO tally (id, state) VALUES (1, $state) ON CONFLICT (id) DO UPDATE SET state = excluded.state");
        command.Parameters.AddWithValue("$state", tally.Save());
        command.ExecuteNonQuery();
    }

    /// <summary>The figures of a store kept before they were: counted once from its events.</summary>
    private static DashboardTally Recount(SqliteConnection connection)
    {
        var tally = new DashboardTally();
        using var transaction = connection.BeginTransaction();
        using (var command = connection.CreateCommand())
        {
            command.Transaction = transaction;
            command.CommandText = SelectAll;
            using var reader = command.ExecuteReader();
            foreach (var e in Rows(reader))
                tally.Add(e);
        }
        using (var players = connection.CreateCommand())
        {
            players.Transaction = transaction;
            players.CommandText = "INSERT OR IGNORE INTO players (user, seen) SELECT user, MAX(taken) FROM events WHERE service = $ga GROUP BY user";
            players.Parameters.AddWithValue("$ga", GameAnalytics);
            players.ExecuteNonQuery();
        }
        using (var save = connection.CreateCommand())
        {
            save.Transaction = transaction;
            save.CommandText = "INSERT INTO tally (id, state) VALUES (1, $state)";
            save.Parameters.AddWithValue("$state", tally.Save());
            save.ExecuteNonQuery();
        }
        transaction.Commit();
        return tally;
    }

    /// <summary>
    /// Reads by position, so a change to the columns in SelectAll must be made here too. Only value
    /// and score may be NULL.
    /// </summary>
    private static IEnumerable<CollectedEvent> Rows(SqliteDataReader reader)
    {
        while (reader.Read())
            yield return new CollectedEvent(reader.GetString(0), reader.GetString(1), reader.GetString(2),
                reader.IsDBNull(3) ? null : reader.GetDouble(3), reader.IsDBNull(4) ? null : reader.GetInt64(4),
                reader.GetString(5), reader.GetInt64(6));
    }

    private static bool HasColumn(SqliteConnection connection, string table, string column)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM pragma_table_info($t) WHERE name = $c";
        command.Parameters.AddWithValue("$t", table);
        command.Parameters.AddWithValue("$c", column);
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) > 0;
    }

    private static long Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        // Waits for a running Add or All to finish before closing the connection they use.
        lock (_gate)
            _connection.Dispose();
    }
}
