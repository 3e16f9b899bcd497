using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Velmora.Server.Data.Sqlite;

/// <summary>
/// A statement prepared once on a connection and run many times, bound and read by position. For
/// the session writer, which runs a few statements per request: a <see cref="SqliteCommand"/> costs a
/// reader object, by-name binding and several native calls more on every run. It runs inside whatever
/// transaction its connection has open. One thread at a time; dispose it before its connection.
/// </summary>
internal sealed class SqliteStatement : IColumns, IDisposable
{
    private readonly sqlite3 _db;
    private readonly sqlite3_stmt _stmt;

    public SqliteStatement(SqliteConnection connection, string sql)
    {
        _db = connection.Handle ?? throw new InvalidOperationException("the connection is not open");
        Check(raw.sqlite3_prepare_v2(_db, sql, out _stmt));
    }

    /// <summary>Parameters are numbered from 1, in the order they appear in the SQL.</summary>
    public void Bind(int index, long value) => Check(raw.sqlite3_bind_int64(_stmt, index, value));

    public void Bind(int index, long? value) =>
        Check(value is { } v ? raw.sqlite3_bind_int64(_stmt, index, v) : raw.sqlite3_bind_null(_stmt, index));

    public void Bind(int index, string? value) =>
        Check(value is null ? raw.sqlite3_bind_null(_stmt, index) : raw.sqlite3_bind_text(_stmt, index, value));

    public void Bind(int index, byte[]? value) =>
        Check(value is null ? raw.sqlite3_bind_null(_stmt, index) : raw.sqlite3_bind_blob(_stmt, index, value));

    /// <summary>Binds UTF-8 bytes as text (null as NULL).</summary>
    public void BindUtf8(int index, byte[]? value) =>
        Check(value is null ? raw.sqlite3_bind_null(_stmt, index) : raw.sqlite3_bind_text(_stmt, index, value.AsSpan()));

    /// <summary>Runs to the next row: true with a row to read, false when done (then <see cref="Reset"/>).</summary>
    public bool Step()
    {
        var rc = raw.sqlite3_step(_stmt);
        if (rc == raw.SQLITE_ROW)
        {
            return true;
        }

        if (rc != raw.SQLITE_DONE)
        {
            Check(rc);
        }

        return false;
    }

    /// <summary>Runs a statement that returns no rows, then makes it ready to run again.</summary>
    public void Execute()
    {
        try
        {
            Step();
        }
        finally
        {
            Reset();
        }
    }

    /// <summary>Ends the current run (it keeps the bound values), releasing what it read.</summary>
    public void Reset() => raw.sqlite3_reset(_stmt);

    /// <summary>Columns are numbered from 0.</summary>
    public long Int64(int column) => raw.sqlite3_column_int64(_stmt, column);

    public string String(int column) => raw.sqlite3_column_text(_stmt, column).utf8_to_string();

    public byte[] Utf8(int column)
    {
        // The text call leaves the value in UTF-8 (converting it if the file is not); the blob view then
        // reads those bytes as they are.
        raw.sqlite3_column_text(_stmt, column);
        return raw.sqlite3_column_blob(_stmt, column).ToArray();
    }

    public bool IsNull(int column) => raw.sqlite3_column_type(_stmt, column) == raw.SQLITE_NULL;

    public void Dispose() => _stmt.Dispose();

    private void Check(int rc)
    {
        if (rc != raw.SQLITE_OK)
        {
            SqliteException.ThrowExceptionForRC(rc, _db);
        }
    }
}
