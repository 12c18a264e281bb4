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
    private readonly Lock _gate = new();

    private AnalyticsStore(SqliteConnection connection) => _connection = connection;

    public static AnalyticsStore Open(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataDirectory, FileName),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = """
                PRAGMA journal_mode = WAL;
                CREATE TABLE IF NOT EXISTS events (
                    id INTEGER PRIMARY KEY AUTOINCREMENT, service TEXT NOT NULL, category TEXT NOT NULL, name TEXT NOT NULL,
                    value REAL, score INTEGER, user TEXT NOT NULL, at INTEGER NOT NULL);
                CREATE INDEX IF NOT EXISTS events_at ON events (at);
                """;
            command.ExecuteNonQuery();
            return new AnalyticsStore(connection);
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
        lock (_gate)
        {
            using var transaction = _connection.BeginTransaction();
            using var command = _connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = "INSERT INTO events (service, category, name, value, score, user, at) VALUES ($s, $c, $n, $v, $sc, $u, $at)";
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
                v.Value = e.Value is { } value ? value : DBNull.Value;
                sc.Value = e.Score is { } score ? score : DBNull.Value;
                u.Value = e.User;
                at.Value = e.At;
                command.ExecuteNonQuery();
            }
            transaction.Commit();
        }
    }

    /// <summary>Every event taken, oldest first.</summary>
    public IReadOnlyList<CollectedEvent> All()
    {
        lock (_gate)
        {
            using var command = _connection.CreateCommand();
            command.CommandText = "SELECT service, category, name, value, score, user, at FROM events ORDER BY id";
            using var reader = command.ExecuteReader();
            var events = new List<CollectedEvent>();
            while (reader.Read())
                events.Add(new CollectedEvent(reader.GetString(0), reader.GetString(1), reader.GetString(2),
                    reader.IsDBNull(3) ? null : reader.GetDouble(3), reader.IsDBNull(4) ? null : reader.GetInt64(4),
                    reader.GetString(5), reader.GetInt64(6)));
            return events;
        }
    }

    public void Dispose()
    {
        lock (_gate)
            _connection.Dispose();
    }
}
