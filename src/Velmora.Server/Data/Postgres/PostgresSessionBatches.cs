using Npgsql;
using NpgsqlTypes;

namespace Velmora.Server.Data.Postgres;

/// <summary>
/// PostgreSQL: three round trips per batch whatever its size: BEGIN with one read of every session
/// and account (locked in account order), one pipelined batch of array statements for the writes,
/// and COMMIT. Several batches may be open at once: their row locks order them as they would two
/// nodes' batches.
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
            var tx = await connection.BeginTransactionAsync(System.Data.IsolationLevel.ReadCommitted, ct).ConfigureAwait(false);
            return new Batch(connection, tx);
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public override ValueTask DisposeAsync() => ValueTask.CompletedTask;

    private sealed class Batch(NpgsqlConnection connection, NpgsqlTransaction tx) : SessionBatch
    {
        public override async Task<Dictionary<string, SessionState>> LoadAsync(IReadOnlyCollection<string> codes, CancellationToken ct)
        {
            var states = new Dictionary<string, SessionState>(codes.Count, StringComparer.Ordinal);
            var accounts = new Dictionary<long, AccountRow>();
            // The commit must reach the disk before anyone is answered, whatever the database's own
            // setting: a 200 is never given up. It travels with the read, in the same round trip.
            await using var cmd = new NpgsqlBatch(connection, tx)
            {
                BatchCommands =
                {
                    new NpgsqlBatchCommand("SET LOCAL synchronous_commit = on"),
                    new NpgsqlBatchCommand($"{SessionJoinSql} WHERE s.code = ANY(@codes) ORDER BY a.id, s.code FOR UPDATE OF a, s")
                    {
                        Parameters = { new NpgsqlParameter("codes", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = codes.ToArray() } },
                    },
                },
            };
            await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
            while (await r.ReadAsync(ct).ConfigureAwait(false))
            {
                AddRow(new ReaderColumns(r), states, accounts);
            }

            return states;
        }

        public override async Task WriteAsync(IReadOnlyList<AccountRow> accounts, IReadOnlyList<SessionRow> sessions,
            IReadOnlyList<LedgerEntry> ledger, IReadOnlyList<Boards.BoardEntry> boards, CancellationToken ct)
        {
            await using var batch = new NpgsqlBatch(connection, tx);
            if (accounts.Count > 0)
            {
                batch.BatchCommands.Add(PostgresRowWrites.SaveAccounts(accounts));
            }

            if (sessions.Count > 0)
            {
                batch.BatchCommands.Add(PostgresRowWrites.SaveSessions(sessions));
            }

            if (ledger.Count > 0)
            {
                batch.BatchCommands.Add(PostgresRowWrites.AddLedger(ledger));
            }

            if (boards.Count > 0)
            {
                batch.BatchCommands.Add(PostgresRowWrites.EnterBoards(boards));
                batch.BatchCommands.Add(PostgresRowWrites.AddBuilds(boards));
            }

            if (batch.BatchCommands.Count > 0)
            {
                await batch.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            }
        }

        public override Task CommitAsync(CancellationToken ct) => tx.CommitAsync(ct);

        public override async ValueTask DisposeAsync()
        {
            await tx.DisposeAsync().ConfigureAwait(false);
            await connection.DisposeAsync().ConfigureAwait(false);
        }
    }
}
