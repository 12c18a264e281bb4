using System.Collections.Concurrent;
using System.Globalization;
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
/// transaction that reads, checks and writes. The server keeps one connection with its
/// statements prepared once, used by one request at a time under a gate: writers of this
/// process queue there, so SQLite's busy retries are left for other processes sharing the file.
/// </summary>
internal sealed class GameDatabase : IDisposable
{
    public const string FileName = "orvanta.db";

    private const int SchemaVersion = 1;

    // sessions never change once made; past this many the remembered ones are forgotten and read again
    private const int RememberedSessions = 10_000;

    private readonly string _connectionString;
    private readonly SqliteConnection _connection;
    private readonly SerialGate _gate = new();
    private readonly ConcurrentDictionary<string, long> _sessions = new(StringComparer.Ordinal);
    private Statements? _sql;
    private WalCheckpointer? _checkpointer;

    public string Path { get; }

    private GameDatabase(string path)
    {
        Path = path;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // the one connection lives as long as the server; closing it lets the file go
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString();
        _connection = new SqliteConnection(_connectionString);
    }

    private Statements Sql => _sql ?? throw new ObjectDisposedException(nameof(GameDatabase));

    /// <summary>Opens or creates the database in the folder; a file that is not a usable database stops the start.</summary>
    public static GameDatabase Open(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        var database = new GameDatabase(System.IO.Path.Combine(dataDirectory, FileName));
        try
        {
            database._connection.Open();
            database.CreateSchema();
            database._sql = new Statements(database._connection);
            database._checkpointer = new WalCheckpointer(database._connectionString);
        }
        catch (SqliteException e)
        {
            database.Dispose();
            throw new InvalidOperationException("the game database " + database.Path + " cannot be used: " + e.Message, e);
        }
        catch
        {
            database.Dispose();
            throw;
        }
        return database;
    }

    private void CreateSchema()
    {
        Execute(_connection, "PRAGMA journal_mode=WAL");
        Execute(_connection, "PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=5000");
        // the log is copied back by the checkpointer, not inside a request's commit
        Execute(_connection, "PRAGMA wal_autocheckpoint=0");
        using var check = _connection.CreateCommand();
        check.CommandText = "PRAGMA quick_check";
        var verdict = check.ExecuteScalar() as string;
        if (verdict != "ok")
            throw new InvalidOperationException("the game database " + Path + " is damaged: " + verdict);
        Execute(_connection, """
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
        Execute(_connection, "PRAGMA user_version=" + SchemaVersion.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Finds or creates the guest player of a device and opens a new session for it.</summary>
    public async Task<LoginResult> LoginAsync(string deviceId, long startBalance, DateTimeOffset now)
    {
        var token = NewToken();
        var hash = TokenHash(token);
        var login = await _gate.RunAsync(() =>
        {
            var sql = Sql;
            using var transaction = Begin();
            long playerId;
            long balance;
            var isNew = false;
            using (var reader = Bind(sql.FindDevice, deviceId).ExecuteReader())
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
            var stamp = Stamp(now);
            if (isNew)
                playerId = (long)Bind(sql.InsertPlayer, deviceId, startBalance, stamp).ExecuteScalar()!;
            Bind(sql.InsertSession, hash, playerId, stamp).ExecuteNonQuery();
            transaction.Commit();
            return new LoginResult(playerId, token, balance, isNew);
        }).ConfigureAwait(false);
        Remember(hash, login.PlayerId);
        return login;
    }

    /// <summary>The player of a session token; null for a token this server never issued.</summary>
    public async ValueTask<long?> FindPlayerAsync(string token)
    {
        var hash = TokenHash(token);
        if (_sessions.TryGetValue(hash, out var known))
            return known;
        var found = await _gate.RunAsync(() => Bind(Sql.FindSession, hash).ExecuteScalar() is long playerId ? playerId : (long?)null).ConfigureAwait(false);
        if (found is { } player)
            Remember(hash, player);
        return found;
    }

    public Task<long> GetBalanceAsync(long playerId) => _gate.RunAsync(() => ReadBalance(Sql, playerId));

    /// <summary>
    /// Takes the bet, draws the outcome and pays the win in one transaction; a bet above the
    /// balance is refused before anything is drawn.
    /// </summary>
    public Task<PlayResult<TOutcome>> PlayAsync<TOutcome>(
        long playerId, string game, long bet, Func<TOutcome> draw, Func<TOutcome, long> winOf, Func<TOutcome, string> describe, DateTimeOffset now) =>
        _gate.RunAsync(() =>
        {
            var sql = Sql;
            using var transaction = Begin();
            var balance = ReadBalance(sql, playerId);
            if (balance < bet)
                return new PlayResult<TOutcome>(PlayStatus.InsufficientBalance, balance, default, 0);
            var outcome = draw();
            var win = winOf(outcome);
            var after = checked(balance - bet + win);
            if (Bind(sql.UpdatePlayBalance, after, playerId, balance).ExecuteNonQuery() != 1)
                throw new InvalidOperationException("balance of player " + playerId + " changed inside its own transaction");
            Bind(sql.InsertPlay, playerId, game, bet, win, describe(outcome), after, Stamp(now)).ExecuteNonQuery();
            transaction.Commit();
            return new PlayResult<TOutcome>(PlayStatus.Done, after, outcome, win);
        });

    /// <summary>Pays a reward unless the player has already had <paramref name="perDay"/> of this kind on this UTC day.</summary>
    public Task<RewardResult> ClaimRewardAsync(long playerId, string kind, long amount, int perDay, DateTimeOffset now)
    {
        var day = now.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        return _gate.RunAsync(() =>
        {
            var sql = Sql;
            using var transaction = Begin();
            var balance = ReadBalance(sql, playerId);
            var used = Bind(sql.RewardCount, playerId, kind, day).ExecuteScalar() is long n ? n : 0;
            if (used >= perDay)
                return new RewardResult(RewardStatus.NotAvailable, balance, (int)used);
            var after = checked(balance + amount);
            Bind(sql.UpdateBalance, after, playerId).ExecuteNonQuery();
            Bind(sql.MarkReward, playerId, kind, day).ExecuteNonQuery();
            transaction.Commit();
            return new RewardResult(RewardStatus.Granted, after, (int)used + 1);
        });
    }

    public void Dispose()
    {
        // a request still inside the gate finishes before the connection closes
        _checkpointer?.Dispose();
        _gate.RunNow(() =>
        {
            _sql?.Dispose();
            _sql = null;
            _connection.Dispose();
        });
    }

    private void Remember(string hash, long playerId)
    {
        if (_sessions.Count >= RememberedSessions)
            _sessions.Clear();
        _sessions[hash] = playerId;
    }

    private ImmediateTransaction Begin()
    {
        Sql.Begin.ExecuteNonQuery();
        return new ImmediateTransaction(this);
    }

    private static long ReadBalance(Statements sql, long playerId) =>
        Bind(sql.ReadBalance, playerId).ExecuteScalar() is long balance
            ? balance
            : throw new InvalidOperationException("session refers to missing player " + playerId);

    /// <summary>Sets the prepared statement's parameters, in the order of its text.</summary>
    private static SqliteCommand Bind(SqliteCommand command, params ReadOnlySpan<object> values)
    {
        var parameters = command.Parameters;
        for (var i = 0; i < values.Length; i++)
            parameters[i].Value = values[i];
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

    /// <summary>The statements of the server's connection, parsed once when the database opens.</summary>
    private sealed class Statements : IDisposable
    {
        private readonly List<SqliteCommand> _all = [];

        public Statements(SqliteConnection connection)
        {
            SqliteCommand Prepare(string text, params string[] names)
            {
                var command = connection.CreateCommand();
                command.CommandText = text;
                foreach (var name in names)
                    command.Parameters.Add(new SqliteParameter(name, null));
                command.Prepare();
                _all.Add(command);
                return command;
            }

            Begin = Prepare("BEGIN IMMEDIATE");
            Commit = Prepare("COMMIT");
            Rollback = Prepare("ROLLBACK");
            FindDevice = Prepare("SELECT id, balance FROM players WHERE device_id = $device", "$device");
            InsertPlayer = Prepare("INSERT INTO players(device_id, balance, created_utc) VALUES ($device, $balance, $now) RETURNING id", "$device", "$balance", "$now");
            InsertSession = Prepare("INSERT INTO sessions(token_hash, player_id, created_utc) VALUES ($hash, $player, $now)", "$hash", "$player", "$now");
            FindSession = Prepare("SELECT player_id FROM sessions WHERE token_hash = $hash", "$hash");
            ReadBalance = Prepare("SELECT balance FROM players WHERE id = $player", "$player");
            UpdatePlayBalance = Prepare("UPDATE players SET balance = $after WHERE id = $player AND balance = $before", "$after", "$player", "$before");
            InsertPlay = Prepare(
                "INSERT INTO plays(player_id, game, bet, win, outcome, balance_after, at_utc) VALUES ($player, $game, $bet, $win, $outcome, $after, $now)",
                "$player", "$game", "$bet", "$win", "$outcome", "$after", "$now");
            RewardCount = Prepare("SELECT count FROM rewards WHERE player_id = $player AND kind = $kind AND day = $day", "$player", "$kind", "$day");
            UpdateBalance = Prepare("UPDATE players SET balance = $after WHERE id = $player", "$after", "$player");
            MarkReward = Prepare(
                "INSERT INTO rewards(player_id, kind, day, count) VALUES ($player, $kind, $day, 1) ON CONFLICT(player_id, kind, day) DO UPDATE SET count = count + 1",
                "$player", "$kind", "$day");
        }

        public SqliteCommand Begin { get; }
        public SqliteCommand Commit { get; }
        public SqliteCommand Rollback { get; }
        public SqliteCommand FindDevice { get; }
        public SqliteCommand InsertPlayer { get; }
        public SqliteCommand InsertSession { get; }
        public SqliteCommand FindSession { get; }
        public SqliteCommand ReadBalance { get; }
        public SqliteCommand UpdatePlayBalance { get; }
        public SqliteCommand InsertPlay { get; }
        public SqliteCommand RewardCount { get; }
        public SqliteCommand UpdateBalance { get; }
        public SqliteCommand MarkReward { get; }

        public void Dispose()
        {
            foreach (var command in _all)
                command.Dispose();
        }
    }

    /// <summary>Rolls back on dispose unless the work committed.</summary>
    private sealed class ImmediateTransaction(GameDatabase database) : IDisposable
    {
        private bool _committed;

        public void Commit()
        {
            database.Sql.Commit.ExecuteNonQuery();
            _committed = true;
            database._checkpointer?.Committed();
        }

        public void Dispose()
        {
            if (_committed)
                return;
            try
            {
                database.Sql.Rollback.ExecuteNonQuery();
            }
            catch (SqliteException)
            {
                // SQLite already rolled back after the failed statement
            }
        }
    }
}
