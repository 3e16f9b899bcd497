using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using Velmora.Server.Data;
using Velmora.Server.Hosting;

namespace Velmora.Server.Platform;

/// <summary>
/// Group commit for the session routes. Requests queue here; one writer takes every request waiting
/// (up to <see cref="MaxBatch"/>), reads and locks their sessions and accounts once, decides them in
/// arrival order, writes the changed rows and the ledger rows, commits once, and only then completes
/// each request: no answer leaves before its commit is durable, so a 200 is never given up. A commit
/// costs one flush of the log whatever the batch holds; while it runs, the next batch gathers (and on
/// SQLite runs: see <see cref="Data.Sqlite.SqliteSessionBatches"/>; on PostgreSQL a few batches run at once).
/// If a batch fails, none of it was committed, and each of its requests runs again alone, so that one
/// failing request fails only itself. A request that repeats one already committed gets the stored
/// answer then, as it would on any retry; a request that repeats one earlier in the same batch sees
/// that one's changes, since the rows are shared.
/// </summary>
internal sealed class SessionWriter : IAsyncDisposable
{
    public const int MaxBatch = 256;

    private readonly Inbox<Job> _queue = new();
    private readonly Inbox<Committed> _unflushed = new();
    private readonly SessionBatches _batches;
    private readonly SemaphoreSlim _lanes;
    private readonly int _laneCount;
    private readonly Thread _writer;
    private readonly Thread _flusher;

    public SessionWriter(Database db, ServerOptions options)
    {
        _batches = db.CreateSessionBatches();
        _laneCount = Math.Clamp(options.SessionWriterLanes ?? _batches.Lanes, 1, _batches.Lanes);
        _lanes = new SemaphoreSlim(_laneCount, _laneCount);
        // Threads of their own: waking a parked thread costs far less than a continuation queued behind
        // the thread pool's work on a busy machine, and every request passes through both.
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "session writer" };
        _flusher = new Thread(FlushLoop) { IsBackground = true, Name = "session flusher" };
        _writer.Start();
        _flusher.Start();
    }

    /// <summary>Runs after a batch's writes and before its commit, with the batch's session codes (tests only).</summary>
    internal Func<IReadOnlyList<string>, Task>? BeforeCommit { get; set; }

    /// <summary>Runs before each flush of deferred commits (tests only).</summary>
    internal Func<Task>? BeforeFlush { get; set; }

    /// <summary>Batches committed and the requests they held, since the start (for the benchmark).</summary>
    internal (long Batches, long Requests) Totals => (Interlocked.Read(ref _batchCount), Interlocked.Read(ref _requestCount));

    /// <summary>
    /// Where the committed requests' time went, summed over them in <see cref="Stopwatch"/> ticks (for
    /// the benchmark): queued before their batch began, in their batch until its commit, then until
    /// they were answered (the flush); and the flushes' own time, summed over flushes.
    /// </summary>
    internal WriterStages Stages => new(Interlocked.Read(ref _queuedTicks), Interlocked.Read(ref _batchTicks),
        Interlocked.Read(ref _flushWaitTicks), Interlocked.Read(ref _flushTicks), Interlocked.Read(ref _flushCount));

    private long _batchCount, _requestCount, _queuedTicks, _batchTicks, _flushWaitTicks, _flushTicks, _flushCount;

    /// <summary>Requests queued and not yet taken into a batch.</summary>
    internal int Waiting => _queue.Count;

    /// <summary>Queues a request; the task completes after the commit that holds it (or its failure).</summary>
    public Task<SessionOutcome> RunAsync(string code, SessionDecision decide, CancellationToken ct)
    {
        var job = new Job(code, decide, ct);
        if (!_queue.TryAdd(job))
        {
            throw new ObjectDisposedException(nameof(SessionWriter));
        }

        return job.Done.Task;
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Close();
        await Task.Run(_writer.Join).ConfigureAwait(false);
        while (_queue.TryTake(out var late))
        {
            late.Done.TrySetException(new ObjectDisposedException(nameof(SessionWriter)));
        }

        for (var i = 0; i < _laneCount; i++)
        {
            await _lanes.WaitAsync().ConfigureAwait(false);
        }

        _unflushed.Close();
        await Task.Run(_flusher.Join).ConfigureAwait(false);
        await _batches.DisposeAsync().ConfigureAwait(false);
        _lanes.Dispose();
        _queue.Dispose();
        _unflushed.Dispose();
    }

    private void WriteLoop()
    {
        while (_queue.WaitForItems())
        {
            _lanes.Wait();
            // Open the transaction first (on SQLite this may wait for a sign-in's write), then take
            // everything that has queued meanwhile.
            SessionBatch batch;
            try
            {
                batch = _batches.BeginAsync(CancellationToken.None).GetAwaiter().GetResult();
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
            var begun = Stopwatch.GetTimestamp();
            foreach (var job in jobs)
            {
                job.Begun = begun;
            }

            if (_laneCount == 1)
            {
                // SQLite's statements run synchronously: the batch stays on this thread.
                RunLaneAsync(jobs, batch).GetAwaiter().GetResult();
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
        while (jobs.Count < MaxBatch && _queue.TryTake(out var job))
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

        Interlocked.Increment(ref _batchCount);
        Interlocked.Add(ref _requestCount, jobs.Count);
        var committedAt = Stopwatch.GetTimestamp();
        long queued = 0, inBatch = 0;
        foreach (var job in jobs)
        {
            // A request run again alone after its batch failed counts from its first batch.
            queued += job.Begun - job.Queued;
            inBatch += committedAt - job.Begun;
        }

        Interlocked.Add(ref _queuedTicks, queued);
        Interlocked.Add(ref _batchTicks, inBatch);
        if (_batches.DefersFlush)
        {
            _unflushed.TryAdd(new Committed(jobs, outcomes, committedAt));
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
    private void FlushLoop()
    {
        var ready = new List<Committed>();
        while (_unflushed.WaitForItems())
        {
            while (_unflushed.TryTake(out var committed))
            {
                ready.Add(committed);
            }

            Exception? failure = null;
            try
            {
                BeforeFlush?.Invoke().GetAwaiter().GetResult();
                var flushStart = Stopwatch.GetTimestamp();
                _batches.FlushAsync(CancellationToken.None).GetAwaiter().GetResult();
                Interlocked.Add(ref _flushTicks, Stopwatch.GetTimestamp() - flushStart);
                Interlocked.Increment(ref _flushCount);
            }
            catch (Exception e)
            {
                // Committed but maybe not on disk: nobody may be told it was granted. A retry finds the
                // stored answer if the commit survives, or is granted as new if it does not.
                failure = e;
            }

            var flushed = Stopwatch.GetTimestamp();
            foreach (var committed in ready)
            {
                if (failure is null)
                {
                    Interlocked.Add(ref _flushWaitTicks, (flushed - committed.At) * committed.Jobs.Count);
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
                    _batches.AfterFlushAsync(CancellationToken.None).GetAwaiter().GetResult();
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

    private sealed record Committed(List<Job> Jobs, SessionOutcome[] Outcomes, long At);

    /// <summary>A queue drained by one parked thread, woken directly when an item arrives.</summary>
    private sealed class Inbox<T> : IDisposable
    {
        private readonly ConcurrentQueue<T> _items = new();
        private readonly ManualResetEventSlim _signal = new(false);
        private volatile bool _closed;

        public int Count => _items.Count;

        public bool TryAdd(T item)
        {
            if (_closed)
            {
                return false;
            }

            _items.Enqueue(item);
            _signal.Set();
            return true;
        }

        public bool TryTake([MaybeNullWhen(false)] out T item) => _items.TryDequeue(out item);

        /// <summary>Parks until an item is there; false once closed and drained.</summary>
        public bool WaitForItems()
        {
            while (true)
            {
                _signal.Reset();
                if (!_items.IsEmpty)
                {
                    return true;
                }

                if (_closed)
                {
                    return false;
                }

                _signal.Wait();
            }
        }

        public void Close()
        {
            _closed = true;
            _signal.Set();
        }

        public void Dispose() => _signal.Dispose();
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

        var hook = BeforeCommit is { } beforeCommit ? () => beforeCommit(codes) : (Func<Task>?)null;
        await batch.WriteAndCommitAsync(accounts, sessions, ledger, Boards.BoardEntry.Of(ledger), hook, CancellationToken.None)
            .ConfigureAwait(false);
        return outcomes;
    }

    private sealed class Job(string code, SessionDecision decide, CancellationToken cancel)
    {
        public string Code { get; } = code;
        public SessionDecision Decide { get; } = decide;
        public CancellationToken Cancel { get; } = cancel;
        public long Queued { get; } = Stopwatch.GetTimestamp();
        public long Begun { get; set; }

        // Completing must not run the request's continuation on the writer.
        public TaskCompletionSource<SessionOutcome> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}

/// <summary>See <see cref="SessionWriter.Stages"/>.</summary>
internal readonly record struct WriterStages(long QueuedTicks, long BatchTicks, long FlushWaitTicks, long FlushTicks, long Flushes)
{
    public static WriterStages operator -(WriterStages a, WriterStages b) =>
        new(a.QueuedTicks - b.QueuedTicks, a.BatchTicks - b.BatchTicks, a.FlushWaitTicks - b.FlushWaitTicks, a.FlushTicks - b.FlushTicks,
            a.Flushes - b.Flushes);

    public static WriterStages operator +(WriterStages a, WriterStages b) =>
        new(a.QueuedTicks + b.QueuedTicks, a.BatchTicks + b.BatchTicks, a.FlushWaitTicks + b.FlushWaitTicks, a.FlushTicks + b.FlushTicks,
            a.Flushes + b.Flushes);
}
