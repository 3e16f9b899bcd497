using System.Globalization;
using Velmora.Server.Hosting;

namespace Velmora.Server.Data.Postgres;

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

    // A remembered key is a failure record with no failures that is forgotten at its own time: the sweep
    // and the failure checks treat it like any other, and no table is needed for it.
    public override Task RememberAsync(string key, long nowMs, long untilMs, CancellationToken ct) =>
        ScalarAsync("""
            INSERT INTO limit_failures AS f (key, failures, last_at, forget_at) VALUES (@k, 0, @now, @until)
            ON CONFLICT (key) DO UPDATE SET last_at = @now, forget_at = GREATEST(f.forget_at, @until)
            """, ct, ("@k", key), ("@now", nowMs), ("@until", untilMs));

    public override async Task<bool> RememberedAsync(string key, long nowMs, CancellationToken ct) =>
        await ScalarAsync("SELECT 1 FROM limit_failures WHERE key = @k AND forget_at > @now", ct, ("@k", key), ("@now", nowMs))
            .ConfigureAwait(false) is not null;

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
