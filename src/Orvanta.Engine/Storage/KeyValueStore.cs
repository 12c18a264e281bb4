/*
 * Keeps integer and string preferences in one SQLite table, a row per key with a kind that says
 * which value column counts. The constructor opens and checks the file, then prepares three
 * commands that later calls reuse by filling in their parameters. Getters go through Read and
 * setters through Write, and one lock covers the shared connection and commands. Dispose ends the
 * use of the store.
 */
using Microsoft.Data.Sqlite;

namespace Orvanta.Engine;

/// <summary>The persistent preferences: integers and strings by key, in one SQLite file. Every
/// write is its own committed transaction in a write-ahead log with full sync, so a process that
/// dies in the middle of writing loses at most the write in flight, never the file.</summary>
public sealed class KeyValueStore : IDisposable
{
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _get;
    private readonly SqliteCommand _set;
    private readonly SqliteCommand _delete;
    /// <summary>
    /// Held from setting a command's parameters until its result is read; otherwise another thread
    /// could change the key in between.
    /// </summary>
    private readonly Lock _gate = new();

    public KeyValueStore(string databasePath)
    {
        // The full path gives a bare file name a folder too. SQLite creates the file but not its
        // folder.
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(databasePath));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        FilePath = databasePath;
        // Must come before the commands, which are prepared on this connection against the prefs
        // table that Open creates.
        _connection = OpenOrStartAfresh(databasePath);

        _get = Prepare("SELECT kind, int_value, text_value FROM prefs WHERE key = $key;", "$key");
        // An existing key has its kind and both value columns replaced, so a key that turns from
        // integer to string keeps no old number.
        _set = Prepare("INSERT INTO prefs (key, kind, int_value, text_value) VALUES ($key, $kind, $int, $text) " +
                       "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, int_value = excluded.int_value, text_value = excluded.text_value;",
            "$key", "$kind", "$int", "$text");
        _delete = Prepare("DELETE FROM prefs WHERE key = $key;", "$key");
    }

    public string FilePath { get; }

    /// <summary>
    /// Stored in the file, so changing these would misread existing rows. Zero stays free, as Read
    /// returns it for an absent key.
    /// </summary>
    private const int KindInt = 1;
    private const int KindText = 2;

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            var (kind, i, _) = Read(key);
            // A key of the other kind counts as absent: after SetString("a", "5"), GetInt("a", 7)
            // gives 7. The cast loses nothing, as SetInt only writes int values.
            return kind == KindInt ? (int)i : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            var (kind, _, s) = Read(key);
            return kind == KindText ? s ?? "" : defaultValue;
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate)
            return Read(key).Kind != 0;
    }

    public void SetInt(string key, int value) => Write(key, KindInt, value, null);

    /// <summary>
    /// A null value is stored as an empty string, so the key still exists afterwards.
    /// </summary>
    public void SetString(string key, string value) => Write(key, KindText, null, value ?? "");

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            _delete.Parameters["$key"].Value = key;
            _delete.ExecuteNonQuery();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
            Execute(_connection, "DELETE FROM prefs;");
    }

    /// <summary>Writes go straight to disk; this exists for callers that expect a save step.</summary>
    public void Save()
    {
    }

    /// <summary>
    /// Callers hold the gate, since this uses the shared command. Kind 0 means there is no such
    /// row.
    /// </summary>
    private (int Kind, long Int, string? Text) Read(string key)
    {
        _get.Parameters["$key"].Value = key;
        // Disposed on return, which frees the command for the next call.
        using var reader = _get.ExecuteReader();
        if (!reader.Read())
            return (0, 0, null);
        var kind = reader.GetInt32(0);
        return (kind, reader.IsDBNull(1) ? 0 : reader.GetInt64(1), reader.IsDBNull(2) ? null : reader.GetString(2));
    }

    private void Write(string key, int kind, long? i, string? text)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _set.Parameters["$key"].Value = key;
            _set.Parameters["$kind"].Value = kind;
            // ADO.NET wants DBNull for an SQL null; the column the kind does not use gets it.
            _set.Parameters["$int"].Value = (object?)i ?? DBNull.Value;
            _set.Parameters["$text"].Value = (object?)text ?? DBNull.Value;
            _set.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Adds the parameters without values; each call sets them before executing.
    /// </summary>
    private SqliteCommand Prepare(string sql, params string[] names)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in names)
            command.Parameters.Add(new SqliteParameter { ParameterName = name });
        command.Prepare();
        return command;
    }

    /// <summary>
    /// SQLite's own result codes. Other errors, such as a locked file, pass to the caller and leave
    /// the file in place.
    /// </summary>
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    /// <summary>Opens the store; a damaged file is moved aside (kept for a look, never read again)
    /// and an empty store takes its place, so the program goes on with default settings.</summary>
    private static SqliteConnection OpenOrStartAfresh(string path)
    {
        try
        {
            return Open(path);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            var aside = path + ".damaged";
            Log.Error($"Preferences file {path} is damaged ({e.Message}); kept as {aside}, starting with an empty store");
            // Open has already disposed its failed connection, so the file can be moved. An
            // earlier damaged copy is overwritten.
            File.Move(path, aside, overwrite: true);
            // The log and shared-memory files belong to the moved database and must not be applied
            // to the new one.
            File.Delete(path + "-wal");
            File.Delete(path + "-shm");
            // Not caught again: a second failure reaches the constructor's caller.
            return Open(path);
        }
    }

    private static SqliteConnection Open(string path)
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
            Execute(connection, "PRAGMA journal_mode=WAL;");
            // Holds for this connection only, so it is set at each open.
            Execute(connection, "PRAGMA synchronous=FULL;");
            Execute(connection, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, int_value INTEGER, text_value TEXT) WITHOUT ROWID;");
            // a header that reads well can still sit on torn pages; the store is small, so look once
            using var check = connection.CreateCommand();
            check.CommandText = "PRAGMA quick_check;";
            var verdict = check.ExecuteScalar() as string;
            // Thrown with the corruption code so that OpenOrStartAfresh treats a failed check like
            // a file SQLite refuses to open.
            if (verdict != "ok")
                throw new SqliteException($"quick check: {verdict}", SqliteCorrupt);
            return connection;
        }
        catch
        {
            // With pooling off this closes the file itself, which the move aside relies on.
            connection.Dispose();
            throw;
        }
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        // Waits for a call in progress, then releases the commands before their connection.
        lock (_gate)
        {
            _get.Dispose();
            _set.Dispose();
            _delete.Dispose();
            _connection.Dispose();
        }
    }
}
