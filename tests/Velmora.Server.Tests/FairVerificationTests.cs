/*
 * Tests which claims the server replays, how often, and who waits when replaying is scarce. A
 * scripted verifier counts each play and can hold it open, so a test can look at the server while
 * a run is being checked: it posts a claim without awaiting it, waits for the play to begin, sends
 * the competing request, and only then releases. The server tests run once per database engine and
 * read answers, play counts and ledger rows. The last class drives the slot allocator directly,
 * without a server, where the order of arrivals and releases can be set exactly.
 */
using System.Net;
using System.Text;
using Velmora.Server.Hosting;
using Velmora.Server.Runs;
using Velmora.Server.Tests.Infrastructure;

namespace Velmora.Server.Tests;

/// <summary>
/// A verifier whose replays are scripts: "hold|score|duration" plays until <see cref="Release"/>,
/// "play|score|duration" plays at once, "spin" runs until cancelled, "header|reason" is refused by
/// its header. Counts the plays begun.
/// </summary>
internal sealed class HoldingVerifier : IRunVerifier
{
    /// <summary>
    /// Starts with no permits, so a held play blocks until Release is called.
    /// </summary>
    private readonly SemaphoreSlim _release = new(0);
    private int _plays;

    public int GameId => 1;

    public int Plays => Volatile.Read(ref _plays);

    public void Release() => _release.Release(1000);

    public static string Replay(string script) => Convert.ToBase64String(Encoding.UTF8.GetBytes(script));

    /// <summary>
    /// Null means the header raises no objection and the run may go on to Verify. A refusal given
    /// here does not touch the play count, which is how a test tells the two apart.
    /// </summary>
    public RunVerdict? Inspect(RunToVerify run)
    {
        var parts = Encoding.UTF8.GetString(run.Replay.Span).Split('|');
        return parts[0] == "header" ? RunVerdict.Refused(parts[1]) : null;
    }

    public RunVerdict Verify(RunToVerify run, CancellationToken ct)
    {
        // Counted before the script is even read, so plays that are later cancelled or fail are
        // included.
        Interlocked.Increment(ref _plays);
        run.BeginPlaying();
        var parts = Encoding.UTF8.GetString(run.Replay.Span).Split('|');
        switch (parts[0])
        {
            case "hold":
                _release.Wait(ct);
                // Each play puts back the permit it took, so a single Release opens the gate for
                // good, for plays that arrive later as well. When the wait is cancelled it throws
                // without a permit, and this line is not reached.
                _release.Release();
                break;
            case "spin":
                while (true)
                {
                    // The only way out of the loop is the exception on cancellation, so a spin
                    // script needs no score or duration: the parsing below is not reached.
                    ct.ThrowIfCancellationRequested();
                    Thread.SpinWait(1000);
                }
        }

        return RunVerdict.Of(int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture),
            int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture), 60);
    }

    /// <summary>Waits until <paramref name="count"/> plays have begun.</summary>
    public async Task PlayingAsync(int count)
    {
        // Measured on real time, not on the harness's clock, which moves by hand. Passing means at
        // least this many plays have begun, so the tests check the exact number separately.
        var ceiling = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (Plays < count)
        {
            Assert.True(DateTime.UtcNow < ceiling, $"only {Plays} of {count} plays began");
            await Task.Delay(10);
        }
    }
}

/// <summary>
/// Verification shared out under attack: what is played at all, how often one session's claim is
/// played, and how slots and overruns are shared between accounts and addresses.
/// </summary>
public abstract class FairVerificationTests(IBackend backend) : IDisposable
{
    protected IBackend Backend { get; } = backend;

    public void Dispose()
    {
        if (Backend is SqliteBackend sqlite)
        {
            sqlite.Dispose();
        }

        GC.SuppressFinalize(this);
    }

    private Task<Harness> StartAsync(HoldingVerifier verifier, Action<RunOptions>? runs = null) =>
        Harness.StartAsync(Backend, o =>
        {
            // The requests reach the server from loopback; naming it as a proxy is what lets
            // PostFromAsync give each request a client address of its own.
            o.TrustedProxies = "127.0.0.1";
            o.Runs.Verify = RunVerifyPolicy.Require;
            o.Runs.AddVerifier(verifier);
            // Runs last, so a test can override what is set above it.
            runs?.Invoke(o.Runs);
        });

    private static string Claim(Session s, int score, int duration, string script) => WithReplay(s.ClaimBody(score, duration), script);

    /// <summary>
    /// Separate from Claim so that a body signed with another key or an older salt can carry a
    /// replay too. The closing brace is cut off and written again after the added property.
    /// </summary>
    private static string WithReplay(string claimBody, string script) =>
        claimBody[..^1] + $",\"replay\":{ClientWire.Str(HoldingVerifier.Replay(script))}}}";

    private static int Granted(string body) => ClientWire.Granted(body);

    [BackendFact]
    public async Task One_body_sent_many_times_at_once_is_played_once_and_every_copy_gets_its_answer()
    {
        var verifier = new HoldingVerifier();
        await using var h = await StartAsync(verifier);
        var account = await h.NewAccountAsync("Vera", maxEp: 100);
        var s = await h.SignInAsync(account);
        var body = Claim(s, 5000, 60, "hold|5000|60");

        var copies = Enumerable.Range(0, 200).Select(_ => h.PostAsync("/players/addtickets", body)).ToList();
        // Release must wait until a play has begun, so that the copies arrive while the claim is
        // still open. A copy arriving after it must get the stored answer, so the outcome is the
        // same for early and late ones.
        await verifier.PlayingAsync(1);
        verifier.Release();
        var answers = await Task.WhenAll(copies);

        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Status));
        Assert.Single(answers.Select(a => a.Body).Distinct());
        Assert.Equal(1, Granted(answers[0].Body));
        Assert.Equal(1, verifier.Plays);
        Assert.Equal(["5000|1"], await h.RowsAsync("SELECT score, granted FROM ledger"));
        // The one ticket granted is added once and taken once from the 100 the account started
        // with, leaving 99, although 200 requests asked for it.
        Assert.Equal((1L, 99L), await h.AccountAsync(account.PrivateKey));
    }

    [BackendFact]
    public async Task Another_claim_on_a_session_being_verified_is_not_played_beside_it_and_changes_nothing()
    {
        var verifier = new HoldingVerifier();
        await using var h = await StartAsync(verifier);
        var s = await h.SignInAsync(await h.NewAccountAsync("Vera", maxEp: 100));
        var first = h.PostAsync("/players/addtickets", Claim(s, 5000, 60, "hold|5000|60"));
        await verifier.PlayingAsync(1);

        // Both claims carry the same salt, since the first has not been answered yet. This one
        // differs in score and duration, so it is a rival claim and not a copy that could share
        // the first one's answer.
        var (status, body, retryAfter) = await h.PostFromAsync("/players/addtickets", Claim(s, 9000, 90, "hold|9000|90"), null);

        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        Assert.Contains("being checked", ClientWire.Parse(body).GetProperty("message").GetString(), StringComparison.Ordinal);
        Assert.NotNull(retryAfter);
        Assert.Equal(1, verifier.Plays);
        verifier.Release();
        Assert.Equal(1, Granted((await first).Body));
        Assert.Equal(1, verifier.Plays);
        Assert.Equal(["5000|1"], await h.RowsAsync("SELECT score, granted FROM ledger"));
    }

    public static TheoryData<string, int, string> Unplayable() => new()
    {
        // what is wrong with the claim, its answer's status, and a word of its message ("" for the stored answer)
        { "spent salt", 409, "not the current one" },
        { "retry of an answered claim", 200, "" },
        { "ended session", 455, "ended" },
        { "another account's key", 401, "bad signature" },
        { "refused by its header", 200, "No tickets: the header says another score" },
    };

    [BackendTheory]
    [MemberData(nameof(Unplayable))]
    public async Task A_claim_that_cannot_earn_is_answered_as_before_without_being_played(string fault, int status, string word)
    {
        var verifier = new HoldingVerifier();
        await using var h = await StartAsync(verifier);
        var account = await h.NewAccountAsync("Vera", maxEp: 100);
        var s = await h.SignInAsync(account);
        // Kept before SendAsync, which moves the session on to the salt in the answer; afterwards
        // the old one could not be read from the session.
        var spent = s.GameSalt;
        var answered = Claim(s, 5000, 60, "play|5000|60");
        var firstAnswer = await s.SendAsync("/players/addtickets", answered);
        Assert.Equal(HttpStatusCode.OK, firstAnswer.Status);
        string body;
        // The cases match the whole text of the Unplayable rows. A misspelt one would fall to the
        // default, the claim refused by its header.
        switch (fault)
        {
            case "spent salt":
                body = WithReplay(ClientWire.Claim(s.PrivateKey, 1, 6000, 60, s.Code, spent), "play|6000|60");
                break;
            case "retry of an answered claim":
                body = answered;
                break;
            case "ended session":
                body = Claim(s, 5000, 60, "play|5000|60");
                await h.SignInAsync(account); // the new session ends this one; a day on, it takes no claim of its last salt either
                h.Clock.Advance(TimeSpan.FromDays(1));
                break;
            case "another account's key":
                var other = await h.NewAccountAsync("Mallory");
                // The session code and salt are Vera's and current, only the key is Mallory's, so
                // the signature is the one thing that can fail.
                body = WithReplay(ClientWire.Claim(other.PrivateKey, 1, 5000, 60, s.Code, s.GameSalt), "play|5000|60");
                break;
            default:
                body = Claim(s, 5000, 60, "header|the header says another score");
                break;
        }

        var (answerStatus, answer) = await h.PostAsync("/players/addtickets", body);

        Assert.Equal(status, (int)answerStatus);
        if (word.Length == 0)
        {
            Assert.Equal(firstAnswer.Body, answer);
        }
        else
        {
            // A refusal after verification is a normal answer with its text in the first popup; an
            // error status carries it at the top level.
            var message = status == 200
                ? ClientWire.Parse(answer).GetProperty("popups")[0].GetProperty("message").GetString()
                : ClientWire.Parse(answer).GetProperty("message").GetString();
            Assert.Contains(word, message, StringComparison.Ordinal);
        }

        // The one play is that of the claim answered during the setup, so the faulty claim added
        // none.
        Assert.Equal(1, verifier.Plays);
    }

    [BackendFact]
    public async Task An_address_holding_its_share_of_the_slots_waits_while_another_address_is_played_at_once()
    {
        var verifier = new HoldingVerifier();
        // Four slots: an address may hold two of them, and nobody waits.
        await using var h = await StartAsync(verifier, r =>
        {
            r.MaxConcurrent = 4;
            // With no waiting allowed, a claim that gets no slot is answered with 429 at once,
            // which makes the refusal visible without timing.
            r.WaitLimit = TimeSpan.Zero;
        });
        var crowd = new List<Session>();
        for (var i = 0; i < 3; i++)
        {
            // Three accounts behind one address: each holds at most one slot, so the limit the
            // third runs into can only be the address's.
            crowd.Add(await SignInFromAsync(h, await h.NewAccountAsync($"Crowd {i}", maxEp: 100), "203.0.113.9"));
        }

        var honest = await SignInFromAsync(h, await h.NewAccountAsync("Vera", maxEp: 100), "198.51.100.7");
        var held = crowd.Take(2).Select(s => h.PostFromAsync("/players/addtickets", Claim(s, 5000, 60, "hold|5000|60"), "203.0.113.9")).ToList();
        await verifier.PlayingAsync(2);

        // Answered while the crowd's two still play: awaited before anything is released, so a slow
        // request cannot arrive after a slot has come free.
        // (Played instead, it would be held with the others: the wait turns that into a failure.)
        var third = await h.PostFromAsync("/players/addtickets", Claim(crowd[2], 5000, 60, "hold|5000|60"), "203.0.113.9")
            .WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(HttpStatusCode.TooManyRequests, third.Status);
        var elsewhere = h.PostFromAsync("/players/addtickets", Claim(honest, 5000, 60, "hold|5000|60"), "198.51.100.7");
        // The third play is the other address's. It starts while the crowd's two are still held,
        // so the crowd's refusal came from its share and not from a lack of slots.
        await verifier.PlayingAsync(3);
        verifier.Release();

        Assert.Equal(HttpStatusCode.OK, (await elsewhere).Status);
        Assert.Equal(1, Granted((await elsewhere).Body));
        Assert.All(await Task.WhenAll(held), a => Assert.Equal(1, Granted(a.Body)));
        Assert.Equal(3, verifier.Plays);
    }

    [BackendFact]
    public async Task A_budget_overrun_makes_the_account_wait_before_it_is_played_again_and_longer_each_time()
    {
        var verifier = new HoldingVerifier();
        await using var h = await StartAsync(verifier, r => r.TimeBudget = TimeSpan.FromSeconds(1));
        var s = await h.SignInAsync(await h.NewAccountAsync("Mallory", maxEp: 100));
        var other = await h.SignInAsync(await h.NewAccountAsync("Vera", maxEp: 100));

        // The spin ends only when the one-second budget cancels it. The answer is 503 and does not
        // use up the salt, so the same session can claim again below.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await h.PostAsync("/players/addtickets", Claim(s, 5000, 60, "spin"))).Status);
        var (again, body, firstWait) = await h.PostFromAsync("/players/addtickets", Claim(s, 5000, 60, "spin"), null);

        Assert.Equal(HttpStatusCode.TooManyRequests, again);
        Assert.Contains("too long", ClientWire.Parse(body).GetProperty("message").GetString(), StringComparison.Ordinal);
        Assert.Equal(1, verifier.Plays);
        // Another account is played as ever.
        Assert.Equal(1, Granted((await h.PostAsync("/players/addtickets", Claim(other, 5000, 60, "play|5000|60"))).Body));

        // Once the wait is over the account is played again; a second overrun makes the next wait longer.
        h.Clock.Advance(firstWait!.Value);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await h.PostAsync("/players/addtickets", Claim(s, 5000, 60, "spin"))).Status);
        var (_, _, secondWait) = await h.PostFromAsync("/players/addtickets", Claim(s, 5000, 60, "spin"), null);
        // Comparing with a missing wait gives false, so this also fails when the second answer
        // names none.
        Assert.True(secondWait > firstWait, $"waits {firstWait} then {secondWait}");
        // Three plays: the two overruns and Vera's run. The two claims turned away with 429 were
        // not played.
        Assert.Equal(3, verifier.Plays);

        // Long enough without an overrun and the account is played at once, the same salt still good.
        h.Clock.Advance(Overruns.Memory * 3);
        var (status, granted) = await s.SendAsync("/players/addtickets", Claim(s, 5000, 60, "play|5000|60"));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(1, Granted(granted));
    }

    private static async Task<Session> SignInFromAsync(Harness h, CreatedAccount account, string from)
    {
        // Signs in through the given address, so the session belongs to it from the start and not
        // only its later claims.
        var (status, body, _) = await h.PostFromAsync("/users/connect", ClientWire.Connect(account.PrivateKey, account.Password, ClientWire.NewSalt()), from);
        Assert.Equal(HttpStatusCode.OK, status);
        return Session.From(h, body);
    }
}

public sealed class SqliteFairVerificationTests() : FairVerificationTests(new SqliteBackend());

/// <summary>
/// The collection hands the same fixture to its test classes and keeps them from running in
/// parallel with each other.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresFairVerificationTests(PostgresFixture pg) : FairVerificationTests(pg), IUsesPostgres;

/// <summary>How the verification slots share out between accounts and addresses, on their own.</summary>
public sealed class VerificationSlotsTests
{
    /// <summary>
    /// Far longer than the 30-second guards below, so no wait here ends by its own limit while a
    /// test is watching it.
    /// </summary>
    private static readonly TimeSpan Long = TimeSpan.FromMinutes(5);

    [Fact]
    public async Task A_freed_slot_goes_to_the_account_running_the_fewest_not_the_one_waiting_longest()
    {
        var slots = new VerificationSlots(concurrency: 8, maxWaiting: 64);
        using var stop = new CancellationTokenSource();
        // Account 1 holds one slot and seven other accounts the rest, so all eight are taken. The
        // addresses all differ, which leaves the accounts' shares as the only thing that can
        // decide.
        var held = new List<IDisposable?> { await slots.EnterAsync(new Claimant(1, "a"), Long, stop.Token) };
        for (var i = 0; i < 7; i++)
        {
            held.Add(await slots.EnterAsync(new Claimant(100 + i, $"c{i}"), Long, stop.Token));
        }

        Assert.All(held, Assert.NotNull);
        var longest = slots.EnterAsync(new Claimant(1, "d"), Long, stop.Token);
        var fewest = slots.EnterAsync(new Claimant(2, "e"), Long, stop.Token);

        // Disposing a held slot gives it back. Account 2 runs nothing and account 1 runs one, so
        // the slot goes to account 2 although it asked later; the next one then goes to account 1,
        // as its second.
        held[1]!.Dispose();
        Assert.NotNull(await fewest.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.False(longest.IsCompleted);
        held[2]!.Dispose();
        Assert.NotNull(await longest.WaitAsync(TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public async Task An_account_at_its_share_waits_while_a_slot_stays_free_for_others()
    {
        var slots = new VerificationSlots(concurrency: 8, maxWaiting: 64);
        using var stop = new CancellationTokenSource();
        // A quarter of eight: two, even from two addresses.
        Assert.NotNull(await slots.EnterAsync(new Claimant(1, "a"), Long, stop.Token));
        Assert.NotNull(await slots.EnterAsync(new Claimant(1, "b"), Long, stop.Token));

        var third = slots.EnterAsync(new Claimant(1, "c"), Long, stop.Token);

        Assert.False(third.IsCompleted);
        // Address c is the one the waiting claim came from, and six slots are free, so it is the
        // account and not the address or the room that keeps the third waiting.
        Assert.NotNull(await slots.EnterAsync(new Claimant(2, "c"), Long, stop.Token));
        Assert.Equal(3, slots.Running);
        await stop.CancelAsync();
        // Giving up a wait throws instead of returning null; null is the answer for a claim that
        // was turned away.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => third);
    }

    public static TheoryData<string, bool, bool> Crowds() => new()
    {
        // who fills the waiting room (64 behind one slot); whether a claim from elsewhere, and one from the crowd, then waits
        { "every claim its own account and address", false, false },
        { "one address", true, false },
        { "one account", true, false },
    };

    [Theory]
    [MemberData(nameof(Crowds))]
    public async Task A_full_waiting_room_gives_a_crowds_newest_place_to_a_claim_from_elsewhere(string crowd, bool elsewhereWaits, bool crowdWaits)
    {
        var slots = new VerificationSlots(concurrency: 1, maxWaiting: 64);
        using var stop = new CancellationTokenSource();
        using var running = await slots.EnterAsync(new Claimant(0, "z"), Long, stop.Token);
        // Index 64 is the newcomer from the same crowd, made by the same rule as the 64 already
        // waiting. Account 0 in the slot and account 900 from elsewhere match no member.
        Claimant Member(int i) => crowd switch
        {
            "one address" => new Claimant(10 + i, "x"),
            "one account" => new Claimant(1, $"a{i}"),
            _ => new Claimant(10 + i, $"a{i}"),
        };
        var waiting = Enumerable.Range(0, 64).Select(i => slots.EnterAsync(Member(i), Long, stop.Token)).ToList();
        Assert.All(waiting, w => Assert.False(w.IsCompleted));

        // The order matters: the crowd's own newcomer is turned away first and leaves the room
        // full, so the claim from elsewhere can only get in by displacing someone.
        var fromCrowd = slots.EnterAsync(Member(64), Long, stop.Token);
        var elsewhere = slots.EnterAsync(new Claimant(900, "elsewhere"), Long, stop.Token);

        // Read without awaiting, so the test relies on EnterAsync having decided by the time it
        // returns its task.
        Assert.Equal(crowdWaits, !fromCrowd.IsCompleted);
        Assert.Null(fromCrowd.IsCompleted ? await fromCrowd : null);
        Assert.Equal(elsewhereWaits, !elsewhere.IsCompleted);
        // The place given up is the crowd's newest: its longest waiting keep theirs.
        if (elsewhereWaits)
        {
            var bumped = await Task.WhenAny(waiting).WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Same(waiting[^1], bumped);
            Assert.Null(await bumped);
        }

        // Exactly one place is given up, or none when each claim is its own account and address
        // and no crowd stands out.
        Assert.Equal(elsewhereWaits ? 1 : 0, waiting.Count(w => w.IsCompleted));

        // Ends the waits still open, which would otherwise run on for their five minutes.
        await stop.CancelAsync();
    }
}
