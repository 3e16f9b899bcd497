using System.Text;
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
                batch.BatchCommands.Add(Command(
                    "UPDATE accounts AS a SET first_login = v.fl, last_login = v.ll, tickets = v.t, total_tickets = v.tt, xp = v.x, " +
                    "current_ep = v.ep, ep_cycle_start = v.cs " +
                    "FROM unnest(@id, @fl, @ll, @t, @tt, @x, @ep, @cs) AS v(id, fl, ll, t, tt, x, ep, cs) WHERE a.id = v.id",
                    ("id", accounts.Select(a => a.Id).ToArray()), ("fl", accounts.Select(a => a.FirstLogin).ToArray()),
                    ("ll", accounts.Select(a => a.LastLogin).ToArray()), ("t", accounts.Select(a => a.Tickets).ToArray()),
                    ("tt", accounts.Select(a => a.TotalTickets).ToArray()), ("x", accounts.Select(a => a.Xp).ToArray()),
                    ("ep", accounts.Select(a => a.CurrentEp).ToArray()), ("cs", accounts.Select(a => a.EpCycleStart).ToArray())));
            }

            if (sessions.Count > 0)
            {
                batch.BatchCommands.Add(Command(
                    "UPDATE sessions AS s SET game_salt = v.g, ended_at = v.e, end_reason = v.er, strikes = v.n, last_salt = v.ls, " +
                    "last_hash = v.lh, last_route = v.lr, last_answer = v.la " +
                    "FROM unnest(@c, @g, @e, @er, @n, @ls, @lh, @lr, @la) AS v(c, g, e, er, n, ls, lh, lr, la) WHERE s.code = v.c",
                    ("c", sessions.Select(s => s.Code).ToArray()), ("g", sessions.Select(s => s.GameSalt).ToArray()),
                    ("e", sessions.Select(s => s.EndedAt).ToArray()), ("er", sessions.Select(s => s.EndReason).ToArray()),
                    ("n", sessions.Select(s => s.Strikes).ToArray()), ("ls", sessions.Select(s => s.LastSalt).ToArray()),
                    ("lh", sessions.Select(s => s.LastHash).ToArray()), ("lr", sessions.Select(s => s.LastRoute).ToArray()),
                    ("la", sessions.Select(s => s.LastAnswer is { } answer ? Encoding.UTF8.GetString(answer) : null).ToArray())));
            }

            if (ledger.Count > 0)
            {
                batch.BatchCommands.Add(Command(
                    "INSERT INTO ledger (account_id, session_code, game_id, score, duration, estimate, granted, ep_before, ep_after, plausible, created_at, " +
                    "verified_score, run_check, replay, run_id) SELECT a, c, g, s, d, e, n, b, f, p, t, vs, rc, rp, ri FROM " +
                    "unnest(@a, @c, @g, @s, @d, @e, @n, @b, @f, @p, @t, @vs, @rc, @rp, @ri) WITH ORDINALITY " +
                    "AS v(a, c, g, s, d, e, n, b, f, p, t, vs, rc, rp, ri, i) ORDER BY i",
                    ("a", ledger.Select(e => e.AccountId).ToArray()), ("c", ledger.Select(e => e.SessionCode).ToArray()),
                    ("g", ledger.Select(e => e.GameId).ToArray()), ("s", ledger.Select(e => e.Score).ToArray()),
                    ("d", ledger.Select(e => e.Duration).ToArray()), ("e", ledger.Select(e => e.Estimate).ToArray()),
                    ("n", ledger.Select(e => e.Granted).ToArray()), ("b", ledger.Select(e => e.EpBefore).ToArray()),
                    ("f", ledger.Select(e => e.EpAfter).ToArray()), ("p", ledger.Select(e => e.Plausible ? 1L : 0L).ToArray()),
                    ("t", ledger.Select(e => e.CreatedAt).ToArray()), ("vs", ledger.Select(e => e.VerifiedScore).ToArray()),
                    ("rc", ledger.Select(e => e.RunCheck).ToArray()),
                    ("ri", new NpgsqlParameter("ri", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = ledger.Select(e => e.Board?.RunId).ToArray() }),
                    ("rp", new NpgsqlParameter("rp", NpgsqlDbType.Array | NpgsqlDbType.Bytea) { Value = ledger.Select(e => e.Replay).ToArray() })));
            }

            if (boards.Count > 0)
            {
                // Hidden as its account is, read in the same statement; the account is locked by this batch.
                batch.BatchCommands.Add(Command(
                    "INSERT INTO board_entries (game_id, build, board, period, account_id, score, duration, claimed_at, run_id, hidden) " +
                    "SELECT v.g, v.b, v.k, v.p, v.a, v.s, v.d, v.t, v.r, a.board_hidden " +
                    "FROM unnest(@g, @b, @k, @p, @a, @s, @d, @t, @r) AS v(g, b, k, p, a, s, d, t, r) JOIN accounts a ON a.id = v.a " +
                    Boards.BoardEntry.KeepBetterSql,
                    ("g", boards.Select(e => e.GameId).ToArray()), ("b", boards.Select(e => e.Build).ToArray()),
                    ("k", boards.Select(e => e.Board).ToArray()), ("p", boards.Select(e => e.Period).ToArray()),
                    ("a", boards.Select(e => e.AccountId).ToArray()), ("s", boards.Select(e => e.Score).ToArray()),
                    ("d", boards.Select(e => e.Duration).ToArray()), ("t", boards.Select(e => e.ClaimedAtMs).ToArray()),
                    ("r", boards.Select(e => e.RunId).ToArray())));
                var builds = boards.Where(e => e.Board == "all").DistinctBy(e => (e.GameId, e.Build)).ToList();
                batch.BatchCommands.Add(Command(
                    "INSERT INTO board_builds (game_id, build, first_at) SELECT * FROM unnest(@g, @b, @t) ON CONFLICT (game_id, build) DO NOTHING",
                    ("g", builds.Select(e => e.GameId).ToArray()), ("b", builds.Select(e => e.Build).ToArray()),
                    ("t", builds.Select(e => e.ClaimedAtMs).ToArray())));
            }

            if (batch.BatchCommands.Count > 0)
            {
                await batch.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            }
        }

        private static NpgsqlBatchCommand Command(string sql, params (string Name, object Value)[] arrays)
        {
            var cmd = new NpgsqlBatchCommand(sql);
            foreach (var (name, value) in arrays)
            {
                cmd.Parameters.Add(value as NpgsqlParameter ?? new NpgsqlParameter(name, value));
            }

            return cmd;
        }

        public override Task CommitAsync(CancellationToken ct) => tx.CommitAsync(ct);

        public override async ValueTask DisposeAsync()
        {
            await tx.DisposeAsync().ConfigureAwait(false);
            await connection.DisposeAsync().ConfigureAwait(false);
        }
    }
}
