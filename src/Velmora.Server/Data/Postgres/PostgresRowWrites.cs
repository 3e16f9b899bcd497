using System.Text;
using Npgsql;
using NpgsqlTypes;

namespace Velmora.Server.Data.Postgres;

/// <summary>
/// The account, session and ledger writes on PostgreSQL: one statement for any number of rows, their
/// values sent as arrays. The session writer sends them together in one batch; a sign-in sends its
/// one account.
/// </summary>
internal static class PostgresRowWrites
{
    /// <summary>Writes back the account columns a request may change.</summary>
    public static NpgsqlBatchCommand SaveAccounts(IReadOnlyList<AccountRow> accounts) =>
        Command(
            "UPDATE accounts AS a SET first_login = v.fl, last_login = v.ll, tickets = v.t, total_tickets = v.tt, xp = v.x, " +
            "current_ep = v.ep, ep_cycle_start = v.cs " +
            "FROM unnest(@id, @fl, @ll, @t, @tt, @x, @ep, @cs) AS v(id, fl, ll, t, tt, x, ep, cs) WHERE a.id = v.id",
            ("id", accounts.Select(a => a.Id).ToArray()), ("fl", accounts.Select(a => a.FirstLogin).ToArray()),
            ("ll", accounts.Select(a => a.LastLogin).ToArray()), ("t", accounts.Select(a => a.Tickets).ToArray()),
            ("tt", accounts.Select(a => a.TotalTickets).ToArray()), ("x", accounts.Select(a => a.Xp).ToArray()),
            ("ep", accounts.Select(a => a.CurrentEp).ToArray()), ("cs", accounts.Select(a => a.EpCycleStart).ToArray()));

    /// <summary>Writes back whole session rows but their code, account and start.</summary>
    public static NpgsqlBatchCommand SaveSessions(IReadOnlyList<SessionRow> sessions) =>
        Command(
            "UPDATE sessions AS s SET game_salt = v.g, ended_at = v.e, end_reason = v.er, strikes = v.n, last_salt = v.ls, " +
            "last_hash = v.lh, last_route = v.lr, last_answer = v.la " +
            "FROM unnest(@c, @g, @e, @er, @n, @ls, @lh, @lr, @la) AS v(c, g, e, er, n, ls, lh, lr, la) WHERE s.code = v.c",
            ("c", sessions.Select(s => s.Code).ToArray()), ("g", sessions.Select(s => s.GameSalt).ToArray()),
            ("e", sessions.Select(s => s.EndedAt).ToArray()), ("er", sessions.Select(s => s.EndReason).ToArray()),
            ("n", sessions.Select(s => s.Strikes).ToArray()), ("ls", sessions.Select(s => s.LastSalt).ToArray()),
            ("lh", sessions.Select(s => s.LastHash).ToArray()), ("lr", sessions.Select(s => s.LastRoute).ToArray()),
            ("la", sessions.Select(s => s.LastAnswer is { } answer ? Encoding.UTF8.GetString(answer) : null).ToArray()));

    /// <summary>Adds ledger rows in order.</summary>
    public static NpgsqlBatchCommand AddLedger(IReadOnlyList<LedgerEntry> ledger) =>
        Command(
            "INSERT INTO ledger (account_id, session_code, game_id, score, duration, estimate, granted, ep_before, ep_after, plausible, created_at, " +
            "verified_score, run_check, replay, replay_length, replay_sha256, run_id) SELECT a, c, g, s, d, e, n, b, f, p, t, vs, rc, rp, rl, rh, ri FROM " +
            "unnest(@a, @c, @g, @s, @d, @e, @n, @b, @f, @p, @t, @vs, @rc, @rp, @rl, @rh, @ri) WITH ORDINALITY " +
            "AS v(a, c, g, s, d, e, n, b, f, p, t, vs, rc, rp, rl, rh, ri, i) ORDER BY i",
            ("a", ledger.Select(e => e.AccountId).ToArray()), ("c", ledger.Select(e => e.SessionCode).ToArray()),
            ("g", ledger.Select(e => e.GameId).ToArray()), ("s", ledger.Select(e => e.Score).ToArray()),
            ("d", ledger.Select(e => e.Duration).ToArray()), ("e", ledger.Select(e => e.Estimate).ToArray()),
            ("n", ledger.Select(e => e.Granted).ToArray()), ("b", ledger.Select(e => e.EpBefore).ToArray()),
            ("f", ledger.Select(e => e.EpAfter).ToArray()), ("p", ledger.Select(e => e.Plausible ? 1L : 0L).ToArray()),
            ("t", ledger.Select(e => e.CreatedAt).ToArray()), ("vs", ledger.Select(e => e.VerifiedScore).ToArray()),
            ("rc", ledger.Select(e => e.RunCheck).ToArray()),
            ("rp", new NpgsqlParameter("rp", NpgsqlDbType.Array | NpgsqlDbType.Bytea) { Value = ledger.Select(e => e.Replay).ToArray() }),
            ("rl", ledger.Select(e => e.ReplayLength).ToArray()),
            ("rh", new NpgsqlParameter("rh", NpgsqlDbType.Array | NpgsqlDbType.Bytea) { Value = ledger.Select(e => e.ReplaySha256).ToArray() }),
            ("ri", new NpgsqlParameter("ri", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = ledger.Select(e => e.Board?.RunId).ToArray() }));

    /// <summary>
    /// Enters runs on boards (at most one per board row: see <see cref="Boards.BoardEntry.Of"/>), each
    /// keeping the better of it and the account's run there, hidden when its account is.
    /// </summary>
    public static NpgsqlBatchCommand EnterBoards(IReadOnlyList<Boards.BoardEntry> boards) =>
        Command(
            "INSERT INTO board_entries (game_id, build, board, period, account_id, score, duration, claimed_at, run_id, hidden) " +
            "SELECT v.g, v.b, v.k, v.p, v.a, v.s, v.d, v.t, v.r, " +
            "CASE WHEN EXISTS (SELECT 1 FROM board_hidden h WHERE h.account_id = v.a) THEN 1 ELSE 0 END " +
            "FROM unnest(@g, @b, @k, @p, @a, @s, @d, @t, @r) AS v(g, b, k, p, a, s, d, t, r) " +
            Boards.BoardEntry.KeepBetterSql,
            ("g", boards.Select(e => e.GameId).ToArray()), ("b", boards.Select(e => e.Build).ToArray()),
            ("k", boards.Select(e => e.Board).ToArray()), ("p", boards.Select(e => e.Period).ToArray()),
            ("a", boards.Select(e => e.AccountId).ToArray()), ("s", boards.Select(e => e.Score).ToArray()),
            ("d", boards.Select(e => e.Duration).ToArray()), ("t", boards.Select(e => e.ClaimedAtMs).ToArray()),
            ("r", boards.Select(e => e.RunId).ToArray()));

    /// <summary>Records the build identities of these board rows, each with its first entry's time.</summary>
    public static NpgsqlBatchCommand AddBuilds(IReadOnlyList<Boards.BoardEntry> boards)
    {
        // Entries that name no build drop out first, then DistinctBy keeps the first entry in list
        // order for each game and build. Three entries for one pair, claimed at 500, 700 and 900
        // in that order, leave a single row with 500. ToList fixes the result once, so the three
        // arrays below are taken from the same rows in the same order and cannot drift apart.
        var builds = boards.Where(e => e.NamesBuild).DistinctBy(e => (e.GameId, e.Build)).ToList();
        // SELECT * matches unnest's arrays to the column list by position: game, build, time. DO
        // NOTHING leaves a stored pair untouched, so first_at survives later batches that name the
        // same build. When no entry names a build, the three arrays are empty, unnest yields no
        // rows and the statement inserts nothing, which is why the caller need only check that
        // there are board rows.
        return Command(
            "INSERT INTO board_builds (game_id, build, first_at) SELECT * FROM unnest(@g, @b, @t) ON CONFLICT (game_id, build) DO NOTHING",
            ("g", builds.Select(e => e.GameId).ToArray()), ("b", builds.Select(e => e.Build).ToArray()),
            ("t", builds.Select(e => e.ClaimedAtMs).ToArray()));
    }

    /// <summary>
    /// Pairs each placeholder name with its value, which is either a plain array, whose database
    /// type Npgsql infers from the element type, or a finished NpgsqlParameter that states its type
    /// itself, as AddLedger does for the bytea and text arrays of replays, hashes and run ids. Null
    /// elements inside an array reach the server as SQL NULLs.
    /// </summary>
    private static NpgsqlBatchCommand Command(string sql, params (string Name, object Value)[] arrays)
    {
        // The command carries no connection; it runs on the one whose NpgsqlBatch it is added to.
        var cmd = new NpgsqlBatchCommand(sql);
        foreach (var (name, value) in arrays)
        {
            cmd.Parameters.Add(value as NpgsqlParameter ?? new NpgsqlParameter(name, value));
        }

        return cmd;
    }
}
