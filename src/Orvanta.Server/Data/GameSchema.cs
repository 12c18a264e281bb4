using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Orvanta.Server.Data;

/// <summary>
/// The tables of the game database and the step from each earlier form to the current one.
/// Every change of a balance is a row of the ledger; the player's latest row holds the balance.
/// A row is keyed by one integer made of the player (high half) and the row's sequence number
/// (low half), so a player's rows sit together in a table of integer keys, whose inner pages are
/// small: a spin mostly writes the one page its row goes to.
/// </summary>
internal static class GameSchema
{
    public const int Version = 5;

    private const string Tables = """
        CREATE TABLE players(
            id INTEGER PRIMARY KEY,
            device_id TEXT NOT NULL UNIQUE,
            created_utc TEXT NOT NULL);
        CREATE TABLE sessions(
            token_hash TEXT PRIMARY KEY,
            player_id INTEGER NOT NULL REFERENCES players(id),
            created_utc TEXT NOT NULL);
        CREATE TABLE rewards(
            player_id INTEGER NOT NULL REFERENCES players(id),
            kind TEXT NOT NULL,
            day TEXT NOT NULL,
            count INTEGER NOT NULL,
            PRIMARY KEY (player_id, kind, day));
        """;

    private const string Ledger = """
        CREATE TABLE ledger(
            id INTEGER PRIMARY KEY,
            player_id INTEGER NOT NULL REFERENCES players(id),
            seq INTEGER NOT NULL CHECK (seq >= 0 AND seq < 4294967296),
            kind TEXT NOT NULL,
            bet INTEGER NOT NULL CHECK (bet >= 0),
            paid INTEGER NOT NULL CHECK (paid >= 0),
            outcome TEXT NOT NULL,
            balance INTEGER NOT NULL CHECK (balance >= 0),
            at_utc TEXT NOT NULL,
            CHECK (id = player_id * 4294967296 + seq));
        """;

    // a social-network account belongs to one player, and a player has at most one account per network
    private const string Social = """
        CREATE TABLE social_links(
            network TEXT NOT NULL,
            social_id TEXT NOT NULL,
            player_id INTEGER NOT NULL REFERENCES players(id),
            linked_utc TEXT NOT NULL,
            PRIMARY KEY (network, social_id),
            UNIQUE (player_id, network));
        """;

    // a player's XP and the highest level whose reward it has been paid; no row until its first spin
    private const string Progress = """
        CREATE TABLE progress(
            player_id INTEGER PRIMARY KEY REFERENCES players(id),
            xp INTEGER NOT NULL CHECK (xp >= 0),
            level INTEGER NOT NULL CHECK (level >= 1));
        """;

    private const int PageSize = 1024;

    /// <summary>
    /// Sets up the server's connection and its file: held exclusively, WAL journal, checked, and
    /// its tables created or brought up to date. A file of a later form is refused untouched.
    /// </summary>
    public static void Open(SqliteConnection connection, string path)
    {
        // set before the file is first read: the log's index then lives in this process's memory,
        // and no transaction pays for the locks that sharing the file with others would take
        Execute(connection, "PRAGMA locking_mode=EXCLUSIVE");
        // a spin adds one short ledger row; small pages keep the log it appends, and the flush
        // that copies it back, small (a new file only: an existing one keeps its pages)
        Execute(connection, "PRAGMA page_size=" + PageSize.ToString(CultureInfo.InvariantCulture));
        RefuseNewer(connection, path);
        Execute(connection, "PRAGMA journal_mode=WAL");
        Execute(connection, "PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=2000");
        if (Scalar(connection, "PRAGMA quick_check") is not "ok" and var verdict)
            throw new InvalidOperationException("the game database " + path + " is damaged: " + verdict);
        Apply(connection, path);
    }

    /// <summary>Refuses, before anything is written, a file whose tables are of a later form than this server knows.</summary>
    private static void RefuseNewer(SqliteConnection connection, string path)
    {
        var version = VersionOf(connection);
        if (version > Version)
            throw new InvalidOperationException("the game database " + path + " was made by a newer server (form " + version + ", this server knows " + Version + ")");
    }

    /// <summary>Creates the tables in a new file, or brings those of an earlier server up to date in one transaction (a newer one was refused before).</summary>
    private static void Apply(SqliteConnection connection, string path)
    {
        var version = VersionOf(connection);
        if (version == Version)
            return;
        using var transaction = connection.BeginTransaction();
        if (version == 0 && Convert.ToInt64(Scalar(connection, "SELECT COUNT(*) FROM sqlite_schema"), CultureInfo.InvariantCulture) == 0)
            Execute(connection, Tables + Ledger + Social + Progress);
        else if (version is >= 1 and <= 4)
        {
            if (version == 1)
                FromFirstForm(connection);
            else if (version == 2)
                FromSecondForm(connection);
            if (version <= 3)
                Execute(connection, Social);
            Execute(connection, Progress);
        }
        else
            throw new InvalidOperationException("the game database " + path + " holds tables of no form this server knows");
        Execute(connection, "PRAGMA user_version=" + Version.ToString(CultureInfo.InvariantCulture));
        transaction.Commit();
    }

    /// <summary>
    /// The first form kept the balance on the player's row and the plays in a table of their own;
    /// each balance becomes the player's first ledger row, and the plays stay as they were, for the record.
    /// </summary>
    private static void FromFirstForm(SqliteConnection connection)
    {
        Execute(connection, Ledger);
        Execute(connection, """
            INSERT INTO ledger(id, player_id, seq, kind, bet, paid, outcome, balance, at_utc)
                SELECT id * 4294967296, id, 0, 'carried', 0, balance, '', balance, created_utc FROM players;
            ALTER TABLE players DROP COLUMN balance;
            """);
    }

    /// <summary>The second form keyed its ledger by player and number in a table without integer keys; the rows move over as they are.</summary>
    private static void FromSecondForm(SqliteConnection connection)
    {
        Execute(connection, "ALTER TABLE ledger RENAME TO ledger_second_form");
        Execute(connection, Ledger);
        Execute(connection, """
            INSERT INTO ledger(id, player_id, seq, kind, bet, paid, outcome, balance, at_utc)
                SELECT player_id * 4294967296 + seq, player_id, seq, kind, bet, paid, outcome, balance, at_utc FROM ledger_second_form;
            DROP TABLE ledger_second_form;
            """);
    }

    private static int VersionOf(SqliteConnection connection) =>
        Convert.ToInt32(Scalar(connection, "PRAGMA user_version"), CultureInfo.InvariantCulture);

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
