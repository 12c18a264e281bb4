using System.Collections.Concurrent;
using System.Globalization;
using Npgsql;
using Orvanta.Server.Game;

namespace Orvanta.Server.Data;

/// <summary>
/// Players, sessions and balances in PostgreSQL, shared by any number of server instances.
/// Nothing a request needs is kept in this process: each change of a balance is one transaction
/// that locks the player's row of balances (the number and balance of its latest ledger row),
/// moves it on and adds that ledger row; a spin or scratch card does both in one statement, one
/// round trip. The lock queues concurrent requests for one player, from whichever instance, so
/// each sees the one before it committed and the ledger numbers follow the order they ran in.
/// A row lock rather than serializable isolation: a player hammered from several instances would
/// otherwise see most of its transactions aborted and retried, wasting draws and round trips, and
/// the one-player-one-row lock cannot deadlock. The ledger's key (player, number) refuses a second
/// row with the same number should anything ever bypass the lock.
/// </summary>
internal sealed class PostgresGameStore : IGameStore
{
    private const int RememberedSessions = 10_000;

    // one schema-setup lock number for every instance, so that two starting at once do not race
    private const long SchemaLock = 0x4F7276616E7461;

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS players(
            id BIGSERIAL PRIMARY KEY,
            device_id TEXT NOT NULL UNIQUE,
            created_utc TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS sessions(
            token_hash TEXT PRIMARY KEY,
            player_id BIGINT NOT NULL REFERENCES players(id),
            created_utc TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS rewards(
            player_id BIGINT NOT NULL REFERENCES players(id),
            kind TEXT NOT NULL,
            day TEXT NOT NULL,
            count INTEGER NOT NULL,
            PRIMARY KEY (player_id, kind, day));
        CREATE TABLE IF NOT EXISTS social_links(
            network TEXT NOT NULL,
            social_id TEXT NOT NULL,
            player_id BIGINT NOT NULL REFERENCES players(id),
            linked_utc TEXT NOT NULL,
            PRIMARY KEY (network, social_id),
            UNIQUE (player_id, network));
        CREATE TABLE IF NOT EXISTS ledger(
            player_id BIGINT NOT NULL REFERENCES players(id),
            seq BIGINT NOT NULL CHECK (seq >= 0),
            kind TEXT NOT NULL,
            bet BIGINT NOT NULL CHECK (bet >= 0),
            paid BIGINT NOT NULL CHECK (paid >= 0),
            outcome TEXT NOT NULL,
            balance BIGINT NOT NULL CHECK (balance >= 0),
            at_utc TEXT NOT NULL,
            PRIMARY KEY (player_id, seq));
        -- each player's latest ledger row, its number and balance, moved on in the transaction that
        -- adds the row: a change of coins updates this one short row (its lock queues the player's
        -- requests) instead of locking the player and searching the ledger for its head. Half-full
        -- pages leave room for the row's new version beside the old one (no index entry to add).
        -- A database made before it gets it from the ledger.
        DO $$
        BEGIN
            IF to_regclass('balances') IS NULL THEN
                CREATE TABLE balances(
                    player_id BIGINT PRIMARY KEY REFERENCES players(id),
                    seq BIGINT NOT NULL CHECK (seq >= 0),
                    balance BIGINT NOT NULL CHECK (balance >= 0)) WITH (fillfactor = 50);
                INSERT INTO balances(player_id, seq, balance)
                    SELECT DISTINCT ON (player_id) player_id, seq, balance FROM ledger ORDER BY player_id, seq DESC;
            END IF;
        END $$;
        -- a player's XP and the highest level whose reward it has been paid; no row until its first spin
        CREATE TABLE IF NOT EXISTS progress(
            player_id BIGINT PRIMARY KEY REFERENCES players(id),
            xp BIGINT NOT NULL CHECK (xp >= 0),
            level INTEGER NOT NULL CHECK (level >= 1));
        -- the one-call spin of an earlier version, which left balances behind
        DROP FUNCTION IF EXISTS orvanta_play(BIGINT, TEXT, BIGINT, BIGINT, TEXT, TEXT);
        """;

    private readonly NpgsqlDataSource _source;

    // a session never changes once made, so one remembered here is the one in the database
    private readonly ConcurrentDictionary<string, long> _sessions = new(StringComparer.Ordinal);

    private PostgresGameStore(NpgsqlDataSource source, string description)
    {
        _source = source;
        Description = description;
    }

    public string Description { get; }

    /// <summary>Connects, creates the tables when missing; a server that cannot be reached stops the start.</summary>
    public static async Task<PostgresGameStore> OpenAsync(string connectionString, CancellationToken cancellationToken = default)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (builder.MaxAutoPrepare == 0)
            builder.MaxAutoPrepare = 32;
        // the store leaves no session state behind (its locks end with their transactions), so a
        // pooled connection needs no reset before the next request: one statement less per spin
        builder.NoResetOnClose = true;
        var description = Describe(builder);
        var store = new PostgresGameStore(NpgsqlDataSource.Create(builder), description);
        try
        {
            await using var connection = await store._source.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
            await using var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
            await using (var setup = new NpgsqlCommand("SELECT pg_advisory_xact_lock(" + SchemaLock.ToString(CultureInfo.InvariantCulture) + ");" + Schema, connection, transaction))
                await setup.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException or ArgumentException)
        {
            store.Dispose();
            throw new InvalidOperationException("the game database " + description + " cannot be used: " + e.Message, e);
        }
        return store;
    }

    /// <summary>The server, database and user, never the password.</summary>
    public static string Describe(NpgsqlConnectionStringBuilder builder) =>
        "postgres " + (builder.Username ?? "") + "@" + builder.Host + ":" + builder.Port.ToString(CultureInfo.InvariantCulture) + "/" + builder.Database;

    public async Task<LoginResult> LoginAsync(string deviceId, long startBalance, DateTimeOffset now)
    {
        var token = GameDatabase.NewToken();
        var hash = GameDatabase.TokenHash(token);
        var stamp = GameDatabase.Stamp(now);
        await using var connection = await _source.OpenConnectionAsync().ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
        var isNew = false;
        long balance;
        var playerId = await ScalarAsync(connection, transaction, "SELECT id FROM players WHERE device_id = $1", deviceId).ConfigureAwait(false);
        if (playerId is null)
        {
            // another instance may create the same device's player at this moment: then its row is the one
            playerId = await ScalarAsync(connection, transaction,
                "INSERT INTO players(device_id, created_utc) VALUES ($1, $2) ON CONFLICT (device_id) DO NOTHING RETURNING id", deviceId, stamp).ConfigureAwait(false);
            isNew = playerId is not null;
            playerId ??= await ScalarAsync(connection, transaction, "SELECT id FROM players WHERE device_id = $1", deviceId).ConfigureAwait(false);
        }
        if (isNew)
        {
            balance = startBalance;
            await StartLedgerAsync(connection, transaction, playerId!.Value, startBalance, stamp).ConfigureAwait(false);
        }
        else
            balance = (await HeadAsync(connection, transaction, playerId!.Value).ConfigureAwait(false)).Balance;
        await using (var session = Command(connection, transaction, "INSERT INTO sessions(token_hash, player_id, created_utc) VALUES ($1, $2, $3)", hash, playerId.Value, stamp))
            await session.ExecuteNonQueryAsync().ConfigureAwait(false);
        await transaction.CommitAsync().ConfigureAwait(false);
        Remember(hash, playerId.Value);
        return new LoginResult(playerId.Value, token, balance, isNew);
    }

    public async Task<LinkResult> LinkSocialAsync(long guestPlayer, string network, string socialId, long startBalance, DateTimeOffset now)
    {
        var token = GameDatabase.NewToken();
        var hash = GameDatabase.TokenHash(token);
        var stamp = GameDatabase.Stamp(now);
        await using var connection = await _source.OpenConnectionAsync().ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
        // links of one guest, then of one account, from several instances at once are made one after
        // another (always in that order): a guest gets one account and the rest players of their own
        await using (var guest = Command(connection, transaction, "SELECT id FROM players WHERE id = $1 FOR UPDATE", guestPlayer))
            await guest.ExecuteNonQueryAsync().ConfigureAwait(false);
        await using (var serial = Command(connection, transaction, "SELECT pg_advisory_xact_lock(hashtextextended($1, 0))", network + ":" + socialId))
            await serial.ExecuteNonQueryAsync().ConfigureAwait(false);
        LinkKind kind;
        long playerId;
        var isNew = false;
        if (await ScalarAsync(connection, transaction, "SELECT player_id FROM social_links WHERE network = $1 AND social_id = $2", network, socialId).ConfigureAwait(false) is { } linked)
        {
            playerId = linked;
            kind = LinkKind.Existing;
        }
        else
        {
            if (await ScalarAsync(connection, transaction, "SELECT player_id FROM social_links WHERE player_id = $1 AND network = $2", guestPlayer, network).ConfigureAwait(false) is null)
            {
                playerId = guestPlayer;
                kind = LinkKind.Linked;
            }
            else
            {
                // this device's guest already plays as another account: the new account gets coins of its own
                playerId = (await ScalarAsync(connection, transaction, "INSERT INTO players(device_id, created_utc) VALUES ($1, $2) RETURNING id",
                    "social:" + network + ":" + socialId, stamp).ConfigureAwait(false))!.Value;
                await StartLedgerAsync(connection, transaction, playerId, startBalance, stamp).ConfigureAwait(false);
                kind = LinkKind.New;
                isNew = true;
            }
            await using var insert = Command(connection, transaction, "INSERT INTO social_links(network, social_id, player_id, linked_utc) VALUES ($1, $2, $3, $4)",
                network, socialId, playerId, stamp);
            await insert.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        var balance = isNew ? startBalance : (await HeadAsync(connection, transaction, playerId).ConfigureAwait(false)).Balance;
        await using (var session = Command(connection, transaction, "INSERT INTO sessions(token_hash, player_id, created_utc) VALUES ($1, $2, $3)", hash, playerId, stamp))
            await session.ExecuteNonQueryAsync().ConfigureAwait(false);
        await transaction.CommitAsync().ConfigureAwait(false);
        Remember(hash, playerId);
        return new LinkResult(playerId, token, balance, kind);
    }

    public async ValueTask<long?> FindPlayerAsync(string token)
    {
        var hash = GameDatabase.TokenHash(token);
        if (_sessions.TryGetValue(hash, out var known))
            return known;
        await using var connection = await _source.OpenConnectionAsync().ConfigureAwait(false);
        var found = await ScalarAsync(connection, null, "SELECT player_id FROM sessions WHERE token_hash = $1", hash).ConfigureAwait(false);
        if (found is { } player)
            Remember(hash, player);
        return found;
    }

    public async Task<long> GetBalanceAsync(long playerId)
    {
        await using var connection = await _source.OpenConnectionAsync().ConfigureAwait(false);
        return (await HeadAsync(connection, null, playerId).ConfigureAwait(false)).Balance;
    }

    /// <summary>
    /// One statement, one round trip: the outcome is drawn first, then the statement moves the
    /// player's balances row on if its balance covers the bet (waiting for that row's lock, then
    /// seeing the version the previous holder committed) and adds the ledger row it now names,
    /// and the play's XP with it. A refused spin's draw is never shown. When the XP reaches a
    /// level not yet paid, a second transaction pays it (<see cref="PayLevelsAsync"/>); should
    /// the server stop between the two, the player's next spin pays it.
    /// </summary>
    public async Task<PlayResult<TOutcome>> PlayAsync<TOutcome>(
        long playerId, string game, long bet, Func<TOutcome> draw, Func<TOutcome, long> winOf, Func<TOutcome, string> describe, long xp, DateTimeOffset now)
    {
        var outcome = draw();
        var win = winOf(outcome);
        var stamp = GameDatabase.Stamp(now);
        await using var connection = await _source.OpenConnectionAsync().ConfigureAwait(false);
        if (xp <= 0)
        {
            await using var play = Command(connection, null, """
                WITH head AS (
                    UPDATE balances SET seq = seq + 1, balance = balance - $3 + $4 WHERE player_id = $1 AND balance >= $3 RETURNING seq, balance)
                INSERT INTO ledger(player_id, seq, kind, bet, paid, outcome, balance, at_utc)
                    SELECT $1, seq, $2, $3, $4, $5, balance, $6 FROM head
                RETURNING balance
                """, playerId, game, bet, win, describe(outcome), stamp);
            if (await play.ExecuteScalarAsync().ConfigureAwait(false) is long after)
                return new PlayResult<TOutcome>(PlayStatus.Done, after, outcome, win);
        }
        else
        {
            long? after = null;
            long total = 0;
            var paidLevel = 1;
            await using (var play = Command(connection, null, """
                WITH head AS (
                    UPDATE balances SET seq = seq + 1, balance = balance - $3 + $4 WHERE player_id = $1 AND balance >= $3 RETURNING seq, balance),
                entry AS (
                    INSERT INTO ledger(player_id, seq, kind, bet, paid, outcome, balance, at_utc)
                        SELECT $1, seq, $2, $3, $4, $5, balance, $6 FROM head
                    RETURNING balance),
                gained AS (
                    INSERT INTO progress(player_id, xp, level) SELECT $1, $7, 1 FROM head
                    ON CONFLICT (player_id) DO UPDATE SET xp = progress.xp + excluded.xp
                    RETURNING xp, level)
                SELECT entry.balance, gained.xp, gained.level FROM entry, gained
                """, playerId, game, bet, win, describe(outcome), stamp, xp))
            await using (var reader = await play.ExecuteReaderAsync().ConfigureAwait(false))
            {
                if (await reader.ReadAsync().ConfigureAwait(false))
                {
                    after = reader.GetInt64(0);
                    total = reader.GetInt64(1);
                    paidLevel = reader.GetInt32(2);
                }
            }
            if (after is { } balance)
            {
                var levelUp = Levels.LevelOf(total) > paidLevel ? await PayLevelsAsync(connection, playerId, stamp).ConfigureAwait(false) : null;
                return new PlayResult<TOutcome>(PlayStatus.Done, balance, outcome, win, total, levelUp);
            }
        }
        // refused: the balance is short of the bet (or there is no such player)
        var held = await ScalarAsync(connection, null, "SELECT balance FROM balances WHERE player_id = $1", playerId).ConfigureAwait(false)
            ?? throw new InvalidOperationException("player " + playerId + " does not exist");
        return new PlayResult<TOutcome>(PlayStatus.InsufficientBalance, held, default, 0);
    }

    /// <summary>
    /// Pays every level the player's XP has reached beyond the one last paid, one "level" row
    /// each, under the lock of the player's balances row: of two instances that both saw the
    /// new level, the second finds it paid and pays nothing.
    /// </summary>
    private static async Task<LevelUp?> PayLevelsAsync(NpgsqlConnection connection, long playerId, string stamp)
    {
        await using var transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
        var head = await LockedHeadAsync(connection, transaction, playerId).ConfigureAwait(false);
        long total;
        int paidLevel;
        await using (var read = Command(connection, transaction, "SELECT xp, level FROM progress WHERE player_id = $1", playerId))
        await using (var reader = await read.ExecuteReaderAsync().ConfigureAwait(false))
        {
            if (!await reader.ReadAsync().ConfigureAwait(false))
                return null;
            total = reader.GetInt64(0);
            paidLevel = reader.GetInt32(1);
        }
        var reached = Levels.LevelOf(total);
        if (reached <= paidLevel)
            return null;
        long reward = 0;
        var (seq, balance) = head;
        for (var level = paidLevel + 1; level <= reached; level++)
        {
            reward += Levels.RewardFor(level);
            seq++;
            balance = checked(balance + Levels.RewardFor(level));
            await AddEntryAsync(connection, transaction, playerId, seq, "level", 0, Levels.RewardFor(level), "level " + level.ToString(CultureInfo.InvariantCulture), balance, stamp)
                .ConfigureAwait(false);
        }
        await using (var move = Command(connection, transaction, "UPDATE balances SET seq = $2, balance = $3 WHERE player_id = $1", playerId, seq, balance))
            await move.ExecuteNonQueryAsync().ConfigureAwait(false);
        await using (var mark = Command(connection, transaction, "UPDATE progress SET level = $2 WHERE player_id = $1", playerId, reached))
            await mark.ExecuteNonQueryAsync().ConfigureAwait(false);
        await transaction.CommitAsync().ConfigureAwait(false);
        return new LevelUp(reached, reward, balance);
    }

    public async Task<PlayerProgress> GetProgressAsync(long playerId, string kind, DateTimeOffset now)
    {
        await using var connection = await _source.OpenConnectionAsync().ConfigureAwait(false);
        var xp = await ScalarAsync(connection, null, "SELECT xp FROM progress WHERE player_id = $1", playerId).ConfigureAwait(false) ?? 0;
        var used = await ScalarAsync(connection, null, "SELECT count::bigint FROM rewards WHERE player_id = $1 AND kind = $2 AND day = $3", playerId, kind, GameDatabase.Day(now))
            .ConfigureAwait(false) ?? 0;
        return new PlayerProgress(xp, (int)used);
    }

    public async Task<LedgerPage> ReadLedgerAsync(long playerId, long before, int count)
    {
        await using var connection = await _source.OpenConnectionAsync().ConfigureAwait(false);
        // one snapshot for the total and the page
        await using var transaction = await connection.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead).ConfigureAwait(false);
        var total = (await HeadAsync(connection, transaction, playerId).ConfigureAwait(false)).Seq + 1;
        var rows = new List<LedgerRow>(Math.Min(count, (int)Math.Min(total, int.MaxValue)));
        await using (var page = Command(connection, transaction,
            "SELECT seq, kind, bet, paid, outcome, balance, at_utc FROM ledger WHERE player_id = $1 AND seq < $2 ORDER BY seq DESC LIMIT $3",
            playerId, Math.Min(before, total), (long)count))
        await using (var reader = await page.ExecuteReaderAsync().ConfigureAwait(false))
        {
            while (await reader.ReadAsync().ConfigureAwait(false))
                rows.Add(new LedgerRow(reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3), reader.GetString(4), reader.GetInt64(5), reader.GetString(6)));
        }
        await transaction.CommitAsync().ConfigureAwait(false);
        return new LedgerPage(rows, total);
    }

    public async Task<RewardResult> ClaimRewardAsync(long playerId, string kind, long amount, int perDay, DateTimeOffset now)
    {
        var day = GameDatabase.Day(now);
        await using var connection = await _source.OpenConnectionAsync().ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
        var last = await LockedHeadAsync(connection, transaction, playerId).ConfigureAwait(false);
        var used = await ScalarAsync(connection, transaction, "SELECT count::bigint FROM rewards WHERE player_id = $1 AND kind = $2 AND day = $3", playerId, kind, day)
            .ConfigureAwait(false) ?? 0;
        if (used >= perDay)
            return new RewardResult(RewardStatus.NotAvailable, last.Balance, (int)used);
        var after = checked(last.Balance + amount);
        await AddEntryAsync(connection, transaction, playerId, last.Seq + 1, kind, 0, amount, "", after, GameDatabase.Stamp(now)).ConfigureAwait(false);
        await using (var head = Command(connection, transaction, "UPDATE balances SET seq = $2, balance = $3 WHERE player_id = $1", playerId, last.Seq + 1, after))
            await head.ExecuteNonQueryAsync().ConfigureAwait(false);
        await using (var mark = Command(connection, transaction,
            "INSERT INTO rewards(player_id, kind, day, count) VALUES ($1, $2, $3, 1) ON CONFLICT (player_id, kind, day) DO UPDATE SET count = rewards.count + 1",
            playerId, kind, day))
            await mark.ExecuteNonQueryAsync().ConfigureAwait(false);
        await transaction.CommitAsync().ConfigureAwait(false);
        return new RewardResult(RewardStatus.Granted, after, (int)used + 1);
    }

    public void Dispose() => _source.Dispose();

    private void Remember(string hash, long playerId)
    {
        if (_sessions.Count >= RememberedSessions)
            _sessions.Clear();
        _sessions[hash] = playerId;
    }

    /// <summary>Locks the player's balances row until the transaction ends: the number and balance of its latest ledger row.</summary>
    private static async Task<(long Seq, long Balance)> LockedHeadAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, long playerId)
    {
        // read committed: a row locked after a wait is read as the last holder committed it
        await using var command = Command(connection, transaction, "SELECT seq, balance FROM balances WHERE player_id = $1 FOR UPDATE", playerId);
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        if (!await reader.ReadAsync().ConfigureAwait(false))
            throw new InvalidOperationException("player " + playerId + " does not exist");
        return (reader.GetInt64(0), reader.GetInt64(1));
    }

    /// <summary>A new player's first ledger row and its balances row.</summary>
    private static async Task StartLedgerAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, long playerId, long startBalance, string stamp)
    {
        await AddEntryAsync(connection, transaction, playerId, 0, "start", 0, startBalance, "", startBalance, stamp).ConfigureAwait(false);
        await using var head = Command(connection, transaction, "INSERT INTO balances(player_id, seq, balance) VALUES ($1, 0, $2)", playerId, startBalance);
        await head.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    private static async Task<(long Seq, long Balance)> HeadAsync(NpgsqlConnection connection, NpgsqlTransaction? transaction, long playerId)
    {
        await using var command = Command(connection, transaction, "SELECT seq, balance FROM ledger WHERE player_id = $1 ORDER BY seq DESC LIMIT 1", playerId);
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        if (!await reader.ReadAsync().ConfigureAwait(false))
            throw new InvalidOperationException("player " + playerId + " has no ledger");
        return (reader.GetInt64(0), reader.GetInt64(1));
    }

    private static async Task AddEntryAsync(
        NpgsqlConnection connection, NpgsqlTransaction transaction, long playerId, long seq, string kind, long bet, long paid, string outcome, long balance, string stamp)
    {
        await using var command = Command(connection, transaction,
            "INSERT INTO ledger(player_id, seq, kind, bet, paid, outcome, balance, at_utc) VALUES ($1, $2, $3, $4, $5, $6, $7, $8)",
            playerId, seq, kind, bet, paid, outcome, balance, stamp);
        await command.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    private static async Task<long?> ScalarAsync(NpgsqlConnection connection, NpgsqlTransaction? transaction, string sql, params object[] values)
    {
        await using var command = Command(connection, transaction, sql, values);
        return await command.ExecuteScalarAsync().ConfigureAwait(false) is long value ? value : null;
    }

    private static NpgsqlCommand Command(NpgsqlConnection connection, NpgsqlTransaction? transaction, string sql, params object[] values)
    {
        var command = new NpgsqlCommand(sql, connection, transaction);
        foreach (var value in values)
            command.Parameters.Add(new NpgsqlParameter { Value = value });
        return command;
    }
}
