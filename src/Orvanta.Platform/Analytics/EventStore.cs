using Microsoft.Data.Sqlite;
using Orvanta.Engine;

namespace Orvanta.Platform.Analytics;

/// <summary>
/// A client's queue of unsent events in a small SQLite file: events are written through as they
/// are recorded, so a crash loses none, and leave only once the collector has taken (or refused)
/// them. It also keeps the few values a client must remember between runs (ids, session count).
/// Used from the main thread and the client's sender thread, one call at a time.
/// </summary>
public sealed class EventStore : IDisposable
{
    private readonly SqliteConnection _connection;
    private readonly Lock _gate = new();
    private bool _disposed;

    private EventStore(string path, SqliteConnection connection)
    {
        Path = path;
        _connection = connection;
    }

    public string Path { get; }

    /// <summary>Opens or creates the queue file. A file that is not a queue is set aside (logged)
    /// and a new one started, so a damaged file is never read.</summary>
    public static EventStore Open(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        try
        {
            return OpenFile(path);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 11 or 26)
        {
            var aside = path + ".damaged";
            Log.Error("analytics queue " + path + " is damaged (" + e.Message + "); it is kept as " + aside + " and a new queue started");
            SqliteConnection.ClearAllPools();
            File.Move(path, aside, overwrite: true);
            foreach (var suffix in new[] { "-wal", "-shm" })
                File.Delete(path + suffix);
            return OpenFile(path);
        }
    }

    private static EventStore OpenFile(string path)
    {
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
                PRAGMA synchronous = NORMAL;
                CREATE TABLE IF NOT EXISTS events (id INTEGER PRIMARY KEY AUTOINCREMENT, json TEXT NOT NULL);
                CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
                """);
            // a file that opens but is not ours fails here rather than on the first event
            Execute(connection, "SELECT count(*) FROM events; SELECT count(*) FROM meta;");
            return new EventStore(path, connection);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    public void Add(string json)
    {
        lock (_gate)
        {
            using var command = Command("INSERT INTO events (json) VALUES ($json)");
            command.Parameters.AddWithValue("$json", json);
            command.ExecuteNonQuery();
        }
    }

    /// <summary>The oldest events, at most <paramref name="count"/>.</summary>
    public IReadOnlyList<StoredEvent> Oldest(int count)
    {
        lock (_gate)
        {
            using var command = Command("SELECT id, json FROM events ORDER BY id LIMIT $count");
            command.Parameters.AddWithValue("$count", count);
            using var reader = command.ExecuteReader();
            var events = new List<StoredEvent>();
            while (reader.Read())
                events.Add(new StoredEvent(reader.GetInt64(0), reader.GetString(1)));
            return events;
        }
    }

    /// <summary>Takes the events up to and including <paramref name="lastId"/> out of the queue.</summary>
    public void RemoveThrough(long lastId)
    {
        lock (_gate)
        {
            using var command = Command("DELETE FROM events WHERE id <= $id");
            command.Parameters.AddWithValue("$id", lastId);
            command.ExecuteNonQuery();
        }
    }

    public long Count
    {
        get
        {
            lock (_gate)
            {
                using var command = Command("SELECT count(*) FROM events");
                return (long)command.ExecuteScalar()!;
            }
        }
    }

    public string? GetValue(string key)
    {
        lock (_gate)
        {
            using var command = Command("SELECT value FROM meta WHERE key = $key");
            command.Parameters.AddWithValue("$key", key);
            return command.ExecuteScalar() as string;
        }
    }

    public void SetValue(string key, string value)
    {
        lock (_gate)
        {
            using var command = Command("INSERT INTO meta (key, value) VALUES ($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value");
            command.Parameters.AddWithValue("$key", key);
            command.Parameters.AddWithValue("$value", value);
            command.ExecuteNonQuery();
        }
    }

    /// <summary>The remembered value, made and remembered on first use.</summary>
    public string GetOrAdd(string key, Func<string> make)
    {
        lock (_gate)
        {
            var value = GetValue(key);
            if (value is null)
            {
                value = make();
                SetValue(key, value);
            }
            return value;
        }
    }

    private SqliteCommand Command(string sql)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        return command;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
                return;
            _disposed = true;
            _connection.Dispose();
        }
    }
}
