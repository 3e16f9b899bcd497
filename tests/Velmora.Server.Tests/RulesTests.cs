/*
 * Checks the rules for tickets, ranks, energy and impossible scores, the request limits,
 * signatures, passwords and the shape of the answers. The pure rules are called directly with
 * tables of values, while other tests start a server through Harness on the SQLite backend, send
 * it requests and read the JSON that comes back. A limit under test is set low through the options
 * passed at the start, and time moves by advancing the harness clock, so nothing waits. Signing in
 * has to come before a claim or a refresh, which go through the session.
 */
using Velmora.Contract;
using Velmora.Server.Hosting;
using System.Net;
using System.Text.Json;
using Velmora.Server.Platform;
using Velmora.Server.Security;
using Velmora.Server.Tests.Infrastructure;
using Velmora.Server.Wire;

namespace Velmora.Server.Tests;

/// <summary>Tickets, energy, plausibility and limits; the rules do not depend on the database engine.</summary>
public sealed class RulesTests : IDisposable
{
    private readonly SqliteBackend _backend = new();

    public void Dispose() => _backend.Dispose();

    /// <summary>
    /// Each tier adds its amount for every whole threshold in the score, rounding down. The
    /// defaults work out as 1 per 5,000, 20 per 50,000 and 100 per 500,000, so 123,456 gives 24 + 2
    /// x 20 = 64 and 600,000 gives 120 + 12 x 20 + 100 = 460. The largest int shows that the sum
    /// does not overflow.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(4999, 0)]
    [InlineData(5000, 1)]
    [InlineData(49999, 9)]
    [InlineData(50000, 30)]
    [InlineData(123456, 64)]
    [InlineData(500000, 400)]
    [InlineData(600000, 460)]
    [InlineData(int.MaxValue, 429496 + (42949 * 20) + (4294 * 100))]
    public void Tiers_add_up_with_the_default_coefficients(int score, long tickets) =>
        Assert.Equal(tickets, TicketRules.Estimate(score, new TicketCoefficients()));

    /// <summary>
    /// 1,000 and 100,000 are the first totals of their ranks, with 999 and 99,999 just short of
    /// them. The top rank has no upper bound, as the largest long shows.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "Bronze")]
    [InlineData(999, 0, "Bronze")]
    [InlineData(1_000, 1, "Silver")]
    [InlineData(99_999, 2, "Gold")]
    [InlineData(100_000, 3, "Platinum")]
    [InlineData(long.MaxValue, 4, "Diamond")]
    public void Ranks_follow_the_tickets_ever_earned(long totalTickets, int id, string name) =>
        Assert.Equal((id, name), TicketRules.Rank(totalTickets));

    /// <summary>
    /// Only the base tier is switched off: 60,000 still holds one whole 50,000, which gives 20.
    /// Dividing by 0 would throw and dividing by -5 would take tickets away, so such a threshold
    /// has to be skipped.
    /// </summary>
    [Theory]
    [InlineData(0, 60000, 20)]
    [InlineData(-5, 60000, 20)]
    public void A_tier_whose_threshold_is_not_positive_earns_nothing(int baseThreshold, int score, long tickets) =>
        Assert.Equal(tickets, TicketRules.Estimate(score, new TicketCoefficients { TavrelBaseTicketScore = baseThreshold }));

    [Fact]
    public async Task Tickets_are_capped_by_energy_which_refills_on_a_24_hour_cycle()
    {
        await using var h = await Harness.StartAsync(_backend);
        var account = await h.NewAccountAsync(maxEp: 50);
        var s = await h.SignInAsync(account);

        h.Clock.Advance(TimeSpan.FromHours(1));
        var (_, body) = await s.ClaimAsync(123456, 600); // estimate 64, 50 EP
        // Each ticket costs one energy point, so the estimate of 64 is cut to the 50 there are.
        Assert.Equal(50, ClientWire.Granted(body));
        Assert.Contains("energy", ClientWire.Parse(body).GetProperty("popups")[0].GetProperty("message").GetString());
        Assert.Equal(0, ClientWire.Player(body).GetProperty("currentEP").GetInt32());
        // refillTime is the time since the cycle began, not the time left: 3,600 now, 86,399 a
        // second before the end and 0 at the refill.
        Assert.Equal(3600, ClientWire.Parse(body).GetProperty("refillTime").GetInt32());

        (_, body) = await s.ClaimAsync(123456, 600);
        Assert.Equal(0, ClientWire.Granted(body));
        Assert.Equal((50L, 0L), await h.AccountAsync(account.PrivateKey));

        // One second before the cycle ends nothing refills; at the end everything does.
        h.Clock.Advance(TimeSpan.FromSeconds(86400 - 3600 - 1));
        (_, body) = await s.RefreshAsync();
        Assert.Equal(0, ClientWire.Player(body).GetProperty("currentEP").GetInt32());
        Assert.Equal(86399, ClientWire.Parse(body).GetProperty("refillTime").GetInt32());

        h.Clock.Advance(TimeSpan.FromSeconds(1));
        (_, body) = await s.RefreshAsync();
        Assert.Equal(50, ClientWire.Player(body).GetProperty("currentEP").GetInt32());
        Assert.Equal(0, ClientWire.Parse(body).GetProperty("refillTime").GetInt32());
        Assert.Contains("energy", ClientWire.Parse(body).GetProperty("popups")[0].GetProperty("message").GetString());

        (_, body) = await s.ClaimAsync(10000, 60);
        Assert.Equal(2, ClientWire.Granted(body));

        // Cycles stay anchored to the account: two and a bit days later it is 500 s into a cycle.
        h.Clock.Advance(TimeSpan.FromSeconds((2 * 86400) + 500));
        (_, body) = await s.RefreshAsync();
        // Two whole cycles drop out and 500 seconds remain; starting a new cycle at the moment of
        // this refresh would give 0.
        Assert.Equal(500, ClientWire.Parse(body).GetProperty("refillTime").GetInt32());
        Assert.Equal(50, ClientWire.Player(body).GetProperty("currentEP").GetInt32());
        // The pair is tickets, then energy: 50 + 2 tickets earned, and the refills that fell due
        // meanwhile fill the energy to its maximum of 50, not beyond it.
        Assert.Equal((52L, 50L), await h.AccountAsync(account.PrivateKey));
    }

    /// <summary>
    /// A score is allowed up to (duration + 1) x the limit per second: 11 x 5,000 = 55,000 in the
    /// first two cases, and 5,000 when the duration is 0.
    /// </summary>
    [Theory]
    [InlineData(55000, 10, 31)] // (10 + 1) s x 5000 points: just possible; 11 base + 20 bonus-1
    [InlineData(55001, 10, 0)]
    [InlineData(1000000, 0, 0)]
    public async Task An_impossible_score_earns_nothing_and_says_why(int score, int duration, int granted)
    {
        await using var h = await Harness.StartAsync(_backend, o => o.MaxScorePerSecond = 5000);
        var account = await h.NewAccountAsync(maxEp: 1000);
        var s = await h.SignInAsync(account);

        var (status, body) = await s.ClaimAsync(score, duration);

        // An impossible score is answered as a success with a popup, not as an HTTP error.
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(granted, ClientWire.Granted(body));
        // Tickets gained and energy spent must be equal, so a refused score leaves all 1,000
        // energy points.
        Assert.Equal((granted, 1000L - granted), await h.AccountAsync(account.PrivateKey));
        if (granted == 0)
        {
            Assert.Contains("not possible", ClientWire.Parse(body).GetProperty("popups")[0].GetProperty("message").GetString());
        }
    }

    [Fact]
    public async Task The_address_limiter_answers_429_with_a_message_but_spares_health()
    {
        await using var h = await Harness.StartAsync(_backend, o => o.RateLimits.AddressPermitLimit = 3);
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await h.Http.GetAsync("/data/tavreldata")).StatusCode);
        }

        using var limited = await h.Http.GetAsync("/data/tavreldata");
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
        Assert.False(string.IsNullOrEmpty(ClientWire.Parse(await limited.Content.ReadAsStringAsync()).GetProperty("message").GetString()));
        // The allowance is shared between routes: this empty body would otherwise get 400.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await h.PostAsync("/users/connect", "{}")).Status);
        Assert.Equal(HttpStatusCode.OK, (await h.Http.GetAsync("/health")).StatusCode);
    }

    /// <summary>
    /// A refused body costs a permit too, and just one: with 3 permits the fourth request gets 429,
    /// while counting twice would bring it earlier. The mixed case and the trailing slash have to
    /// count like the plain route.
    /// </summary>
    [Theory]
    [InlineData("/users/connect")]
    [InlineData("/USERS/REFRESH/")]
    [InlineData("/players/addtickets")]
    public async Task A_signed_route_counts_once_against_the_address_even_when_its_body_is_refused(string route)
    {
        await using var h = await Harness.StartAsync(_backend, o => o.RateLimits.AddressPermitLimit = 3);
        var statuses = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            statuses.Add((int)(await h.PostAsync(route, "{}")).Status);
        }

        Assert.Equal([400, 400, 400, 429], statuses);
    }

    [Fact]
    public async Task The_account_limiter_answers_429_and_grants_nothing()
    {
        await using var h = await Harness.StartAsync(_backend, o => o.RateLimits.AccountPermitLimit = 2);
        var account = await h.NewAccountAsync();
        // The sign-in takes the first of the 2 permits and the first claim the second, so the next
        // claim is over the limit.
        var s = await h.SignInAsync(account);
        Assert.Equal(HttpStatusCode.OK, (await s.ClaimAsync(5000, 60)).Status);

        var (status, body) = await s.ClaimAsync(5000, 60);

        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        Assert.False(string.IsNullOrEmpty(ClientWire.Parse(body).GetProperty("message").GetString()));
        // The one row is the first claim's, so the refused claim was stopped before it was
        // recorded.
        Assert.Equal(1, await h.LongAsync("SELECT COUNT(*) FROM ledger"));

        // Another account is not held back by this one.
        var other = await h.SignInAsync(await h.NewAccountAsync("Other"));
        Assert.Equal(HttpStatusCode.OK, (await other.ClaimAsync(5000, 60)).Status);
    }

    // Made with: printf '%s' TEXT | openssl dgst -sha256 -hmac Kx7Tq2Lm9P
    [Theory]
    [InlineData("", "018f215ac2e062583823e1a44eaabcec456d1908c93c803f5c1e6a42df68abef")]
    [InlineData("The quick brown fox", "6fc904d158a196f7fb5b3d9811a24a8eb63210a9dc9b88b6ea8e1be8ef73b277")]
    [InlineData("AB3CD4EF5GpassWord1ABCDEFGHJK", "7f81dbea96b34be529d64711b91e240dabad443e7e383c07d425add77365d4ee")]
    [InlineData("p\u00e4ssw\u00f6rd1", "51c45884fd22ad0556d2f490e33c195cafa38df857ff174de922782d6f5aae1a")] // signs as p?ssw?rd1
    public void Signatures_match_an_independent_hmac(string text, string expected)
    {
        var signer = new RequestSigner(Harness.Key);
        Assert.Equal(expected, signer.Sign(text));
        Assert.True(signer.Verify(text, expected));
        // Changes the last of the 64 hex digits to one that is sure to differ: 0 becomes 1 and
        // anything else becomes 0.
        Assert.False(signer.Verify(text, expected[..63] + (expected[63] == '0' ? '1' : '0')));
    }

    [Fact]
    public async Task A_password_outside_ascii_signs_in_with_the_question_mark_signature()
    {
        await using var h = await Harness.StartAsync(_backend);
        var account = await h.Server.CreateAccountAsync(new NewAccount { Password = "p\u00e4ssw\u00f6rd1" });
        var salt = ClientWire.NewSalt();
        // The signature covers private key, password and salt joined in that order, with one
        // question mark for each character outside ASCII. The request below still carries the real
        // password.
        var hash = ClientWire.Sign($"{account.PrivateKey}p?ssw?rd1{salt}");

        var (status, _) = await h.PostAsync("/users/connect", ClientWire.Connect(account.PrivateKey, "p\u00e4ssw\u00f6rd1", salt, hash));

        Assert.Equal(HttpStatusCode.OK, status);
        // The password itself is compared in full: the '?' form is not the password.
        (status, _) = await h.PostAsync("/users/connect", ClientWire.Connect(account.PrivateKey, "p?ssw?rd1", ClientWire.NewSalt()));
        // Both passwords sign as the same text, so the signature cannot tell them apart and the
        // refusal has to come from comparing the password.
        Assert.Equal(HttpStatusCode.Unauthorized, status);
    }

    [Fact]
    public async Task An_account_prepared_before_its_server_starts_signs_in_once_stored_and_only_its_own_password_does()
    {
        // Prepared with options of its own (a lower work factor than the server's): the hash carries its count.
        var prepared = VelmoraServerHost.PrepareAccount(new ServerOptions { PasswordIterations = 1000 },
            new NewAccount { DisplayName = "Early Bird", Password = "early-secret", MaxEp = 7 });
        await using var h = await Harness.StartAsync(_backend);
        var account = await h.Server.CreateAccountAsync(prepared);
        Assert.Equal("early-secret", account.Password);

        var (status, body) = await h.PostAsync("/users/connect", ClientWire.Connect(account.PrivateKey, "early-secret", ClientWire.NewSalt()));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("Early Bird", body, StringComparison.Ordinal);
        (status, _) = await h.PostAsync("/users/connect", ClientWire.Connect(account.PrivateKey, "early-secreT", ClientWire.NewSalt()));
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        // Each store is an account of its own.
        var again = await h.Server.CreateAccountAsync(prepared);
        // The private key has to be new at each store; one fixed while preparing would be shared
        // by both accounts.
        Assert.NotEqual(account.PrivateKey, again.PrivateKey);
    }

    /// <summary>
    /// The refused inputs are one of five characters and one with a tab inside. No server is
    /// needed, because the check runs while preparing. Assert.Throws accepts ArgumentException
    /// itself, not a type derived from it.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("tab\there")]
    public void Preparing_an_account_refuses_the_passwords_creating_one_refuses(string password)
    {
        Assert.Throws<ArgumentException>(() =>
            VelmoraServerHost.PrepareAccount(new ServerOptions(), new NewAccount { Password = password }));
    }

    [Fact]
    public async Task Answers_carry_the_keys_the_game_reads_and_never_a_password()
    {
        await using var h = await Harness.StartAsync(_backend);
        var s = await h.SignInAsync(await h.NewAccountAsync());
        var (_, body) = await s.ClaimAsync(5000, 60);
        var root = ClientWire.Parse(body);

        // The lists are compared in order, so adding, renaming or moving a property fails here.
        Assert.Equal(["user", "refillTime", "popups", "gameSalt", "sessionCode"], Keys(root));
        var user = root.GetProperty("user");
        Assert.Equal(["address", "privateKey", "password", "balance", "account", "nfts", "player", "hangout", "socials"], Keys(user));
        // The key has to stay, with null as its value; leaving it out would fail the key list
        // above.
        Assert.Equal(JsonValueKind.Null, user.GetProperty("password").ValueKind);
        Assert.Equal(["displayName", "givenName", "isFounder", "firstLogin", "lastLogin", "seenTutorial", "accountAge", "rankId", "rank"],
            Keys(user.GetProperty("account")));
        Assert.Equal(["tickets", "totalTickets", "xp", "level", "currentEP", "maxEP", "lastEPUpdate", "passiveTicketRate", "dailyBoxCount"],
            Keys(user.GetProperty("player")));
        Assert.Equal(["title", "message", "code", "amount"], Keys(root.GetProperty("popups")[0]));
        Assert.Equal(JsonSerializer.Serialize(root), body); // compact: no whitespace between tokens

        var data = ClientWire.Parse(await h.Http.GetStringAsync("/data/tavreldata"));
        // The names are compared letter for letter, spelling included, so correcting one on the
        // server would break a reader of the present name.
        Assert.Equal(
        [
            "tavrel_base_ticket_score", "tavrel_base_ticket_amount", "tavrel_bonus_1_ticket_score", "tavrel_bonus_1_ticket_amount",
            "tavrel_bonus_2_ticket_score", "tavrel_bonus_2_ticket_amount", "tavrel_nft_bonus_ticket_multiplier", "tavrel_nft_base_damage_mutliplier",
        ], Keys(data));
        Assert.Equal(50000, data.GetProperty("tavrel_bonus_1_ticket_score").GetInt32());
        Assert.Equal(1.5, data.GetProperty("tavrel_nft_base_damage_mutliplier").GetDouble());

        static List<string> Keys(JsonElement e) => [.. e.EnumerateObject().Select(p => p.Name)];
    }

    /// <summary>
    /// An unknown path gives 404, and a known path with the wrong method gives 405. Both need a
    /// JSON body with a message, so a bare status code is not enough.
    /// </summary>
    [Theory]
    [InlineData("GET", "/no/such/route", 404)]
    [InlineData("GET", "/users/connect", 405)]
    [InlineData("POST", "/data/tavreldata", 405)]
    public async Task Other_routes_and_methods_answer_with_a_message(string method, string route, int status)
    {
        await using var h = await Harness.StartAsync(_backend);
        using var answer = await h.Http.SendAsync(new HttpRequestMessage(new HttpMethod(method), route));
        Assert.Equal(status, (int)answer.StatusCode);
        Assert.False(string.IsNullOrEmpty(ClientWire.Parse(await answer.Content.ReadAsStringAsync()).GetProperty("message").GetString()));
    }

    /// <summary>
    /// The engine is chosen by key, not by searching the text: the last path contains host=1, but
    /// only inside the Data Source value, so it does not count as PostgreSQL.
    /// </summary>
    [Theory]
    [InlineData("Host=db.local;Username=v;Database=velmora", true)]
    [InlineData("Server=127.0.0.1;Port=5432;User Id=v", true)]
    [InlineData("Data Source=velmora.db", false)]
    [InlineData("Data Source=/var/lib/velmora/host=1.db", false)]
    public void The_connection_string_picks_the_engine(string connectionString, bool postgres) =>
        Assert.Equal(postgres, Data.Database.NamesPostgres(connectionString));
}
