using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Orvanta.Server.Data;

/// <summary>
/// One statement compiled once and run many times straight through SQLite's C interface: binding
/// by position and stepping cost no allocation, which the command objects of the ADO.NET layer
/// do on every run. A run is <see cref="Bind(int, long)"/> calls, <see cref="Step"/> until it
/// answers false, then <see cref="Reset"/>; <see cref="Run"/> does the three for a statement
/// without rows.
/// </summary>
internal sealed class PreparedStatement : IDisposable
{
    private readonly sqlite3 _db;
    private readonly sqlite3_stmt _statement;

    public PreparedStatement(sqlite3 db, string sql)
    {
        _db = db;
        Check(raw.sqlite3_prepare_v3(db, sql, raw.SQLITE_PREPARE_PERSISTENT, out _statement));
        Sql = sql;
    }

    public string Sql { get; }

    public PreparedStatement Bind(int position, long value)
    {
        Check(raw.sqlite3_bind_int64(_statement, position, value));
        return this;
    }

    public PreparedStatement Bind(int position, ReadOnlySpan<char> value)
    {
        Check(raw.sqlite3_bind_text16(_statement, position, value));
        return this;
    }

    /// <summary>True while the statement has a row to read; false once it is done.</summary>
    public bool Step()
    {
        var code = raw.sqlite3_step(_statement);
        if (code == raw.SQLITE_ROW)
            return true;
        if (code == raw.SQLITE_DONE)
            return false;
        // the statement stays usable after a failure once it is reset
        raw.sqlite3_reset(_statement);
        throw Failure(code);
    }

    public long Int64(int column) => raw.sqlite3_column_int64(_statement, column);

    public string Text(int column) => raw.sqlite3_column_text(_statement, column).utf8_to_string() ?? "";

    public bool IsNull(int column) => raw.sqlite3_column_type(_statement, column) == raw.SQLITE_NULL;

    /// <summary>Makes the statement ready for its next run and lets go of the text it was bound to.</summary>
    public void Reset()
    {
        raw.sqlite3_reset(_statement);
        raw.sqlite3_clear_bindings(_statement);
    }

    /// <summary>Runs a statement that returns no rows; the number of rows it changed.</summary>
    public int Run()
    {
        try
        {
            while (Step())
            {
            }
            return raw.sqlite3_changes(_db);
        }
        finally
        {
            Reset();
        }
    }

    /// <summary>The first column of the first row, or null when there is no row.</summary>
    public long? ScalarInt64()
    {
        try
        {
            return Step() && !IsNull(0) ? Int64(0) : null;
        }
        finally
        {
            Reset();
        }
    }

    public void Dispose() => _statement.Dispose();

    private void Check(int code)
    {
        if (code != raw.SQLITE_OK)
            throw Failure(code);
    }

    private SqliteException Failure(int code) =>
        new("SQLite Error " + code + ": '" + raw.sqlite3_errmsg(_db).utf8_to_string() + "' in " + Sql, code, raw.sqlite3_extended_errcode(_db));
}
