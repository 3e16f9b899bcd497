/*
 * Runs claims that carry replays through a test server and checks the answer, the account and the
 * ledger row they leave. The abstract class holds the shared cases, and two sealed classes supply
 * the SQLite or PostgreSQL backend. A typical test starts a Harness with a policy and a
 * ScriptedVerifier, signs in, splices a base64 script into the claim body and posts it; the server
 * decodes the script and the verifier acts it out. Test and verifier share the verifier's fields,
 * so a test that holds a claim must await Waiting before it looks at the server, and call Release
 * before it awaits the held answer.
 */
using System.Net;
using System.Text;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Velmora.Server.Hosting;
using Velmora.Server.Runs;
using Velmora.Server.Tests.Infrastructure;

namespace Velmora.Server.Tests;

/// <summary>
/// A verifier whose replays are scripts: "play|score|duration|salt" plays to that score and
/// duration if the salt is the claim's (as a game's seed check would), "refuse|reason" refuses,
/// "wait" holds until <see cref="Release"/>, "spin" runs until cancelled, "throw" throws,
/// "slow start|script" takes three time budgets to get ready, then plays the script.
/// While <see cref="Fault"/> is set, every verification fails that way instead.
/// </summary>
internal sealed class ScriptedVerifier : IRunVerifier
{
    /// <summary>
    /// Starts at zero, so a "wait" script blocks until Release adds permits. The permits stay: a
    /// "wait" that comes after Release takes one of them and passes straight through.
    /// </summary>
    private readonly SemaphoreSlim _release = new(0);

    public int GameId => 1;

    /// <summary>
    /// A public field and not a property because Interlocked.Increment needs a reference to it; the
    /// server may call Verify from several threads.
    /// </summary>
    public int Calls;
    /// <summary>
    /// Completed once a "wait" script has begun to play, which tells a test that the claim now
    /// occupies a verification slot. Continuations run asynchronously, since otherwise the awaiting
    /// test could resume on the verifier's own thread, before that thread has reached its wait on
    /// the semaphore.
    /// </summary>
    public readonly TaskCompletionSource Waiting = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>"throws", or "never ready" (getting ready until cancelled); null plays the scripts.</summary>
    public volatile string? Fault;

    /// <summary>The time budget, which "slow start" outlasts while getting ready.</summary>
    public TimeSpan Budget = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Hands out 100 permits at once, so one call frees whatever the test holds without having to
    /// count the waiting plays.
    /// </summary>
    public void Release() => _release.Release(100);

    /// <summary>
    /// Base64 of the UTF-8 bytes, the form in which the claim's replay field travels; Verify gets
    /// the decoded bytes and turns them back into the script.
    /// </summary>
    public static string Replay(string script) => Convert.ToBase64String(Encoding.UTF8.GetBytes(script));

    /// <summary>
    /// Works in the order a real replay would: count the call, fail if told to, get ready, call
    /// BeginPlaying, then play. Whatever happens before BeginPlaying is start-up, and what follows
    /// is charged to the time budget, so moving that call would change what the timing tests
    /// measure.
    /// </summary>
    public RunVerdict Verify(RunToVerify run, CancellationToken ct)
    {
        // Counted before anything can throw, so failed and cancelled verifications show up in
        // Calls too.
        Interlocked.Increment(ref Calls);
        var script = Encoding.UTF8.GetString(run.Replay.Span);
        switch (Fault)
        {
            case "throws":
                throw new IOException("scripted worker crash");
            case "never ready":
                // Blocks without ever reaching BeginPlaying, so that only the limit on getting
                // ready can end it. The handle is signalled by cancellation, and the next line
                // then throws.
                ct.WaitHandle.WaitOne();
                ct.ThrowIfCancellationRequested();
                break;
        }

        if (script.StartsWith("slow start|", StringComparison.Ordinal))
        {
            var ready = System.Diagnostics.Stopwatch.StartNew();
            // With a budget of 300 ms this takes 900 ms, and it polls the token every 10 ms, so a
            // server that charged start-up to the budget would cancel it here.
            while (ready.Elapsed < Budget * 3)
            {
                ct.ThrowIfCancellationRequested();
                Thread.Sleep(10);
            }

            // Drops the prefix and leaves an ordinary script: "slow start|play|5000|60|salt" goes
            // on as "play|5000|60|salt".
            script = script["slow start|".Length..];
        }

        run.BeginPlaying();
        // Parts beyond those a script reads are ignored. Tests use this to pad a replay, as in
        // "play|5000|60|salt|xxxx" or "refuse|damaged|" followed by random bytes.
        var parts = script.Split('|');
        switch (parts[0])
        {
            case "play":
                return parts[3] == run.GameSalt
                    ? RunVerdict.Of(int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture),
                        int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture), 60)
                    : RunVerdict.Refused("the replay was recorded for another session");
            case "refuse":
                return RunVerdict.Refused(parts[1]);
            case "wait":
                // Signals before blocking, as the test calls Release only after it has seen the
                // signal. TrySetResult lets a second "wait" script pass here, where SetResult
                // would throw.
                Waiting.TrySetResult();
                _release.Wait(ct);
                // Returns the claim's own score and duration, so a held claim is granted once it
                // is let go.
                return RunVerdict.Of(run.Score, run.DurationSeconds, 60);
            case "spin":
                while (true)
                {
                    // The loop has no other exit: without this check an overrun would occupy its
                    // thread forever.
                    ct.ThrowIfCancellationRequested();
                    Thread.SpinWait(1000);
                }
            default:
                throw new InvalidOperationException("scripted failure");
        }
    }
}

/// <summary>Claims carrying replays under each verification policy, against each database engine.</summary>
public abstract class RunVerificationTests(IBackend backend) : IDisposable
{
    protected IBackend Backend { get; } = backend;

    public void Dispose()
    {
        // xUnit builds a new instance of the class for each test, and the SQLite class creates its
        // backend in the constructor, so it is disposed with the instance. The PostgreSQL fixture
        // is shared by a collection and has to outlive the test.
        if (Backend is SqliteBackend sqlite)
        {
            sqlite.Dispose();
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The caller's own settings run last, so they can override what is set here.
    /// </summary>
    private static Task<Harness> StartAsync(IBackend backend, RunVerifyPolicy policy, ScriptedVerifier verifier,
        Action<RunOptions>? runs = null) =>
        Harness.StartAsync(backend, o =>
        {
            o.Runs.Verify = policy;
            o.Runs.AddVerifier(verifier);
            runs?.Invoke(o.Runs);
        });

    /// <summary>
    /// Cuts the closing brace off the claim's JSON, appends the member and closes it again: {"a":1}
    /// becomes {"a":1,"replay":"..."}. The body must therefore end in its brace, with no white
    /// space after it, and have at least one member. A null replay leaves the body as it was.
    /// </summary>
    private static string WithReplay(string claimBody, string? replay) =>
        replay is null ? claimBody : claimBody[..^1] + $",\"replay\":{ClientWire.Str(replay)}}}";

    /// <summary>
    /// The claim is 123456 points in 300 s throughout, worth 64 tickets: 24 for the full 5000s in
    /// the score and 20 for each of the two full 50000s. A replay that plays to a result is stored
    /// even when it contradicts the claim, a refused one leaves only its digest, and text that
    /// isn't base64 leaves neither. Under Off, "play|5|1|SALT" would contradict the claim if it
    /// were played, so its grant shows that it is not.
    /// </summary>
    public static TheoryData<RunVerifyPolicy, string, int, string, string> Policies() => new()
    {
        // policy, replay ("" none; SALT is replaced by the claim's salt), tickets, popup text,
        // ledger verified_score|run_check|what is kept of the replay (stored: bytes and digest; digest: its length and SHA-256 only)
        { RunVerifyPolicy.Off, "", 64, "You earned 64 tickets", "null|null|null" },
        { RunVerifyPolicy.Off, "play|5|1|SALT", 64, "You earned 64 tickets", "null|null|null" },
        { RunVerifyPolicy.Check, "", 64, "You earned 64 tickets", "null|null|null" },
        { RunVerifyPolicy.Check, "play|123456|300|SALT", 64, "You earned 64 tickets", "123456|verified|stored" },
        { RunVerifyPolicy.Check, "play|5000|300|SALT", 0, "the replay scores 5000 in 300 s, the claim says 123456 in 300 s", "5000|the replay scores 5000 in 300 s, the claim says 123456 in 300 s|stored" },
        { RunVerifyPolicy.Check, "play|123456|299|SALT", 0, "the replay scores 123456 in 299 s", "123456|the replay scores 123456 in 299 s, the claim says 123456 in 300 s|stored" },
        { RunVerifyPolicy.Check, "refuse|the replay is cut off", 0, "No tickets: the replay is cut off.", "null|the replay is cut off|digest" },
        { RunVerifyPolicy.Require, "", 0, "carried no replay", "null|this server grants tickets only for runs it can replay, and the claim carried no replay|null" },
        { RunVerifyPolicy.Require, "play|123456|300|SALT", 64, "You earned 64 tickets", "123456|verified|stored" },
        { RunVerifyPolicy.Require, "play|123456|300|OTHERSALT", 0, "recorded for another session", "null|the replay was recorded for another session|digest" },
        { RunVerifyPolicy.Require, "%%not base64%%", 0, "not base64", "null|the replay is not base64|null" },
    };

    /// <summary>
    /// Sends one claim per row of Policies and follows the decision through the popup, the account,
    /// the ledger, the kept digest and the number of verifier calls, so that a policy can't answer
    /// one thing and record another.
    /// </summary>
    [BackendTheory]
    [MemberData(nameof(Policies))]
    public async Task A_claim_is_granted_for_what_its_replay_proves_under_each_policy(RunVerifyPolicy policy, string script,
        int tickets, string popup, string ledger)
    {
        var verifier = new ScriptedVerifier();
        await using var h = await StartAsync(Backend, policy, verifier);
        var account = await h.NewAccountAsync("Vera", maxEp: 100);
        var s = await h.SignInAsync(account);
        var salt = s.GameSalt;
        // The salt is known only after sign-in, so it is filled in here. "OTHERSALT" turns into
        // "OTHER" followed by the real salt, which can't equal it and makes the verifier refuse.
        // The text that isn't base64 goes out unencoded, and an empty script means that the claim
        // has no replay member.
        string? replay = script switch
        {
            "" => null,
            "%%not base64%%" => script,
            _ => ScriptedVerifier.Replay(script.Replace("SALT", salt, StringComparison.Ordinal)),
        };

        var (status, body) = await s.SendAsync("/players/addtickets", WithReplay(s.ClaimBody(123456, 300), replay));

        // Always a 200, so the game stops asking; the salt moves on either way.
        Assert.Equal(HttpStatusCode.OK, status);
        // SendAsync takes over the salt from the answer, which is why the old one was copied
        // before sending.
        Assert.NotEqual(salt, s.GameSalt);
        Assert.Equal(tickets, ClientWire.Granted(body));
        Assert.Contains(popup, ClientWire.Parse(body).GetProperty("popups")[0].GetProperty("message").GetString(), StringComparison.Ordinal);
        // A ticket costs one EP, so the 100 EP from the start fall by what was granted: 64 tickets
        // leave 36, a refusal leaves 100.
        Assert.Equal((tickets, 100L - tickets), await h.AccountAsync(account.PrivateKey));
        // "stored" is tested before "digest" because a stored replay has its hash in the row as
        // well; the other order would report both as "digest".
        var row = Assert.Single(await h.RowsAsync(
            "SELECT score, granted, verified_score, run_check, CASE WHEN replay IS NOT NULL THEN 'stored' " +
            "WHEN replay_sha256 IS NOT NULL THEN 'digest' ELSE 'null' END FROM ledger"));
        Assert.Equal($"123456|{tickets}|{ledger}", row);
        var (length, sha256) = await DigestAsync(h);
        // Looks at the last field only. "null|the replay is not base64|null" kept nothing, while
        // "null|the replay is cut off|digest" starts with null and still has a digest to compare.
        if (ledger.EndsWith("null", StringComparison.Ordinal))
        {
            Assert.Equal((null, null), (length, sha256));
        }
        else
        {
            // Length and hash are those of the decoded bytes, not of the base64 text in the
            // request.
            var bytes = Convert.FromBase64String(replay!);
            Assert.Equal(((long?)bytes.Length, Sha256Hex(bytes)), (length, sha256));
        }

        // The verifier is reached only if the policy looks at replays, the claim has one and it
        // decodes; in the other rows the decision falls without a call.
        Assert.Equal(policy == RunVerifyPolicy.Off || replay is null || script.StartsWith('%') ? 0 : 1, verifier.Calls);
    }

    /// <summary>
    /// Compares the column with the script's bytes, because the digest checks alone would not show
    /// what the replay column itself holds.
    /// </summary>
    [BackendFact]
    public async Task The_stored_replay_is_the_claims_bytes()
    {
        var verifier = new ScriptedVerifier();
        await using var h = await StartAsync(Backend, RunVerifyPolicy.Require, verifier);
        var s = await h.SignInAsync(await h.NewAccountAsync());
        var script = $"play|5000|60|{s.GameSalt}";

        Assert.Equal(HttpStatusCode.OK, (await s.SendAsync("/players/addtickets", WithReplay(s.ClaimBody(5000, 60), ScriptedVerifier.Replay(script)))).Status);

        await using var connection = await h.OpenAsync();
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT replay FROM ledger";
        Assert.Equal(Encoding.UTF8.GetBytes(script), (byte[])(await cmd.ExecuteScalarAsync())!);
    }

    /// <summary>
    /// The body is built with the first session's salt before the second sign-in, then posted as it
    /// stands. The second post gets its 200 without another play: Calls stays at 1 and the ledger
    /// keeps its single row.
    /// </summary>
    [BackendFact]
    public async Task A_claim_kept_past_a_newer_sign_in_is_played_and_granted_once()
    {
        var verifier = new ScriptedVerifier();
        await using var h = await StartAsync(Backend, RunVerifyPolicy.Require, verifier);
        var account = await h.NewAccountAsync(maxEp: 100);
        var first = await h.SignInAsync(account);
        var pending = WithReplay(first.ClaimBody(123456, 300), ScriptedVerifier.Replay($"play|123456|300|{first.GameSalt}"));
        await h.SignInAsync(account);

        var (status, body) = await h.PostAsync("/players/addtickets", pending);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(64, ClientWire.Granted(body));
        Assert.Equal(HttpStatusCode.OK, (await h.PostAsync("/players/addtickets", pending)).Status);
        Assert.Equal(1, verifier.Calls);
        Assert.Equal(["64|verified"], await h.RowsAsync("SELECT granted, run_check FROM ledger"));
    }

    /// <summary>The last ledger row's replay length and SHA-256 (in hex).</summary>
    private static async Task<(long? Length, string? Sha256)> DigestAsync(Harness h)
    {
        await using var connection = await h.OpenAsync();
        await using var cmd = connection.CreateCommand();
        // Newest row first, and only that one is read, so the result belongs to the claim the test
        // sent last. An empty ledger fails the assertion below.
        cmd.CommandText = "SELECT replay_length, replay_sha256 FROM ledger ORDER BY id DESC";
        await using var r = await cmd.ExecuteReaderAsync();
        Assert.True(await r.ReadAsync());
        return (r.IsDBNull(0) ? null : r.GetInt64(0), r.IsDBNull(1) ? null : Convert.ToHexString((byte[])r.GetValue(1)));
    }

    /// <summary>
    /// Upper-case hex from the same call that DigestAsync uses, so the two strings can be compared
    /// directly.
    /// </summary>
    private static string Sha256Hex(byte[] bytes) => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bytes));

    /// <summary>What the database takes on disk: pages in use (SQLite, WAL included), or the ledger with its TOAST and indexes.</summary>
    private static async Task<long> StorageAsync(Harness h)
    {
        await using var connection = await h.OpenAsync();
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = h.Provider == DatabaseProvider.PostgreSql
            ? "SELECT pg_total_relation_size('ledger')"
            : "SELECT page_count * page_size FROM pragma_page_count(), pragma_page_size()";
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Measures how far the database grows when a replay of 1048576 random bytes is refused. The
    /// allowance of 16 KiB is a 64th of the replay, enough for a row and some new pages but far too
    /// little for the bytes themselves.
    /// </summary>
    [BackendFact]
    public async Task A_refused_replay_of_1_MiB_leaves_the_database_no_larger_than_its_digest_would()
    {
        var verifier = new ScriptedVerifier();
        await using var h = await StartAsync(Backend, RunVerifyPolicy.Require, verifier);
        var s = await h.SignInAsync(await h.NewAccountAsync());
        // A first refused claim, so that the ledger's pages exist before the measure.
        Assert.Equal(HttpStatusCode.OK, (await s.SendAsync("/players/addtickets",
            WithReplay(s.ClaimBody(5000, 60), ScriptedVerifier.Replay("refuse|damaged")))).Status);
        var before = await StorageAsync(h);
        // The second bar ends the reason, so the random bytes after it never get into the refusal
        // text; the verifier reads "damaged" and ignores the rest.
        var prefix = Encoding.UTF8.GetBytes("refuse|damaged|");
        var replay = new byte[1 << 20];
        prefix.CopyTo(replay, 0);
        // Random, so that no compression can hide the bytes.
        System.Security.Cryptography.RandomNumberGenerator.Fill(replay.AsSpan(prefix.Length));

        var (status, body) = await s.SendAsync("/players/addtickets", WithReplay(s.ClaimBody(5000, 60), Convert.ToBase64String(replay)));

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("damaged", ClientWire.Parse(body).GetProperty("popups")[0].GetProperty("message").GetString(), StringComparison.Ordinal);
        var grown = await StorageAsync(h) - before;
        Assert.True(grown <= 16 * 1024, $"the database grew by {grown} bytes for one refused claim");
        Assert.Equal(((long?)replay.Length, Sha256Hex(replay)), await DigestAsync(h));
        Assert.Equal(["0|kept no bytes"], await h.RowsAsync(
            "SELECT granted, CASE WHEN replay IS NULL THEN 'kept no bytes' ELSE 'kept the bytes' END FROM ledger ORDER BY id DESC LIMIT 1"));
    }

    /// <summary>
    /// The replay would verify, so the 401 can come only from the hash. No verifier call means that
    /// the signature is checked first, and a forged claim takes up no verification slot.
    /// </summary>
    [BackendFact]
    public async Task An_unsigned_claim_is_not_played_and_is_refused_as_before()
    {
        var verifier = new ScriptedVerifier();
        await using var h = await StartAsync(Backend, RunVerifyPolicy.Require, verifier);
        var s = await h.SignInAsync(await h.NewAccountAsync());
        var before = await h.SnapshotAsync();
        var forged = ClientWire.Claim(s.PrivateKey, 1, 5000, 60, s.Code, s.GameSalt, hash: new string('a', 64));

        var (status, _) = await h.PostAsync("/players/addtickets", WithReplay(forged, ScriptedVerifier.Replay($"play|5000|60|{s.GameSalt}")));

        Assert.Equal(HttpStatusCode.Unauthorized, status);
        Assert.Equal(0, verifier.Calls);
        Assert.Equal(before, await h.SnapshotAsync());
    }

    [BackendFact]
    public async Task Claims_past_the_verification_slots_are_answered_429_and_change_nothing()
    {
        var verifier = new ScriptedVerifier();
        // One slot, no waiting room and no waiting time, so a second claim is turned away as long
        // as the first is held.
        await using var h = await StartAsync(Backend, RunVerifyPolicy.Require, verifier, r =>
        {
            r.MaxConcurrent = 1;
            r.MaxWaiting = 0;
            r.WaitLimit = TimeSpan.Zero;
        });
        var first = await h.SignInAsync(await h.NewAccountAsync("One"));
        var second = await h.SignInAsync(await h.NewAccountAsync("Two"));

        var held = first.SendAsync("/players/addtickets", WithReplay(first.ClaimBody(5000, 60), ScriptedVerifier.Replay("wait")));
        // Without this wait the second claim might get to the slot first, and it would be granted.
        await verifier.Waiting.Task.WaitAsync(TimeSpan.FromSeconds(30));
        // Taken while the first claim is still held. Nothing of that claim is committed until
        // Release, so any difference found below would come from the refused one.
        var before = await h.SnapshotAsync();
        var saltBefore = second.GameSalt;

        var (status, body, retryAfter) = await h.PostFromAsync("/players/addtickets",
            WithReplay(second.ClaimBody(5000, 60), ScriptedVerifier.Replay($"play|5000|60|{second.GameSalt}")), null);

        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        Assert.Contains("runs are being checked", ClientWire.Parse(body).GetProperty("message").GetString(), StringComparison.Ordinal);
        // A client told when to come back does not resend at once into the same busy slots.
        Assert.True(retryAfter >= TimeSpan.FromSeconds(1), $"Retry-After: {retryAfter}");
        Assert.Equal(before, await h.SnapshotAsync());
        Assert.Equal(saltBefore, second.GameSalt);

        // Has to come before the held request is awaited, which would otherwise not finish.
        verifier.Release();
        Assert.Equal(HttpStatusCode.OK, (await held).Status);
        Assert.Equal(1, ClientWire.Granted((await held).Body));
        // The slot is free again and the refused claim's salt still works.
        Assert.Equal(HttpStatusCode.OK, (await second.SendAsync("/players/addtickets",
            WithReplay(second.ClaimBody(5000, 60), ScriptedVerifier.Replay($"play|5000|60|{second.GameSalt}")))).Status);
    }

    /// <summary>
    /// Sends MaxWaiting + 1 claims while the only slot is held. With 2, three claims arrive, two
    /// wait and one is refused; with 0, the single claim is refused. The wait limit of five minutes
    /// is far beyond the 60 s the test allows for the first answer, so a 429 in that time comes
    /// from the full waiting room.
    /// </summary>
    [BackendTheory]
    [InlineData(0)]
    [InlineData(2)]
    public async Task One_claim_more_than_MaxWaiting_is_answered_429_at_once_while_the_others_wait(int maxWaiting)
    {
        var verifier = new ScriptedVerifier();
        await using var h = await StartAsync(Backend, RunVerifyPolicy.Require, verifier, r =>
        {
            r.MaxConcurrent = 1;
            r.MaxWaiting = maxWaiting;
            r.WaitLimit = TimeSpan.FromMinutes(5);
        });
        var holder = await h.SignInAsync(await h.NewAccountAsync("Holder"));
        var others = new List<Session>();
        for (int i = 0; i <= maxWaiting; i++)
        {
            others.Add(await h.SignInAsync(await h.NewAccountAsync($"Other{i}")));
        }

        var held = holder.SendAsync("/players/addtickets", WithReplay(holder.ClaimBody(5000, 60), ScriptedVerifier.Replay("wait")));
        await verifier.Waiting.Task.WaitAsync(TimeSpan.FromSeconds(30));
        // ToList starts each request once and keeps its task. A lazy sequence would be enumerated
        // by WhenAny and again by WhenAll, and the claims would be sent twice.
        var claims = others.Select(o => o.SendAsync("/players/addtickets",
            WithReplay(o.ClaimBody(5000, 60), ScriptedVerifier.Replay($"play|5000|60|{o.GameSalt}")))).ToList();

        // Whichever came last finds the waiting room full: refused now, not after the wait limit.
        var first = await (await Task.WhenAny(claims).WaitAsync(TimeSpan.FromSeconds(60)));
        Assert.Equal(HttpStatusCode.TooManyRequests, first.Status);

        verifier.Release();
        Assert.Equal(HttpStatusCode.OK, (await held).Status);
        var answers = await Task.WhenAll(claims);
        Assert.Equal(1, answers.Count(a => a.Status == HttpStatusCode.TooManyRequests));
        // 5000 points earn one ticket, so every claim that waited has to end as a 200 with a grant
        // of 1.
        Assert.Equal(maxWaiting, answers.Count(a => a.Status == HttpStatusCode.OK && ClientWire.Granted(a.Body) == 1));
    }

    /// <summary>
    /// "spin" calls BeginPlaying and then runs until it is cancelled, so the 300 ms budget is what
    /// ends it. The second claim goes out on the same salt, which works only because the 503 did
    /// not spend it.
    /// </summary>
    [BackendFact]
    public async Task A_replay_that_runs_past_its_time_budget_is_answered_503_and_may_be_sent_again()
    {
        var verifier = new ScriptedVerifier();
        await using var h = await StartAsync(Backend, RunVerifyPolicy.Require, verifier, r => r.TimeBudget = TimeSpan.FromMilliseconds(300));
        var s = await h.SignInAsync(await h.NewAccountAsync());
        var before = await h.SnapshotAsync();

        var (status, _) = await s.SendAsync("/players/addtickets", WithReplay(s.ClaimBody(5000, 60), ScriptedVerifier.Replay("spin")));

        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.Equal(before, await h.SnapshotAsync());
        // After the wait an overrun costs the account (see FairVerificationTests).
        h.Clock.Advance(TimeSpan.FromSeconds(1));
        var (again, body) = await s.SendAsync("/players/addtickets",
            WithReplay(s.ClaimBody(5000, 60), ScriptedVerifier.Replay($"play|5000|60|{s.GameSalt}")));
        Assert.Equal(HttpStatusCode.OK, again);
        Assert.Equal(1, ClientWire.Granted(body));
    }

    /// <summary>
    /// Start-up lasts 900 ms against a budget of 300 ms, and the play itself is immediate. The
    /// grant shows that the budget's clock starts at BeginPlaying. The verifier and the server must
    /// be given the same budget for the comparison to hold.
    /// </summary>
    [BackendFact]
    public async Task The_time_budget_counts_from_when_the_verifier_begins_to_play_not_from_its_start_up()
    {
        var verifier = new ScriptedVerifier { Budget = TimeSpan.FromMilliseconds(300) };
        await using var h = await StartAsync(Backend, RunVerifyPolicy.Require, verifier, r => r.TimeBudget = verifier.Budget);
        var s = await h.SignInAsync(await h.NewAccountAsync());

        var (status, body) = await s.SendAsync("/players/addtickets",
            WithReplay(s.ClaimBody(5000, 60), ScriptedVerifier.Replay($"slow start|play|5000|60|{s.GameSalt}")));

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(1, ClientWire.Granted(body));
    }

    /// <summary>
    /// Covers a verifier that crashes and one that never gets ready, which the StartLimit of 200 ms
    /// cuts off. The claim's body is built once and posted four times: twice into the fault and
    /// twice after it has cleared.
    /// </summary>
    [BackendTheory]
    [InlineData("throws")]
    [InlineData("never ready")]
    public async Task A_verifier_failure_is_answered_503_spends_nothing_and_the_same_claim_is_granted_once_when_it_works(string fault)
    {
        var verifier = new ScriptedVerifier { Fault = fault };
        await using var h = await StartAsync(Backend, RunVerifyPolicy.Require, verifier, r => r.StartLimit = TimeSpan.FromMilliseconds(200));
        var account = await h.NewAccountAsync(maxEp: 100);
        var s = await h.SignInAsync(account);
        var claim = WithReplay(s.ClaimBody(5000, 60), ScriptedVerifier.Replay($"play|5000|60|{s.GameSalt}"));
        var before = await h.SnapshotAsync();

        for (int i = 0; i < 2; i++)
        {
            var (status, body, retryAfter) = await h.PostFromAsync("/players/addtickets", claim, null);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
            Assert.Contains("try again", ClientWire.Parse(body).GetProperty("message").GetString(), StringComparison.Ordinal);
            Assert.True(retryAfter >= TimeSpan.FromSeconds(1), $"Retry-After: {retryAfter}");
        }

        // Salt unspent, no ledger row, no stored answer.
        Assert.Equal(before, await h.SnapshotAsync());
        // Both tries reached the verifier, so a failure is not remembered as the claim's answer.
        Assert.Equal(2, verifier.Calls);

        // Read by the server's threads, hence the volatile field; from here on the same body plays
        // as "play|5000|60|salt".
        verifier.Fault = null;
        var granted = await h.PostFromAsync("/players/addtickets", claim, null);
        var again = await h.PostFromAsync("/players/addtickets", claim, null);

        Assert.Equal(HttpStatusCode.OK, granted.Status);
        Assert.Equal(1, ClientWire.Granted(granted.Body));
        // The second post gets the stored answer of the first, letter for letter, and the account
        // below shows one ticket, not two.
        Assert.Equal((granted.Status, granted.Body), (again.Status, again.Body));
        Assert.Equal(["5000|1|verified"], await h.RowsAsync("SELECT score, granted, run_check FROM ledger"));
        Assert.Equal((1L, 99L), await h.AccountAsync(account.PrivateKey));
    }

    [BackendFact]
    public async Task A_replay_over_the_size_limit_earns_nothing_and_other_routes_keep_their_small_cap()
    {
        var verifier = new ScriptedVerifier();
        await using var h = await StartAsync(Backend, RunVerifyPolicy.Require, verifier, r => r.MaxReplayBytes = 1000);
        var s = await h.SignInAsync(await h.NewAccountAsync());
        // A script that would verify if it were played, since the verifier ignores the fifth part.
        // Only its size, over 2000 bytes against a limit of 1000, can make it fail.
        var big = ScriptedVerifier.Replay($"play|5000|60|{s.GameSalt}|" + new string('x', 2000));

        var (status, body) = await s.SendAsync("/players/addtickets", WithReplay(s.ClaimBody(5000, 60), big));

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(0, ClientWire.Granted(body));
        Assert.Contains("larger than 1000 bytes", ClientWire.Parse(body).GetProperty("popups")[0].GetProperty("message").GetString(), StringComparison.Ordinal);
        Assert.Equal(0, verifier.Calls);

        // Padding spliced in the way WithReplay does it, so the body is still valid JSON and the
        // 413 is about its length.
        var refresh = s.RefreshBody()[..^1] + $",\"padding\":{ClientWire.Str(new string('x', 4200))}}}";
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await h.PostAsync("/users/refresh", refresh)).Status);
    }
}

/// <summary>
/// Runs the shared cases on SQLite and adds those that need an SQLite file or don't depend on the
/// engine, which therefore run once and not per engine.
/// </summary>
public sealed class SqliteRunVerificationTests() : RunVerificationTests(new SqliteBackend())
{
    [Fact]
    public async Task A_database_made_before_replays_gains_the_ledger_columns_and_keeps_its_rows()
    {
        var db = await Backend.NewDatabaseAsync();
        await using (var old = new SqliteConnection(db))
        {
            await old.OpenAsync();
            await using var cmd = old.CreateCommand();
            // A ledger of twelve columns without any for replays, holding one row. The server has
            // to add the missing columns at start and leave the row alone, with null in the new
            // ones.
            cmd.CommandText =
                "CREATE TABLE ledger (id INTEGER PRIMARY KEY, account_id BIGINT NOT NULL, session_code TEXT NOT NULL, game_id BIGINT NOT NULL, " +
                "score BIGINT NOT NULL, duration BIGINT NOT NULL, estimate BIGINT NOT NULL, granted BIGINT NOT NULL, ep_before BIGINT NOT NULL, " +
                "ep_after BIGINT NOT NULL, plausible BIGINT NOT NULL, created_at BIGINT NOT NULL);" +
                "INSERT INTO ledger VALUES (1, 7, 'c', 1, 5000, 60, 1, 1, 10, 9, 1, 100);";
            await cmd.ExecuteNonQueryAsync();
        }

        // The old connection is closed by the end of its block, and the server now starts on that
        // same database.
        await using var h = await Harness.StartAsync(new GivenDatabase(db));
        Assert.Equal(["5000|1|null|null|null"], await h.RowsAsync("SELECT score, granted, verified_score, run_check, replay FROM ledger"));
    }

    /// <summary>
    /// The three spellings differ in case, so the value has to be read without regard to it.
    /// MaxConcurrent is set as well, to show that a number in the same section gets through.
    /// </summary>
    [Theory]
    [InlineData("require", RunVerifyPolicy.Require)]
    [InlineData("Check", RunVerifyPolicy.Check)]
    [InlineData("off", RunVerifyPolicy.Off)]
    public void The_policy_is_read_from_Velmora_Runs_Verify(string text, RunVerifyPolicy policy)
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Velmora:Runs:Verify"] = text,
            ["Velmora:Runs:MaxConcurrent"] = "16",
        }).Build();

        var options = Program.OptionsFrom(config);

        Assert.Equal(policy, options.Runs.Verify);
        Assert.Equal(16, options.Runs.MaxConcurrent);
    }

    /// <summary>
    /// Calls Harness.StartAsync directly, because the helper above would register a verifier. The
    /// server must fail at start, not at the first claim.
    /// </summary>
    [Theory]
    [InlineData(RunVerifyPolicy.Check)]
    [InlineData(RunVerifyPolicy.Require)]
    public async Task A_policy_that_verifies_refuses_to_start_without_a_verifier(RunVerifyPolicy policy)
    {
        var e = await Assert.ThrowsAsync<ServerStartException>(() => Harness.StartAsync(Backend, o => o.Runs.Verify = policy));
        Assert.Contains("no run verifier is registered for game 1", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Returns the connection string it was given and creates nothing, so the harness opens a
    /// database that the test has prepared.
    /// </summary>
    private sealed class GivenDatabase(string connectionString) : IBackend
    {
        public DatabaseProvider Provider => DatabaseProvider.Sqlite;

        public Task<string> NewDatabaseAsync() => Task.FromResult(connectionString);
    }
}

/// <summary>
/// Membership in the collection shares one fixture among its classes, and xUnit runs the tests of a
/// collection one after another.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresRunVerificationTests(PostgresFixture pg) : RunVerificationTests(pg), IUsesPostgres;
