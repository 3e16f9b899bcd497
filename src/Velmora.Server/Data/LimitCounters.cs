using System.Globalization;
using Velmora.Server.Data.Postgres;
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

    /// <summary>Keeps <paramref name="key"/> on record until <paramref name="untilMs"/> (or longer, if it already was).</summary>
    public abstract Task RememberAsync(string key, long nowMs, long untilMs, CancellationToken ct);

    /// <summary>Whether <see cref="RememberAsync"/> put <paramref name="key"/> on record and it has not run out.</summary>
    public abstract Task<bool> RememberedAsync(string key, long nowMs, CancellationToken ct);

    public static LimitCounters Create(Database db) =>
        db.Provider == DatabaseProvider.PostgreSql ? new PostgresLimitCounters(db) : new MemoryLimitCounters();
}

internal sealed class MemoryLimitCounters : LimitCounters
{
    private readonly Lock _gate = new();
    private readonly Dictionary<(string Key, long Start), (long Hits, long Ends)> _windows = [];
    private readonly Dictionary<string, (long Failures, long LastAt, long ForgetAfter)> _failures = [];
    private readonly Dictionary<string, long> _remembered = [];
    private long _nextSweep;

    public override Task RememberAsync(string key, long nowMs, long untilMs, CancellationToken ct)
    {
        lock (_gate)
        {
            Sweep(nowMs);
            _remembered[key] = Math.Max(untilMs, _remembered.GetValueOrDefault(key));
            return Task.CompletedTask;
        }
    }

    public override Task<bool> RememberedAsync(string key, long nowMs, CancellationToken ct)
    {
        lock (_gate)
        {
            return Task.FromResult(_remembered.TryGetValue(key, out var until) && until > nowMs);
        }
    }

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

        foreach (var key in _remembered.Where(e => e.Value <= nowMs).Select(e => e.Key).ToList())
        {
            _remembered.Remove(key);
        }
    }
}
