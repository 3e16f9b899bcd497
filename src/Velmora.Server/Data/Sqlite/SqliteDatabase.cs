/*
 * Opens SQLite connections and hands out write transactions, admitting one writer at a time within
 * the process. Pooled and unpooled opens share one helper that applies the connection settings.
 * BeginWriteAsync takes the semaphore, opens a connection, starts the transaction and gives all
 * three to a WriteScope, on whose connection SaveAccountAsync then works; LockWritesAsync offers
 * the same lock alone. Locks must be released before DisposeAsync, because releasing a disposed
 * semaphore throws.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Velmora.Server.Data.Migrations;
using Velmora.Server.Hosting;

namespace Velmora.Server.Data.Sqlite;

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

    /// <summary>
    /// SQLite has no FOR UPDATE clause; the write lock taken by BEGIN IMMEDIATE covers the whole
    /// database instead.
    /// </summary>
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
            // Both settings belong to the connection, not the file, so every open applies them.
            // The busy timeout is in milliseconds: 30000 equals the 30 seconds of DefaultTimeout.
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

    public override Task SaveAccountAsync(WriteScope w, AccountRow account, CancellationToken ct)
    {
        using var writes = new SqliteRowWrites((SqliteConnection)w.Connection);
        writes.SaveAccount(account);
        return Task.CompletedTask;
    }

    /// <summary>Takes this process's write lock; dispose to release it.</summary>
    public async Task<IDisposable> LockWritesAsync(CancellationToken ct)
    {
        await _writer.WaitAsync(ct).ConfigureAwait(false);
        return new Releaser(_writer);
    }

    public override async Task<WriteScope> BeginWriteAsync(CancellationToken ct)
    {
        // Taken before opening, so waiting writers hold no connection; a cancelled wait leaves
        // nothing to undo.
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
            // Still null when the open itself failed. The connection goes before the gate, so its
            // transaction is over when the next writer enters.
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
        // Runs before the first open, which would otherwise create the file with default
        // permissions.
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
        // ClearPool finds the pool by connection string, so this connection need not be opened.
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
            // Only the first Dispose releases. A second release could admit another writer while
            // the next holder is still at work.
            if (Interlocked.Exchange(ref _released, 1) == 0)
            {
                semaphore.Release();
            }
        }
    }
}
