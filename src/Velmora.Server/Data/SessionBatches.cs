using System.Data.Common;

namespace Velmora.Server.Data;

/// <summary>
/// A session and its account as a batch of requests sees them. Requests on the same session, or on
/// sessions of the same account, share these objects, so each one sees the changes of those before it.
/// </summary>
internal sealed class SessionState(AccountRow account, SessionRow session)
{
    public AccountRow Account { get; } = account;
    public SessionRow Session { get; } = session;
}

/// <summary>
/// The statements of a batch of session requests: read and lock every session it names with its
/// account, then write back the rows that changed and the ledger rows, all in one transaction.
/// No rules live here. One instance serves one writer at a time.
/// </summary>
internal abstract class SessionBatches : IAsyncDisposable
{
    /// <summary>Starts the batch's transaction; disposing the batch without commit rolls it back.</summary>
    public abstract Task<SessionBatch> BeginAsync(CancellationToken ct);

    /// <summary>How many batches may be open at once (each on a connection of its own).</summary>
    public virtual int Lanes => 1;

    /// <summary>
    /// True when a commit reaches the operating system but not yet the disk, and <see cref="FlushAsync"/>
    /// must run before anyone is told of it; false when the commit itself waits for the disk.
    /// </summary>
    public virtual bool DefersFlush => false;

    /// <summary>Makes every commit made so far durable.</summary>
    public virtual Task FlushAsync(CancellationToken ct) => Task.CompletedTask;

    /// <summary>Housekeeping after a flush, once its batches are answered (called from the flusher only).</summary>
    public virtual Task AfterFlushAsync(CancellationToken ct) => Task.CompletedTask;

    public abstract ValueTask DisposeAsync();
}

internal abstract class SessionBatch : IAsyncDisposable
{
    /// <summary>
    /// Reads the sessions with these codes and their accounts, locking them until the batch ends
    /// (accounts in id order, so that batches on several nodes cannot deadlock). Unknown codes are absent.
    /// </summary>
    public abstract Task<Dictionary<string, SessionState>> LoadAsync(IReadOnlyCollection<string> codes, CancellationToken ct);

    /// <summary>
    /// Writes back the changed accounts and sessions (whole rows), adds the ledger rows in order, and
    /// enters the board rows (see <see cref="Boards.BoardEntry.Of"/>: at most one per board row).
    /// </summary>
    public abstract Task WriteAsync(IReadOnlyList<AccountRow> accounts, IReadOnlyList<SessionRow> sessions,
        IReadOnlyList<LedgerEntry> ledger, IReadOnlyList<Boards.BoardEntry> boards, CancellationToken ct);

    public abstract Task CommitAsync(CancellationToken ct);

    /// <summary>
    /// <see cref="WriteAsync"/>, then <paramref name="beforeCommit"/> if any, then <see cref="CommitAsync"/>;
    /// an engine may send the writes and the commit together when nothing runs between them.
    /// </summary>
    public virtual async Task WriteAndCommitAsync(IReadOnlyList<AccountRow> accounts, IReadOnlyList<SessionRow> sessions,
        IReadOnlyList<LedgerEntry> ledger, IReadOnlyList<Boards.BoardEntry> boards, Func<Task>? beforeCommit, CancellationToken ct)
    {
        await WriteAsync(accounts, sessions, ledger, boards, ct).ConfigureAwait(false);
        if (beforeCommit is not null)
        {
            await beforeCommit().ConfigureAwait(false);
        }

        await CommitAsync(ct).ConfigureAwait(false);
    }

    public abstract ValueTask DisposeAsync();

    // Accounts first, as everywhere: a row's account is locked before its session.
    internal const string SessionJoinSql =
        $"SELECT {AccountColumnsOfA}, {SessionColumnsOfS} FROM accounts a JOIN sessions s ON s.account_id = a.id";

    private const string AccountColumnsOfA =
        "a.id, a.private_key, a.address, a.display_name, a.given_name, a.password_hash, a.is_founder, a.created_at, a.first_login, " +
        "a.last_login, a.tickets, a.total_tickets, a.xp, a.current_ep, a.max_ep, a.ep_cycle_start";

    private const string SessionColumnsOfS =
        "s.code, s.account_id, s.game_salt, s.ended_at, s.strikes, s.last_salt, s.last_hash, s.last_route, s.last_answer, s.end_reason";

    /// <summary>Adds one joined row, reusing the account already read for an earlier session of it.</summary>
    protected static SessionState AddRow<T>(T r, Dictionary<string, SessionState> states, Dictionary<long, AccountRow> accounts)
        where T : IColumns
    {
        var id = r.Int64(0);
        if (!accounts.TryGetValue(id, out var account))
        {
            accounts[id] = account = AccountRow.Read(r);
        }

        var session = SessionRow.Read(r, AccountRow.ColumnCount);
        return states[session.Code] = new SessionState(account, session);
    }
}
