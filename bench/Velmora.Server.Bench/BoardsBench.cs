/*
 * Measures how claims hold up while readers fetch pages of a board filled with seeded entries.
 * RunAsync hosts the nodes in this process, seeds their database, signs in the claiming clients,
 * warms up and then repeats three phases per round: claims alone, claims with top pages and claims
 * with pages at any listed offset. RunPhaseAsync runs claim loops and page loops side by side and
 * summarises them separately. Claims go to the first node and pages to the last. The claim loops
 * share one rising score, and the readers share one timetable for their pages.
 */
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;
using Velmora.Server.Hosting;
using Velmora.Server.Runs;

namespace Velmora.Server.Bench;

/// <summary>
/// Board reads beside claims: 1,000,000 entries on the current all-time board (seeded by SQL, each with
/// an account), then, in alternating phases, verified claims alone and the same claims while readers
/// fetch board pages (ten rows, at a random offset in the first thousand ranks, as players browse;
/// and a phase of pages anywhere in the ten thousand listed). Every claim beats its account's best, so each one
/// rewrites its board rows. Readers share a set page rate (--page-rate, 2,000 a second by default). With two nodes the readers use the second node, and at the end both
/// nodes' pages are compared row by row.
/// </summary>
internal static class BoardsBench
{
    public const int SeededEntries = 1_000_000;
    /// <summary>
    /// Used both in the seeding SQL and in the verifier's verdicts. The two must agree, so that
    /// claims carry the same build as the seeded entries they compete with.
    /// </summary>
    private const string Build = "bench";

    /// <summary>Verifies every replay as the claim says, instantly: the bench measures the boards, not a game.</summary>
    private sealed class EchoVerifier : IRunVerifier
    {
        /// <summary>
        /// Must equal the game id in the claim bodies and in the seeded rows.
        /// </summary>
        public int GameId => 1;

        public RunVerdict Verify(RunToVerify run, CancellationToken ct)
        {
            run.BeginPlaying();
            // Score and duration come back as claimed. The last argument is 60 times the duration,
            // so a 300-second claim passes 18,000.
            return RunVerdict.Of(run.Score, run.DurationSeconds, run.DurationSeconds * 60) with { Build = Build };
        }
    }

    public static async Task<string> RunAsync(string title, string connection, int nodes, BenchSettings settings)
    {
        var key = RandomNumberGenerator.GetString("ABCDEFGHJKLMNPRSTUVWXYZabcdefghijkmnpqrstuvwxyz23456789", 16);
        var keyBytes = Encoding.ASCII.GetBytes(key);
        string Sign(string text) => Convert.ToHexStringLower(HMACSHA256.HashData(keyBytes, Encoding.ASCII.GetBytes(text)));
        var servers = new List<RunningServer>();
        var https = new List<HttpClient>();
        try
        {
            for (var n = 0; n < nodes; n++)
            {
                var options = new ServerOptions
                {
                    SigningKey = key,
                    ConnectionString = connection,
                    Urls = "http://127.0.0.1:0",
                    PasswordIterations = 10_000,
                    PasswordHashing = new PasswordHashingOptions { QueueLimit = 10_000, QueueWait = TimeSpan.FromMinutes(1) },
                    ConfigureLogging = l => l.ClearProviders(),
                    MaxScorePerSecond = int.MaxValue,
                    RateLimits = new RateLimitOptions { AddressPermitLimit = int.MaxValue, AccountPermitLimit = int.MaxValue },
                };
                // Policy and verifier are set on the options before they are handed to StartAsync,
                // and each node gets a verifier instance of its own.
                options.Runs.Verify = RunVerifyPolicy.Require;
                options.Runs.AddVerifier(new EchoVerifier());
                servers.Add(await VelmoraServerHost.StartAsync(options));
                // With one node, claimers and readers share this client, so the pool needs room
                // for both: 64 clients add 16 readers, and 80 requests fit in 128 connections.
                https.Add(new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = settings.Clients * 2 }) { BaseAddress = servers[^1].BaseAddress });
            }

            var seeding = Stopwatch.StartNew();
            // The seeding SQL inserts into tables without creating them, so it runs only after the
            // nodes have started on this database.
            await SeedAsync(connection);
            Console.WriteLine($"  {title}: {SeededEntries:N0} board entries seeded in {seeding.Elapsed.TotalSeconds:F0} s");

            var sessions = await Task.WhenAll(Enumerable.Range(0, settings.Clients).Select(async i =>
            {
                var account = await servers[0].CreateAccountAsync(new NewAccount { DisplayName = $"Bench{i}", MaxEp = 1_000_000_000 });
                var salt = RandomNumberGenerator.GetString("ABCDEFGHJKLMNPRSTUVWXYZ3456789", 10);
                var body = $"{{\"privateKey\":\"{account.PrivateKey}\",\"password\":\"{account.Password}\",\"salt\":\"{salt}\"," +
                    $"\"hash\":\"{Sign(account.PrivateKey + account.Password + salt)}\"}}";
                using var answer = await https[0].PostAsync("/users/connect", new StringContent(body, Encoding.UTF8, "application/json"));
                answer.EnsureSuccessStatusCode();
                using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
                return new ClientSession(account.PrivateKey, doc.RootElement.GetProperty("sessionCode").GetString()!,
                    doc.RootElement.GetProperty("gameSalt").GetString()!);
            }));

            // Shared by all claimers and never reset between phases, so scores keep rising through
            // warm-up and rounds. It starts near the middle of the seeded scores, which run from 0
            // to about 1,000,000, so early claims land well inside the board.
            var score = 500_000L;
            // The contents do not matter, because EchoVerifier answers from the claimed score and
            // duration.
            var replay = Convert.ToBase64String(new byte[64]);

            async Task<bool> Claim(ClientSession s)
            {
                // Each claim higher than the last: it replaces its account's entries.
                var mine = (int)Interlocked.Increment(ref score);
                const int duration = 300;
                // The replay is sent but is not part of the signed text. For key K, salt S and the
                // first score, 500001, the text is "K1500001300S".
                var body = $"{{\"privateKey\":\"{s.Key}\",\"gameId\":1,\"properties\":[{mine}],\"gameDuration\":{duration}," +
                    $"\"sessionCode\":\"{s.Code}\",\"salt\":\"{s.Salt}\",\"hash\":\"{Sign($"{s.Key}1{mine}{duration}{s.Salt}")}\"," +
                    $"\"replay\":\"{replay}\"}}";
                using var answer = await https[0].PostAsync("/players/addtickets", new StringContent(body, Encoding.UTF8, "application/json"));
                var text = await answer.Content.ReadAsStringAsync();
                if (!answer.IsSuccessStatusCode)
                {
                    return false;
                }

                using var doc = JsonDocument.Parse(text);
                // The session's next claim must be signed with this salt. A refused claim returns
                // earlier and keeps the old one.
                s.Salt = doc.RootElement.GetProperty("gameSalt").GetString()!;
                return true;
            }

            // The last node serves the pages, which with two nodes keeps reads off the node taking
            // claims. With one node it is the same client the claims use.
            var reader = https[^1];
            // Stopwatch ticks between two pages over all readers together: at a frequency of
            // 1,000,000,000 and 2,000 pages a second it is 500,000 ticks, or 0.5 ms. This is a
            // whole-number division, so a page rate of zero would throw.
            var pageInterval = Stopwatch.Frequency / settings.PageRate;
            var nextPage = Stopwatch.GetTimestamp();

            // The page's own time is returned, without the wait for its turn.
            async Task<(bool, double)> Page(int maxOffset)
            {
                // Readers keep to their share of the page rate; a late one does not catch up in a burst.
                var due = Interlocked.Add(ref nextPage, pageInterval) - pageInterval;
                // The atomic add above reserved one slot and moved the timetable on: from 1,000
                // with an interval of 500, one reader gets 1,000 and the next 1,500. A positive
                // wait means the slot is still ahead; a negative one says how late it is.
                var wait = due - Stopwatch.GetTimestamp();
                if (wait > 0)
                {
                    await Task.Delay(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency));
                }
                else if (-wait > Stopwatch.Frequency / 10)
                {
                    // Lag of up to a tenth of a second is left to be made up, at most 200 slots at
                    // 2,000 pages a second. Beyond that the timetable restarts from now, which
                    // also happens after a phase without readers, when it has stood still.
                    Interlocked.Exchange(ref nextPage, Stopwatch.GetTimestamp());
                }

                // Offsets are multiples of ten, so they fall on page borders: a maximum of 1,000
                // gives Next(100) * 10, that is 0 to 990.
                var offset = Random.Shared.Next(maxOffset / 10) * 10;
                var start = Stopwatch.GetTimestamp();
                using var answer = await reader.GetAsync($"/boards/all?offset={offset}&limit=10");
                var bytes = await answer.Content.ReadAsByteArrayAsync();
                // A successful status is not enough: an answer of 100 bytes or fewer counts as
                // failed, so that nearly empty pages cannot pass for fast ones.
                return (answer.IsSuccessStatusCode && bytes.Length > 100, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }

            // A quarter of the client count, rounded down but at least one: 64 clients give 16
            // readers, 3 give 1.
            var readers = Math.Max(1, settings.Clients / 4);
            // A maximum offset of 0 marks the phase without readers. The + 1 matters for the
            // division by ten in Page: a limit of 9,999 becomes 10,000, so offset 9,990 can be
            // drawn, where 9,999 / 10 would stop at 9,980.
            var phases = new (string Name, int MaxOffset)[] { ("claims alone", 0), ("claims + top pages", 1000), ("claims + any page", Velmora.Server.Boards.BoardApi.MaxOffset + 1) };
            foreach (var (_, maxOffset) in phases)
            {
                // One second of each phase as a warm-up, its result dropped. The claims it makes
                // do stay on the board.
                await RunPhaseAsync(sessions, Claim, maxOffset == 0 ? 0 : readers, () => Page(maxOffset), 1);
            }

            var results = phases.ToDictionary(p => p.Name, _ => new List<(Group Claims, Group Pages)>());
            for (var round = 0; round < settings.Rounds; round++)
            {
                foreach (var (name, maxOffset) in phases)
                {
                    var r = await RunPhaseAsync(sessions, Claim, maxOffset == 0 ? 0 : readers, () => Page(maxOffset), settings.Seconds);
                    results[name].Add(r);
                    Console.WriteLine($"  {title} round {round + 1}: {name,-20} claims {r.Claims.PerSecond,7:F0}/s p99 {r.Claims.P99,6:F2} ms" +
                        (maxOffset == 0 ? "" : $"   pages {r.Pages.PerSecond,7:F0}/s p50 {r.Pages.P50,6:F2} ms p99 {r.Pages.P99,6:F2} ms") +
                        (r.Claims.Failed + r.Pages.Failed > 0 ? $"  failed {r.Claims.Failed + r.Pages.Failed}" : ""));
                }
            }

            var report = new StringBuilder();
            report.AppendLine(CultureInfo.InvariantCulture,
                $"boards: {title}, nodes: {nodes} (pages read from node {nodes}), {SeededEntries:N0} entries, {settings.Clients} claiming clients, {readers} readers sharing {settings.PageRate} pages/s");
            // Takes the middle element after sorting; for an even count it is the upper of the
            // two, so four rounds give the third smallest. It needs at least one round.
            double Mid(IEnumerable<double> xs)
            {
                var a = xs.Order().ToArray();
                return a[a.Length / 2];
            }

            // The baseline is looked up by name, so this text has to stay equal to the first
            // phase's name.
            var alone = results["claims alone"];
            foreach (var (name, maxOffset) in phases)
            {
                var runs = results[name];
                // Each round is divided by the claims-alone result of the same round, so drift
                // between rounds largely cancels out. For the baseline itself the ratios are 1,
                // and the report leaves them out.
                var ratios = runs.Zip(alone, (w, a) => w.Claims.PerSecond / a.Claims.PerSecond).Order().ToArray();
                report.AppendLine(
                    FormattableString.Invariant($"{name,-20} claims {Mid(runs.Select(r => r.Claims.PerSecond)),7:F0}/s (p99 {Mid(runs.Select(r => r.Claims.P99)):F2} ms)") +
                    (maxOffset == 0 ? "" : FormattableString.Invariant(
                        $", {Mid(ratios) * 100:F0} % of alone (rounds: {string.Join(" ", ratios.Select(x => x.ToString("F2", CultureInfo.InvariantCulture)))}); pages {Mid(runs.Select(r => r.Pages.PerSecond)):F0}/s p50 {Mid(runs.Select(r => r.Pages.P50)):F2} ms p99 {Mid(runs.Select(r => r.Pages.P99)):F2} ms")) +
                    FormattableString.Invariant($", failed {runs.Sum(r => r.Claims.Failed + r.Pages.Failed)}"));
            }

            if (nodes > 1)
            {
                var same = true;
                // No claims are under way any more, so the nodes can be compared on a board that
                // has stopped changing. The report text below spells the offsets out, so both have
                // to be changed together.
                foreach (var offset in new[] { 0, 10, 5_000, Velmora.Server.Boards.BoardApi.MaxOffset })
                {
                    var pages = await Task.WhenAll(https.Select(h => h.GetStringAsync($"/boards/all?offset={offset}&limit=100")));
                    // Pages are compared as whole response texts with the first node's, and one
                    // difference at any offset keeps the result false.
                    same &= pages.All(p => p == pages[0]);
                }

                report.AppendLine(CultureInfo.InvariantCulture, $"the {nodes} nodes' pages (offsets 0, 10, 5000, 9999; 100 rows): {(same ? "the same" : "DIFFERENT")}");
            }

            return report.ToString();
        }
        finally
        {
            foreach (var http in https)
            {
                http.Dispose();
            }

            foreach (var server in servers)
            {
                await server.DisposeAsync();
            }
        }
    }

    /// <summary>Seeds the accounts and entries in the database itself, then refreshes the planner's statistics (and, on PostgreSQL, vacuums).</summary>
    private static async Task SeedAsync(string connection)
    {
        var postgres = Velmora.Server.Data.Database.NamesPostgres(connection);
        await using DbConnection db = postgres ? new NpgsqlConnection(connection) : new SqliteConnection(connection);
        await db.OpenAsync();
        await using var cmd = db.CreateCommand();
        // The default command timeout is too short to rely on for inserting a million accounts and
        // as many entries, so ten minutes are allowed.
        cmd.CommandTimeout = 600;
        // Entries are selected from the accounts just inserted, found by their "seed" key prefix,
        // so each gets a real account id. That id also serves as claim time and, in hexadecimal
        // padded to 24 digits, as run id: 255 ends in "ff". SQLite's random() covers all signed
        // 64-bit integers, so the remainder is taken before abs; abs alone would overflow on the
        // smallest one. Its explicit transaction avoids a commit for each statement.
        cmd.CommandText = postgres
            ? $"""
              INSERT INTO accounts (private_key, address, display_name, given_name, password_hash, created_at, current_ep, max_ep, ep_cycle_start)
              SELECT 'seed' || i, 'seedaddr' || i, 'Seed ' || i, '', 'x', 0, 0, 0, 0 FROM generate_series(1, {SeededEntries}) AS i;
              INSERT INTO board_entries (game_id, build, board, period, account_id, score, duration, claimed_at, run_id, hidden)
              SELECT 1, '{Build}', 'all', 'all', id, (random() * 1000000)::bigint, 60 + (random() * 600)::bigint, id, lpad(to_hex(id), 24, '0'), 0
              FROM accounts WHERE private_key LIKE 'seed%';
              INSERT INTO board_builds (game_id, build, first_at) VALUES (1, '{Build}', 0) ON CONFLICT DO NOTHING;
              """
            : $"""
              BEGIN;
              WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < {SeededEntries})
              INSERT INTO accounts (private_key, address, display_name, given_name, password_hash, created_at, current_ep, max_ep, ep_cycle_start)
              SELECT 'seed' || i, 'seedaddr' || i, 'Seed ' || i, '', 'x', 0, 0, 0, 0 FROM n;
              INSERT INTO board_entries (game_id, build, board, period, account_id, score, duration, claimed_at, run_id, hidden)
              SELECT 1, '{Build}', 'all', 'all', id, abs(random() % 1000000), 60 + abs(random() % 600), id, printf('%024x', id), 0
              FROM accounts WHERE private_key LIKE 'seed%';
              INSERT INTO board_builds (game_id, build, first_at) VALUES (1, '{Build}', 0) ON CONFLICT DO NOTHING;
              COMMIT;
              ANALYZE;
              """;
        await cmd.ExecuteNonQueryAsync();
        if (postgres)
        {
            // What autovacuum would have done by now on a live database; outside any transaction.
            cmd.CommandText = "VACUUM ANALYZE";
            // PostgreSQL refuses VACUUM inside a transaction block, and several statements sent
            // together run as one transaction, so it needs a command of its own.
            await cmd.ExecuteNonQueryAsync();
        }
    }

    /// <summary>
    /// Count and PerSecond include failed calls, as their times are kept too.
    /// </summary>
    private sealed record Group(int Count, int Failed, double PerSecond, double P50, double P99);

    /// <summary>
    /// Runs claimers and readers over the same period and returns a summary of each. With zero
    /// readers the page function is never called and the page figures are zeros.
    /// </summary>
    private static async Task<(Group Claims, Group Pages)> RunPhaseAsync(ClientSession[] sessions, Func<ClientSession, Task<bool>> claim,
        int readers, Func<Task<(bool, double)>> page, double seconds)
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var clock = Stopwatch.StartNew();

        // Both kinds of caller use this loop. Each call reports its own time, which lets a reader
        // leave out the wait for its slot while a claim is timed in full. The list and the failure
        // count belong to one loop, so they need no synchronisation.
        async Task<(List<double> Latencies, int Failed)> Loop(Func<Task<(bool Ok, double Ms)>> call)
        {
            var latencies = new List<double>(8192);
            var failed = 0;
            // The stop signal is seen between calls, so a call under way is completed and counted.
            // The cap is per loop, a 64th of the phase maximum, so 64 loops together stay within
            // that maximum without a shared counter.
            while (!stop.IsCancellationRequested && latencies.Count < BenchSettings.MaxRequestsPerPhase / 64)
            {
                var (ok, ms) = await call();
                if (!ok)
                {
                    failed++;
                }

                latencies.Add(ms);
            }

            return (latencies, failed);
        }

        var claimers = sessions.Select(s => Loop(async () =>
        {
            var start = Stopwatch.GetTimestamp();
            var ok = await claim(s);
            return (ok, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        })).ToArray();
        // ToArray starts the loops at once. Select is lazy, so without it the readers would not
        // start until the claimers had been awaited to their end.
        var pagers = Enumerable.Range(0, readers).Select(_ => Loop(page)).ToArray();
        var claimed = await Task.WhenAll(claimers);
        var paged = await Task.WhenAll(pagers);
        // Read after both groups have ended, so claims and pages are divided by the same time,
        // including the last calls that ran past the stop signal.
        var elapsed = clock.Elapsed.TotalSeconds;
        return (Summarise(claimed, elapsed), Summarise(paged, elapsed));
    }

    private static Group Summarise((List<double> Latencies, int Failed)[] loops, double elapsed)
    {
        var sorted = loops.SelectMany(l => l.Latencies).Order().ToArray();
        // Nearest-rank percentile: with 10 samples, p50 is ceil(5) - 1 = index 4, the fifth
        // smallest. The empty case occurs in the phase without readers and gives zero.
        double Pct(double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
        return new Group(sorted.Length, loops.Sum(l => l.Failed), sorted.Length / elapsed, Pct(0.50), Pct(0.99));
    }
}
