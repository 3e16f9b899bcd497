/*
 * Runs SqliteStatement against a real in-memory SQLite database and checks each write
 * independently, through a plain command. Every test calls Open for a fresh connection holding one
 * table, t, binds and executes an insert, then inspects the result with Scalar. Parameters are
 * numbered from 1, while result columns are read from 0.
 */
using Microsoft.Data.Sqlite;
using Velmora.Server.Data.Sqlite;

namespace Velmora.Server.Tests;

/// <summary>The session writer's positional statements store and read back what a command would.</summary>
public sealed class SqliteStatementTests
{
    [Theory]
    [InlineData(null, "null")]
    [InlineData(new byte[0], "blob")]
    [InlineData(new byte[] { 0, 1, 2 }, "blob")]
    public void A_blob_is_stored_as_given_empty_apart_from_null(byte[]? value, string type)
    {
        using var db = Open();
        using (var insert = new SqliteStatement(db, "INSERT INTO t (v) VALUES (?1)"))
        {
            insert.Bind(1, value);
            insert.Execute();
        }

        Assert.Equal(type, Scalar(db, "SELECT typeof(v) FROM t"));
        // SQL length of NULL is NULL, so coalesce turns it into -1; an empty blob gives 0 and the
        // three-byte one 3, which keeps null and empty distinct.
        Assert.Equal(value?.Length ?? -1L, Convert.ToInt64(Scalar(db, "SELECT coalesce(length(v), -1) FROM t")));
    }

    [Theory]
    [InlineData(null, "null")]
    [InlineData("", "text")]
    [InlineData("{\"a\":\"\\u00e9\"} \u00e9", "text")]
    public void Utf8_text_is_stored_as_text_and_read_back_byte_for_byte(string? text, string type)
    {
        using var db = Open();
        var bytes = text is null ? null : System.Text.Encoding.UTF8.GetBytes(text);
        using (var insert = new SqliteStatement(db, "INSERT INTO t (v) VALUES (?1)"))
        {
            insert.BindUtf8(1, bytes);
            insert.Execute();
        }

        Assert.Equal(type, Scalar(db, "SELECT typeof(v) FROM t"));
        using var read = new SqliteStatement(db, "SELECT v FROM t");
        Assert.True(read.Step());
        Assert.Equal(text is null, read.IsNull(0));
        if (text is not null)
        {
            Assert.Equal(bytes, read.Utf8(0));
            Assert.Equal(text, read.String(0));
        }

        read.Reset();
    }

    [Fact]
    public void A_failing_statement_throws_the_database_error_and_runs_again_afterwards()
    {
        using var db = Open();
        using var insert = new SqliteStatement(db, "INSERT INTO t (v) VALUES (?1)");
        using (var unique = db.CreateCommand())
        {
            unique.CommandText = "CREATE UNIQUE INDEX t_v ON t (v)";
            unique.ExecuteNonQuery();
        }

        insert.Bind(1, 7L);
        insert.Execute();
        // Nothing is rebound here, so this passes only if the 7 survives the first Execute: a NULL
        // would not collide, as a unique index accepts repeated NULLs.
        var e = Assert.Throws<SqliteException>(insert.Execute);
        Assert.Equal(19, e.SqliteErrorCode); // SQLITE_CONSTRAINT

        insert.Bind(1, 8L);
        insert.Execute();
        // The rows are 7 and 8; the rejected second 7 left nothing behind.
        Assert.Equal(2L, Convert.ToInt64(Scalar(db, "SELECT COUNT(*) FROM t")));
    }

    private static SqliteConnection Open()
    {
        var db = new SqliteConnection("Data Source=:memory:");
        db.Open();
        using var cmd = db.CreateCommand();
        // Without a declared type the column converts nothing, so typeof reports the type that was
        // actually bound.
        cmd.CommandText = "CREATE TABLE t (v)";
        cmd.ExecuteNonQuery();
        // The caller must dispose the connection, and the in-memory database disappears with it.
        return db;
    }

    private static object? Scalar(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }
}
