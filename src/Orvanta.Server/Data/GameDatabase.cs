using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Orvanta.Server.Game;

namespace Orvanta.Server.Data;

internal sealed record LoginResult(long PlayerId, string Token, long Balance, bool IsNew);

internal enum LinkKind { Existing, Linked, New }

internal sealed record LinkResult(long PlayerId, string Token, long Balance, LinkKind Kind);

internal enum PlayStatus { Done, InsufficientBalance }

/// <summary>An accepted or refused play; <paramref name="Balance"/> is the balance after the play's own row, before any level reward.</summary>
internal sealed record PlayResult<TOutcome>(PlayStatus Status, long Balance, TOutcome? Outcome, long Win, long Xp = 0, LevelUp? LevelUp = null);

/// <summary>Levels a play reached: the highest, the coins paid for all of them, and the balance after the last one's row.</summary>
internal sealed record LevelUp(int Level, long Reward, long Balance);

/// <summary>A player's XP, and how many rewards of one kind it has had on the current UTC day.</summary>
internal sealed record PlayerProgress(long Xp, int UsedToday);

internal enum RewardStatus { Granted, NotAvailable }

internal sealed record RewardResult(RewardStatus Status, long Balance, int UsedToday);

/// <summary>One change of a player's balance as the ledger holds it.</summary>
internal readonly record struct LedgerRow(long Seq, string Kind, long Bet, long Paid, string Outcome, long Balance, string AtUtc);

/// <summary>A page of a player's ledger, newest first, and how many rows the ledger holds.</summary>
internal sealed record LedgerPage(IReadOnlyList<LedgerRow> Rows, long Total);

/// <summary>
/// Players, sessions and balances in SQLite. A balance is the latest row of the player's ledger;
/// every change checks it and adds the next row in one transaction (for a spin, a single INSERT).
/// The server keeps one connection with its statements prepared once, used by one request at a
/// time under a gate, and holds the file exclusively while it runs: a second server started on
/// the same folder is refused instead of sharing the balances.
/// </summary>
internal sealed class GameDatabase : IGameStore
{
    public const string FileName = "orvanta.db";

    // sessions never change once made; past this many the remembered ones are forgotten and read again
    private const int RememberedSessions = 10_000;

    // past this many players the remembered ledger heads are forgotten and read again
    private const int RememberedHeads = 100_000;

    private readonly SqliteConnection _connection;
    private readonly SerialGate _gate = new();
    private readonly ConcurrentDictionary<string, long> _sessions = new(StringComparer.Ordinal);

    // each player's latest ledger row as this server wrote or read it, touched only inside the gate:
    // nobody else writes the file while the server holds it, so the row in memory is the row on disk
    private readonly Dictionary<long, LedgerHead> _heads = [];
    private Statements? _sql;

    public string Path { get; }

    public string Description => Path;

    private GameDatabase(string path)
    {
        Path = path;
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // the one connection lives as long as the server; closing it lets the file go
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString());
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
            GameSchema.Open(database._connection, database.Path);
            database._sql = new Statements(database._connection);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 5 or 6)
        {
            // busy or locked: the file is held by a server (or a game with its embedded one) that is running
            database.Dispose();
            throw new InvalidOperationException("the game database " + database.Path + " is in use by another running server", e);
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

    /// <summary>Finds or creates the guest player of a device and opens a new session for it.</summary>
    public async Task<LoginResult> LoginAsync(string deviceId, long startBalance, DateTimeOffset now)
    {
        var token = NewToken();
        var hash = TokenHash(token);
        var login = await _gate.RunAsync(() =>
        {
            var sql = Sql;
            using var transaction = Begin();
            var stamp = Stamp(now);
            var found = sql.FindDevice.Bind(1, deviceId).ScalarInt64();
            long playerId;
            long balance;
            if (found is { } existing)
            {
                playerId = existing;
                balance = Head(sql, playerId).Balance;
            }
            else
            {
                playerId = sql.InsertPlayer.Bind(1, deviceId).Bind(2, stamp).ScalarInt64()!.Value;
                balance = startBalance;
                AddEntry(sql, playerId, 0, "start", 0, startBalance, "", balance, stamp);
            }
            sql.InsertSession.Bind(1, hash).Bind(2, playerId).Bind(3, stamp).Run();
            transaction.Commit();
            if (found is null)
                RememberHead(playerId, new LedgerHead(0, balance));
            return new LoginResult(playerId, token, balance, found is null);
        }).ConfigureAwait(false);
        Remember(hash, login.PlayerId);
        return login;
    }

    /// <summary>
    /// Links a social-network account to a player and opens a session for that player: the player
    /// the account was linked to before (on any device), else the guest player asking when it has
    /// no account of that network yet, else a new player of its own.
    /// </summary>
    public async Task<LinkResult> LinkSocialAsync(long guestPlayer, string network, string socialId, long startBalance, DateTimeOffset now)
    {
        var token = NewToken();
        var hash = TokenHash(token);
        var link = await _gate.RunAsync(() =>
        {
            var sql = Sql;
            using var transaction = Begin();
            var stamp = Stamp(now);
            LinkKind kind;
            long playerId;
            var isNew = false;
            if (sql.FindSocial.Bind(1, network).Bind(2, socialId).ScalarInt64() is { } linked)
            {
                playerId = linked;
                kind = LinkKind.Existing;
            }
            else
            {
                if (sql.FindPlayerSocial.Bind(1, guestPlayer).Bind(2, network).ScalarInt64() is null)
                {
                    playerId = guestPlayer;
                    kind = LinkKind.Linked;
                }
                else
                {
                    // this device's guest already plays as another account: the new account gets coins of its own
                    playerId = sql.InsertPlayer.Bind(1, "social:" + network + ":" + socialId).Bind(2, stamp).ScalarInt64()!.Value;
                    AddEntry(sql, playerId, 0, "start", 0, startBalance, "", startBalance, stamp);
                    kind = LinkKind.New;
                    isNew = true;
                }
                sql.InsertSocial.Bind(1, network).Bind(2, socialId).Bind(3, playerId).Bind(4, stamp).Run();
            }
            var balance = isNew ? startBalance : Head(sql, playerId).Balance;
            sql.InsertSession.Bind(1, hash).Bind(2, playerId).Bind(3, stamp).Run();
            transaction.Commit();
            if (isNew)
                RememberHead(playerId, new LedgerHead(0, balance));
            return new LinkResult(playerId, token, balance, kind);
        }).ConfigureAwait(false);
        Remember(hash, link.PlayerId);
        return link;
    }

    /// <summary>The player of a session token; null for a token this server never issued.</summary>
    public async ValueTask<long?> FindPlayerAsync(string token)
    {
        var hash = TokenHash(token);
        if (_sessions.TryGetValue(hash, out var known))
            return known;
        var found = await _gate.RunAsync(() => Sql.FindSession.Bind(1, hash).ScalarInt64()).ConfigureAwait(false);
        if (found is { } player)
            Remember(hash, player);
        return found;
    }

    public Task<long> GetBalanceAsync(long playerId) => _gate.RunAsync(() => Head(Sql, playerId).Balance);

    /// <summary>
    /// Takes the bet, draws the outcome and pays the win by adding one ledger row: a single
    /// statement, so its own transaction. A play worth XP adds it and pays the levels it reaches
    /// in the same transaction. A bet above the balance is refused before anything is drawn.
    /// </summary>
    public Task<PlayResult<TOutcome>> PlayAsync<TOutcome>(
        long playerId, string game, long bet, Func<TOutcome> draw, Func<TOutcome, long> winOf, Func<TOutcome, string> describe, long xp, DateTimeOffset now) =>
        _gate.RunAsync(() =>
        {
            var sql = Sql;
            var last = Head(sql, playerId);
            if (last.Balance < bet)
                return new PlayResult<TOutcome>(PlayStatus.InsufficientBalance, last.Balance, default, 0);
            var outcome = draw();
            var win = winOf(outcome);
            var after = checked(last.Balance - bet + win);
            var played = new LedgerHead(last.Seq + 1, after);
            if (xp <= 0)
            {
                Written(playerId, played, () => AddEntry(sql, playerId, played.Seq, game, bet, win, describe(outcome), after, Stamp(now)));
                return new PlayResult<TOutcome>(PlayStatus.Done, after, outcome, win);
            }
            var stamp = Stamp(now);
            long total = 0;
            LevelUp? levelUp = null;
            var head = played;
            using var transaction = Begin();
            try
            {
                AddEntry(sql, playerId, played.Seq, game, bet, win, describe(outcome), after, stamp);
                var progress = sql.AddXp.Bind(1, playerId).Bind(2, xp);
                int paidLevel;
                try
                {
                    progress.Step();
                    total = progress.Int64(0);
                    paidLevel = (int)progress.Int64(1);
                }
                finally
                {
                    progress.Reset();
                }
                var reached = Levels.LevelOf(total);
                if (reached > paidLevel)
                {
                    long reward = 0;
                    for (var level = paidLevel + 1; level <= reached; level++)
                    {
                        reward += Levels.RewardFor(level);
                        head = new LedgerHead(head.Seq + 1, checked(head.Balance + Levels.RewardFor(level)));
                        AddEntry(sql, playerId, head.Seq, "level", 0, Levels.RewardFor(level), "level " + level.ToString(CultureInfo.InvariantCulture), head.Balance, stamp);
                    }
                    sql.SetLevel.Bind(1, playerId).Bind(2, reached).Run();
                    levelUp = new LevelUp(reached, reward, head.Balance);
                }
                transaction.Commit();
            }
            catch
            {
                _heads.Remove(playerId);
                throw;
            }
            RememberHead(playerId, head);
            return new PlayResult<TOutcome>(PlayStatus.Done, after, outcome, win, total, levelUp);
        });

    /// <summary>The player's XP (0 before its first spin) and its rewards of one kind today.</summary>
    public Task<PlayerProgress> GetProgressAsync(long playerId, string kind, DateTimeOffset now)
    {
        var day = Day(now);
        return _gate.RunAsync(() =>
        {
            var sql = Sql;
            Head(sql, playerId);
            var xp = sql.ReadXp.Bind(1, playerId).ScalarInt64() ?? 0;
            var used = sql.RewardCount.Bind(1, playerId).Bind(2, kind).Bind(3, day).ScalarInt64() ?? 0;
            return new PlayerProgress(xp, (int)used);
        });
    }

    /// <summary>
    /// Up to <paramref name="count"/> of the player's ledger rows numbered below
    /// <paramref name="before"/>, newest first: one range of the integer keys, read backwards.
    /// The ledger's numbers run from 0 without gaps, so the latest row's number + 1 is the total.
    /// </summary>
    public Task<LedgerPage> ReadLedgerAsync(long playerId, long before, int count) =>
        _gate.RunAsync(() =>
        {
            var sql = Sql;
            var total = Head(sql, playerId).Seq + 1;
            var rows = new List<LedgerRow>(Math.Min(count, (int)Math.Min(total, int.MaxValue)));
            var page = sql.LedgerPage.Bind(1, playerId).Bind(2, Math.Min(before, total)).Bind(3, count);
            try
            {
                while (page.Step())
                    rows.Add(new LedgerRow(page.Int64(0), page.Text(1), page.Int64(2), page.Int64(3), page.Text(4), page.Int64(5), page.Text(6)));
            }
            finally
            {
                page.Reset();
            }
            return new LedgerPage(rows, total);
        });

    /// <summary>Pays a reward unless the player has already had <paramref name="perDay"/> of this kind on this UTC day.</summary>
    public Task<RewardResult> ClaimRewardAsync(long playerId, string kind, long amount, int perDay, DateTimeOffset now)
    {
        var day = Day(now);
        return _gate.RunAsync(() =>
        {
            var sql = Sql;
            using var transaction = Begin();
            var last = Head(sql, playerId);
            var used = sql.RewardCount.Bind(1, playerId).Bind(2, kind).Bind(3, day).ScalarInt64() ?? 0;
            if (used >= perDay)
                return new RewardResult(RewardStatus.NotAvailable, last.Balance, (int)used);
            var after = checked(last.Balance + amount);
            var next = new LedgerHead(last.Seq + 1, after);
            Written(playerId, next, () =>
            {
                AddEntry(sql, playerId, next.Seq, kind, 0, amount, "", after, Stamp(now));
                sql.MarkReward.Bind(1, playerId).Bind(2, kind).Bind(3, day).Run();
                transaction.Commit();
            });
            return new RewardResult(RewardStatus.Granted, after, (int)used + 1);
        });
    }

    public void Dispose()
    {
        // a request still inside the gate finishes before the connection closes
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
        Sql.Begin.Run();
        return new ImmediateTransaction(this);
    }

    /// <summary>The player's latest ledger row: the balance now and the number the row after it takes.</summary>
    private LedgerHead Head(Statements sql, long playerId)
    {
        if (_heads.TryGetValue(playerId, out var known))
            return known;
        var last = sql.LastEntry.Bind(1, playerId);
        LedgerHead head;
        try
        {
            if (!last.Step())
                throw new InvalidOperationException("player " + playerId + " has no ledger");
            head = new LedgerHead(last.Int64(0), last.Int64(1));
        }
        finally
        {
            last.Reset();
        }
        RememberHead(playerId, head);
        return head;
    }

    /// <summary>Runs the writes of a new ledger row; the row is remembered once they are done,
    /// and a failure forgets the player's row so that the next request reads it from the file.</summary>
    private void Written(long playerId, LedgerHead next, Action write)
    {
        try
        {
            write();
        }
        catch
        {
            _heads.Remove(playerId);
            throw;
        }
        RememberHead(playerId, next);
    }

    private void RememberHead(long playerId, LedgerHead head)
    {
        if (_heads.Count >= RememberedHeads && !_heads.ContainsKey(playerId))
            _heads.Clear();
        _heads[playerId] = head;
    }

    private static void AddEntry(Statements sql, long playerId, long seq, string kind, long bet, long paid, string outcome, long balance, string stamp) =>
        sql.AddEntry.Bind(1, playerId).Bind(2, seq).Bind(3, kind).Bind(4, bet).Bind(5, paid).Bind(6, outcome).Bind(7, balance).Bind(8, stamp).Run();

    internal static string NewToken() => System.Buffers.Text.Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    // only a digest of each token is kept, so the file holds nothing that logs a player in
    internal static string TokenHash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>The UTC day that daily limits count in.</summary>
    internal static string Day(DateTimeOffset now) => now.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    internal static string Stamp(DateTimeOffset now) => now.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);

    /// <summary>The statements of the server's connection, compiled once when the database opens.</summary>
    private sealed class Statements : IDisposable
    {
        private readonly List<PreparedStatement> _all = [];

        public Statements(SqliteConnection connection)
        {
            var db = connection.Handle!;
            PreparedStatement Prepare(string text)
            {
                var statement = new PreparedStatement(db, text);
                _all.Add(statement);
                return statement;
            }

            Begin = Prepare("BEGIN IMMEDIATE");
            Commit = Prepare("COMMIT");
            Rollback = Prepare("ROLLBACK");
            FindDevice = Prepare("SELECT id FROM players WHERE device_id = ?1");
            InsertPlayer = Prepare("INSERT INTO players(device_id, created_utc) VALUES (?1, ?2) RETURNING id");
            InsertSession = Prepare("INSERT INTO sessions(token_hash, player_id, created_utc) VALUES (?1, ?2, ?3)");
            FindSession = Prepare("SELECT player_id FROM sessions WHERE token_hash = ?1");
            FindSocial = Prepare("SELECT player_id FROM social_links WHERE network = ?1 AND social_id = ?2");
            FindPlayerSocial = Prepare("SELECT 1 FROM social_links WHERE player_id = ?1 AND network = ?2");
            InsertSocial = Prepare("INSERT INTO social_links(network, social_id, player_id, linked_utc) VALUES (?1, ?2, ?3, ?4)");
            LastEntry = Prepare("SELECT seq, balance FROM ledger WHERE id BETWEEN ?1 * 4294967296 AND ?1 * 4294967296 + 4294967295 ORDER BY id DESC LIMIT 1");
            LedgerPage = Prepare(
                "SELECT seq, kind, bet, paid, outcome, balance, at_utc FROM ledger WHERE id BETWEEN ?1 * 4294967296 AND ?1 * 4294967296 + ?2 - 1 ORDER BY id DESC LIMIT ?3");
            AddEntry = Prepare("INSERT INTO ledger(id, player_id, seq, kind, bet, paid, outcome, balance, at_utc) VALUES (?1 * 4294967296 + ?2, ?1, ?2, ?3, ?4, ?5, ?6, ?7, ?8)");
            RewardCount = Prepare("SELECT count FROM rewards WHERE player_id = ?1 AND kind = ?2 AND day = ?3");
            AddXp = Prepare(
                "INSERT INTO progress(player_id, xp, level) VALUES (?1, ?2, 1) ON CONFLICT(player_id) DO UPDATE SET xp = xp + excluded.xp RETURNING xp, level");
            SetLevel = Prepare("UPDATE progress SET level = ?2 WHERE player_id = ?1");
            ReadXp = Prepare("SELECT xp FROM progress WHERE player_id = ?1");
            MarkReward = Prepare(
                "INSERT INTO rewards(player_id, kind, day, count) VALUES (?1, ?2, ?3, 1) ON CONFLICT(player_id, kind, day) DO UPDATE SET count = count + 1");
        }

        public PreparedStatement Begin { get; }
        public PreparedStatement Commit { get; }
        public PreparedStatement Rollback { get; }
        public PreparedStatement FindDevice { get; }
        public PreparedStatement InsertPlayer { get; }
        public PreparedStatement InsertSession { get; }
        public PreparedStatement FindSession { get; }
        public PreparedStatement FindSocial { get; }
        public PreparedStatement FindPlayerSocial { get; }
        public PreparedStatement InsertSocial { get; }
        public PreparedStatement LastEntry { get; }
        public PreparedStatement LedgerPage { get; }
        public PreparedStatement AddEntry { get; }
        public PreparedStatement RewardCount { get; }
        public PreparedStatement MarkReward { get; }
        public PreparedStatement AddXp { get; }
        public PreparedStatement SetLevel { get; }
        public PreparedStatement ReadXp { get; }

        public void Dispose()
        {
            foreach (var statement in _all)
                statement.Dispose();
        }
    }

    private readonly record struct LedgerHead(long Seq, long Balance);

    /// <summary>Rolls back on dispose unless the work committed.</summary>
    private sealed class ImmediateTransaction(GameDatabase database) : IDisposable
    {
        private bool _committed;

        public void Commit()
        {
            database.Sql.Commit.Run();
            _committed = true;
        }

        public void Dispose()
        {
            if (_committed)
                return;
            try
            {
                database.Sql.Rollback.Run();
            }
            catch (SqliteException)
            {
                // SQLite already rolled back after the failed statement
            }
        }
    }
}
