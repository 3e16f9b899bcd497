/*
 * Measures how a server holds up under load by timing ordinary reads while an attack runs beside
 * them. RunAsync hands the attack a fresh Tally, and the attack can pace its requests with
 * AtRateAsync and pass their tasks to the tally. Meanwhile a probe loop reads the data route from
 * ten loopback addresses. Once the attack is done, the probe is stopped and awaited before its
 * latencies, the server's CPU time and the tally are printed.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;

namespace Velmora.Server.AttackBench;

/// <summary>The attack's answers, counted by status as they come.</summary>
internal sealed class Tally
{
    private readonly ConcurrentDictionary<string, int> _counts = new();
    private readonly ConcurrentBag<double> _retryAfter429 = [];

    public async Task AddAsync(Task<Answer> request)
    {
        // A failed connection or a timeout becomes a key of its own, so it is counted and does not
        // end the phase; other exceptions reach the caller.
        string key;
        try
        {
            var answer = await request;
            key = answer.Short;
            if (answer is { Status: 429, RetryAfterSeconds: { } seconds })
            {
                // Held-back attempts wait longer and longer: one line for all of them.
                key = "429";
                _retryAfter429.Add(seconds);
            }
        }
        catch (HttpRequestException e)
        {
            key = $"failed: {e.HttpRequestError}";
        }
        catch (TaskCanceledException)
        {
            key = "timed out";
        }

        _counts.AddOrUpdate(key, 1, (_, n) => n + 1);
    }

    public override string ToString() =>
        string.Join(", ", _counts.OrderByDescending(e => e.Value).Select(e => e.Key == "429" && !_retryAfter429.IsEmpty
            ? $"{e.Value} x 429 (Retry-After {_retryAfter429.Min():0} to {_retryAfter429.Max():0} s)"
            : $"{e.Value} x {e.Key}"));
}

internal static class Phase
{
    /// <summary>Runs <paramref name="attack"/> beside the probe for <paramref name="length"/>, then prints what both saw.</summary>
    public static async Task RunAsync(ServerProcess server, Clients clients, TimeSpan length, Func<Tally, Task> attack)
    {
        // The probes take turns, one read per 50 ms at most, so each address sends no more than
        // about two requests a second.
        var probes = Enumerable.Range(1, 10).Select(i => clients.From(IPAddress.Parse($"127.0.3.{i}"))).ToList();
        var latencies = new ConcurrentBag<double>();
        var refused = 0;
        var tally = new Tally();
        var cpuBefore = server.CpuTime;
        var clock = Stopwatch.StartNew();
        using var stop = new CancellationTokenSource();
        var probe = Task.Run(async () =>
        {
            for (var i = 0; !stop.IsCancellationRequested; i++)
            {
                var one = Stopwatch.StartNew();
                // No cancellation here: stopping ends the loop between reads, so the last read
                // still completes and counts.
                using var answer = await probes[i % probes.Count].GetAsync("/data/tavreldata", CancellationToken.None);
                await answer.Content.ReadAsByteArrayAsync(CancellationToken.None);
                if (answer.IsSuccessStatusCode)
                {
                    latencies.Add(one.Elapsed.TotalMilliseconds);
                }
                else
                {
                    Interlocked.Increment(ref refused);
                }

                var rest = TimeSpan.FromMilliseconds(50) - one.Elapsed;
                if (rest > TimeSpan.Zero)
                {
                    await Task.Delay(rest, CancellationToken.None);
                }
            }
        });

        var attacking = attack(tally);
        // The phase lasts at least the given length, and longer while the attack still waits for
        // answers.
        await Task.WhenAll(attacking, Task.Delay(length));
        var elapsed = clock.Elapsed;
        var cpu = server.CpuTime - cpuBefore;
        await stop.CancelAsync();
        await probe;
        foreach (var p in probes)
        {
            p.Dispose();
        }

        // CPU time is scaled to a minute: 3 s used over 30 s prints as 6.0.
        Console.WriteLine($"data route: median {Percentile(latencies, 0.5):0.00} ms, p99 {Percentile(latencies, 0.99):0.00} ms " +
            $"({latencies.Count} reads, {refused} refused); server CPU {cpu.TotalSeconds * 60 / elapsed.TotalSeconds:0.0} s a minute " +
            $"over {elapsed.TotalSeconds:0} s");
        var attackAnswers = tally.ToString();
        if (attackAnswers.Length > 0)
        {
            Console.WriteLine($"attack answers: {attackAnswers}");
        }
    }

    /// <summary>Starts <paramref name="send"/> <paramref name="perMinute"/> times a minute on schedule, without waiting for answers.</summary>
    public static async Task AtRateAsync(int perMinute, TimeSpan length, Func<Task> send)
    {
        var clock = Stopwatch.StartNew();
        var sent = new List<Task>();
        var gap = TimeSpan.FromMinutes(1) / perMinute;
        for (var i = 0; gap * i < length; i++)
        {
            // Due times count from the start, not from the last send, so delays don't add up: at
            // 600 a minute, a loop running 250 ms late sends without pause until it has caught up.
            var due = gap * i - clock.Elapsed;
            if (due > TimeSpan.Zero)
            {
                await Task.Delay(due);
            }

            sent.Add(send());
        }

        await Task.WhenAll(sent);
    }

    public static double Percentile(IEnumerable<double> values, double p)
    {
        var sorted = values.Order().ToList();
        // For 200 values, p = 0.99 picks index 198; the cap keeps p = 1 on the last value.
        return sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)Math.Floor(p * sorted.Count))];
    }
}
