/*
 * Plays a game client against a test server and checks how sign-ins, refreshes and claims change
 * the session, the account and the ledger. The cases live in an abstract class that two sealed
 * classes run on SQLite and on PostgreSQL. Session methods such as SendAsync and ClaimAsync take
 * over the salt an answer hands out, while Harness.PostAsync sends a body as it is and leaves the
 * client's salt alone, which is how a lost answer is imitated. The order of the calls therefore
 * decides which salt the next claim is built on. Time moves only where a test advances the
 * harness's clock.
 */
using System.Net;
using Velmora.Server.Tests.Infrastructure;

namespace Velmora.Server.Tests;

/// <summary>The sign-in, refresh and claim rules, run against each database engine.</summary>
public abstract class SessionAndClaimTests(IBackend backend) : IDisposable
{
    protected IBackend Backend { get; } = backend;

    public void Dispose()
    {
        // The shared PostgreSQL cluster belongs to its collection; a per-test SQLite folder belongs here.
        if (Backend is SqliteBackend sqlite)
        {
            sqlite.Dispose();
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Walks one session through its normal life. Refresh and claim each hand out a new salt, while
    /// the session code stays the same across the refresh.
    /// </summary>
    [BackendFact]
    public async Task Sign_in_refresh_and_claim_rotate_the_salt_and_grant_the_tiered_tickets()
    {
        await using var h = await Harness.StartAsync(Backend);
        var account = await h.NewAccountAsync("Nova", maxEp: 100);
        var s = await h.SignInAsync(account);

        var user = s.Last.GetProperty("user");
        Assert.False(string.IsNullOrEmpty(user.GetProperty("address").GetString()));
        Assert.Equal(account.PrivateKey, user.GetProperty("privateKey").GetString());
        Assert.Equal(System.Text.Json.JsonValueKind.Null, user.GetProperty("password").ValueKind);
        Assert.Equal("Nova", user.GetProperty("account").GetProperty("displayName").GetString());
        Assert.Equal(100, user.GetProperty("player").GetProperty("currentEP").GetInt32());
        Assert.Equal(0, s.Last.GetProperty("refillTime").GetInt32());

        // Moves the harness's clock and doesn't sleep; the refresh below then reports a refillTime
        // of 100, where sign-in gave 0.
        h.Clock.Advance(TimeSpan.FromSeconds(100));
        // Copied first, because RefreshAsync replaces the session's salt with the one in its
        // answer.
        var saltAtSignIn = s.GameSalt;
        var (status, body) = await s.RefreshAsync();
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.NotEqual(saltAtSignIn, s.GameSalt);
        Assert.Equal(100, ClientWire.Parse(body).GetProperty("refillTime").GetInt32());
        Assert.Equal(s.Code, ClientWire.Parse(body).GetProperty("sessionCode").GetString());

        // 123456 earns 24 base + 2 bonus-1 tiers: 24 + 40 = 64 tickets.
        var saltBeforeClaim = s.GameSalt;
        (status, body) = await s.ClaimAsync(123456, 300);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.NotEqual(saltBeforeClaim, s.GameSalt);
        Assert.Equal(64, ClientWire.Granted(body));
        var player = ClientWire.Player(body);
        Assert.Equal(64, player.GetProperty("tickets").GetInt32());
        // The 64 tickets are paid for with EP one for one: 100 - 64 = 36, while maxEP stays at
        // 100.
        Assert.Equal(36, player.GetProperty("currentEP").GetInt32());
        Assert.Equal(100, player.GetProperty("maxEP").GetInt32());

        Assert.Equal((64L, 36L), await h.AccountAsync(account.PrivateKey));
        // Estimate and grant agree because the account had more EP than the 64 needed.
        Assert.Equal(["123456|300|64|64"], await h.RowsAsync("SELECT score, duration, estimate, granted FROM ledger"));
    }

    /// <summary>
    /// Changes the database behind the server's back between claims, first its data and then its
    /// schema. A server that decided on remembered balances, or whose prepared statements broke on
    /// a schema change, would fail here.
    /// </summary>
    [BackendFact]
    public async Task A_claim_is_decided_on_what_was_committed_or_altered_elsewhere_since_the_last_claim()
    {
        await using var h = await Harness.StartAsync(Backend);
        var account = await h.NewAccountAsync(maxEp: 1000);
        var first = await h.SignInAsync(account);
        var (status, body) = await first.ClaimAsync(5000, 60);
        Assert.Equal(HttpStatusCode.OK, status);
        // One ticket for 5000 points. It is kept as a variable so that the sums below follow from
        // the first answer.
        var granted = ClientWire.Granted(body);

        // An operator's change, on a connection of its own, between two claims of the same session.
        await h.ExecuteAsync($"UPDATE accounts SET tickets = tickets + 500 WHERE private_key = '{account.PrivateKey}'");
        (status, body) = await first.ClaimAsync(5000, 60);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(500 + 2 * granted, ClientWire.Player(body).GetProperty("tickets").GetInt32());
        // Both sides of the account have to agree: 500 from the operator plus two grants in
        // tickets, and two grants less in EP.
        Assert.Equal((500L + 2 * granted, 1000L - 2 * granted), await h.AccountAsync(account.PrivateKey));

        // An operator's schema change: the writer's prepared statements still run.
        await h.ExecuteAsync("ALTER TABLE sessions ADD COLUMN operator_note TEXT NULL");
        await h.ExecuteAsync("CREATE INDEX ledger_created ON ledger (created_at)");
        (status, body) = await first.ClaimAsync(5000, 60);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(500 + 3 * granted, ClientWire.Player(body).GetProperty("tickets").GetInt32());

        // A sign-in ends the session that has already claimed: it takes the one claim its last salt was kept for, then no more.
        var second = await h.SignInAsync(account);
        Assert.Equal(HttpStatusCode.OK, (await first.ClaimAsync(5000, 60)).Status);
        Assert.Equal(455, (int)(await first.ClaimAsync(5000, 60)).Status);
        Assert.Equal(HttpStatusCode.OK, (await second.ClaimAsync(5000, 60)).Status);
        // Five rows: three claims in the first session, the one it was still allowed after it
        // ended, and one in the second.
        Assert.Equal(5, await h.LongAsync("SELECT COUNT(*) FROM ledger"));
    }

    /// <summary>
    /// The claim uses a made-up salt on purpose. With the last salt it had been given, the ended
    /// session would still be allowed one claim.
    /// </summary>
    [BackendFact]
    public async Task A_newer_sign_in_ends_the_older_session_with_455()
    {
        await using var h = await Harness.StartAsync(Backend);
        var account = await h.NewAccountAsync();
        var first = await h.SignInAsync(account);
        var second = await h.SignInAsync(account);

        var (status, body) = await first.RefreshAsync();
        Assert.Equal(455, (int)status);
        Assert.False(string.IsNullOrEmpty(ClientWire.Parse(body).GetProperty("message").GetString()));
        Assert.Equal(455, (int)(await h.PostAsync("/players/addtickets",
            ClientWire.Claim(first.PrivateKey, 1, 5000, 60, first.Code, "ABCDEFGHJKLMNPRS"))).Status);
        Assert.Equal(0, await h.LongAsync("SELECT COUNT(*) FROM ledger"));

        Assert.Equal(HttpStatusCode.OK, (await second.ClaimAsync(5000, 60)).Status);
    }

    /// <summary>
    /// Follows two claims across a newer sign-in: one already answered, which must get the same
    /// answer again, and one still pending, which must be granted once. Both are posted as fixed
    /// bodies so that the repeats are identical.
    /// </summary>
    [BackendFact]
    public async Task A_session_a_newer_sign_in_ended_takes_the_claim_of_its_last_salt_once()
    {
        await using var h = await Harness.StartAsync(Backend);
        var account = await h.NewAccountAsync(maxEp: 500);
        var first = await h.SignInAsync(account);
        // A claim whose answer was lost: sent again once the session has ended, it gets its stored answer.
        var answered = first.ClaimBody(5000, 60);
        var (_, answeredFirst) = await h.PostAsync("/players/addtickets", answered);
        // Sent through the session this time, so the client takes over the new salt from the
        // stored answer; the pending claim below is built on it.
        await first.SendAsync("/players/addtickets", answered);

        // The run ended on the old session; the game restarted and signed in again before the claim was answered.
        var pending = first.ClaimBody(60000, 120);
        var second = await h.SignInAsync(account);
        // 23 hours is still inside the time the last salt is kept for; the test after this one
        // finds it gone at 24.
        h.Clock.Advance(TimeSpan.FromHours(23));
        Assert.Equal(455, (int)(await first.RefreshAsync()).Status);
        Assert.Equal((HttpStatusCode.OK, answeredFirst), await h.PostAsync("/players/addtickets", answered));
        var (status1, answer1) = await h.PostAsync("/players/addtickets", pending);
        var (status2, answer2) = await h.PostAsync("/players/addtickets", pending);

        Assert.Equal(HttpStatusCode.OK, status1);
        Assert.Equal(HttpStatusCode.OK, status2);
        Assert.Equal(answer1, answer2);
        // 60000 points earn 12 tickets for the full 5000s and 20 for the one full 50000.
        Assert.Equal(32, ClientWire.Granted(answer1));
        Assert.Equal(2, await h.LongAsync("SELECT COUNT(*) FROM ledger"));

        // The salt that answer hands out is never taken: the ended session has no claim left.
        await first.SendAsync("/players/addtickets", pending);
        // The send above made the client take over the salt from the pending claim's answer. A
        // claim built on that salt is refused, so the allowance can't be chained from one answer
        // to the next.
        Assert.Equal(455, (int)(await first.ClaimAsync(5000, 60)).Status);
        Assert.Equal(HttpStatusCode.OK, (await second.ClaimAsync(5000, 60)).Status);
        Assert.Equal(3, await h.LongAsync("SELECT COUNT(*) FROM ledger"));
        // 1 + 32 + 1 = 34 tickets, paid for from 500 EP.
        Assert.Equal((34L, 466L), await h.AccountAsync(account.PrivateKey));
    }

    /// <summary>
    /// Each case breaks one condition for the late claim and keeps the others. "ended a day ago"
    /// and "struck out" use the right salt and key, so only the time or the way the session ended
    /// can be the reason for the 455.
    /// </summary>
    [BackendTheory]
    [InlineData("spent salt")]
    [InlineData("foreign salt")]
    [InlineData("ended a day ago")]
    [InlineData("another key")]
    [InlineData("struck out")]
    public async Task A_claim_on_an_ended_session_without_its_last_salt_in_time_is_refused_as_ended(string which)
    {
        await using var h = await Harness.StartAsync(Backend, o => o.BadSignatureLimit = 2);
        var account = await h.NewAccountAsync(maxEp: 500);
        var first = await h.SignInAsync(account);
        // Saved before the claim that spends it, since ClaimAsync replaces GameSalt.
        var spentSalt = first.GameSalt;
        Assert.Equal(HttpStatusCode.OK, (await first.ClaimAsync(5000, 60)).Status);
        if (which == "struck out")
        {
            // With a limit of 2, the second forged claim ends the session. This case has no newer
            // sign-in, so the strikes alone end it.
            var forged = ClientWire.Claim(first.PrivateKey, 1, 5000, 60, first.Code, first.GameSalt, hash: new string('0', 64));
            await h.PostAsync("/players/addtickets", forged);
            Assert.Equal(455, (int)(await h.PostAsync("/players/addtickets", forged)).Status);
        }
        else
        {
            await h.SignInAsync(account);
        }

        var other = await h.NewAccountAsync("Other");
        // The bodies claim 7000 points and not the 5000 already answered, so the one with the
        // spent salt is a new claim and not a repeat entitled to its stored answer.
        var body = which switch
        {
            "spent salt" => ClientWire.Claim(first.PrivateKey, 1, 7000, 60, first.Code, spentSalt),
            "foreign salt" => ClientWire.Claim(first.PrivateKey, 1, 7000, 60, first.Code, "ABCDEFGHJKLMNPRS"),
            "another key" => ClientWire.Claim(other.PrivateKey, 1, 7000, 60, first.Code, first.GameSalt),
            _ => first.ClaimBody(7000, 60),
        };
        if (which == "ended a day ago")
        {
            // Exactly 24 hours, so the limit itself already counts as too late.
            h.Clock.Advance(TimeSpan.FromHours(24));
        }

        Assert.Equal(455, (int)(await h.PostAsync("/players/addtickets", body)).Status);
        Assert.Equal(1, await h.LongAsync("SELECT COUNT(*) FROM ledger"));
        // The refusal adds no strike: the struck-out session stays at 2, and the others stay at 0.
        Assert.Equal(which == "struck out" ? 2 : 0, await h.LongAsync($"SELECT strikes FROM sessions WHERE code = '{first.Code}'"));
    }

    /// <summary>
    /// Repeats one body four times, the last time after another commit, and then shows that the
    /// session can go on. Without the stored answer, a client whose connection dropped would either
    /// lose its tickets or be paid twice.
    /// </summary>
    [BackendFact]
    public async Task A_claim_retried_after_its_answer_was_lost_gets_the_same_answer_and_is_granted_once()
    {
        await using var h = await Harness.StartAsync(Backend);
        var account = await h.NewAccountAsync(maxEp: 500);
        var s = await h.SignInAsync(account);

        // The game keeps its salt until a 200 arrives, so a lost answer means the same body again.
        var body = s.ClaimBody(60000, 120);
        // PostAsync leaves the session's salt untouched, just as if the answer had never arrived.
        var (status1, answer1) = await h.PostAsync("/players/addtickets", body);
        var (status2, answer2) = await h.PostAsync("/players/addtickets", body);
        var (status3, answer3) = await h.PostAsync("/players/addtickets", body);

        Assert.Equal(HttpStatusCode.OK, status1);
        Assert.Equal(HttpStatusCode.OK, status2);
        Assert.Equal(HttpStatusCode.OK, status3);
        Assert.Equal(answer1, answer2);
        Assert.Equal(answer1, answer3);
        Assert.Equal(32, ClientWire.Granted(answer1)); // 12 base + 20 bonus-1

        // The stored answer as read back from the database, once anything else has committed meanwhile.
        await h.ExecuteAsync("UPDATE accounts SET display_name = display_name");
        var (status4, answer4) = await h.PostAsync("/players/addtickets", body);
        Assert.Equal(HttpStatusCode.OK, status4);
        Assert.Equal(answer1, answer4);
        Assert.Equal((32L, 468L), await h.AccountAsync(account.PrivateKey));
        Assert.Equal(1, await h.LongAsync("SELECT COUNT(*) FROM ledger"));

        // Once the answer is adopted, the next claim is a new one.
        await s.SendAsync("/players/addtickets", body);
        Assert.Equal(HttpStatusCode.OK, (await s.ClaimAsync(5000, 60)).Status);
        // The repeats added nothing: 32 tickets from the first claim and 1 from this one.
        Assert.Equal((33L, 467L), await h.AccountAsync(account.PrivateKey));
    }

    /// <summary>
    /// Sends 100 requests together, two identical ones for each of 50 accounts, and checks every
    /// account as well as the totals, since errors that cancel out would not show in a sum.
    /// </summary>
    [BackendFact]
    public async Task Fifty_clients_claiming_at_once_leave_an_exact_ledger()
    {
        await using var h = await Harness.StartAsync(Backend);
        const int clients = 50;
        // 1000 EP is more than the largest grant: the last client scores 250000 and earns 50 + 5 *
        // 20 = 150. EP therefore never cuts a grant short.
        var accounts = await Task.WhenAll(Enumerable.Range(0, clients).Select(i => h.NewAccountAsync($"P{i}", maxEp: 1000)));
        var sessions = await Task.WhenAll(accounts.Select(h.SignInAsync));

        // Each client fires its claim twice at the same moment (a retry racing the original);
        // scores differ per client so that every grant is distinguishable.
        var bodies = sessions.Select((s, i) => s.ClaimBody(5000 * (i + 1), 600)).ToArray();
        // Holds the requests back until all of them have been set up, so that they really compete.
        using var go = new SemaphoreSlim(0);
        // SelectMany puts the two copies of a body next to each other, so client i's answers are
        // at 2 * i and 2 * i + 1. ToArray starts the tasks, which then stop at the gate.
        var sends = bodies.SelectMany(b => new[] { b, b }).Select(async b =>
        {
            await go.WaitAsync();
            return await h.PostAsync("/players/addtickets", b);
        }).ToArray();
        go.Release(sends.Length);
        var answers = await Task.WhenAll(sends);

        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Status));
        for (var i = 0; i < clients; i++)
        {
            // Whichever copy came second must get the first one's answer, letter for letter.
            Assert.Equal(answers[2 * i].Body, answers[(2 * i) + 1].Body);
        }

        // i+1 base tiers, plus 20 for each 50000 reached.
        long Expected(int i) => (i + 1) + ((5000L * (i + 1) / 50000) * 20);
        // The division drops the remainder before it is multiplied: i = 9 scores 50000 and gets 10
        // + 20 = 30, while i = 8 scores 45000 and gets only 9. Over the 50 clients that makes 1275
        // + 2100 = 3375.
        var expectedTotal = Enumerable.Range(0, clients).Sum(Expected);
        Assert.Equal(clients, await h.LongAsync("SELECT COUNT(*) FROM ledger"));
        Assert.Equal(expectedTotal, await h.LongAsync("SELECT SUM(granted) FROM ledger"));
        for (var i = 0; i < clients; i++)
        {
            Assert.Equal((Expected(i), 1000 - Expected(i)), await h.AccountAsync(accounts[i].PrivateKey));
        }
    }

    /// <summary>
    /// With a limit of 3, two forged claims get 401 and the third ends the session. The correctly
    /// signed claim after them is refused too, so a session ended by strikes keeps no last claim,
    /// unlike one ended by a newer sign-in.
    /// </summary>
    [BackendFact]
    public async Task Repeated_bad_signatures_end_the_session()
    {
        await using var h = await Harness.StartAsync(Backend, o => o.BadSignatureLimit = 3);
        var s = await h.SignInAsync(await h.NewAccountAsync());
        var forged = ClientWire.Claim(s.PrivateKey, 1, 5000, 60, s.Code, s.GameSalt, hash: new string('0', 64));

        Assert.Equal(401, (int)(await h.PostAsync("/players/addtickets", forged)).Status);
        Assert.Equal(401, (int)(await h.PostAsync("/players/addtickets", forged)).Status);
        Assert.Equal(455, (int)(await h.PostAsync("/players/addtickets", forged)).Status);
        Assert.Equal(455, (int)(await s.ClaimAsync(5000, 60)).Status);
        Assert.Equal(0, await h.LongAsync("SELECT COUNT(*) FROM ledger"));
    }

    public static TheoryData<string> BadRequests() => new(BadRequestCases.Names);

    [BackendTheory]
    [MemberData(nameof(BadRequests))]
    public async Task A_bad_request_is_answered_4xx_with_a_message_and_changes_nothing(string name)
    {
        await using var h = await Harness.StartAsync(Backend);
        // Sets up before the snapshot is taken, so that the accounts and sessions it makes belong
        // to the baseline.
        var ctx = await BadRequestCases.ArrangeAsync(h);
        var before = await h.SnapshotAsync();

        var (route, body) = BadRequestCases.Build(name, ctx);
        var (status, answer) = await h.PostAsync(route, body);

        Assert.InRange((int)status, 400, 499);
        Assert.False(string.IsNullOrWhiteSpace(ClientWire.Parse(answer).GetProperty("message").GetString()), answer);
        Assert.Equal(before, await h.SnapshotAsync());

        // The session is still usable with the salt it held, so nothing was rotated or consumed.
        if ((int)status != 455)
        {
            // Left out after a 455, which means that the session has ended and has no ordinary
            // claim to offer.
            Assert.Equal(HttpStatusCode.OK, (await ctx.Session.ClaimAsync(5000, 60)).Status);
        }
    }

    public static TheoryData<string> HostileFields() => new(HostileStringCases.Names);

    /// <summary>
    /// Sends all the patterns for one field to the same server. The single snapshot and the claim
    /// at the end thus cover the whole series: a pattern that spent the salt or ended the session
    /// would make them fail.
    /// </summary>
    [BackendTheory]
    [MemberData(nameof(HostileFields))]
    public async Task A_control_character_or_lone_surrogate_in_a_wire_string_is_refused_with_400_before_any_lookup(string name)
    {
        await using var h = await Harness.StartAsync(Backend);
        var ctx = await BadRequestCases.ArrangeAsync(h);
        var before = await h.SnapshotAsync();

        foreach (var pattern in HostileStringCases.Values)
        {
            var (route, body) = HostileStringCases.Build(name, ctx, pattern);
            var (status, answer) = await h.PostAsync(route, body);

            // Names the field and the pattern on failure, since the loop would otherwise hide
            // which string got through.
            Assert.True(status == HttpStatusCode.BadRequest, $"{name} with {pattern}: {(int)status} {answer}");
            Assert.Contains(HostileStringCases.Field(name), ClientWire.Parse(answer).GetProperty("message").GetString());
        }

        Assert.Equal(before, await h.SnapshotAsync());
        Assert.Equal(HttpStatusCode.OK, (await ctx.Session.ClaimAsync(5000, 60)).Status);
    }
}

/// <summary>
/// A new backend for each test, as xUnit creates the class anew each time; Dispose in the base
/// class removes it again.
/// </summary>
public sealed class SqliteSessionAndClaimTests() : SessionAndClaimTests(new SqliteBackend());

/// <summary>
/// Uses the fixture its collection shares, which the base class's Dispose leaves running for the
/// tests that follow.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresSessionAndClaimTests(PostgresFixture pg) : SessionAndClaimTests(pg), IUsesPostgres;
