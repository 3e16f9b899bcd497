using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using Velmora.Server.Data.Migrations;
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

    public DbCommand Command(string sql, params ReadOnlySpan<(string Name, object? Value)> parameters) =>
        Database.Command(Connection, transaction, sql, parameters);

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

    public Task CommitAsync(CancellationToken ct) => transaction.CommitAsync(ct);

    public async ValueTask DisposeAsync()
    {
        try
        {
            await transaction.DisposeAsync().ConfigureAwait(false);
            await Connection.DisposeAsync().ConfigureAwait(false);
        }
        finally
        {
            gate?.Dispose();
        }
    }
}

internal sealed class SqliteDatabase : Database
{
    private readonly string _connectionString;
    private readonly string _unpooled;

    // One writer at a time inside this process: waiting here is cheaper than spinning on SQLITE_BUSY.
    // BEGIN IMMEDIATE still guards against writers in other processes.
    private readonly SemaphoreSlim _writer = new(1, 1);

    public SqliteDatabase(string connectionString)
    {
        var builder = new SqliteConnectionStringBuilder(connectionString)
        {
            Pooling = true,
            DefaultTimeout = 30,
        };
        _connectionString = builder.ToString();
        builder.Pooling = false;
        _unpooled = builder.ToString();
    }

    public override DatabaseProvider Provider => DatabaseProvider.Sqlite;

    public override string ForUpdate => "";

    public override Task<DbConnection> OpenAsync(CancellationToken ct) => OpenAsync(_connectionString, ct);

    /// <summary>A connection outside the pool, for one that changes its own settings.</summary>
    public async Task<SqliteConnection> OpenOwnAsync(CancellationToken ct) =>
        (SqliteConnection)await OpenAsync(_unpooled, ct).ConfigureAwait(false);

    private static async Task<DbConnection> OpenAsync(string connectionString, CancellationToken ct)
    {
        var connection = new SqliteConnection(connectionString);
        try
        {
            await connection.OpenAsync(ct).ConfigureAwait(false);
            await using var pragma = connection.CreateCommand();
            pragma.CommandText = "PRAGMA busy_timeout = 30000; PRAGMA foreign_keys = ON;";
            await pragma.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public override SessionBatches CreateSessionBatches() => new SqliteSessionBatches(this);

    /// <summary>Takes this process's write lock; dispose to release it.</summary>
    public async Task<IDisposable> LockWritesAsync(CancellationToken ct)
    {
        await _writer.WaitAsync(ct).ConfigureAwait(false);
        return new Releaser(_writer);
    }

    public override async Task<WriteScope> BeginWriteAsync(CancellationToken ct)
    {
        var gate = await LockWritesAsync(ct).ConfigureAwait(false);
        DbConnection? connection = null;
        try
        {
            connection = await OpenAsync(ct).ConfigureAwait(false);
            // deferred: false starts the transaction with BEGIN IMMEDIATE, taking the write lock
            // before the first read so that a read-then-write cannot be overtaken.
            var tx = ((SqliteConnection)connection).BeginTransaction(deferred: false);
            return new WriteScope(connection, tx, gate);
        }
        catch
        {
            if (connection is not null)
            {
                await connection.DisposeAsync().ConfigureAwait(false);
            }

            gate.Dispose();
            throw;
        }
    }

    public override async Task MigrateAsync(CancellationToken ct)
    {
        SqliteFiles.Secure(_connectionString);
        await using var connection = await OpenOwnAsync(ct).ConfigureAwait(false);
        // WAL is a property of the file; it cannot be switched inside a transaction.
        await using (var wal = connection.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode = WAL;";
            await wal.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }

        await SchemaMigrations.ApplySqliteAsync(connection, ct).ConfigureAwait(false);
    }

    public override ValueTask DisposeAsync()
    {
        using (var connection = new SqliteConnection(_connectionString))
        {
            SqliteConnection.ClearPool(connection);
        }

        _writer.Dispose();
        return ValueTask.CompletedTask;
    }

    private sealed class Releaser(SemaphoreSlim semaphore) : IDisposable
    {
        private int _released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0)
            {
                semaphore.Release();
            }
        }
    }
}

internal sealed class PostgresDatabase(string connectionString) : Database
{
    private readonly NpgsqlDataSource _dataSource = CreateDataSource(connectionString);

    // The same few statements run all day: the driver prepares each once per connection, unless the
    // connection string says otherwise.
    private static NpgsqlDataSource CreateDataSource(string connectionString)
    {
        var builder = new NpgsqlDataSourceBuilder(connectionString);
        if (builder.ConnectionStringBuilder.MaxAutoPrepare == 0)
        {
            builder.ConnectionStringBuilder.MaxAutoPrepare = 32;
        }

        return builder.Build();
    }

    public override DatabaseProvider Provider => DatabaseProvider.PostgreSql;

    public override string ForUpdate => " FOR UPDATE";

    public override async Task<DbConnection> OpenAsync(CancellationToken ct) =>
        await _dataSource.OpenConnectionAsync(ct).ConfigureAwait(false);

    public override SessionBatches CreateSessionBatches() => new PostgresSessionBatches(_dataSource);

    public override async Task<WriteScope> BeginWriteAsync(CancellationToken ct)
    {
        var connection = await _dataSource.OpenConnectionAsync(ct).ConfigureAwait(false);
        try
        {
            var tx = await connection.BeginTransactionAsync(System.Data.IsolationLevel.ReadCommitted, ct).ConfigureAwait(false);
            return new WriteScope(connection, tx, null);
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public override Task MigrateAsync(CancellationToken ct) => SchemaMigrations.ApplyPostgresAsync(_dataSource, ct);

    public override ValueTask DisposeAsync() => _dataSource.DisposeAsync();
}
