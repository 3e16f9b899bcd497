using System.Threading.Channels;
using Velmora.Server.Api;
using Velmora.Server.Data;

namespace Velmora.Server.Platform;

/// <summary>
/// Decides one refresh or claim on its session's rows, which the writer has read and locked; null
/// when no session has the code. It runs on the writer, so it must be quick and must not block: it
/// changes the rows in memory and says what it changed. It can run more than once for the same
/// request (see <see cref="SessionWriter"/>), so it has no effect outside the rows and its outcome.
/// </summary>
internal delegate SessionOutcome SessionDecision(SessionState? state);

/// <summary>What a request decided: its answer, what it changed, and what to log once committed.</summary>
internal sealed class SessionOutcome(ApiAnswer answer)
{
    public ApiAnswer Answer { get; } = answer;
    public bool AccountChanged { get; init; }
    public bool SessionChanged { get; init; }
    public LedgerEntry? Ledger { get; init; }

    /// <summary>Why the request was refused, for the log; null when it was not.</summary>
    public string? Rejected { get; init; }

    public long AccountId { get; init; }
}

/// <summary>
/// Group commit for the session routes. Requests queue here; one writer takes every request waiting
/// (up to <see cref="MaxBatch"/>), reads and locks their sessions and accounts once, decides them in
/// arrival order, writes the changed rows and the ledger rows, commits once, and only then completes
/// each request: no answer leaves before its commit, so a 200 is never given up. A commit costs one
/// flush of the log whatever the batch holds; while it runs, the next batch gathers.
/// If a batch fails, none of it was committed, and each of its requests runs again alone, so that one
/// failing request fails only itself. A request that repeats one already committed gets the stored
/// answer then, as it would on any retry; a request that repeats one earlier in the same batch sees
/// that one's changes, since the rows are shared.
/// </summary>
internal sealed class SessionWriter : IAsyncDisposable
{
    public const int MaxBatch = 256;

    private readonly Channel<Job> _queue = Channel.CreateUnbounded<Job>();
    private readonly SessionBatches _batches;
    private readonly Task _loop;

    public SessionWriter(Database db)
    {
        _batches = db.CreateSessionBatches();
        _loop = Task.Run(LoopAsync);
    }

    /// <summary>Runs after a batch's writes and before its commit, with the batch's session codes (tests only).</summary>
    internal Func<IReadOnlyList<string>, Task>? BeforeCommit { get; set; }

    /// <summary>Requests queued and not yet taken into a batch.</summary>
    internal int Waiting => _queue.Reader.Count;

    /// <summary>Queues a request; the task completes after the commit that holds it (or its failure).</summary>
    public Task<SessionOutcome> RunAsync(string code, SessionDecision decide, CancellationToken ct)
    {
        var job = new Job(code, decide, ct);
        if (!_queue.Writer.TryWrite(job))
        {
            throw new ObjectDisposedException(nameof(SessionWriter));
        }

        return job.Done.Task;
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _loop.ConfigureAwait(false);
        await _batches.DisposeAsync().ConfigureAwait(false);
    }

    private async Task LoopAsync()
    {
        while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            // Open the transaction first (on SQLite this may wait for a sign-in's write), then take
            // everything that has queued meanwhile.
            SessionBatch batch;
            try
            {
                batch = await _batches.BeginAsync(CancellationToken.None).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                foreach (var job in Take())
                {
                    job.Done.TrySetException(e);
                }

                continue;
            }

            await RunAsync(Take(), batch).ConfigureAwait(false);
        }
    }

    private List<Job> Take()
    {
        var jobs = new List<Job>();
        while (jobs.Count < MaxBatch && _queue.Reader.TryRead(out var job))
        {
            // A request whose client has gone before it was taken is dropped unseen.
            if (job.Cancel.IsCancellationRequested)
            {
                job.Done.TrySetCanceled(job.Cancel);
            }
            else
            {
                jobs.Add(job);
            }
        }

        return jobs;
    }

    private async Task RunAsync(List<Job> jobs, SessionBatch? begun)
    {
        SessionOutcome[] outcomes;
        try
        {
            await using var batch = begun ?? await _batches.BeginAsync(CancellationToken.None).ConfigureAwait(false);
            outcomes = jobs.Count == 0 ? [] : await DecideAndCommitAsync(batch, jobs).ConfigureAwait(false);
        }
        catch (Exception) when (jobs.Count > 1)
        {
            foreach (var job in jobs)
            {
                await RunAsync([job], null).ConfigureAwait(false);
            }

            return;
        }
        catch (Exception e)
        {
            foreach (var job in jobs)
            {
                job.Done.TrySetException(e);
            }

            return;
        }

        for (var i = 0; i < jobs.Count; i++)
        {
            jobs[i].Done.TrySetResult(outcomes[i]);
        }
    }

    private async Task<SessionOutcome[]> DecideAndCommitAsync(SessionBatch batch, List<Job> jobs)
    {
        var codes = new List<string>(jobs.Count);
        var distinct = new HashSet<string>(StringComparer.Ordinal);
        foreach (var job in jobs)
        {
            if (distinct.Add(job.Code))
            {
                codes.Add(job.Code);
            }
        }

        var states = await batch.LoadAsync(codes, CancellationToken.None).ConfigureAwait(false);

        var outcomes = new SessionOutcome[jobs.Count];
        var accounts = new List<AccountRow>();
        var sessions = new List<SessionRow>();
        var ledger = new List<LedgerEntry>();
        var changed = new HashSet<object>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < jobs.Count; i++)
        {
            var state = states.GetValueOrDefault(jobs[i].Code);
            var outcome = outcomes[i] = jobs[i].Decide(state);
            if (state is null)
            {
                continue;
            }

            if (outcome.AccountChanged && changed.Add(state.Account))
            {
                accounts.Add(state.Account);
            }

            if (outcome.SessionChanged && changed.Add(state.Session))
            {
                sessions.Add(state.Session);
            }

            if (outcome.Ledger is { } entry)
            {
                ledger.Add(entry);
            }
        }

        await batch.WriteAsync(accounts, sessions, ledger, CancellationToken.None).ConfigureAwait(false);
        if (BeforeCommit is { } hook)
        {
            await hook(codes).ConfigureAwait(false);
        }

        await batch.CommitAsync(CancellationToken.None).ConfigureAwait(false);
        return outcomes;
    }

    private sealed class Job(string code, SessionDecision decide, CancellationToken cancel)
    {
        public string Code { get; } = code;
        public SessionDecision Decide { get; } = decide;
        public CancellationToken Cancel { get; } = cancel;

        // Completing must not run the request's continuation on the writer.
        public TaskCompletionSource<SessionOutcome> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
