using System.Globalization;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Orvanta.Server.Data;

internal sealed record LoginResult(long PlayerId, string Token, long Balance, bool IsNew);

internal enum PlayStatus { Done, InsufficientBalance }

internal sealed record PlayResult<TOutcome>(PlayStatus Status, long Balance, TOutcome? Outcome, long Win);

internal enum RewardStatus { Granted, NotAvailable }

internal sealed record RewardResult(RewardStatus Status, long Balance, int UsedToday);

/// <summary>
/// Players, sessions and balances in SQLite. Every change of a balance is one BEGIN IMMEDIATE
/// transaction that reads, checks and writes; writers of this process also queue on one gate so
/// that SQLite's busy retries are left for other processes sharing the file.
/// </summary>
internal sealed class GameDatabase : IDisposable
{
    public const string FileName = "orvanta.db";

    private const int SchemaVersion = 1;

    private readonly string _connectionString;
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private readonly ConditionalWeakTable<SQLitePCL.sqlite3, GameDatabase> _configured = new();

    public string Path { get; }

    private GameDatabase(string path)
    {
        Path = path;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    /// <summary>Opens or creates the database in the folder; a file that is not a usable database stops the start.</summary>
    public static GameDatabase Open(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        var database = new GameDatabase(System.IO.Path.Combine(dataDirectory, FileName));
        try
        {
            database.CreateSchema();
        }
        catch (SqliteException e)
        {
            database.Dispose();
            throw new InvalidOperationException("the game database " + database.Path + " cannot be used: " + e.Message, e);
        }
        return database;
    }

    private void CreateSchema()
    {
        using var connection = OpenConnection();
        Execute(connection, "PRAGMA journal_mode=WAL");
        using var check = connection.CreateCommand();
        check.CommandText = "PRAGMA quick_check";
        var verdict = check.ExecuteScalar() as string;
        if (verdict != "ok")
            throw new InvalidOperationException("the game database " + Path + " is damaged: " + verdict);
        Execute(connection, """
            CREATE TABLE IF NOT EXISTS players(
                id INTEGER PRIMARY KEY,
                device_id TEXT NOT NULL UNIQUE,
                balance INTEGER NOT NULL CHECK (balance >= 0),
                created_utc TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS sessions(
                token_hash TEXT PRIMARY KEY,
                player_id INTEGER NOT NULL REFERENCES players(id),
                created_utc TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS plays(
                id INTEGER PRIMARY KEY,
                player_id INTEGER NOT NULL REFERENCES players(id),
                game TEXT NOT NULL,
                bet INTEGER NOT NULL,
                win INTEGER NOT NULL,
                outcome TEXT NOT NULL,
                balance_after INTEGER NOT NULL,
                at_utc TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS rewards(
                player_id INTEGER NOT NULL REFERENCES players(id),
                kind TEXT NOT NULL,
                day TEXT NOT NULL,
                count INTEGER NOT NULL,
                PRIMARY KEY (player_id, kind, day));
            """);
        Execute(connection, "PRAGMA user_version=" + SchemaVersion.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Finds or creates the guest player of a device and opens a new session for it.</summary>
    public async Task<LoginResult> LoginAsync(string deviceId, long startBalance, DateTimeOffset now)
    {
        var token = NewToken();
        await _writeGate.WaitAsync().ConfigureAwait(false);
        try
        {
            using var connection = OpenConnection();
            using var transaction = Begin(connection);
            long playerId;
            long balance;
            var isNew = false;
            using (var find = Command(connection, "SELECT id, balance FROM players WHERE device_id = $device", ("$device", deviceId)))
            using (var reader = find.ExecuteReader())
            {
                if (reader.Read())
                {
                    playerId = reader.GetInt64(0);
                    balance = reader.GetInt64(1);
                }
                else
                {
                    playerId = 0;
                    balance = startBalance;
                    isNew = true;
                }
            }
            if (isNew)
            {
                using var insert = Command(connection,
                    "INSERT INTO players(device_id, balance, created_utc) VALUES ($device, $balance, $now) RETURNING id",
                    ("$device", deviceId), ("$balance", startBalance), ("$now", Stamp(now)));
                playerId = (long)insert.ExecuteScalar()!;
            }
            using (var session = Command(connection,
                "INSERT INTO sessions(token_hash, player_id, created_utc) VALUES ($hash, $player, $now)",
                ("$hash", TokenHash(token)), ("$player", playerId), ("$now", Stamp(now))))
                session.ExecuteNonQuery();
            Execute(connection, "COMMIT");
            transaction.Committed = true;
            return new LoginResult(playerId, token, balance, isNew);
        }
        finally
        {
            _writeGate.Release();
        }
    }

    /// <summary>The player of a session token; null for a token this server never issued.</summary>
    public long? FindPlayer(string token)
    {
        using var connection = OpenConnection();
        using var find = Command(connection, "SELECT player_id FROM sessions WHERE token_hash = $hash", ("$hash", TokenHash(token)));
        return find.ExecuteScalar() is long playerId ? playerId : null;
    }

    public long GetBalance(long playerId)
    {
        using var connection = OpenConnection();
        using var find = Command(connection, "SELECT balance FROM players WHERE id = $player", ("$player", playerId));
        return (long)find.ExecuteScalar()!;
    }

    /// <summary>
    /// Takes the bet, draws the outcome and pays the win in one transaction; a bet above the
    /// balance is refused before anything is drawn.
    /// </summary>
    public async Task<PlayResult<TOutcome>> PlayAsync<TOutcome>(
        long playerId, string game, long bet, Func<TOutcome> draw, Func<TOutcome, long> winOf, Func<TOutcome, string> describe, DateTimeOffset now)
    {
        await _writeGate.WaitAsync().ConfigureAwait(false);
        try
        {
            using var connection = OpenConnection();
            using var transaction = Begin(connection);
            var balance = ReadBalance(connection, playerId);
            if (balance < bet)
                return new PlayResult<TOutcome>(PlayStatus.InsufficientBalance, balance, default, 0);
            var outcome = draw();
            var win = winOf(outcome);
            var after = checked(balance - bet + win);
            using (var update = Command(connection,
                "UPDATE players SET balance = $after WHERE id = $player AND balance = $before",
                ("$after", after), ("$player", playerId), ("$before", balance)))
            {
                if (update.ExecuteNonQuery() != 1)
                    throw new InvalidOperationException("balance of player " + playerId + " changed inside its own transaction");
            }
            using (var record = Command(connection,
                "INSERT INTO plays(player_id, game, bet, win, outcome, balance_after, at_utc) VALUES ($player, $game, $bet, $win, $outcome, $after, $now)",
                ("$player", playerId), ("$game", game), ("$bet", bet), ("$win", win), ("$outcome", describe(outcome)), ("$after", after), ("$now", Stamp(now))))
                record.ExecuteNonQuery();
            Execute(connection, "COMMIT");
            transaction.Committed = true;
            return new PlayResult<TOutcome>(PlayStatus.Done, after, outcome, win);
        }
        finally
        {
            _writeGate.Release();
        }
    }

    /// <summary>Pays a reward unless the player has already had <paramref name="perDay"/> of this kind on this UTC day.</summary>
    public async Task<RewardResult> ClaimRewardAsync(long playerId, string kind, long amount, int perDay, DateTimeOffset now)
    {
        var day = now.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        await _writeGate.WaitAsync().ConfigureAwait(false);
        try
        {
            using var connection = OpenConnection();
            using var transaction = Begin(connection);
            var balance = ReadBalance(connection, playerId);
            long used;
            using (var count = Command(connection,
                "SELECT count FROM rewards WHERE player_id = $player AND kind = $kind AND day = $day",
                ("$player", playerId), ("$kind", kind), ("$day", day)))
                used = count.ExecuteScalar() is long n ? n : 0;
            if (used >= perDay)
                return new RewardResult(RewardStatus.NotAvailable, balance, (int)used);
            var after = checked(balance + amount);
            using (var update = Command(connection, "UPDATE players SET balance = $after WHERE id = $player", ("$after", after), ("$player", playerId)))
                update.ExecuteNonQuery();
            using (var mark = Command(connection,
                "INSERT INTO rewards(player_id, kind, day, count) VALUES ($player, $kind, $day, 1) ON CONFLICT(player_id, kind, day) DO UPDATE SET count = count + 1",
                ("$player", playerId), ("$kind", kind), ("$day", day)))
                mark.ExecuteNonQuery();
            Execute(connection, "COMMIT");
            transaction.Committed = true;
            return new RewardResult(RewardStatus.Granted, after, (int)used + 1);
        }
        finally
        {
            _writeGate.Release();
        }
    }

    public void Dispose()
    {
        _writeGate.Dispose();
        // pooled connections keep the file open; let it go with the server
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    private SqliteConnection OpenConnection()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        // pooled connections keep their settings: set them once per connection SQLite opened
        if (connection.Handle is { } handle && !_configured.TryGetValue(handle, out _))
        {
            Execute(connection, "PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=5000");
            _configured.AddOrUpdate(handle, this);
        }
        return connection;
    }

    private static ImmediateTransaction Begin(SqliteConnection connection)
    {
        Execute(connection, "BEGIN IMMEDIATE");
        return new ImmediateTransaction(connection);
    }

    private static long ReadBalance(SqliteConnection connection, long playerId)
    {
        using var find = Command(connection, "SELECT balance FROM players WHERE id = $player", ("$player", playerId));
        return find.ExecuteScalar() is long balance
            ? balance
            : throw new InvalidOperationException("session refers to missing player " + playerId);
    }

    private static SqliteCommand Command(SqliteConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value);
        return command;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static string NewToken() => System.Buffers.Text.Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    // only a digest of each token is kept, so the file holds nothing that logs a player in
    private static string TokenHash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static string Stamp(DateTimeOffset now) => now.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);

    /// <summary>Rolls back on dispose unless the work committed.</summary>
    private sealed class ImmediateTransaction(SqliteConnection connection) : IDisposable
    {
        public bool Committed { get; set; }

        public void Dispose()
        {
            if (Committed)
                return;
            try
            {
                Execute(connection, "ROLLBACK");
            }
            catch (SqliteException)
            {
                // SQLite already rolled back after the failed statement
            }
        }
    }
}
