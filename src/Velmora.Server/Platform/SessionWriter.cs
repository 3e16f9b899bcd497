using System.Threading.Channels;
using Velmora.Server.Api;
using Velmora.Server.Data;
using Velmora.Server.Hosting;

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
/// each request: no answer leaves before its commit is durable, so a 200 is never given up. A commit
/// costs one flush of the log whatever the batch holds; while it runs, the next batch gathers (and on
/// SQLite runs: see <see cref="SqliteSessionBatches"/>; on PostgreSQL a few batches run at once).
/// If a batch fails, none of it was committed, and each of its requests runs again alone, so that one
/// failing request fails only itself. A request that repeats one already committed gets the stored
/// answer then, as it would on any retry; a request that repeats one earlier in the same batch sees
/// that one's changes, since the rows are shared.
/// </summary>
internal sealed class SessionWriter : IAsyncDisposable
{
    public const int MaxBatch = 256;

    private readonly Channel<Job> _queue = Channel.CreateUnbounded<Job>();
    private readonly Channel<Committed> _unflushed = Channel.CreateUnbounded<Committed>(new UnboundedChannelOptions { SingleReader = true });
    private readonly SessionBatches _batches;
    private readonly SemaphoreSlim _lanes;
    private readonly int _laneCount;
    private readonly Task _loop;
    private readonly Task _flusher;

    public SessionWriter(Database db, ServerOptions options)
    {
        _batches = db.CreateSessionBatches();
        _laneCount = Math.Clamp(options.SessionWriterLanes ?? _batches.Lanes, 1, _batches.Lanes);
        _lanes = new SemaphoreSlim(_laneCount, _laneCount);
        _loop = Task.Run(LoopAsync);
        _flusher = Task.Run(FlushLoopAsync);
    }

    /// <summary>Runs after a batch's writes and before its commit, with the batch's session codes (tests only).</summary>
    internal Func<IReadOnlyList<string>, Task>? BeforeCommit { get; set; }

    /// <summary>Runs before each flush of deferred commits (tests only).</summary>
    internal Func<Task>? BeforeFlush { get; set; }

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
        for (var i = 0; i < _laneCount; i++)
        {
            await _lanes.WaitAsync().ConfigureAwait(false);
        }

        _unflushed.Writer.TryComplete();
        await _flusher.ConfigureAwait(false);
        await _batches.DisposeAsync().ConfigureAwait(false);
        _lanes.Dispose();
    }

    private async Task LoopAsync()
    {
        while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            await _lanes.WaitAsync().ConfigureAwait(false);
            // Open the transaction first (on SQLite this may wait for a sign-in's write), then take
            // everything that has queued meanwhile.
            SessionBatch batch;
            try
            {
                batch = await _batches.BeginAsync(CancellationToken.None).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                _lanes.Release();
                foreach (var job in Take())
                {
                    job.Done.TrySetException(e);
                }

                continue;
            }

            var jobs = Take();
            if (_laneCount == 1)
            {
                await RunLaneAsync(jobs, batch).ConfigureAwait(false);
            }
            else
            {
                _ = RunLaneAsync(jobs, batch);
            }
        }
    }

    private async Task RunLaneAsync(List<Job> jobs, SessionBatch batch)
    {
        try
        {
            await RunAsync(jobs, batch).ConfigureAwait(false);
        }
        finally
        {
            _lanes.Release();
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

        if (_batches.DefersFlush)
        {
            _unflushed.Writer.TryWrite(new Committed(jobs, outcomes));
        }
        else
        {
            Complete(jobs, outcomes);
        }
    }

    /// <summary>
    /// Flushes for every batch committed meanwhile at once, then answers them: a flush makes every
    /// commit before it durable, so a batch is answered only after a flush that began after its commit.
    /// </summary>
    private async Task FlushLoopAsync()
    {
        var ready = new List<Committed>();
        while (await _unflushed.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (_unflushed.Reader.TryRead(out var committed))
            {
                ready.Add(committed);
            }

            Exception? failure = null;
            try
            {
                if (BeforeFlush is { } hook)
                {
                    await hook().ConfigureAwait(false);
                }

                await _batches.FlushAsync(CancellationToken.None).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Committed but maybe not on disk: nobody may be told it was granted. A retry finds the
                // stored answer if the commit survives, or is granted as new if it does not.
                failure = e;
            }

            foreach (var committed in ready)
            {
                if (failure is null)
                {
                    Complete(committed.Jobs, committed.Outcomes);
                }
                else
                {
                    foreach (var job in committed.Jobs)
                    {
                        job.Done.TrySetException(failure);
                    }
                }
            }

            ready.Clear();
            if (failure is null)
            {
                try
                {
                    await _batches.AfterFlushAsync(CancellationToken.None).ConfigureAwait(false);
                }
                catch (Exception)
                {
                    // Housekeeping only; the next flush tries again.
                }
            }
        }
    }

    private static void Complete(List<Job> jobs, SessionOutcome[] outcomes)
    {
        for (var i = 0; i < jobs.Count; i++)
        {
            jobs[i].Done.TrySetResult(outcomes[i]);
        }
    }

    private sealed record Committed(List<Job> Jobs, SessionOutcome[] Outcomes);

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
