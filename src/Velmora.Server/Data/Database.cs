using System.Data.Common;
using Velmora.Server.Data.Migrations;
using Velmora.Server.Data.Postgres;
using Velmora.Server.Data.Sqlite;
using Velmora.Server.Hosting;

namespace Velmora.Server.Data;

/// <summary>
/// The two engines behind one small surface: plain connections for reads, and write scopes that
/// lock what a read-then-write needs (SQLite: BEGIN IMMEDIATE; PostgreSQL: row locks via
/// <see cref="ForUpdate"/>). Statements use @name parameters, which both providers accept.
/// </summary>
internal abstract class Database : IAsyncDisposable
{
    public abstract DatabaseProvider Provider { get; }

    /// <summary>Appended to a SELECT inside a write scope to lock the rows it reads.</summary>
    public abstract string ForUpdate { get; }

    public abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    public abstract Task<WriteScope> BeginWriteAsync(CancellationToken ct);

    /// <summary>Writes back the account columns a request may change, inside <paramref name="w"/>; the session writer's own statement.</summary>
    public abstract Task SaveAccountAsync(WriteScope w, AccountRow account, CancellationToken ct);

    /// <summary>The statements of batched session requests, for one writer.</summary>
    public abstract SessionBatches CreateSessionBatches();

    /// <summary>Brings the schema up to the last migration (see <see cref="SchemaMigrations"/>).</summary>
    public abstract Task MigrateAsync(CancellationToken ct);

    public abstract ValueTask DisposeAsync();

    /// <summary>A command with @name parameters; a null value is sent as SQL NULL.</summary>
    public static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql,
        params ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        var cmd = connection.CreateCommand();
        cmd.Transaction = transaction;
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }

        return cmd;
    }

    public static Database Create(string connectionString, DatabaseProvider provider)
    {
        if (provider == DatabaseProvider.Auto)
        {
            provider = NamesPostgres(connectionString) ? DatabaseProvider.PostgreSql : DatabaseProvider.Sqlite;
        }

        return provider switch
        {
            DatabaseProvider.PostgreSql => new PostgresDatabase(connectionString),
            _ => new SqliteDatabase(connectionString),
        };
    }

    /// <summary>A connection string names PostgreSQL when it has a Host (or Server) key.</summary>
    public static bool NamesPostgres(string connectionString)
    {
        var builder = new DbConnectionStringBuilder();
        try
        {
            builder.ConnectionString = connectionString;
        }
        catch (ArgumentException)
        {
            return false;
        }

        return builder.ContainsKey("Host") || builder.ContainsKey("Server");
    }
}

/// <summary>A connection with an open transaction; disposing without commit rolls back.</summary>
internal sealed class WriteScope(DbConnection connection, DbTransaction transaction, IDisposable? gate) : IAsyncDisposable
{
    public DbConnection Connection { get; } = connection;

    public DbTransaction Transaction { get; } = transaction;

    public DbCommand Command(string sql, params ReadOnlySpan<(string Name, object? Value)> parameters) =>
        Database.Command(Connection, Transaction, sql, parameters);

    public async Task<int> ExecuteAsync(string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
    {
        await using var cmd = Command(sql, parameters);
        return await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    public async Task<object?> ScalarAsync(string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
    {
        await using var cmd = Command(sql, parameters);
        var value = await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false);
        return value is DBNull ? null : value;
    }

    public Task CommitAsync(CancellationToken ct) => Transaction.CommitAsync(ct);

    public async ValueTask DisposeAsync()
    {
        try
        {
            await Transaction.DisposeAsync().ConfigureAwait(false);
            await Connection.DisposeAsync().ConfigureAwait(false);
        }
        finally
        {
            gate?.Dispose();
        }
    }
}
