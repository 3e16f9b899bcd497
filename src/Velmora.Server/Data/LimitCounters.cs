using System.Globalization;
using Velmora.Server.Hosting;

namespace Velmora.Server.Data;

/// <summary>How failures of one kind slow the next attempt: <see cref="Free"/> cost nothing, then each waits twice the last.</summary>
/// <param name="Free">Failures allowed before any delay.</param>
/// <param name="BaseDelayMs">The delay after the first failure beyond the free ones.</param>
/// <param name="MaxDelayMs">The longest delay between two attempts.</param>
/// <param name="ForgetAfterMs">A record whose last failure is this old starts again from nothing.</param>
internal sealed record FailurePolicy(int Free, long BaseDelayMs, long MaxDelayMs, long ForgetAfterMs)
{
    /// <summary>The wait after <paramref name="failures"/> counted failures.</summary>
    public long DelayAfter(long failures)
    {
        if (failures < Free)
        {
            return 0;
        }

        var doublings = Math.Min(failures - Free, 40);
        return (long)Math.Min(MaxDelayMs, BaseDelayMs * Math.Pow(2, doublings));
    }
}

/// <summary>
/// The counters behind every limit: hits in fixed windows, and records of failures that slow the next
/// attempt. On PostgreSQL they live in the database so that every node sees the same numbers; on SQLite
/// (one node) in memory. Times are Unix milliseconds from the server's clock.
/// </summary>
internal abstract class LimitCounters
{
    public readonly record struct Attempt(long WaitMs, long Failures)
    {
        public bool Counted => WaitMs == 0;
    }

    /// <summary>Adds a hit to <paramref name="key"/>'s window starting at <paramref name="windowStartMs"/>; returns the hits so far.</summary>
    public abstract Task<long> HitAsync(string key, long windowStartMs, long windowMs, CancellationToken ct);

    /// <summary>
    /// Counts an attempt against <paramref name="key"/> as a failure unless the failures before it still
    /// hold it back. Counted: the failures now on record, this one included. Held back: nothing is
    /// counted, and the milliseconds to wait.
    /// </summary>
    public abstract Task<Attempt> TryAttemptAsync(string key, FailurePolicy policy, long nowMs, CancellationToken ct);

    /// <summary>Takes back an attempt counted by <see cref="TryAttemptAsync"/> that did not fail.</summary>
    public abstract Task ForgiveAsync(string key, CancellationToken ct);

    /// <summary>The milliseconds <paramref name="key"/>'s failures still hold the next attempt back; 0 when none. Counts nothing.</summary>
    public abstract Task<long> HeldBackAsync(string key, FailurePolicy policy, long nowMs, CancellationToken ct);

    public static LimitCounters Create(Database db) =>
        db.Provider == DatabaseProvider.PostgreSql ? new PostgresLimitCounters(db) : new MemoryLimitCounters();
}

internal sealed class MemoryLimitCounters : LimitCounters
{
    private readonly Lock _gate = new();
    private readonly Dictionary<(string Key, long Start), (long Hits, long Ends)> _windows = [];
    private readonly Dictionary<string, (long Failures, long LastAt, long ForgetAfter)> _failures = [];
    private long _nextSweep;

    public override Task<long> HitAsync(string key, long windowStartMs, long windowMs, CancellationToken ct)
    {
        lock (_gate)
        {
            Sweep(windowStartMs);
            var slot = (key, windowStartMs);
            var hits = _windows.TryGetValue(slot, out var w) ? w.Hits + 1 : 1;
            _windows[slot] = (hits, windowStartMs + windowMs);
            return Task.FromResult(hits);
        }
    }

    public override Task<Attempt> TryAttemptAsync(string key, FailurePolicy policy, long nowMs, CancellationToken ct)
    {
        lock (_gate)
        {
            Sweep(nowMs);
            var failures = 1L;
            if (_failures.TryGetValue(key, out var f) && f.LastAt > nowMs - f.ForgetAfter)
            {
                var wait = f.LastAt + policy.DelayAfter(f.Failures) - nowMs;
                if (wait > 0)
                {
                    return Task.FromResult(new Attempt(wait, f.Failures));
                }

                failures = f.Failures + 1;
            }

            _failures[key] = (failures, nowMs, policy.ForgetAfterMs);
            return Task.FromResult(new Attempt(0, failures));
        }
    }

    public override Task ForgiveAsync(string key, CancellationToken ct)
    {
        lock (_gate)
        {
            if (_failures.TryGetValue(key, out var f))
            {
                _failures[key] = f with { Failures = Math.Max(0, f.Failures - 1) };
            }

            return Task.CompletedTask;
        }
    }

    public override Task<long> HeldBackAsync(string key, FailurePolicy policy, long nowMs, CancellationToken ct)
    {
        lock (_gate)
        {
            return Task.FromResult(_failures.TryGetValue(key, out var f) && f.LastAt > nowMs - f.ForgetAfter
                ? Math.Max(0, f.LastAt + policy.DelayAfter(f.Failures) - nowMs)
                : 0);
        }
    }

    // Once a minute of the server's clock, drop what can no longer matter, so memory follows the live keys only.
    private void Sweep(long nowMs)
    {
        if (nowMs < _nextSweep)
        {
            return;
        }

        _nextSweep = nowMs + 60_000;
        foreach (var slot in _windows.Where(e => e.Value.Ends <= nowMs).Select(e => e.Key).ToList())
        {
            _windows.Remove(slot);
        }

        foreach (var key in _failures.Where(e => e.Value.LastAt <= nowMs - e.Value.ForgetAfter).Select(e => e.Key).ToList())
        {
            _failures.Remove(key);
        }
    }
}

/// <summary>
/// Counters in two unlogged tables (made by the first migration): shared by every node, cheap to write,
/// and lost in a crash of the database, which only forgets who was being held back.
/// </summary>
internal sealed class PostgresLimitCounters(Database db) : LimitCounters
{
    private long _nextSweep;

    private sealed record PendingHit(string Key, long Start, long Ends, TaskCompletionSource<long> Done);

    private readonly Lock _gate = new();
    private List<PendingHit> _pending = [];
    private bool _flushing;

    /// <summary>
    /// Every request counts a hit or two, so hits that arrive while one statement is out wait for the
    /// next one and go together: one round trip for all of them, however many nodes and clients.
    /// </summary>
    public override Task<long> HitAsync(string key, long windowStartMs, long windowMs, CancellationToken ct)
    {
        var hit = new PendingHit(key, windowStartMs, windowStartMs + windowMs, new(TaskCreationOptions.RunContinuationsAsynchronously));
        bool lead;
        lock (_gate)
        {
            _pending.Add(hit);
            lead = !_flushing;
            _flushing = true;
        }

        if (lead)
        {
            _ = FlushLoopAsync();
        }

        return hit.Done.Task;
    }

    private async Task FlushLoopAsync()
    {
        while (true)
        {
            List<PendingHit> batch;
            lock (_gate)
            {
                if (_pending.Count == 0)
                {
                    _flushing = false;
                    return;
                }

                (batch, _pending) = (_pending, []);
            }

            try
            {
                await FlushAsync(batch).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                foreach (var hit in batch)
                {
                    hit.Done.TrySetException(e);
                }
            }
        }
    }

    private async Task FlushAsync(List<PendingHit> batch)
    {
        await SweepAsync(batch[0].Start, CancellationToken.None).ConfigureAwait(false);
        // Rows in key order, so that two nodes' statements lock shared rows in the same order.
        var groups = batch.GroupBy(h => (h.Key, h.Start)).OrderBy(g => g.Key.Key, StringComparer.Ordinal).ThenBy(g => g.Key.Start)
            .Select(g => g.ToList()).ToList();
        await using var connection = await db.OpenAsync(CancellationToken.None).ConfigureAwait(false);
        await using var cmd = Database.Command(connection, null, """
            INSERT INTO limit_windows AS w (key, window_start, ends_at, hits)
            SELECT * FROM unnest(@k::text[], @s::bigint[], @e::bigint[], @n::bigint[])
            ON CONFLICT (key, window_start) DO UPDATE SET hits = w.hits + EXCLUDED.hits
            RETURNING w.key, w.window_start, w.hits
            """,
            ("@k", groups.Select(g => g[0].Key).ToArray()), ("@s", groups.Select(g => g[0].Start).ToArray()),
            ("@e", groups.Select(g => g[0].Ends).ToArray()), ("@n", groups.Select(g => (long)g.Count).ToArray()));
        var totals = new Dictionary<(string, long), long>();
        await using (var r = await cmd.ExecuteReaderAsync(CancellationToken.None).ConfigureAwait(false))
        {
            while (await r.ReadAsync(CancellationToken.None).ConfigureAwait(false))
            {
                totals[(r.GetString(0), r.GetInt64(1))] = r.GetInt64(2);
            }
        }

        // A group of n hits that brought the window to T holds the counts T-n+1 to T, in arrival order.
        foreach (var group in groups)
        {
            var total = totals[(group[0].Key, group[0].Start)];
            for (var i = 0; i < group.Count; i++)
            {
                group[i].Done.TrySetResult(total - group.Count + 1 + i);
            }
        }
    }

    public override async Task<Attempt> TryAttemptAsync(string key, FailurePolicy policy, long nowMs, CancellationToken ct)
    {
        await SweepAsync(nowMs, ct).ConfigureAwait(false);
        // One statement checks and counts, so that attempts racing on several nodes cannot all pass one check.
        var counted = await ScalarAsync("""
            INSERT INTO limit_failures AS f (key, failures, last_at, forget_at) VALUES (@k, 1, @now, @forget)
            ON CONFLICT (key) DO UPDATE SET
                failures = CASE WHEN f.forget_at <= @now THEN 1 ELSE f.failures + 1 END,
                last_at = @now,
                forget_at = @forget
            WHERE f.forget_at <= @now
                OR f.failures < @free
                OR f.last_at + LEAST(@max::float8, @base * power(2::float8, LEAST(f.failures - @free, 40))) <= @now
            RETURNING f.failures
            """, ct, ("@k", key), ("@now", nowMs), ("@forget", nowMs + policy.ForgetAfterMs), ("@free", (long)policy.Free),
            ("@base", (double)policy.BaseDelayMs), ("@max", (double)policy.MaxDelayMs)).ConfigureAwait(false);
        if (counted is not null)
        {
            return new Attempt(0, Convert.ToInt64(counted, CultureInfo.InvariantCulture));
        }

        var (wait, failures) = await ReadAsync(key, policy, nowMs, ct).ConfigureAwait(false);
        return new Attempt(Math.Max(1, wait), failures);
    }

    public override async Task<long> HeldBackAsync(string key, FailurePolicy policy, long nowMs, CancellationToken ct) =>
        (await ReadAsync(key, policy, nowMs, ct).ConfigureAwait(false)).WaitMs;

    private async Task<(long WaitMs, long Failures)> ReadAsync(string key, FailurePolicy policy, long nowMs, CancellationToken ct)
    {
        await using var connection = await db.OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Database.Command(connection, null,
            "SELECT failures, last_at FROM limit_failures WHERE key = @k AND forget_at > @now", ("@k", key), ("@now", nowMs));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        if (!await r.ReadAsync(ct).ConfigureAwait(false))
        {
            return (0, 0);
        }

        var failures = r.GetInt64(0);
        return (Math.Max(0, r.GetInt64(1) + policy.DelayAfter(failures) - nowMs), failures);
    }

    public override Task ForgiveAsync(string key, CancellationToken ct) =>
        ScalarAsync("UPDATE limit_failures SET failures = GREATEST(failures - 1, 0) WHERE key = @k", ct, ("@k", key));

    // Each node sweeps at most once a minute; a sweep that races another finds less to delete.
    private async Task SweepAsync(long nowMs, CancellationToken ct)
    {
        var due = Interlocked.Read(ref _nextSweep);
        if (nowMs < due || Interlocked.CompareExchange(ref _nextSweep, nowMs + 60_000, due) != due)
        {
            return;
        }

        await ScalarAsync("DELETE FROM limit_windows WHERE ends_at <= @now", ct, ("@now", nowMs)).ConfigureAwait(false);
        await ScalarAsync("DELETE FROM limit_failures WHERE forget_at <= @now", ct, ("@now", nowMs)).ConfigureAwait(false);
    }

    private async Task<object?> ScalarAsync(string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
    {
        await using var connection = await db.OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Database.Command(connection, null, sql, parameters);
        var value = await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false);
        return value is DBNull ? null : value;
    }
}
