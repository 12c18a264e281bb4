/*
 * Keeps collected events in one SQLite table and reads them back in the order they were stored.
 * Open creates the file and schema and is the only way to get an instance. Add and All share the
 * long-lived connection and take _gate around it, while Read opens a second, read-only connection
 * and needs no lock. Both ways of reading use SelectAll and Rows, which must agree on the column
 * order.
 */
using Microsoft.Data.Sqlite;

namespace Orvanta.Server.Analytics;

/// <summary>What the analytics collector took, in SQLite beside the game database, so the
/// dashboard shows every run the server has seen. One connection, one call at a time.</summary>
internal sealed class AnalyticsStore : IDisposable
{
    public const string FileName = "analytics.db";
    public const string Firebase = "firebase";
    public const string GameAnalytics = "gameanalytics";

    private readonly SqliteConnection _connection;
    private readonly string _path;
    /// <summary>
    /// Guards _connection, which must not be used by two threads at once. Whatever touches that
    /// connection after Open has to hold it.
    /// </summary>
    private readonly Lock _gate = new();

    private AnalyticsStore(SqliteConnection connection, string path)
    {
        _connection = connection;
        _path = path;
    }

    /// <summary>
    /// Safe to repeat on an existing directory and database, since each creation step applies only
    /// when the thing is missing. If opening or the schema step throws, the connection is disposed
    /// before the exception goes on, as no store exists yet to own it.
    /// </summary>
    public static AnalyticsStore Open(string dataDirectory)
    {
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
            using var command = connection.CreateCommand();
            // WAL mode is what lets Read go on beside a write; the setting stays with the database
            // file.
            command.CommandText = """
                PRAGMA journal_mode = WAL;
                CREATE TABLE IF NOT EXISTS events (
                    id INTEGER PRIMARY KEY AUTOINCREMENT, service TEXT NOT NULL, category TEXT NOT NULL, name TEXT NOT NULL,
                    value REAL, score INTEGER, user TEXT NOT NULL, at INTEGER NOT NULL);
                CREATE INDEX IF NOT EXISTS events_at ON events (at);
                """;
            command.ExecuteNonQuery();
            return new AnalyticsStore(connection, path);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Stores the batch as a whole or not at all: if an insert throws, the transaction is disposed
    /// without a commit and rolls back. An empty batch returns before taking the lock.
    /// </summary>
    public void Add(IReadOnlyList<CollectedEvent> events)
    {
        if (events.Count == 0)
            return;
        lock (_gate)
        {
            using var transaction = _connection.BeginTransaction();
            using var command = _connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = "INSERT INTO events (service, category, name, value, score, user, at) VALUES ($s, $c, $n, $v, $sc, $u, $at)";
            // The parameters are created once and only their values change per event, so one
            // command serves the whole batch.
            var s = command.Parameters.Add("$s", SqliteType.Text);
            var c = command.Parameters.Add("$c", SqliteType.Text);
            var n = command.Parameters.Add("$n", SqliteType.Text);
            var v = command.Parameters.Add("$v", SqliteType.Real);
            var sc = command.Parameters.Add("$sc", SqliteType.Integer);
            var u = command.Parameters.Add("$u", SqliteType.Text);
            var at = command.Parameters.Add("$at", SqliteType.Integer);
            foreach (var e in events)
            {
                s.Value = e.Service;
                c.Value = e.Category;
                n.Value = e.Name;
                // An absent value or score is stored as NULL, for which the parameter needs DBNull
                // rather than null. Rows turns it back into null, so "no value" stays distinct
                // from 0.
                v.Value = e.Value is { } value ? value : DBNull.Value;
                sc.Value = e.Score is { } score ? score : DBNull.Value;
                u.Value = e.User;
                at.Value = e.At;
                command.ExecuteNonQuery();
            }
            transaction.Commit();
        }
    }

    /// <summary>
    /// Ordering by id gives the order of insertion, which can differ from the order of the event
    /// times in "at". DashboardFigures relies on it to meet a spin's bet before its win.
    /// </summary>
    private const string SelectAll = "SELECT service, category, name, value, score, user, at FROM events ORDER BY id";

    /// <summary>Every event taken, oldest first.</summary>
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

    /// <summary>Hands every event taken, oldest first, to <paramref name="read"/> as it is read, on
    /// a connection of its own: the events are never all in memory at once, and in WAL mode the
    /// collector goes on writing meanwhile.</summary>
    public T Read<T>(Func<IEnumerable<CollectedEvent>, T> read)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = _path,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = SelectAll;
        using var reader = command.ExecuteReader();
        // The sequence is valid only inside the callback and can be walked once, because the
        // reader and connection close on return. The callback must return a finished result, not a
        // lazy query over the events.
        return read(Rows(reader));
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

    public void Dispose()
    {
        // Waits for a running Add or All to finish before closing the connection they use.
        lock (_gate)
            _connection.Dispose();
    }
}
