/*
 * Measures throughput, latency and CPU time of servers hosted in this same process on one
 * database. RunAsync starts the nodes, signs in one session per client, warms up each chosen phase
 * and then runs the phases in turn for several rounds, reporting medians and round-by-round
 * ratios. Phase drives the clients in parallel and takes CPU and writer counters before and after,
 * so its figures are differences. A claim's answer supplies the salt for that session's next
 * claim, so a session must not have two claims under way. At the end the tickets counted from
 * answers are compared with the database totals.
 */
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;
using Velmora.Server.Hosting;
using Velmora.Server.Platform;

namespace Velmora.Server.Bench;

/// <summary>One database: its nodes, one account and session per client, and the alternating phases.</summary>
internal static class Bench
{
    private const string SaltAlphabet = "ABCDEFGHJKLMNPRSTUVWXYZ3456789";

    public static async Task<string> RunAsync(string title, string connection, int nodes, BenchSettings settings)
    {
        var key = RandomNumberGenerator.GetString("ABCDEFGHJKLMNPRSTUVWXYZabcdefghijkmnpqrstuvwxyz23456789", 16);
        // One random key serves the whole run: it is given to each node below and used by Sign, so
        // a request can go to any node without being signed differently.
        var keyBytes = Encoding.ASCII.GetBytes(key);
        string Sign(string text) => Convert.ToHexStringLower(HMACSHA256.HashData(keyBytes, Encoding.ASCII.GetBytes(text)));

        var servers = new List<RunningServer>();
        var clientsByNode = new List<HttpClient>();
        try
        {
            for (var n = 0; n < nodes; n++)
            {
                // The rate limits and the score ceiling are lifted to int.MaxValue so that
                // refusals do not enter the measurement. Port 0 gives each node a port of its own,
                // and the real address is read back from the started server.
                var server = await VelmoraServerHost.StartAsync(new ServerOptions
                {
                    SigningKey = key,
                    ConnectionString = connection,
                    Urls = "http://127.0.0.1:0",
                    PasswordIterations = 10_000, // sign-ins are set-up here, not measured
                    // Every client signs in at once; the hashing pool's refusals are not what is measured.
                    PasswordHashing = new PasswordHashingOptions { QueueLimit = 10_000, QueueWait = TimeSpan.FromMinutes(1) },
                    ConfigureLogging = l => l.ClearProviders(),
                    MaxScorePerSecond = int.MaxValue,
                    RateLimits = new RateLimitOptions { AddressPermitLimit = int.MaxValue, AccountPermitLimit = int.MaxValue },
                });
                servers.Add(server);
                // The pool allows as many connections as there are clients. With fewer, requests
                // would queue inside HttpClient and that wait would be measured as server latency.
                clientsByNode.Add(new HttpClient(new SocketsHttpHandler
                {
                    MaxConnectionsPerServer = settings.Clients,
                    PooledConnectionLifetime = TimeSpan.FromMinutes(30),
                })
                { BaseAddress = server.BaseAddress });
            }

            // One account and session per client, with energy to spare so that every claim grants tickets.
            var sessions = await Task.WhenAll(Enumerable.Range(0, settings.Clients).Select(async i =>
            {
                // Sign-ins all go through the first node. The phase with several nodes later uses
                // the same sessions on the others, which works only because the nodes share a
                // database.
                var http = clientsByNode[0];
                var account = await servers[0].CreateAccountAsync(new NewAccount { DisplayName = $"Bench{i}", MaxEp = 1_000_000_000 });
                var salt = RandomNumberGenerator.GetString(SaltAlphabet, 10);
                var body = $"{{\"privateKey\":\"{account.PrivateKey}\",\"password\":\"{account.Password}\",\"salt\":\"{salt}\"," +
                    $"\"hash\":\"{Sign(account.PrivateKey + account.Password + salt)}\"}}";
                using var answer = await http.PostAsync("/users/connect", new StringContent(body, Encoding.UTF8, "application/json"));
                // A failed sign-in throws and ends the run, since a client without a session could
                // not make claims.
                answer.EnsureSuccessStatusCode();
                using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
                return new ClientSession(account.PrivateKey, doc.RootElement.GetProperty("sessionCode").GetString()!,
                    doc.RootElement.GetProperty("gameSalt").GetString()!);
            }));

            // Counts tickets from successful claims in each phase, warm-up included, because the
            // ledger check compares it with totals over whole tables.
            var granted = 0L;

            async Task<bool> Claim(HttpClient http, ClientSession s)
            {
                const int score = 60000, duration = 300;
                // The signed text is key, game id, score, duration and salt with no separators:
                // for key K and salt S it is "K160000300S". Body and hash are built from the same
                // values, so a change to one has to be made in both.
                var body = $"{{\"privateKey\":\"{s.Key}\",\"gameId\":1,\"properties\":[{score}],\"gameDuration\":{duration}," +
                    $"\"sessionCode\":\"{s.Code}\",\"salt\":\"{s.Salt}\",\"hash\":\"{Sign($"{s.Key}1{score}{duration}{s.Salt}")}\"}}";
                using var answer = await http.PostAsync("/players/addtickets", new StringContent(body, Encoding.UTF8, "application/json"));
                var text = await answer.Content.ReadAsStringAsync();
                // A refused claim leaves the session's salt and the granted total as they were;
                // the caller counts it as failed.
                if (!answer.IsSuccessStatusCode)
                {
                    return false;
                }

                using var doc = JsonDocument.Parse(text);
                // The next claim has to be signed with this new salt. No lock is needed, as one
                // loop at a time uses a session; the granted total is shared by all clients, hence
                // the interlocked add.
                s.Salt = doc.RootElement.GetProperty("gameSalt").GetString()!;
                Interlocked.Add(ref granted, doc.RootElement.GetProperty("popups")[0].GetProperty("amount").GetInt64());
                return true;
            }

            async Task<bool> Health(HttpClient http, ClientSession _)
            {
                using var answer = await http.GetAsync("/health");
                await answer.Content.ReadAsByteArrayAsync();
                return answer.IsSuccessStatusCode;
            }

            var one = clientsByNode.Take(1).ToArray();
            var all = clientsByNode.ToArray();
            // The server arrays mirror the client arrays above: writer counters must be read from
            // just the nodes a phase sends requests to.
            var first = servers.Take(1).ToArray();
            var every = servers.ToArray();
            var phases = new List<PhaseSpec>();
            if (settings.Only is null or "health")
            {
                phases.Add(new PhaseSpec("/health", Health, one, first));
            }

            if (settings.Only is null or "claims")
            {
                phases.Add(new PhaseSpec("signed claims", Claim, one, first));
            }

            // The "or" parts belong to the "is" pattern, so more than one node is required for all
            // three values. With one node this phase is left out even when Only is "nodes".
            if (nodes > 1 && settings.Only is null or "claims" or "nodes")
            {
                phases.Add(new PhaseSpec($"claims, {nodes} nodes", Claim, all, every));
            }

            foreach (var phase in phases)
            {
                await Phase(phase, sessions, settings, 1); // warm-up: JIT, connection pools, prepared statements
            }

            var results = phases.ToDictionary(p => p.Name, _ => new List<PhaseResult>());
            // The phases alternate within a round instead of running one after another in long
            // blocks. Slow drift of the machine then affects them alike, and the ratios below can
            // pair results taken close together in time.
            for (var round = 0; round < settings.Rounds; round++)
            {
                foreach (var phase in phases)
                {
                    var r = await Phase(phase, sessions, settings, settings.Seconds);
                    results[phase.Name].Add(r);
                    // Stage times are printed only if a batch was committed during the phase, so a
                    // phase that commits nothing shows no row of zeros.
                    Console.WriteLine($"  {title} round {round + 1}: {r.Name,-18} {r.PerSecond,9:F0} req/s  p50 {r.P50,6:F2} ms  p99 {r.P99,6:F2} ms" +
                        $"  cpu {r.CpuUs,5:F0} us/req (writer {r.WriterUs:F0}, flusher {r.FlusherUs:F0})  batch {r.MeanBatch:F1}" +
                        (r.MeanBatch > 0 ? $"  queued {r.QueuedMs:F2} batch {r.BatchMs:F2} flush wait {r.FlushWaitMs:F2} ms (flush {r.FlushMs:F2})" : "") +
                        (r.Failed > 0 ? $"  failed {r.Failed}" : ""));
                }
            }

            var report = new StringBuilder();
            report.AppendLine(CultureInfo.InvariantCulture, $"database: {title}, nodes: {nodes}");
            report.AppendLine(CultureInfo.InvariantCulture,
                $"{"endpoint",-18}{"requests",10}{"failed",8}{"req/s",10}{"p50 ms",9}{"p99 ms",9}{"cpu us",8}{"writer",8}{"flusher",8}{"batch",7}{"queued",8}{"in batch",9}{"to answer",10}{"flush",7}" +
                $"   (medians of {settings.Rounds} rounds; CPU per request; a committed request's ms queued, in its batch, then to its answer; ms a WAL flush)");
            var medians = new Dictionary<string, PhaseResult>();
            foreach (var (name, runs) in results)
            {
                var m = medians[name] = PhaseResult.Median(name, runs);
                var stages = m.MeanBatch > 0
                    ? string.Create(CultureInfo.InvariantCulture, $"{m.QueuedMs,8:F2}{m.BatchMs,9:F2}{m.FlushWaitMs,10:F2}{m.FlushMs,7:F2}")
                    : "";
                report.AppendLine(CultureInfo.InvariantCulture,
                    $"{m.Name,-18}{m.Count,10}{m.Failed,8}{m.PerSecond,10:F0}{m.P50,9:F2}{m.P99,9:F2}{m.CpuUs,8:F0}{m.WriterUs,8:F0}{m.FlusherUs,8:F0}{m.MeanBatch,7:F1}{stages}");
            }

            if (medians.TryGetValue("/health", out var health) && medians.TryGetValue("signed claims", out var claims))
            {
                // Zip pairs the two phases of the same round before dividing, which cancels drift
                // between rounds. The middle element is taken after sorting; for an even count
                // that is the upper one, so four rounds report the third smallest ratio.
                var ratios = results["/health"].Zip(results["signed claims"], (h, c) => c.PerSecond / h.PerSecond).Order().ToArray();
                report.AppendLine(CultureInfo.InvariantCulture,
                    $"claims / health, round by round: {string.Join(" ", ratios.Select(x => x.ToString("F3", CultureInfo.InvariantCulture)))}" +
                    $" (median {ratios[ratios.Length / 2]:F3}); claims p99 {claims.P99:F2} ms");
            }

            if (medians.TryGetValue("/health", out var rt) && medians.ContainsKey("signed claims"))
            {
                // Each client waits for its answer: a claim takes at least a round trip (what /health
                // takes at the same concurrency) and, with commits grouped, half a flush under way
                // on average plus its own.
                var bounds = results["/health"].Zip(results["signed claims"], (h, c) =>
                    c.PerSecond / (settings.Clients / (settings.Clients / h.PerSecond + 1.5 * settings.FlushMs / 1000))).Order().ToArray();
                // The flush time comes from the settings, not from the flushes measured in the
                // phases. With 64 clients, /health at 32,000/s and a 1 ms flush, a claim needs 2
                // ms + 1.5 ms = 3.5 ms, so the bound is 64 / 0.0035, about 18,286/s; 9,143
                // claims/s would then print as 0.500. A flush time of zero reduces the bound to
                // the /health rate.
                report.AppendLine(CultureInfo.InvariantCulture,
                    $"claims / durable-commit bound C / (C / health + 1.5 flushes of {settings.FlushMs:F3} ms) = " +
                    $"{settings.Clients / (settings.Clients / rt.PerSecond + 1.5 * settings.FlushMs / 1000):F0}/s (medians): " +
                    $"{string.Join(" ", bounds.Select(x => x.ToString("F3", CultureInfo.InvariantCulture)))} (median {bounds[bounds.Length / 2]:F3})");
            }

            // The second name has to match the one given when the phase was added. The line is
            // left out if either phase did not run, as with a single node. A ratio above 1 means
            // the added nodes raised throughput.
            if (medians.TryGetValue("signed claims", out var single) && medians.TryGetValue($"claims, {nodes} nodes", out var scaled))
            {
                var ratios = results["signed claims"].Zip(results[$"claims, {nodes} nodes"], (a, b) => b.PerSecond / a.PerSecond).Order().ToArray();
                report.AppendLine(CultureInfo.InvariantCulture,
                    $"{nodes} nodes / 1 node, round by round: {string.Join(" ", ratios.Select(x => x.ToString("F2", CultureInfo.InvariantCulture)))}");
            }

            // The phases have been awaited to their end by now, so no claim is in flight that
            // could be in the database but not yet in the granted total.
            report.Append(await LedgerCheckAsync(connection, granted));
            return report.ToString();
        }
        finally
        {
            // Clients are closed before the servers they talk to. Both lists hold just what was
            // created so far, so this also cleans up after a start that failed part of the way.
            foreach (var http in clientsByNode)
            {
                http.Dispose();
            }

            foreach (var server in servers)
            {
                await server.DisposeAsync();
            }
        }
    }

    /// <summary>The tickets the answers reported must be exactly what the accounts hold and the ledger grants.</summary>
    private static async Task<string> LedgerCheckAsync(string connection, long answered)
    {
        await using DbConnection db = Velmora.Server.Data.Database.NamesPostgres(connection)
            ? new NpgsqlConnection(connection)
            : new SqliteConnection(connection);
        await db.OpenAsync();
        await using var cmd = db.CreateCommand();
        // One statement reads the three figures, so they describe the same state of the database.
        // COALESCE is needed because SUM over no rows is NULL, which the conversion to a number
        // below would reject.
        cmd.CommandText = "SELECT (SELECT COUNT(*) FROM ledger), (SELECT COALESCE(SUM(granted), 0) FROM ledger), " +
            "(SELECT COALESCE(SUM(tickets), 0) FROM accounts)";
        await using var r = await cmd.ExecuteReaderAsync();
        await r.ReadAsync();
        // The providers return different number types: PostgreSQL sums bigint as numeric, which
        // arrives as a decimal, while SQLite gives a long. Convert accepts both.
        long rows = Convert.ToInt64(r.GetValue(0), CultureInfo.InvariantCulture),
            ledger = Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture),
            held = Convert.ToInt64(r.GetValue(2), CultureInfo.InvariantCulture);
        // The sums cover whole tables, so the result is exact only if the database held no tickets
        // or grants from before this run.
        var ok = ledger == answered && held == answered;
        return $"ledger: {rows} claims, {ledger} tickets granted, {held} held by accounts, {answered} reported in 200 answers: " +
            (ok ? "exact" : "MISMATCH");
    }

    /// <summary>
    /// Adds up the writers' running totals over the given nodes. The figures never stand for a
    /// phase by themselves; Phase calls this twice and subtracts.
    /// </summary>
    private static (long Batches, long Requests, WriterStages Stages) Committed(IEnumerable<RunningServer> servers)
    {
        long batches = 0, requests = 0;
        var stages = default(WriterStages);
        foreach (var server in servers)
        {
            // The writer is taken from the server's own service container, which is possible
            // because the nodes are hosted in this process.
            var writer = server.Services.GetRequiredService<SessionWriter>();
            var (b, r) = writer.Totals;
            batches += b;
            requests += r;
            stages += writer.Stages;
        }

        return (batches, requests, stages);
    }

    /// <summary>
    /// Runs one phase as a closed loop: a client sends its next request as soon as the last one is
    /// answered, so load follows the server's speed and the number of requests under way never
    /// exceeds the number of sessions.
    /// </summary>
    private static async Task<PhaseResult> Phase(PhaseSpec spec, ClientSession[] sessions, BenchSettings settings, double seconds)
    {
        var latencies = new List<double>[sessions.Length];
        var failed = 0;
        // Shared by the clients: each increment reserves a place before a request is sent, which
        // keeps the phase at or under its maximum. It can pass that maximum and may count places
        // never used, so the results use the number of latencies instead.
        var total = 0;
        // The token is checked between requests and is not passed to them. A request under way at
        // the end still finishes, is counted, and lengthens the elapsed time.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var cpuBefore = CpuTimes.Read();
        var committedBefore = Committed(spec.Servers);
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, sessions.Length).Select(async i =>
        {
            // Clients are spread over the nodes in turn: with two nodes, even indexes use the
            // first and odd ones the second.
            var http = spec.Nodes[i % spec.Nodes.Length];
            // Each client writes to a list of its own, so recording a latency needs no lock; the
            // lists are merged after the clients have ended.
            var mine = latencies[i] = new List<double>(8192);
            while (!stop.IsCancellationRequested && Interlocked.Increment(ref total) <= BenchSettings.MaxRequestsPerPhase)
            {
                var start = Stopwatch.GetTimestamp();
                var ok = await spec.Call(http, sessions[i]);
                // The time is recorded before the result is checked, so failed requests count in
                // the latencies, the throughput and the CPU per request.
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (!ok)
                {
                    Interlocked.Increment(ref failed);
                }
            }
        }));
        var elapsed = clock.Elapsed.TotalSeconds;
        var cpu = CpuTimes.Read() - cpuBefore;
        var committed = Committed(spec.Servers);
        var batches = committed.Batches - committedBefore.Batches;
        var requests = committed.Requests - committedBefore.Requests;
        var stages = committed.Stages - committedBefore.Stages;
        // Turns Stopwatch ticks into milliseconds per committed request: at a frequency of
        // 1,000,000,000, 5,000,000 ticks over 10 requests are 5 ms / 10 = 0.5 ms. Phases that
        // commit nothing get zero instead of a division by zero.
        double PerCommitted(long ticks) => requests == 0 ? 0 : ticks * 1000.0 / Stopwatch.Frequency / requests;
        var sorted = latencies.SelectMany(l => l).Order().ToArray();
        // Nearest-rank percentile, always a measured value. With five samples, p50 gives ceil(2.5)
        // - 1 = index 2, the third smallest, and p99 gives ceil(4.95) - 1 = index 4, the largest.
        // No samples give zero.
        double Pct(double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
        // Milliseconds of CPU become microseconds per request: 1,500 ms over 100,000 requests is
        // 15. The divisor is the number of requests sent, unlike the stage times, which divide by
        // the requests the writers committed.
        double PerRequest(double ms) => sorted.Length == 0 ? 0 : ms * 1000 / sorted.Length;
        return new PhaseResult(spec.Name, sorted.Length, failed, sorted.Length / elapsed, Pct(0.50), Pct(0.99))
        {
            CpuUs = PerRequest(cpu.ProcessMs),
            WriterUs = PerRequest(cpu.WriterMs),
            FlusherUs = PerRequest(cpu.FlusherMs),
            MeanBatch = batches == 0 ? 0 : (double)requests / batches,
            QueuedMs = PerCommitted(stages.QueuedTicks),
            BatchMs = PerCommitted(stages.BatchTicks),
            FlushWaitMs = PerCommitted(stages.FlushWaitTicks),
            FlushMs = stages.Flushes == 0 ? 0 : stages.FlushTicks * 1000.0 / Stopwatch.Frequency / stages.Flushes,
        };
    }
}

/// <summary>
/// Nodes receive the requests and Servers supply the writer counters; both must name the same
/// nodes, or the batch figures would describe other traffic. Name is also the key of the results,
/// so it has to be unique.
/// </summary>
internal sealed record PhaseSpec(string Name, Func<HttpClient, ClientSession, Task<bool>> Call, HttpClient[] Nodes, RunningServer[] Servers);

internal sealed class ClientSession(string key, string code, string salt)
{
    public string Key { get; } = key;
    public string Code { get; } = code;
    /// <summary>
    /// Replaced after a successful claim, and the one part of a session that changes.
    /// </summary>
    public string Salt { get; set; } = salt;
}

internal sealed record PhaseResult(string Name, int Count, int Failed, double PerSecond, double P50, double P99)
{
    /// <summary>CPU time of the whole process (server and clients) per request, in microseconds.</summary>
    public double CpuUs { get; init; }

    /// <summary>CPU time of the session writer's and flusher's threads per request, in microseconds.</summary>
    public double WriterUs { get; init; }

    public double FlusherUs { get; init; }

    /// <summary>Requests per committed batch of the session writer(s).</summary>
    public double MeanBatch { get; init; }

    /// <summary>A committed request's mean time queued for the writer, in its batch until the commit, and from there to its answer (ms).</summary>
    public double QueuedMs { get; init; }

    public double BatchMs { get; init; }

    public double FlushWaitMs { get; init; }

    /// <summary>Mean time of one flush of the SQLite WAL (ms; 0 where commits flush themselves).</summary>
    public double FlushMs { get; init; }

    /// <summary>Each column's median on its own; counts and failures are summed.</summary>
    public static PhaseResult Median(string name, List<PhaseResult> runs)
    {
        // Averages the two middle values of an even count: 10, 12, 20 and 40 give (12 + 20) / 2 =
        // 16. An empty list would index out of range, so at least one round is required.
        static double Mid(IEnumerable<double> xs)
        {
            var a = xs.Order().ToArray();
            return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
        }

        return new PhaseResult(name, runs.Sum(r => r.Count), runs.Sum(r => r.Failed), Mid(runs.Select(r => r.PerSecond)),
            Mid(runs.Select(r => r.P50)), Mid(runs.Select(r => r.P99)))
        {
            CpuUs = Mid(runs.Select(r => r.CpuUs)),
            WriterUs = Mid(runs.Select(r => r.WriterUs)),
            FlusherUs = Mid(runs.Select(r => r.FlusherUs)),
            MeanBatch = Mid(runs.Select(r => r.MeanBatch)),
            QueuedMs = Mid(runs.Select(r => r.QueuedMs)),
            BatchMs = Mid(runs.Select(r => r.BatchMs)),
            FlushWaitMs = Mid(runs.Select(r => r.FlushWaitMs)),
            FlushMs = Mid(runs.Select(r => r.FlushMs)),
        };
    }
}

/// <summary>
/// CPU time used so far by this process, and by the server's session writer and flusher threads
/// (found by name in /proc; zero where there is no /proc).
/// </summary>
internal readonly record struct CpuTimes(double ProcessMs, double WriterMs, double FlusherMs)
{
    private const double TickMs = 10; // USER_HZ, 100 on Linux

    /// <summary>
    /// The readings are running totals, so only the difference of two says what an interval used.
    /// </summary>
    public static CpuTimes operator -(CpuTimes a, CpuTimes b) =>
        new(a.ProcessMs - b.ProcessMs, a.WriterMs - b.WriterMs, a.FlusherMs - b.FlusherMs);

    public static CpuTimes Read()
    {
        double writer = 0, flusher = 0;
        if (Directory.Exists("/proc/self/task"))
        {
            foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
            {
                try
                {
                    // The kernel ends this file with a newline, which must go before the
                    // comparison. Linux keeps at most 15 characters of a thread name; "session
                    // flusher" is exactly 15, so a longer name would arrive cut and not match.
                    var name = File.ReadAllText(Path.Combine(task, "comm")).TrimEnd('\n');
                    if (name is not ("session writer" or "session flusher"))
                    {
                        continue;
                    }

                    // Fields after the name in parentheses: state is the 3rd field, utime the 14th, stime the 15th.
                    var stat = File.ReadAllText(Path.Combine(task, "stat"));
                    // The cut is made after the last closing parenthesis because a thread name may
                    // itself contain spaces or parentheses. The first item left is field 3, so
                    // field n sits at index n - 3: utime, field 14, is at 11 and stime at 12.
                    var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                    // User and system ticks are added: 7 + 5 ticks are 120 ms. The resolution is
                    // one tick, so figures from a very short phase are coarse.
                    var ms = (double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture)) * TickMs;
                    if (name == "session writer")
                    {
                        // Several nodes in this process each have such threads, so their times are
                        // summed over the nodes.
                        writer += ms;
                    }
                    else
                    {
                        flusher += ms;
                    }
                }
                catch (IOException)
                {
                    // The thread ended meanwhile.
                }
            }
        }

        // The process total also contains the bench's own clients, since they run beside the
        // servers here.
        return new CpuTimes(Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds, writer, flusher);
    }
}
