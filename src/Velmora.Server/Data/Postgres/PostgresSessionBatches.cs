using Npgsql;
using NpgsqlTypes;

namespace Velmora.Server.Data.Postgres;

/// <summary>
/// PostgreSQL: two round trips per batch whatever its size: BEGIN with one read of every session
/// and account (locked in account order), then one pipelined batch of array statements for the
/// writes with COMMIT at its end. Several batches may be open at once: their row locks order them as
/// they would two nodes' batches.
/// </summary>
internal sealed class PostgresSessionBatches(NpgsqlDataSource dataSource) : SessionBatches
{
    // While one batch waits for its COMMIT (the server's flush to disk), others read and write.
    public override int Lanes => 4;

    public override async Task<SessionBatch> BeginAsync(CancellationToken ct)
    {
        var connection = await dataSource.OpenConnectionAsync(ct).ConfigureAwait(false);
        try
        {
            // BEGIN and COMMIT are sent as statements, each with its batch's other statements, instead
            // of in round trips of their own.
            return new Batch(connection);
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public override ValueTask DisposeAsync() => ValueTask.CompletedTask;

    private sealed class Batch(NpgsqlConnection connection) : SessionBatch
    {
        private bool _begun, _committed;

        public override async Task<Dictionary<string, SessionState>> LoadAsync(IReadOnlyCollection<string> codes, CancellationToken ct)
        {
            var states = new Dictionary<string, SessionState>(codes.Count, StringComparer.Ordinal);
            var accounts = new Dictionary<long, AccountRow>();
            // The commit must reach the disk before anyone is answered, whatever the database's own
            // setting: a 200 is never given up. It travels with the read, in the same round trip.
            await using var cmd = new NpgsqlBatch(connection)
            {
                BatchCommands =
                {
                    new NpgsqlBatchCommand("BEGIN ISOLATION LEVEL READ COMMITTED"),
                    new NpgsqlBatchCommand("SET LOCAL synchronous_commit = on"),
                    new NpgsqlBatchCommand($"{SessionJoinSql} WHERE s.code = ANY(@codes) ORDER BY a.id, s.code FOR UPDATE OF a, s")
                    {
                        Parameters = { new NpgsqlParameter("codes", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = codes.ToArray() } },
                    },
                },
            };
            _begun = true;
            await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
            while (await r.ReadAsync(ct).ConfigureAwait(false))
            {
                AddRow(new ReaderColumns(r), states, accounts);
            }

            return states;
        }

        public override Task WriteAsync(IReadOnlyList<AccountRow> accounts, IReadOnlyList<SessionRow> sessions,
            IReadOnlyList<LedgerEntry> ledger, IReadOnlyList<Boards.BoardEntry> boards, CancellationToken ct) =>
            RunAsync(Writes(accounts, sessions, ledger, boards), ct);

        public override Task CommitAsync(CancellationToken ct) => RunAsync([], ct, commit: true);

        public override Task WriteAndCommitAsync(IReadOnlyList<AccountRow> accounts, IReadOnlyList<SessionRow> sessions,
            IReadOnlyList<LedgerEntry> ledger, IReadOnlyList<Boards.BoardEntry> boards, Func<Task>? beforeCommit, CancellationToken ct) =>
            beforeCommit is null
                ? RunAsync(Writes(accounts, sessions, ledger, boards), ct, commit: true)
                : base.WriteAndCommitAsync(accounts, sessions, ledger, boards, beforeCommit, ct);

        private static List<NpgsqlBatchCommand> Writes(IReadOnlyList<AccountRow> accounts, IReadOnlyList<SessionRow> sessions,
            IReadOnlyList<LedgerEntry> ledger, IReadOnlyList<Boards.BoardEntry> boards)
        {
            var commands = new List<NpgsqlBatchCommand>(6);
            if (accounts.Count > 0)
            {
                commands.Add(PostgresRowWrites.SaveAccounts(accounts));
            }

            if (sessions.Count > 0)
            {
                commands.Add(PostgresRowWrites.SaveSessions(sessions));
            }

            if (ledger.Count > 0)
            {
                commands.Add(PostgresRowWrites.AddLedger(ledger));
            }

            if (boards.Count > 0)
            {
                commands.Add(PostgresRowWrites.EnterBoards(boards));
                commands.Add(PostgresRowWrites.AddBuilds(boards));
            }

            return commands;
        }

        /// <summary>
        /// Sends the statements in one round trip, COMMIT last when asked. A statement that fails
        /// makes the server skip the rest of the round trip, COMMIT included, so nothing commits.
        /// </summary>
        private async Task RunAsync(List<NpgsqlBatchCommand> commands, CancellationToken ct, bool commit = false)
        {
            if (commit)
            {
                commands.Add(new NpgsqlBatchCommand("COMMIT"));
            }

            if (commands.Count == 0)
            {
                return;
            }

            await using var batch = new NpgsqlBatch(connection);
            foreach (var command in commands)
            {
                batch.BatchCommands.Add(command);
            }

            await batch.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            _committed |= commit;
        }

        public override async ValueTask DisposeAsync()
        {
            try
            {
                if (_begun && !_committed)
                {
                    // A failed read, write or commit: end the transaction before the connection goes
                    // back to the pool (a broken connection is discarded instead).
                    try
                    {
                        await using var rollback = new NpgsqlCommand("ROLLBACK", connection);
                        await rollback.ExecuteNonQueryAsync(CancellationToken.None).ConfigureAwait(false);
                    }
                    catch (Exception e) when (e is NpgsqlException or InvalidOperationException)
                    {
                    }
                }
            }
            finally
            {
                await connection.DisposeAsync().ConfigureAwait(false);
            }
        }
    }
}
