using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace Velmora.Server.Data.Sqlite;

/// <summary>
/// SQLite: the writer keeps one connection and its prepared statements for its whole life, and takes
/// the process's write lock for each batch (sign-ins and new accounts write through the same lock).
/// On a WAL file the writer's connection commits without waiting for the disk (synchronous NORMAL),
/// and <see cref="FlushAsync"/> then flushes the WAL file to disk, which makes every commit before it
/// durable: the next batch runs while the last one's flush is under way, and the writer answers a
/// batch only after a flush that began after its commit. Every other connection keeps the default,
/// a flush inside each commit.
/// </summary>
internal sealed class SqliteSessionBatches(SqliteDatabase db) : SessionBatches
{
    // The WAL is copied into the database once it holds this much, by the flusher rather than inside
    // a commit of the writer, where SQLite would do it by default every 1,000 pages.
    private const long CheckpointBytes = 4 << 20;

    // Rows as this writer's own commits left them. While no other connection commits, which PRAGMA
    // data_version shows (read at the start of each batch, under the write lock), they are what the
    // file holds, and a batch reads from the file only the sessions it has not met yet. Any other
    // commit (a sign-in, a new account, an operator, another process) or a failed batch drops them all.
    private const int MaxKeptSessions = 10_000;
    private readonly Dictionary<string, SessionState> _kept = new(StringComparer.Ordinal);
    private readonly Dictionary<long, AccountRow> _keptAccounts = [];
    private long _dataVersion = -1;

    private SqliteConnection? _connection;
    private SqliteStatement? _load, _readDataVersion;
    private SqliteRowWrites? _writes;
    private volatile string? _walPath;
    private long _walBytes;
    private SqliteConnection? _checkpointer;
    private Task _checkpoint = Task.CompletedTask;

    public override bool DefersFlush => _walPath is not null;

    public override Task FlushAsync(CancellationToken ct)
    {
        if (_walPath is not { } path)
        {
            return Task.CompletedTask;
        }

        FileStream wal;
        try
        {
            wal = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, 1);
        }
        catch (FileNotFoundException)
        {
            // The last connection closed and checkpointed the WAL into the database, flushing it.
            return Task.CompletedTask;
        }

        // Any descriptor of the file flushes all of it, whoever wrote it.
        using (wal)
        {
            FlushData(wal);
            _walBytes = wal.Length;
        }

        return Task.CompletedTask;
    }

    /// <summary>
    /// The file's data and what is needed to read it back (its length), as SQLite syncs its own WAL:
    /// fdatasync on Linux, which skips the inode's times and so, once the WAL is reused in place, the
    /// file system's journal; a full flush elsewhere.
    /// </summary>
    private static void FlushData(FileStream file)
    {
        if (!OperatingSystem.IsLinux())
        {
            file.Flush(flushToDisk: true);
            return;
        }

        var handle = file.SafeFileHandle;
        var added = false;
        handle.DangerousAddRef(ref added);
        try
        {
            while (fdatasync((int)handle.DangerousGetHandle()) != 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                if (errno != EINTR)
                {
                    throw new IOException($"fdatasync of {file.Name} failed: {Marshal.GetPInvokeErrorMessage(errno)}", errno);
                }
            }
        }
        finally
        {
            if (added)
            {
                handle.DangerousRelease();
            }
        }
    }

    private const int EINTR = 4;

    [DllImport("libc", SetLastError = true)]
    private static extern int fdatasync(int fd);

    public override Task AfterFlushAsync(CancellationToken ct)
    {
        if (_walBytes < CheckpointBytes || !_checkpoint.IsCompleted)
        {
            return Task.CompletedTask;
        }

        // Beside the flusher: a checkpoint copies megabytes and flushes the database file, and the
        // flusher, which every answer waits for, must not wait for it.
        _walBytes = 0;
        _checkpoint = Task.Run(Checkpoint, CancellationToken.None);
        return Task.CompletedTask;
    }

    private void Checkpoint()
    {
        // PASSIVE: copies what no reader still needs, without blocking the writer; the writer's next
        // transaction starts the WAL over once all of it is copied.
        try
        {
            _checkpointer ??= db.OpenOwnAsync(CancellationToken.None).GetAwaiter().GetResult();
            using var cmd = _checkpointer.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
            cmd.ExecuteNonQuery();
        }
        catch (Exception)
        {
            // Housekeeping only: tried again after a later flush; until then the WAL only grows.
            _checkpointer?.Dispose();
            _checkpointer = null;
        }
    }

    public override async Task<SessionBatch> BeginAsync(CancellationToken ct)
    {
        var gate = await db.LockWritesAsync(ct).ConfigureAwait(false);
        try
        {
            if (_connection is null)
            {
                await OpenAsync(ct).ConfigureAwait(false);
            }

            // BEGIN IMMEDIATE: the file's write lock before the first read, also against other processes.
            var tx = _connection!.BeginTransaction(deferred: false);
            try
            {
                var version = DataVersion();
                if (version != _dataVersion || _kept.Count > MaxKeptSessions)
                {
                    ForgetKeptRows();
                    _dataVersion = version;
                }
            }
            catch
            {
                tx.Dispose();
                throw;
            }

            return new Batch(this, tx, gate);
        }
        catch
        {
            await DropConnectionAsync().ConfigureAwait(false);
            gate.Dispose();
            throw;
        }
    }

    private long DataVersion()
    {
        try
        {
            _readDataVersion!.Step();
            return _readDataVersion.Int64(0);
        }
        finally
        {
            _readDataVersion!.Reset();
        }
    }

    private void ForgetKeptRows()
    {
        _kept.Clear();
        _keptAccounts.Clear();
    }

    private async Task OpenAsync(CancellationToken ct)
    {
        // Its own connection, outside the pool: its synchronous setting must never reach another writer.
        var connection = await db.OpenOwnAsync(ct).ConfigureAwait(false);
        _connection = connection;
        // Once set, the path stays: a commit made on an earlier connection may still await its flush.
        if (WalFile(connection) is { } wal)
        {
            using var normal = connection.CreateCommand();
            normal.CommandText = "PRAGMA synchronous = NORMAL; PRAGMA wal_autocheckpoint = 0;";
            normal.ExecuteNonQuery();
            _walPath = wal;
        }

        _readDataVersion = new SqliteStatement(connection, "PRAGMA data_version");
        _load = new SqliteStatement(connection, $"{SessionBatch.SessionJoinSql} WHERE s.code = ?1");
        _writes = new SqliteRowWrites(connection);
    }

    /// <summary>The WAL file of a file database in WAL mode; null otherwise (memory, or another journal).</summary>
    private static string? WalFile(SqliteConnection connection)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode";
        if (!string.Equals(cmd.ExecuteScalar() as string, "wal", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        cmd.CommandText = "SELECT file FROM pragma_database_list WHERE name = 'main'";
        return cmd.ExecuteScalar() is string { Length: > 0 } file ? file + "-wal" : null;
    }

    /// <summary>After a failure the connection may be in any state: the next batch starts on a new one.</summary>
    private async Task DropConnectionAsync()
    {
        foreach (var statement in new[] { _load, _readDataVersion })
        {
            statement?.Dispose();
        }

        _writes?.Dispose();

        if (_connection is not null)
        {
            await _connection.DisposeAsync().ConfigureAwait(false);
        }

        _connection = null;
        _load = _readDataVersion = null;
        _writes = null;
        // A failed batch may have changed kept rows in memory only; a new connection counts versions anew.
        ForgetKeptRows();
        _dataVersion = -1;
    }

    public override async ValueTask DisposeAsync()
    {
        await DropConnectionAsync().ConfigureAwait(false);
        await _checkpoint.ConfigureAwait(false);
        if (_checkpointer is not null)
        {
            await _checkpointer.DisposeAsync().ConfigureAwait(false);
        }
    }

    private sealed class Batch(SqliteSessionBatches owner, SqliteTransaction tx, IDisposable gate) : SessionBatch
    {
        private bool _committed;

        // The statements run synchronously, inside the connection's open transaction.
        public override Task<Dictionary<string, SessionState>> LoadAsync(IReadOnlyCollection<string> codes, CancellationToken ct)
        {
            var states = new Dictionary<string, SessionState>(codes.Count, StringComparer.Ordinal);
            var load = owner._load!;
            foreach (var code in codes)
            {
                if (owner._kept.TryGetValue(code, out var kept))
                {
                    states[code] = kept;
                    continue;
                }

                load.Bind(1, code);
                try
                {
                    // A kept account is what the file holds: a newly read session of it shares it.
                    if (load.Step())
                    {
                        owner._kept[code] = AddRow(load, states, owner._keptAccounts);
                    }
                }
                finally
                {
                    load.Reset();
                }
            }

            return Task.FromResult(states);
        }

        public override Task WriteAsync(IReadOnlyList<AccountRow> accounts, IReadOnlyList<SessionRow> sessions,
            IReadOnlyList<LedgerEntry> ledger, IReadOnlyList<Boards.BoardEntry> boards, CancellationToken ct)
        {
            var writes = owner._writes!;
            foreach (var a in accounts)
            {
                writes.SaveAccount(a);
            }

            foreach (var s in sessions)
            {
                writes.SaveSession(s);
            }

            foreach (var e in ledger)
            {
                writes.AddLedger(e);
            }

            foreach (var b in boards)
            {
                writes.EnterBoard(b);
            }

            return Task.CompletedTask;
        }

        public override Task CommitAsync(CancellationToken ct)
        {
            tx.Commit();
            _committed = true;
            return Task.CompletedTask;
        }

        public override async ValueTask DisposeAsync()
        {
            try
            {
                if (!_committed)
                {
                    // A failed statement or commit: roll back and start the next batch on a fresh connection.
                    try
                    {
                        tx.Rollback();
                    }
                    catch (SqliteException)
                    {
                    }

                    await owner.DropConnectionAsync().ConfigureAwait(false);
                }

                tx.Dispose();
            }
            finally
            {
                gate.Dispose();
            }
        }
    }
}
