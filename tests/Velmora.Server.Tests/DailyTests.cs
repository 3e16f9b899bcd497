/*
 * Tests the daily run end to end over HTTP, from the seed the server publishes, through a signed
 * claim with a replay, to the rows left in the database and the boards. A scripted verifier stands
 * where a game would be replayed: the test writes the score, day, seed and path it wants into the
 * replay, and the verifier hands them back as a verdict or refuses. Time is the harness's clock,
 * which starts on 2026-03-01 and is moved by hand to cross midnight. The abstract class holds the
 * tests, and one sealed class per database engine runs them.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Velmora.Server.Runs;
using Velmora.Server.Tests.Infrastructure;

namespace Velmora.Server.Tests;

/// <summary>
/// A verifier whose replays are scripts "daily|score|duration|salt|day|seed|path": a daily run of
/// that day's seed for the session whose salt it names, along the path given in hex; it is refused
/// when the server does not take that day's seed now. Any other script is <see cref="BoardVerifier"/>'s.
/// </summary>
internal sealed class DailyVerifier : IRunVerifier
{
    private readonly BoardVerifier _plain = new();

    public int GameId => 1;

    public RunVerdict Verify(RunToVerify run, CancellationToken ct)
    {
        // The fields are found by position, and a script with too few of them or a malformed
        // number throws instead of being refused. The path is hex, so it cannot contain the
        // separator.
        var parts = Encoding.UTF8.GetString(run.Replay.Span).Split('|');
        if (parts[0] != "daily")
        {
            return _plain.Verify(run, ct);
        }

        run.BeginPlaying();
        var day = DateOnly.ParseExact(parts[4], "yyyy-MM-dd", CultureInfo.InvariantCulture);
        // The salt ties the script to one session's current claim: the same text sent under
        // another salt is refused before its day and seed are looked at.
        if (parts[3] != run.GameSalt)
        {
            return RunVerdict.Refused("the replay was recorded for another session");
        }

        // Day and seed are looked up as one pair, so yesterday's seed sent under today's date is
        // not found. Which days are open is the server's decision, passed in with the run; the
        // verifier reads no clock.
        return !run.Dailies.Contains(new DailySeed(day, int.Parse(parts[5], CultureInfo.InvariantCulture)))
            ? RunVerdict.Refused("the daily run is not taken now")
            : RunVerdict.Of(int.Parse(parts[1], CultureInfo.InvariantCulture), int.Parse(parts[2], CultureInfo.InvariantCulture), 60) with
            {
                Build = "b1",
                Daily = day,
                Trace = Convert.FromHexString(parts[6]),
            };
    }
}

/// <summary>The daily run on the server: its seeds and route, its board, the grace after midnight, and copies refused; against each engine.</summary>
public abstract class DailyTests(IBackend backend) : IDisposable
{
    protected IBackend Backend { get; } = backend;

    public void Dispose()
    {
        // Only the SQLite backend is made for the test instance, and xUnit makes a new instance
        // for each test case. The PostgreSQL fixture is shared by its collection, so disposing it
        // here would take it from the tests that follow.
        if (Backend is SqliteBackend sqlite)
        {
            sqlite.Dispose();
        }

        GC.SuppressFinalize(this);
    }

    private Task<Harness> StartAsync(Harness? sharing = null, string secret = "") =>
        Harness.StartAsync(Backend, o =>
        {
            // With no page cache, a board read straight after a claim shows that claim; the tests
            // below rely on this.
            o.Boards.PageCacheSeconds = 0;
            o.Runs.Verify = RunVerifyPolicy.Require;
            o.Runs.AddVerifier(new DailyVerifier());
            o.Daily.Secret = secret;
            o.Daily.Grace = TimeSpan.FromMinutes(5);
        }, sharing);

    private static async Task<int> SeedAsync(Harness h, string route = "/daily") =>
        (await BoardTests.GetJsonAsync(h, route)).GetProperty("seed").GetInt32();

    /// <summary>A path of <paramref name="samples"/> half seconds, the ship swinging across the field as <paramref name="shape"/> draws it.</summary>
    private static byte[] Path(int samples, int shape) =>
        [.. Enumerable.Range(0, samples).Select(i => (byte)(128 + (100 * Math.Sin((i * (0.21 + (0.07 * shape))) + shape))))];

    /// <summary>
    /// The replay is spliced into the finished claim: the last character, the object's closing
    /// brace, is cut off and written again after the new property. The session's salt is read at
    /// the time of the call, so a claim must be built after the answer to the session's previous
    /// one.
    /// </summary>
    private static string DailyClaim(Session s, int score, string day, int seed, byte[] path, int duration = 60) =>
        s.ClaimBody(score, duration)[..^1] +
        $",\"replay\":{ClientWire.Str(BoardVerifier.Replay($"daily|{score}|{duration}|{s.GameSalt}|{day}|{seed}|{Convert.ToHexString(path)}"))}}}";

    [BackendFact]
    public async Task The_daily_seed_is_the_same_for_everyone_on_a_day_another_the_next_and_unknown_before_its_day()
    {
        await using var h = await StartAsync();
        // A second node on the same database: it reads the secret the first one made.
        await using var other = await StartAsync(sharing: h);

        var today = await BoardTests.GetJsonAsync(h, "/daily");
        Assert.Equal("2026-03-01", today.GetProperty("date").GetString());
        Assert.Equal("/boards/daily?period=2026-03-01&offset=0&limit=10", today.GetProperty("board").GetString());
        int seed = today.GetProperty("seed").GetInt32();
        Assert.Equal(seed, await SeedAsync(other));
        Assert.Equal(seed, await SeedAsync(h, "/daily/2026-03-01"));
        using (var tomorrow = await h.Http.GetAsync("/daily/2026-03-02"))
        {
            Assert.Equal(HttpStatusCode.NotFound, tomorrow.StatusCode);
            Assert.Contains("not out yet", await tomorrow.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }

        using (var cached = await h.Http.GetAsync("/daily"))
        {
            Assert.NotNull(cached.Headers.ETag);
            // Today's answer is kept no longer than five minutes: the day ends at midnight.
            Assert.Equal(TimeSpan.FromMinutes(5), cached.Headers.CacheControl!.MaxAge);
        }

        // Only this node's clock is moved, yet the other node must answer with the next day's seed
        // as well: nodes that share a database here share the clock too.
        h.Clock.Advance(TimeSpan.FromDays(1));
        var next = await SeedAsync(h);
        Assert.NotEqual(seed, next);
        Assert.Equal(next, await SeedAsync(other));
        Assert.Equal(seed, await SeedAsync(h, "/daily/2026-03-01"));
        Assert.Equal(next, await SeedAsync(h, "/daily/2026-03-02"));
    }

    /// <summary>
    /// The cases fail for different reasons: unpadded parts, a well-formed date that does not
    /// exist, no date at all, and a time after a good date. The last has a colon, hence the
    /// escaping.
    /// </summary>
    [BackendTheory]
    [InlineData("2026-3-1")]
    [InlineData("2026-02-30")]
    [InlineData("yesterday")]
    [InlineData("2026-03-01T00:00")]
    public async Task A_bad_date_is_400_with_a_message(string date)
    {
        await using var h = await StartAsync();
        using var answer = await h.Http.GetAsync("/daily/" + Uri.EscapeDataString(date));
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Contains("yyyy-mm-dd", await answer.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [BackendFact]
    public async Task A_given_secret_gives_every_server_the_same_seeds_and_a_kept_one_is_the_databases_own()
    {
        const string secret = "a-daily-secret-of-some-length";
        await using var a = await StartAsync(secret: secret);
        await using var b = await StartAsync(secret: secret);
        await using var c = await StartAsync();
        await using var d = await StartAsync();

        // Servers a and b agree because they were given one secret, and they store none. Servers c
        // and d were given none, so each database keeps its own under the name daily and their
        // seeds differ.
        Assert.Equal(await SeedAsync(a), await SeedAsync(b));
        Assert.NotEqual(await SeedAsync(c), await SeedAsync(d));
        Assert.Empty(await a.RowsAsync("SELECT name FROM server_secrets"));
        Assert.Equal(["daily"], await c.RowsAsync("SELECT name FROM server_secrets"));
    }

    [BackendFact]
    public async Task A_daily_claim_enters_its_days_daily_board_once_and_no_other_board()
    {
        await using var h = await StartAsync();
        var s = await h.SignInAsync(await h.NewAccountAsync("Vera"));
        var body = DailyClaim(s, 5000, "2026-03-01", await SeedAsync(h), Path(120, 1));

        var first = await h.PostAsync("/players/addtickets", body);
        // The identical body is sent twice, as a client would after losing the answer. The second
        // must get the same status and text, and the counts below show that it added no second
        // entry or path.
        var retry = await h.PostAsync("/players/addtickets", body);

        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Equal(first, retry);
        Assert.True(ClientWire.Granted(first.Body) > 0, first.Body);
        Assert.Equal(["daily|2026-03-01"], await h.RowsAsync("SELECT board, period FROM board_entries ORDER BY board"));
        Assert.Equal(["b1"], await h.RowsAsync("SELECT build FROM board_builds"));
        Assert.Equal(["Vera:5000:60"], await BoardTests.BoardAsync(h, "/boards/daily"));
        Assert.Equal(["Vera:5000:60"], await BoardTests.BoardAsync(h, "/boards/daily?period=2026-03-01"));
        Assert.Equal(1, await h.LongAsync("SELECT COUNT(*) FROM daily_traces"));

        // An ordinary run is on the ordinary boards only.
        var t = await h.SignInAsync(await h.NewAccountAsync("Ada"));
        await BoardTests.ClaimAsync(t, 7000, 60);
        Assert.Equal(["Vera:5000:60"], await BoardTests.BoardAsync(h, "/boards/daily"));
        Assert.Equal(["Ada:7000:60"], await BoardTests.BoardAsync(h, "/boards/day"));
        Assert.Equal(["Ada:7000:60"], await BoardTests.BoardAsync(h, "/boards/all"));

        // The signed standings and the web page show the daily board too.
        var salt = ClientWire.Parse(first.Body).GetProperty("gameSalt").GetString()!;
        var standings = ClientWire.Parse((await h.PostAsync("/players/boards", ClientWire.Refresh(s.PrivateKey, s.Code, salt,
            ClientWire.Sign(s.PrivateKey + "boards" + salt)))).Body).GetProperty("boards");
        var daily = standings.EnumerateArray().Single(b => b.GetProperty("board").GetString() == "daily");
        Assert.Equal("2026-03-01|1|5000", $"{daily.GetProperty("period").GetString()}|{daily.GetProperty("rank").GetInt64()}|{daily.GetProperty("score").GetInt64()}");
        using var page = await h.Http.GetAsync("/board/daily");
        Assert.Contains("Vera", await page.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    /// <summary>
    /// A run's start is its claim's time less its duration, and that start is what must fall within
    /// the five minutes. Claimed at 00:06 after 90 seconds, it began at 00:04:30 and is taken;
    /// claimed at 00:07 after 60 seconds, it began at 00:06 and is not. The current day's seed
    /// needs no grace, and the day before yesterday's gets none.
    /// </summary>
    public static TheoryData<string, int, int, bool> Graces() => new()
    {
        // the day the replay's seed is of, the claim's time after 2026-03-02 00:00, the run's duration (s), taken
        { "2026-03-01", 4 * 60, 60, true },
        { "2026-03-01", 6 * 60, 90, true },
        { "2026-03-01", 7 * 60, 60, false },
        { "2026-03-01", 3 * 3600, 60, false },
        { "2026-03-02", 7 * 60, 60, true },
        { "2026-02-28", 60, 60, false },
    };

    [BackendTheory]
    [MemberData(nameof(Graces))]
    public async Task The_day_befores_daily_seed_is_taken_only_within_the_grace_after_midnight_for_a_run_begun_by_then(string day, int after,
        int duration, bool taken)
    {
        await using var h = await StartAsync();
        var s = await h.SignInAsync(await h.NewAccountAsync("Vera"));
        // The step is worked out from the clock's present reading, so the claim falls exactly the
        // given seconds after midnight wherever the clock stood. The sign-in comes before it, so
        // the session spans midnight like that of a late player.
        h.Clock.Advance(new DateTimeOffset(2026, 3, 2, 0, 0, 0, TimeSpan.Zero) - h.Clock.GetUtcNow() + TimeSpan.FromSeconds(after));
        var seed = await SeedAsync(h, "/daily/" + day);

        var (status, body) = await s.SendAsync("/players/addtickets", DailyClaim(s, 5000, day, seed, Path(120, 1), duration));

        // A refused daily run is still answered with 200; the refusal shows in the tickets granted
        // and in the missing board entry.
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(taken, ClientWire.Granted(body) > 0);
        Assert.Equal(taken ? [$"daily|{day}"] : [], await h.RowsAsync("SELECT board, period FROM board_entries ORDER BY board"));
    }

    [BackendFact]
    public async Task The_paths_of_days_no_claim_is_taken_for_any_more_are_let_go()
    {
        await using var h = await StartAsync();
        foreach (var name in new[] { "Vera", "Ada", "Mallory" })
        {
            var s = await h.SignInAsync(await h.NewAccountAsync(name));
            var today = DateOnly.FromDateTime(h.Clock.GetUtcNow().UtcDateTime).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            Assert.Equal(HttpStatusCode.OK, (await s.SendAsync("/players/addtickets", DailyClaim(s, 5000, today, await SeedAsync(h), Path(120, name.Length)))).Status);
            // The clock also moves after the last claim and ends on 03-04. The rows of 03-02 are
            // still expected then, because no claim has come in since 03-03.
            h.Clock.Advance(TimeSpan.FromDays(1));
        }

        // Claimed on 03-01, 03-02 and 03-03: on 03-03 only yesterday's and today's are kept.
        Assert.Equal(["2026-03-02", "2026-03-03"], await h.RowsAsync("SELECT day FROM daily_traces ORDER BY day"));
        Assert.Equal(["2026-03-02", "2026-03-03"], await h.RowsAsync("SELECT DISTINCT day FROM daily_marks ORDER BY day"));
    }

    public static TheoryData<string, bool> Copies() => new()
    {
        // the second claim's path beside the first account's, whether it is taken
        { "the same path, another account", false },
        { "the same path with a few samples moved, another account", false },
        { "the same path cut short, another account", false },
        { "the same path shifted sideways, another account", false },
        { "a path of its own, another account", true },
        { "the same path, the same account", true },
        { "the same path, another account, another day", true },
    };

    [BackendTheory]
    [MemberData(nameof(Copies))]
    public async Task A_daily_run_along_another_accounts_path_of_the_day_earns_nothing_and_enters_no_board(string copy, bool taken)
    {
        await using var h = await StartAsync();
        var vera = await h.SignInAsync(await h.NewAccountAsync("Vera"));
        var path = Path(240, 1);
        Assert.Equal(HttpStatusCode.OK, (await vera.SendAsync("/players/addtickets", DailyClaim(vera, 9000, "2026-03-01", await SeedAsync(h), path))).Status);
        if (copy.Contains("another day", StringComparison.Ordinal))
        {
            h.Clock.Advance(TimeSpan.FromDays(1));
        }

        var second = copy.Contains("same account", StringComparison.Ordinal) ? vera : await h.SignInAsync(await h.NewAccountAsync("Mallory"));
        // The case's own description picks the path, by the words it contains, so rewording a row
        // of Copies can silently turn it into the default, an exact copy. The edits stay within a
        // byte: shifting by 20 gives at most 248, and the highest of the five moved samples goes
        // from 210 to 250. Cutting short keeps the first 60 of 240 samples.
        var claimed = copy switch
        {
            _ when copy.Contains("moved", StringComparison.Ordinal) => [.. path.Select((x, i) => i % 50 == 7 ? (byte)(x + 40) : x)],
            _ when copy.Contains("cut short", StringComparison.Ordinal) => path[..60],
            _ when copy.Contains("shifted", StringComparison.Ordinal) => [.. path.Select(x => (byte)(x + 20))],
            _ when copy.Contains("its own", StringComparison.Ordinal) => Path(240, 2),
            _ => path,
        };
        var today = DateOnly.FromDateTime(h.Clock.GetUtcNow().UtcDateTime).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

        var (status, body) = await second.SendAsync("/players/addtickets", DailyClaim(second, 8000, today, await SeedAsync(h), claimed));

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(taken, ClientWire.Granted(body) > 0);
        if (!taken)
        {
            Assert.Contains("retraces another player's daily run", ClientWire.Parse(body).GetProperty("popups")[0].GetProperty("message").GetString(),
                StringComparison.Ordinal);
            // Account 2 is the second one created in this fresh database, and in each refused case
            // that is Mallory.
            Assert.Equal(0, await h.LongAsync("SELECT COUNT(*) FROM board_entries WHERE account_id = 2"));
            Assert.Equal(["Vera:9000:60"], await BoardTests.BoardAsync(h, "/boards/daily"));
            // Nor is the copy kept for the claims after it to be compared with.
            Assert.Equal(1, await h.LongAsync("SELECT COUNT(*) FROM daily_traces"));
        }
    }
}

/// <summary>
/// Inherits all its tests; the backend made here is the one the base class disposes.
/// </summary>
public sealed class SqliteDailyTests() : DailyTests(new SqliteBackend());

[Collection(PostgresCollection.Name)]
public sealed class PostgresDailyTests(PostgresFixture pg) : DailyTests(pg), IUsesPostgres;
