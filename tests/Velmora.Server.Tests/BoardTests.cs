/*
 * Runs the server's boards end to end on a database engine: tests sign accounts in through a
 * Harness, claim runs over HTTP, then read the JSON board routes, the replay route or the tables
 * and compare. BoardVerifier stands where a real game replay would, so a test decides by a short
 * script what a claim is proven to be. BoardTests holds the shared tests and helpers, and a sealed
 * class per engine hands it the backend. Time comes from the harness's manual clock, so periods,
 * ties and page expiry move just when a test advances it. StartAsync turns page keeping off; tests
 * about kept pages start their harness with it on.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Velmora.Server.Hosting;
using Velmora.Server.Runs;
using Velmora.Server.Tests.Infrastructure;

namespace Velmora.Server.Tests;

/// <summary>
/// A verifier whose replays are scripts "play|score|duration|salt|build": the run plays to that score
/// and duration for the session whose salt it names, recorded by that build; "refuse|reason" refuses.
/// </summary>
internal sealed class BoardVerifier : IRunVerifier
{
    /// <summary>
    /// SeedAsync writes its rows for the same game id, so seeded entries and claimed ones land on
    /// one board; the two must change together.
    /// </summary>
    public int GameId => 1;

    /// <summary>
    /// Base64 over UTF-8, the form in which a claim's JSON carries the replay; Verify receives the
    /// decoded bytes, and the replay route returns those bytes too.
    /// </summary>
    public static string Replay(string script) => Convert.ToBase64String(Encoding.UTF8.GetBytes(script));

    /// <summary>
    /// Gives the verdict from the script alone and never looks at the claimed score. Whether claim
    /// and replay agree is thus left to the server, which is what lets a test claim 5000 with a
    /// replay that plays to 4000.
    /// </summary>
    public RunVerdict Verify(RunToVerify run, CancellationToken ct)
    {
        run.BeginPlaying();
        // A "play" script needs all five parts, since parts 1 to 4 are read without a length
        // check; a "refuse" script may leave out its reason.
        var parts = Encoding.UTF8.GetString(run.Replay.Span).Split('|');
        if (parts[0] != "play")
        {
            return RunVerdict.Refused(parts.Length > 1 ? parts[1] : "not a replay");
        }

        // The salt binds a replay to its session: "play|5000|60|OTHER|b1" is refused although
        // score and duration match the claim. The build travels in the verdict and decides whose
        // boards the run enters.
        return parts[3] != run.GameSalt
            ? RunVerdict.Refused("the replay was recorded for another session")
            : RunVerdict.Of(int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture),
                int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture), 60) with { Build = parts[4] };
    }
}

/// <summary>The boards: what enters them, their order and periods, hiding, the routes' answers; against each engine.</summary>
public abstract class BoardTests(IBackend backend) : IDisposable
{
    protected IBackend Backend { get; } = backend;

    public void Dispose()
    {
        // Just the SQLite backend belongs to the test instance. A Postgres fixture is injected by
        // xUnit and shared by its collection, so disposing it here would take it from the tests
        // that follow.
        if (Backend is SqliteBackend sqlite)
        {
            sqlite.Dispose();
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Passing another harness as sharing starts a second node on that harness's database. The
    /// default policy is Require, so helpers that claim must send a replay.
    /// </summary>
    internal static Task<Harness> StartAsync(IBackend backend, RunVerifyPolicy policy = RunVerifyPolicy.Require, Harness? sharing = null) =>
        Harness.StartAsync(backend, o =>
        {
            // Every read from the database: the kept pages have a test of their own.
            o.Boards.PageCacheSeconds = 0;
            o.Runs.Verify = policy;
            o.Runs.AddVerifier(new BoardVerifier());
        }, sharing);

    /// <summary>A claim of this score and duration carrying a replay that plays to it for this session (or <paramref name="script"/>).</summary>
    internal static string VerifiedClaim(Session s, int score, int duration, string build = "b1", string? script = null) =>
        s.ClaimBody(score, duration)[..^1] +
        $",\"replay\":{ClientWire.Str(BoardVerifier.Replay(script ?? $"play|{score}|{duration}|{s.GameSalt}|{build}"))}}}";

    /// <summary>
    /// Builds a new body per call from the session's salt at that moment, so one session can claim
    /// repeatedly. A 200 does not prove that the run entered a board, as the Unproven cases show;
    /// callers check the boards themselves.
    /// </summary>
    internal static async Task ClaimAsync(Session s, int score, int duration, string build = "b1")
    {
        var (status, body) = await s.SendAsync("/players/addtickets", VerifiedClaim(s, score, duration, build));
        Assert.True(status == HttpStatusCode.OK, body);
    }

    /// <summary>
    /// Fails with the route, status and body in the message, so a broken read shows the server's
    /// own explanation and not a JSON parse error.
    /// </summary>
    internal static async Task<JsonElement> GetJsonAsync(Harness h, string route)
    {
        using var answer = await h.Http.GetAsync(route);
        var text = await answer.Content.ReadAsStringAsync();
        Assert.True(answer.StatusCode == HttpStatusCode.OK, $"{route}: {(int)answer.StatusCode} {text}");
        return ClientWire.Parse(text);
    }

    /// <summary>A board page as "name:score:duration" in rank order, checking that the ranks count from the offset.</summary>
    internal static async Task<List<string>> BoardAsync(Harness h, string route)
    {
        var page = await GetJsonAsync(h, route);
        var offset = page.GetProperty("offset").GetInt32();
        var rows = new List<string>();
        foreach (var e in page.GetProperty("entries").EnumerateArray())
        {
            // Ranks count from 1 and offsets from 0: with offset 3 the first row must say rank 4.
            // Because the check sits here, each test that reads a page through this helper also
            // checks its rank numbers.
            Assert.Equal(offset + rows.Count + 1, e.GetProperty("rank").GetInt32());
            rows.Add($"{e.GetProperty("name").GetString()}:{e.GetProperty("score").GetInt64()}:{e.GetProperty("duration").GetInt64()}");
        }

        return rows;
    }

    /// <summary>
    /// The row is the zero-based position on the board's default first page, so the id must be
    /// taken before a later claim reorders or replaces the entry.
    /// </summary>
    private static async Task<string> RunIdAsync(Harness h, string board, int row = 0) =>
        (await GetJsonAsync(h, $"/boards/{board}")).GetProperty("entries")[row].GetProperty("runId").GetString()!;

    /// <summary>
    /// The retry must be the identical body, since a rebuilt one would carry the session's newer
    /// salt and count as another claim. Equal answers alone would not prove a single entry, so the
    /// tables are counted as well.
    /// </summary>
    [BackendFact]
    public async Task A_verified_claim_enters_each_board_once_also_when_retried_after_a_lost_answer()
    {
        await using var h = await StartAsync(Backend);
        var s = await h.SignInAsync(await h.NewAccountAsync("Vera"));
        var script = $"play|5000|60|{s.GameSalt}|b1";
        var body = VerifiedClaim(s, 5000, 60, script: script);

        var first = await h.PostAsync("/players/addtickets", body);
        // The answer was lost: the game sends the same body again and gets the stored answer.
        var retry = await h.PostAsync("/players/addtickets", body);

        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Equal(first, retry);
        // One run makes three rows, one per board. The clock starts on Sunday 2026-03-01 at noon,
        // the last day of ISO week 9, hence W09.
        Assert.Equal(["all|all", "day|2026-03-01", "week|2026-W09"],
            await h.RowsAsync("SELECT board, period FROM board_entries ORDER BY board"));
        Assert.Equal(1, await h.LongAsync("SELECT COUNT(*) FROM ledger WHERE run_id IS NOT NULL"));
        // "today" is read beside "day" because both names must give the same board, while the
        // table stores just "day".
        foreach (var board in new[] { "day", "today", "week", "all" })
        {
            Assert.Equal(["Vera:5000:60"], await BoardAsync(h, $"/boards/{board}"));
        }

        var page = await GetJsonAsync(h, "/boards/day");
        Assert.Equal("b1", page.GetProperty("build").GetString());
        Assert.Equal("2026-03-01", page.GetProperty("period").GetString());
        var entry = page.GetProperty("entries")[0];
        Assert.Equal("2026-03-01T12:00:00Z", entry.GetProperty("date").GetString());
        // Follows the link as the page gives it, so the href itself is tested; the bytes must be
        // the decoded script and not the base64 text that was posted.
        using var replay = await h.Http.GetAsync(entry.GetProperty("replay").GetString());
        Assert.Equal(HttpStatusCode.OK, replay.StatusCode);
        Assert.Equal(Encoding.UTF8.GetBytes(script), await replay.Content.ReadAsByteArrayAsync());
        Assert.Equal($"/runs/{entry.GetProperty("runId").GetString()}/replay", entry.GetProperty("replay").GetString());
    }

    /// <summary>
    /// Covers each way to stay unproven: not played at all under Off, no replay to play, a replay
    /// that reaches 4000 when 5000 was claimed, a refusal by the verifier, and a replay made for
    /// another salt.
    /// </summary>
    public static TheoryData<RunVerifyPolicy, string> Unproven() => new()
    {
        // policy, replay script ("" none; SALT is the claim's salt)
        { RunVerifyPolicy.Off, "play|5000|60|SALT|b1" },
        { RunVerifyPolicy.Off, "" },
        { RunVerifyPolicy.Check, "" },
        { RunVerifyPolicy.Check, "play|4000|60|SALT|b1" },
        { RunVerifyPolicy.Require, "refuse|the replay is cut off" },
        { RunVerifyPolicy.Require, "play|5000|60|OTHER|b1" },
    };

    [BackendTheory]
    [MemberData(nameof(Unproven))]
    public async Task A_claim_the_server_did_not_play_and_confirm_enters_no_board(RunVerifyPolicy policy, string script)
    {
        await using var h = await StartAsync(Backend, policy);
        var s = await h.SignInAsync(await h.NewAccountAsync("Vera"));
        // Theory data is built before any session exists, so the real salt is put in here. An
        // empty script sends the plain claim without a replay field, which is not the same as an
        // empty replay.
        var body = script.Length == 0
            ? s.ClaimBody(5000, 60)
            : VerifiedClaim(s, 5000, 60, script: script.Replace("SALT", s.GameSalt, StringComparison.Ordinal));

        // The claim is answered 200 in each of the cases, even under Require, so the answer cannot
        // tell a proven run from an unproven one; the tables below must.
        Assert.Equal(HttpStatusCode.OK, (await s.SendAsync("/players/addtickets", body)).Status);

        Assert.Equal(0, await h.LongAsync("SELECT COUNT(*) FROM board_entries"));
        Assert.Equal(0, await h.LongAsync("SELECT COUNT(*) FROM ledger WHERE run_id IS NOT NULL"));
        var page = await GetJsonAsync(h, "/boards/all");
        // With no run ever entered there is no current build, so the page says null and lists
        // nothing instead of answering 404.
        Assert.Equal(JsonValueKind.Null, page.GetProperty("build").ValueKind);
        Assert.Equal(0, page.GetProperty("entries").GetArrayLength());
    }

    [BackendFact]
    public async Task Runs_rank_by_score_then_shorter_run_then_earlier_claim_and_an_account_keeps_its_best()
    {
        await using var h = await StartAsync(Backend);
        var players = new Dictionary<string, Session>();
        foreach (var name in new[] { "Ada", "Bo", "Cy", "Di" })
        {
            players[name] = await h.SignInAsync(await h.NewAccountAsync(name));
        }

        // The one-second steps give Ada, Bo and Cy distinct claim times. Without them Bo and Cy,
        // equal at 5000 in 50 s, would be ordered by run id and the expected order would be
        // chance.
        await ClaimAsync(players["Ada"], 5000, 60);
        h.Clock.Advance(TimeSpan.FromSeconds(1));
        await ClaimAsync(players["Bo"], 5000, 50);
        h.Clock.Advance(TimeSpan.FromSeconds(1));
        await ClaimAsync(players["Cy"], 5000, 50);
        await ClaimAsync(players["Di"], 6000, 90);
        // A lower score, the same score in a longer run, and an equal run later change nothing (Bo keeps
        // the earlier claim, so stays above Cy); a shorter run of the same score replaces the best.
        h.Clock.Advance(TimeSpan.FromSeconds(1));
        await ClaimAsync(players["Di"], 100, 10);
        await ClaimAsync(players["Ada"], 5000, 70);
        await ClaimAsync(players["Bo"], 5000, 50);
        // Row 3 is Ada here: Di leads with 6000, then Bo and Cy with 50 s, then Ada with 60 s. The
        // id must be read before her next claim replaces that run.
        var adaFirst = await RunIdAsync(h, "all", 3);
        await ClaimAsync(players["Ada"], 5000, 40);

        Assert.Equal(["Di:6000:90", "Ada:5000:40", "Bo:5000:50", "Cy:5000:50"], await BoardAsync(h, "/boards/all"));
        // Four entries stand on the board: offset 1 with limit 2 gives ranks 2 and 3 and leaves
        // one, so "more" is true; offset 3 gives a short page of one and "more" is false.
        Assert.Equal(["Ada:5000:40", "Bo:5000:50"], await BoardAsync(h, "/boards/all?offset=1&limit=2"));
        Assert.Equal(["Cy:5000:50"], await BoardAsync(h, "/boards/all?offset=3&limit=2"));
        Assert.False((await GetJsonAsync(h, "/boards/all?offset=3&limit=2")).GetProperty("more").GetBoolean());
        Assert.True((await GetJsonAsync(h, "/boards/all?offset=1&limit=2")).GetProperty("more").GetBoolean());
        Assert.Equal(4, await h.LongAsync("SELECT COUNT(*) FROM board_entries WHERE board = 'all'"));
        // The replaced run is on no board now: its replay is gone from the public routes.
        using var gone = await h.Http.GetAsync($"/runs/{adaFirst}/replay");
        Assert.Equal(HttpStatusCode.NotFound, gone.StatusCode);
    }

    [BackendFact]
    public async Task The_day_and_the_iso_week_turn_at_midnight_utc()
    {
        await using var h = await StartAsync(Backend);
        var s = await h.SignInAsync(await h.NewAccountAsync("Vera"));
        // Sunday 2026-03-08 23:59:59 is the last second of ISO week 10; Monday's first begins week 11.
        h.Clock.Advance(new DateTimeOffset(2026, 3, 8, 23, 59, 59, TimeSpan.Zero) - h.Clock.GetUtcNow());
        await ClaimAsync(s, 9000, 60);
        h.Clock.Advance(TimeSpan.FromSeconds(1));
        await ClaimAsync(s, 3000, 60);

        // One second apart, the two runs fall in different days and weeks, so the weaker 3000
        // still gets rows of its own there. The all-time board has a single period and keeps 9000.
        Assert.Equal(["all|all|9000", "day|2026-03-08|9000", "day|2026-03-09|3000", "week|2026-W10|9000", "week|2026-W11|3000"],
            await h.RowsAsync("SELECT board, period, score FROM board_entries ORDER BY board, period"));
        // Without a period the routes answer for the clock's current day and week, which now hold
        // the 3000 run; the earlier periods stay readable by name.
        Assert.Equal(["Vera:3000:60"], await BoardAsync(h, "/boards/day"));
        Assert.Equal(["Vera:3000:60"], await BoardAsync(h, "/boards/week"));
        Assert.Equal(["Vera:9000:60"], await BoardAsync(h, "/boards/day?period=2026-03-08"));
        Assert.Equal(["Vera:9000:60"], await BoardAsync(h, "/boards/week?period=2026-W10"));
        Assert.Equal(["Vera:9000:60"], await BoardAsync(h, "/boards/all"));
    }

    [BackendFact]
    public async Task A_hidden_account_is_absent_from_every_board_and_keeps_its_tickets()
    {
        await using var h = await StartAsync(Backend);
        var cheat = await h.NewAccountAsync("Cheat", maxEp: 100);
        var s = await h.SignInAsync(cheat);
        var honest = await h.SignInAsync(await h.NewAccountAsync("Honest"));
        await ClaimAsync(s, 9000, 60);
        await ClaimAsync(honest, 5000, 60);
        // Taken while the account is still visible: its 9000 is row 0. The same id must give 404
        // once the account is hidden.
        var runId = await RunIdAsync(h, "all");
        var tickets = await h.AccountAsync(cheat.PrivateKey);
        // Hiding goes through the host's static method with options that name the harness's
        // database, not through a route of the running server, so the server must notice the
        // change from the database.
        var options = new ServerOptions { ConnectionString = h.ConnectionString, Database = h.Provider };

        Assert.True(await VelmoraServerHost.SetBoardHiddenAsync(options, cheat.PrivateKey, hidden: true));
        // Hidden, its next run stays off the boards too.
        await ClaimAsync(s, 9500, 60);

        foreach (var board in new[] { "day", "week", "all" })
        {
            Assert.Equal(["Honest:5000:60"], await BoardAsync(h, $"/boards/{board}"));
        }

        using (var replay = await h.Http.GetAsync($"/runs/{runId}/replay"))
        {
            Assert.Equal(HttpStatusCode.NotFound, replay.StatusCode);
        }

        // The tickets were noted before hiding, and the only claim since then was made while
        // hidden, so the growth shows that hiding does not stop rewards.
        Assert.True((await h.AccountAsync(cheat.PrivateKey)).Tickets > tickets.Tickets);
        // An unknown private key yields false and not an exception.
        Assert.False(await VelmoraServerHost.SetBoardHiddenAsync(options, "NOSUCHKY", hidden: true));

        Assert.True(await VelmoraServerHost.SetBoardHiddenAsync(options, cheat.PrivateKey, hidden: false));
        // The 9500 was claimed while hidden, so showing the account again must bring back its best
        // run including that time, not the 9000 it had when it was hidden.
        Assert.Equal(["Cheat:9500:60", "Honest:5000:60"], await BoardAsync(h, "/boards/all"));
    }

    /// <summary>
    /// Each message is matched as a substring, so a row needs just the telling part. The values sit
    /// on the limits: offset 9999 is allowed and 10000 is not, limit ends at 100, %2B5 decodes to
    /// "+5" and a sign is refused, 2026-02-30 has the right shape but is no date, and no ISO year
    /// has a week 54.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> BadReads() => new()
    {
        { "/boards/month", HttpStatusCode.NotFound, "there is no such board" },
        { "/boards/all?offset=-1", HttpStatusCode.BadRequest, "offset must be a whole number from 0 to 9999 (the boards list their top 10000" },
        { "/boards/all?offset=x", HttpStatusCode.BadRequest, "offset must be" },
        { "/boards/all?offset=10000", HttpStatusCode.BadRequest, "offset must be" },
        { "/boards/all?limit=0", HttpStatusCode.BadRequest, "limit must be a whole number from 1 to 100" },
        { "/boards/all?limit=101", HttpStatusCode.BadRequest, "limit must be" },
        { "/boards/all?limit=%2B5", HttpStatusCode.BadRequest, "limit must be" },
        { "/boards/day?period=2026-02-30", HttpStatusCode.BadRequest, "a day is written yyyy-mm-dd" },
        { "/boards/day?period=2026-3-1", HttpStatusCode.BadRequest, "a day is written yyyy-mm-dd" },
        { "/boards/week?period=2026-W54", HttpStatusCode.BadRequest, "a week is written yyyy-Www" },
        { "/boards/week?period=2026-W00", HttpStatusCode.BadRequest, "a week is written yyyy-Www" },
        { "/boards/week?period=2026-03-01", HttpStatusCode.BadRequest, "a week is written yyyy-Www" },
        { "/boards/all?period=2026", HttpStatusCode.BadRequest, "the all-time board has one period" },
        { "/boards/all?build=nosuch", HttpStatusCode.NotFound, "no boards for the build 'nosuch'" },
        { "/boards?build=nosuch", HttpStatusCode.NotFound, "no boards for the build 'nosuch'" },
        { "/board/week?limit=10", HttpStatusCode.BadRequest, "limit is the JSON route's" },
        { "/board/year", HttpStatusCode.NotFound, "there is no such board" },
        { "/runs/0123456789abcdef01234567/replay", HttpStatusCode.NotFound, "no run on the boards has this id" },
        { "/runs/..%2F..%2Fetc/replay", HttpStatusCode.NotFound, "no run on the boards has this id" },
        { "/runs/ZZZ/replay", HttpStatusCode.NotFound, "no run on the boards has this id" },
    };

    [BackendTheory]
    [MemberData(nameof(BadReads))]
    public async Task A_bad_board_read_is_a_4xx_with_a_message(string route, HttpStatusCode status, string message)
    {
        await using var h = await StartAsync(Backend);
        // One real run puts build b1 on the boards, so the 404 answers for other builds and ids
        // are not just the effect of an empty database.
        await ClaimAsync(await h.SignInAsync(await h.NewAccountAsync()), 5000, 60);

        using var answer = await h.Http.GetAsync(route);

        Assert.Equal(status, answer.StatusCode);
        Assert.Contains(message, ClientWire.Parse(await answer.Content.ReadAsStringAsync()).GetProperty("message").GetString(),
            StringComparison.Ordinal);
    }

    [BackendFact]
    public async Task A_run_id_of_a_claim_not_on_a_board_is_404_like_any_unknown_id()
    {
        await using var h = await StartAsync(Backend, RunVerifyPolicy.Check);
        var s = await h.SignInAsync(await h.NewAccountAsync());
        // Played, but to another score: its replay is kept in the ledger, never shown.
        await s.SendAsync("/players/addtickets", VerifiedClaim(s, 5000, 60, script: $"play|4000|60|{s.GameSalt}|b1"));
        // Gives the unproven ledger row a run id by hand. It now has both an id and a replay, so
        // the 404 can come only from its absence from the boards.
        await h.ExecuteAsync("UPDATE ledger SET run_id = 'aaaaaaaaaaaaaaaaaaaaaaaa'");

        using var answer = await h.Http.GetAsync("/runs/aaaaaaaaaaaaaaaaaaaaaaaa/replay");

        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
        // Guards the test itself: had the replay not been kept, the 404 above would prove nothing.
        // Assert.Single also requires that the ledger holds exactly one row.
        Assert.NotEqual("null", Assert.Single(await h.RowsAsync("SELECT CASE WHEN replay IS NULL THEN 'null' ELSE 'kept' END FROM ledger")));
    }

    [BackendFact]
    public async Task A_new_build_starts_empty_boards_and_the_older_ones_stay_readable_by_their_identity()
    {
        await using var h = await StartAsync(Backend);
        var s = await h.SignInAsync(await h.NewAccountAsync("Vera"));
        await ClaimAsync(s, 9000, 60, build: "b1");
        // Makes b2's first run later than b1's, so that b2 counts as the newest build without a
        // tie in time.
        h.Clock.Advance(TimeSpan.FromSeconds(5));
        await ClaimAsync(s, 100, 60, build: "b2");

        // Without a build the route reads the newest one, so 100 on b2 shows although 9000 stands
        // on b1: scores of different builds are never ranked together.
        Assert.Equal(["Vera:100:60"], await BoardAsync(h, "/boards/all"));
        Assert.Equal(["Vera:9000:60"], await BoardAsync(h, "/boards/all?build=b1"));
        var index = await GetJsonAsync(h, "/boards");
        Assert.Equal("b2", index.GetProperty("build").GetString());
        Assert.Equal(["b2", "b1"], index.GetProperty("builds").EnumerateArray().Select(b => b.GetProperty("build").GetString()));
        // The index spells out period, build, offset and limit, so a link taken from it keeps
        // naming the same board after the day turns or a new build arrives.
        Assert.Equal("/boards/day?period=2026-03-01&build=b2&offset=0&limit=10",
            index.GetProperty("boards")[0].GetProperty("href").GetString());
    }

    [BackendFact]
    public async Task A_board_page_is_cacheable_by_its_etag_until_it_changes()
    {
        await using var h = await StartAsync(Backend);
        var s = await h.SignInAsync(await h.NewAccountAsync());
        await ClaimAsync(s, 5000, 60);

        using var first = await h.Http.GetAsync("/boards/all");
        var etag = first.Headers.ETag!;
        // The node keeps no pages in this test, yet clients are told 10 seconds: the header does
        // not follow PageCacheSeconds.
        Assert.Equal("public, max-age=10", first.Headers.CacheControl!.ToString());
        using var again = new HttpRequestMessage(HttpMethod.Get, "/boards/all") { Headers = { IfNoneMatch = { etag } } };
        using var notModified = await h.Http.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
        Assert.Empty(await notModified.Content.ReadAsByteArrayAsync());

        await ClaimAsync(s, 6000, 60);
        // A request message can be sent only once, so the second conditional read needs a new one.
        // It carries the old tag, which must no longer match now that 6000 has replaced 5000.
        using var changed = new HttpRequestMessage(HttpMethod.Get, "/boards/all") { Headers = { IfNoneMatch = { etag } } };
        using var fresh = await h.Http.SendAsync(changed);
        Assert.Equal(HttpStatusCode.OK, fresh.StatusCode);
        Assert.NotEqual(etag, fresh.Headers.ETag);
    }

    [BackendFact]
    public async Task A_node_keeps_a_page_it_read_for_the_cache_time_and_then_reads_it_anew()
    {
        // StartAsync would set the keeping time to 0, so the harness is set up here with 2
        // seconds.
        await using var h = await Harness.StartAsync(Backend, o =>
        {
            o.Boards.PageCacheSeconds = 2;
            o.Runs.Verify = RunVerifyPolicy.Require;
            o.Runs.AddVerifier(new BoardVerifier());
        });
        var s = await h.SignInAsync(await h.NewAccountAsync("Vera"));
        await ClaimAsync(s, 5000, 60);
        Assert.Equal(["Vera:5000:60"], await BoardAsync(h, "/boards/all"));

        await ClaimAsync(s, 6000, 60);
        // At 1.5 s the page is neither expired nor in its last fifth, which begins at 1.6 s, so
        // the old 5000 is the answer and no new read is started behind it.
        h.Clock.Advance(TimeSpan.FromSeconds(1.5));
        Assert.Equal(["Vera:5000:60"], await BoardAsync(h, "/boards/all"));
        // Another page of the same read is cut from it (so the ranks of the two agree); another board is
        // read anew, and so is this one once its time is up.
        Assert.Equal(["Vera:5000:60"], await BoardAsync(h, "/boards/all?offset=0&limit=5"));
        Assert.Equal(["Vera:6000:60"], await BoardAsync(h, "/boards/day"));
        h.Clock.Advance(TimeSpan.FromSeconds(0.5));
        Assert.Equal(["Vera:6000:60"], await BoardAsync(h, "/boards/all"));

        // In the last fifth of its time a kept page is still the answer, and it is read again behind it:
        // the next answers show the change before the time is up.
        await ClaimAsync(s, 7000, 60);
        // The page was last read at 2.0 s on the clock, so its age is now 1.7 s of 2: past 1.6 s,
        // where rereading starts, but not expired. This request still gets 6000 and sets off the
        // read behind it.
        h.Clock.Advance(TimeSpan.FromSeconds(1.7));
        Assert.Equal(["Vera:6000:60"], await BoardAsync(h, "/boards/all"));
        // The read behind the answer runs in real time while the manual clock stands still, hence
        // polling with a stopwatch. As the clock stays at 1.7 s the page cannot expire, so a 7000
        // seen here must come from that background read.
        var ceiling = System.Diagnostics.Stopwatch.StartNew();
        while ((await BoardAsync(h, "/boards/all")).Single() != "Vera:7000:60")
        {
            Assert.True(ceiling.Elapsed < TimeSpan.FromMinutes(1), "the page was not read again behind its kept answer");
            await Task.Delay(20);
        }
    }

    /// <summary>An entry of the all-time board as the tests below expect it, ranked by <see cref="Ranked.Order"/>.</summary>
    private sealed record Ranked(string Name, long Score, long Duration, long At, string RunId)
    {
        /// <summary>
        /// The tests' own model of the rank order: higher score, shorter run, earlier claim, then
        /// run id. The id is compared ordinally so that the last tie-break does not vary with the
        /// culture of the machine.
        /// </summary>
        public static List<Ranked> Order(IEnumerable<Ranked> entries) =>
            [.. entries.OrderByDescending(e => e.Score).ThenBy(e => e.Duration).ThenBy(e => e.At).ThenBy(e => e.RunId, StringComparer.Ordinal)];

        /// <summary>
        /// Same form as the rows of BoardAsync, so expected and served pages compare as strings.
        /// Claim time and run id are left out; entries that tie on score and duration are told
        /// apart by name.
        /// </summary>
        public override string ToString() => $"{Name}:{Score}:{Duration}";
    }

    /// <summary>A server keeping board pages for 1 s (the default), on the manual clock.</summary>
    private static Task<Harness> StartKeepingAsync(IBackend backend) =>
        Harness.StartAsync(backend, o =>
        {
            // After advancing the clock by one second a page kept before that moment may not be
            // served, which the tests below rely on before they compare again.
            o.Boards.PageCacheSeconds = 1;
            o.Runs.Verify = RunVerifyPolicy.Require;
            o.Runs.AddVerifier(new BoardVerifier());
        });

    /// <summary>
    /// Large enough that the read edges at 500 and 1000 both lie inside the board and that the last
    /// page is a short one: offset 1100 leaves 50 entries.
    /// </summary>
    private const int Seeded = 1_150;

    /// <summary>
    /// Seeds accounts "Seed i" on the all-time board of b1 directly: 40 scores and 3 durations, so that
    /// runs tie in groups of about ten, claimed at i ms (long before any claim of a test).
    /// </summary>
    private static async Task SeedAsync(Harness h)
    {
        // Accounts come first because the entries look up their ids by private key. The 'seed'
        // prefix of the key is also how ExpectedAsync tells seeded accounts from claiming ones.
        await h.ExecuteAsync($"""
            WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < {Seeded})
            INSERT INTO accounts (private_key, address, display_name, given_name, password_hash, created_at, current_ep, max_ep, ep_cycle_start)
            SELECT 'seed' || i, 'seedaddr' || i, 'Seed ' || i, '', 'x', 0, 0, 0, 0 FROM n
            """);
        // For i = 1: 7919 % 40 is 39, so the score is 4000, the duration 61 and the run id
        // 'seed100001'. Scores run from 100 to 4000 and durations from 60 to 62. Adding 100000
        // gives the ids equal length, so their text order is their number order. ExpectedAsync
        // repeats this formula and must change with it.
        await h.ExecuteAsync($"""
            WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < {Seeded})
            INSERT INTO board_entries (game_id, build, board, period, account_id, score, duration, claimed_at, run_id, hidden)
            SELECT 1, 'b1', 'all', 'all', a.id, (n.i * 7919) % 40 * 100 + 100, 60 + n.i % 3, n.i, 'seed' || (100000 + n.i), 0
            FROM n JOIN accounts a ON a.private_key = 'seed' || n.i
            """);
        // Seeding bypasses the claims, so the build is recorded by hand. One test reads pages
        // before any claim is made, and that read has to find b1 as the current build.
        await h.ExecuteAsync("INSERT INTO board_builds (game_id, build, first_at) VALUES (1, 'b1', 0)");
    }

    /// <summary>The all-time board as it should read: the seeded entries by their formula, the claimed ones as stored.</summary>
    private static async Task<List<Ranked>> ExpectedAsync(Harness h)
    {
        var seeded = Enumerable.Range(1, Seeded).Select(i =>
            new Ranked($"Seed {i}", (i * 7919L) % 40 * 100 + 100, 60 + i % 3, i, $"seed{100000 + i}"));
        // Claim times and run ids are made by the server, so they are read back from the table.
        // The query asks for no order: sorting is left to Ranked.Order, so the server's ranking is
        // checked against an independent one.
        var claimed = (await h.RowsAsync("SELECT a.display_name, b.score, b.duration, b.claimed_at, b.run_id FROM board_entries b " +
            "JOIN accounts a ON a.id = b.account_id WHERE b.board = 'all' AND a.private_key NOT LIKE 'seed%'"))
            .Select(r => r.Split('|'))
            .Select(c => new Ranked(c[0], long.Parse(c[1], System.Globalization.CultureInfo.InvariantCulture),
                long.Parse(c[2], System.Globalization.CultureInfo.InvariantCulture), long.Parse(c[3], System.Globalization.CultureInfo.InvariantCulture), c[4]));
        return Ranked.Order(seeded.Concat(claimed));
    }

    /// <summary>Every page asked for is the expected slice, rank numbers counted from its offset (see <see cref="BoardAsync"/>), and says rightly whether more follow.</summary>
    private static async Task AssertPagesAsync(Harness h, List<Ranked> expected, IEnumerable<(int Offset, int Limit)> pages)
    {
        // More entries follow exactly when the count exceeds offset + limit: with 1150 entries,
        // (1000, 100) says true and (1100, 100) says false.
        foreach (var (offset, limit) in pages)
        {
            var route = $"/boards/all?offset={offset}&limit={limit}";
            Assert.Equal(expected.Skip(offset).Take(limit).Select(e => e.ToString()), await BoardAsync(h, route));
            Assert.Equal(expected.Count > offset + limit, (await GetJsonAsync(h, route)).GetProperty("more").GetBoolean());
        }
    }

    /// <summary>Where a node's reads of the rank order meet (it reads 500 ranks at a time, and the pages that begin in them).</summary>
    private const int ReadEdge = 500;

    // Whole pages down the board, and pages across the edges of what a node reads at once.
    private static readonly (int, int)[] DeepPages =
        [.. Enumerable.Range(0, 12).Select(k => (k * 100, 100)), (450, 100), (499, 2), (500, 1), (995, 10), (999, 100), (1_100, 100), (1_149, 5)];

    [BackendFact]
    public async Task Rank_numbers_stay_exact_on_deep_pages_after_claims_move_entries_up()
    {
        await using var h = await StartKeepingAsync(Backend);
        await SeedAsync(h);
        var climbers = new List<Session>();
        foreach (var name in new[] { "Climb A", "Climb B", "Climb C" })
        {
            var s = await h.SignInAsync(await h.NewAccountAsync(name));
            // 50 is below the lowest seeded score of 100, so the three start at ranks 1151 to 1153
            // and later pass nearly the whole board or a large part of it.
            await ClaimAsync(s, 50, 60);
            climbers.Add(s);
            h.Clock.Advance(TimeSpan.FromMilliseconds(10));
        }

        // Besides checking the start, this makes the node hold pages of the old order, so the
        // second round would show ranks wrongly carried over from them.
        await AssertPagesAsync(h, await ExpectedAsync(h), DeepPages);

        // From the bottom into tie groups high and low: every entry between moves down a rank.
        await ClaimAsync(climbers[0], 4_000, 61);
        await ClaimAsync(climbers[1], 2_100, 59);
        h.Clock.Advance(TimeSpan.FromMilliseconds(10));
        await ClaimAsync(climbers[2], 900, 62);
        // Lets the pages kept from the first round run out; without this step old pages could be
        // compared with the new order.
        h.Clock.Advance(TimeSpan.FromSeconds(1));

        var expected = await ExpectedAsync(h);
        // Still one entry per climber, as the better run replaces the first. That none of them is
        // among the last three proves the climbs really happened.
        Assert.Equal(Seeded + 3, expected.Count);
        Assert.DoesNotContain(expected.TakeLast(3), e => e.Name.StartsWith("Climb", StringComparison.Ordinal));
        await AssertPagesAsync(h, expected, DeepPages);
    }

    [BackendFact]
    public async Task New_entries_tying_others_at_the_edge_of_a_read_are_ranked_once_on_either_side()
    {
        await using var h = await StartKeepingAsync(Backend);
        await SeedAsync(h);
        var before = await ExpectedAsync(h);
        await AssertPagesAsync(h, before, DeepPages);
        // The last of the tie group that ends nearest above the edge: two runs equal to it, answered in the
        // same millisecond (so that only their run ids order them), enter right after it and push what
        // was just above the edge across it.
        var last = Enumerable.Range(0, ReadEdge - 2).Last(j => (before[j].Score, before[j].Duration) != (before[j + 1].Score, before[j + 1].Duration));
        var edge = before[last];

        foreach (var name in new[] { "Tie A", "Tie B" })
        {
            // The clock is not advanced between the two claims, so both get the same claim time;
            // the check on At below fails if that ever changes.
            await ClaimAsync(await h.SignInAsync(await h.NewAccountAsync(name)), (int)edge.Score, (int)edge.Duration);
        }

        h.Clock.Advance(TimeSpan.FromSeconds(1));
        var expected = await ExpectedAsync(h);
        var ties = expected.Where(e => e.Name.StartsWith("Tie", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, ties.Count);
        Assert.Equal(ties[0].At, ties[1].At);
        // Adds two pages at the insertion point: three rows from the entry just above the first
        // tie, and the second tie alone as the first row of its page.
        await AssertPagesAsync(h, expected, [.. DeepPages, (expected.IndexOf(ties[0]) - 1, 3), (expected.IndexOf(ties[1]), 1)]);
        // Reads the whole board in hundreds and joins it, so an entry listed twice or lost where
        // two reads meet shows up even if single pages look right.
        var all = new List<string>();
        for (var offset = 0; offset < expected.Count; offset += 100)
        {
            all.AddRange(await BoardAsync(h, $"/boards/all?offset={offset}&limit=100"));
        }

        Assert.Equal(expected.Select(e => e.ToString()), all);
        // Two entries inserted above them move indexes 498 and 499 to 500 and 501, so the pair
        // that stood just before the edge now stands just after it.
        Assert.Equal([before[ReadEdge - 2].Name, before[ReadEdge - 1].Name], expected.Skip(ReadEdge).Take(2).Select(e => e.Name));
    }

    [BackendFact]
    public async Task The_signed_standings_give_the_players_own_rank_and_best_on_each_board()
    {
        await using var h = await StartAsync(Backend);
        var top = await h.SignInAsync(await h.NewAccountAsync("Top"));
        var me = await h.SignInAsync(await h.NewAccountAsync("Me"));
        await ClaimAsync(top, 9000, 60);
        await ClaimAsync(me, 5000, 50);
        // One day on it is Monday 2026-03-02, in ISO week 10. Both runs belong to the day and week
        // before, so just the all-time board still has a rank for the player.
        h.Clock.Advance(TimeSpan.FromDays(1));
        var before = await h.SnapshotAsync();

        var (status, body) = await h.PostAsync("/players/boards", Standings(me));

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(["day|2026-03-02|null|null", "week|2026-W10|null|null", "all|all|2|5000", "daily|2026-03-02|null|null"],
            ClientWire.Parse(body).GetProperty("boards").EnumerateArray().Select(b =>
                $"{b.GetProperty("board").GetString()}|{b.GetProperty("period").GetString()}|{Cell(b, "rank")}|{Cell(b, "score")}"));
        // A read: the salt is not spent, and the same request answers the same.
        Assert.Equal(before, await h.SnapshotAsync());
        Assert.Equal((status, body), await h.PostAsync("/players/boards", Standings(me)));
        // The signed text lacks the word "boards", so a signature over key and salt alone does not
        // open this route.
        Assert.Equal(HttpStatusCode.Unauthorized, (await h.PostAsync("/players/boards", Standings(me, sign: $"{me.PrivateKey}{me.GameSalt}"))).Status);
        // Here the signature fits the salt that is sent, so the request fails for the outdated
        // salt and gives 409 rather than 401.
        Assert.Equal(HttpStatusCode.Conflict, (await h.PostAsync("/players/boards", Standings(me, salt: "OLDSALT"))).Status);
        using (var text = await h.Http.PostAsync("/players/boards", new StringContent(Standings(me), Encoding.UTF8, "text/plain")))
        {
            Assert.Equal(HttpStatusCode.UnsupportedMediaType, text.StatusCode);
        }

        // A refresh still succeeds, so neither the reads nor the refused requests have used up the
        // session.
        Assert.Equal(HttpStatusCode.OK, (await me.RefreshAsync()).Status);
        // Top's key is sent with the code and salt of another player's session. The signature is
        // consistent in itself, so the refusal rests on the key not belonging to that session.
        Assert.Equal(HttpStatusCode.Unauthorized, (await h.PostAsync("/players/boards",
            ClientWire.Refresh(top.PrivateKey, me.Code, me.GameSalt, ClientWire.Sign($"{top.PrivateKey}boards{me.GameSalt}")))).Status);
    }

    /// <summary>
    /// Keeps an absent rank or score as the word null, so that it cannot pass for a zero in the
    /// compared string.
    /// </summary>
    private static string Cell(JsonElement e, string name) =>
        e.GetProperty(name).ValueKind == JsonValueKind.Null ? "null" : e.GetProperty(name).GetInt64().ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Signs key, the word "boards" and salt. Giving salt changes both the body and the signed
    /// text, for an outdated but well-signed request; giving sign changes the signed text alone,
    /// for a wrong signature.
    /// </summary>
    internal static string Standings(Session s, string? salt = null, string? sign = null)
    {
        salt ??= s.GameSalt;
        return ClientWire.Refresh(s.PrivateKey, s.Code, salt, ClientWire.Sign(sign ?? $"{s.PrivateKey}boards{salt}"));
    }

    [BackendFact]
    public async Task Two_nodes_on_one_database_serve_the_same_board()
    {
        await using var one = await StartAsync(Backend);
        // Declared second and therefore disposed first, so this node is gone before the harness
        // whose database it shares.
        await using var two = await StartAsync(Backend, sharing: one);
        var a = await one.SignInAsync(await one.NewAccountAsync("OnOne"));
        var b = await two.SignInAsync(await two.NewAccountAsync("OnTwo"));
        await ClaimAsync(a, 5000, 60);
        await ClaimAsync(b, 7000, 60);

        Assert.Equal(["OnTwo:7000:60", "OnOne:5000:60"], await BoardAsync(one, "/boards/all"));
        Assert.Equal(await BoardAsync(one, "/boards/day"), await BoardAsync(two, "/boards/day"));
        // Row 1 is the run claimed on the first node, and its replay is fetched from the second,
        // so it must come from the shared database and not from a node's memory.
        using var replay = await two.Http.GetAsync($"/runs/{await RunIdAsync(one, "all", 1)}/replay");
        Assert.Equal(HttpStatusCode.OK, replay.StatusCode);
        Assert.Equal(new MediaTypeHeaderValue("application/octet-stream"), replay.Content.Headers.ContentType);
    }
}

/// <summary>
/// xUnit creates an instance per test, so each test gets its own SQLite backend, which the base
/// class disposes. The batch test below needs no server and no database, so it stands here and is
/// not repeated for the other engine.
/// </summary>
public sealed class SqliteBoardTests() : BoardTests(new SqliteBackend())
{
    [Theory]
    // two runs of one account in one batch (score, duration, claimed at in ms), and the run kept
    [InlineData(5000, 60, 1000, 6000, 60, 2000, "second")]
    [InlineData(6000, 60, 1000, 5000, 60, 2000, "first")]
    [InlineData(5000, 60, 1000, 5000, 50, 2000, "second")]
    [InlineData(5000, 50, 1000, 5000, 50, 2000, "first")]
    public void Two_runs_of_one_account_in_one_batch_enter_each_board_once_as_the_better(int s1, int d1, long t1, int s2, int d2, long t2,
        string kept)
    {
        // Both runs share all but score, duration, time and id, so they count as one account's.
        // The entry itself takes whole seconds and the board run milliseconds: 2000 becomes 2 in
        // the one and stays 2000 in the other.
        Velmora.Server.Data.LedgerEntry Run(int score, int duration, long at, string id) =>
            new(7, "code", 1, score, duration, 0, 0, 0, 0, true, at / 1000) { Board = new Boards.BoardRun(id, "b1", at) };

        var entries = Boards.BoardEntry.Of([Run(s1, d1, t1, "first"), Run(s2, d2, t2, "second")]);

        // Times of 1 s and 2 s fall in the same day and week, so two runs on three boards must
        // shrink to three entries. The names are sorted first, as their order in the result is not
        // part of the check.
        Assert.Equal(["all", "day", "week"], entries.Select(e => e.Board).Order());
        Assert.All(entries, e => Assert.Equal(kept, e.RunId));
    }
}

/// <summary>
/// Repeats the inherited tests on Postgres with the fixture of the collection, which outlives each
/// single test.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresBoardTests(PostgresFixture pg) : BoardTests(pg), IUsesPostgres;
