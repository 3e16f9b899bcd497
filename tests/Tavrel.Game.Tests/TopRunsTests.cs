/*
 * Drives the menu's run board in a stepped game while a scripted HTTP server decides what the
 * client receives. Page and standings bodies are serialized from the server's own board records,
 * which ties the client's reading to the server's wire format. A test usually builds the server
 * first, opens the menu against its address with Menu, clicks scene objects by name and steps with
 * Until before it asserts, since answers come over a real connection. The WATCH tests first record
 * a real run, reset the process state and only then start a second game that downloads the replay.
 * The tests at the end need no server and check text and routes directly.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Tavrel.Platform;
using Tavrel.Server;
using Velmora;
using B = Velmora.Server.Boards;

namespace Tavrel.Game.Tests;

/// <summary>The menu's TOP RUNS screen against a scripted server: what it lists, how it pages, what it says when there is nothing, and WATCH.</summary>
[Collection(GameStateCollection.Name)]
public sealed class TopRunsTests : GameStateTest
{
    /// <summary>
    /// Menu hands this to the API manager as the game salt, and the first test signs with it again
    /// to work out the body the standings request must have, so both must read the one constant.
    /// </summary>
    private const string Salt = "SALT9";

    /// <summary>The rows of a board of <paramref name="count"/> runs from <paramref name="offset"/>, ten a page: Pilot 1 scores most.</summary>
    private static string PageJson(string board, int offset, int count, int limit = 10, Func<int, (long Score, long Duration, string RunId)>? row = null)
    {
        // The row count is clamped at both ends: offset 10 of 13 gives min(10, 3) = 3 rows, and an
        // offset past the end gives 0, where Enumerable.Range would throw on a negative count.
        var rows = Enumerable.Range(offset, Math.Max(0, Math.Min(limit, count - offset))).Select(i =>
        {
            // By default index 0 has 100,000 points in 60 seconds and each later row scores 1,000
            // less and lasts a second longer, so index 3 has 97,000 in 63 seconds. A caller's row
            // function replaces all three values.
            var (score, duration, runId) = row?.Invoke(i) ?? (100_000L - 1000 * i, 60L + i, RunId(i));
            return new B.BoardEntryJson(i + 1, $"Pilot {i + 1}", score, duration, "2027-01-02T10:00:00Z", runId, $"/runs/{runId}/replay");
        }).ToList();
        // The flag after the limit says whether a further page exists: 0 + 10 < 13 is true, 10 +
        // 10 < 13 is false. The NEXT button follows it.
        var page = new B.BoardPageJson(1, "tavrel-0.1.0/0011223344556677", board, board == "all" ? "all" : "2027-01-02", offset, limit,
            offset + limit < count, rows);
        return JsonSerializer.Serialize(page, B.BoardJson.Default.BoardPageJson);
    }

    /// <summary>
    /// Pads the index with zeros to 24 lower-case hex digits. The same index gives the same id in a
    /// page and in a standing, which is how a test makes a row the player's own.
    /// </summary>
    private static string RunId(int i) => i.ToString("x24", CultureInfo.InvariantCulture);

    /// <summary>
    /// Builds the standings answer. A board on which the player has no run is passed with null for
    /// rank, score, duration, time and run id.
    /// </summary>
    private static string Standings(params B.BoardStandingJson[] boards) =>
        JsonSerializer.Serialize(new B.BoardStandingsJson(1, "tavrel-0.1.0/0011223344556677", boards), B.BoardJson.Default.BoardStandingsJson);

    /// <summary>
    /// Takes the request target from the first line of the head: "GET /boards/day?offset=0
    /// HTTP/1.1" splits on spaces into three parts, and index 1 is the path with its query.
    /// </summary>
    private static string PathOf(string head) => head[..head.IndexOf('\r', StringComparison.Ordinal)].Split(' ')[1];

    /// <summary>
    /// Splits on '?', '&amp;' and '=' and does not URL-decode. A path without a query, or without
    /// the name, gives an empty string, so a caller that parses a number must know the name is
    /// there or handle the empty case.
    /// </summary>
    private static string Query(string path, string name) =>
        path.Split('?').Skip(1).SelectMany(q => q.Split('&')).Select(p => p.Split('=')).FirstOrDefault(p => p[0] == name)?[1] ?? "";

    /// <summary>
    /// Opens scene 0 first, because the API manager and the game mode must exist before the session
    /// can be set on them, and opens the menu last, so that it starts with the session in place.
    /// </summary>
    private static (ScreensGame Game, TopRunsUI Ui) Menu(string serverUrl, bool signedIn, RunState? runs = null)
    {
        var game = new ScreensGame(serverURL: serverUrl, runs: runs).Open(0);
        if (signedIn)
        {
            // The code and the salt are set by hand after the sign-in, so that the standings
            // request carries values the test knows.
            game.SignedIn(loggedIn: true);
            game.Api.sessionCode = "S1";
            game.Api.gameSalt = Salt;
        }
        // A guest is a local game. The mode is set before the menu scene loads.
        GameMode.main!.IsLocalGame = !signedIn;
        game.Open(SceneController.menuSceneId);
        return (game, game.Find<TopRunsUI>());
    }

    /// <summary>
    /// Steps the game in real time until the condition holds, and gives false after 20 seconds. The
    /// answers arrive over a socket at no fixed frame, so a set number of steps would not do.
    /// </summary>
    private static bool Until(ScreensGame game, Func<bool> condition) => game.Host.StepUntilReal(condition, TimeSpan.FromSeconds(20));

    /// <summary>
    /// Reads the list as the player sees it: rows whose button is active, each as rank, name, score
    /// and time, with " (you)" where the own-row mark shows. Hidden rows are filtered out wherever
    /// they stand, so stale text in them does not count.
    /// </summary>
    private static string[] Rows(TopRunsUI ui) =>
        [.. Enumerable.Range(0, ui.rowButtons.Length).Where(i => ui.rowButtons[i].SceneObject.ActiveSelf)
            .Select(i => $"{ui.rankTexts[i].Value} {ui.nameTexts[i].Value} {ui.scoreTexts[i].Value} {ui.timeTexts[i].Value}" + (ui.ownMarks[i]!.ActiveSelf ? " (you)" : ""))];

    /// <summary>
    /// Takes a signed-in player over three boards of 13, 13 and 2 runs and then compares the exact
    /// requests the server saw.
    /// </summary>
    [Fact]
    public void The_screen_lists_the_board_the_server_gives_marks_the_players_own_row_pages_and_says_their_place_when_it_is_off_the_page()
    {
        // Filled on the server's threads and read by the test, so each access takes the lock.
        var asked = new List<string>();
        using var server = new ScriptedHttpServer(head =>
        {
            var path = PathOf(head);
            lock (asked) asked.Add(path);
            // The standings route carries no offset, so an empty value counts as 0 and is not
            // parsed.
            int offset = int.Parse(Query(path, "offset") is { Length: > 0 } o ? o : "0", CultureInfo.InvariantCulture);
            // The day standing names RunId(3), the fourth row of the day page. The week standing
            // names an id that no page holds, so no row can be marked. The standing for all time
            // is empty.
            return path switch
            {
                "/players/boards" => ScriptedHttpServer.Reply(200, Standings(
                    new B.BoardStandingJson("day", "2027-01-02", 4, 97_000, 63, "2027-01-02T10:00:00Z", RunId(3)),
                    new B.BoardStandingJson("week", "2027-01-02", 57, 5_000, 61, "2027-01-02T10:00:00Z", "ffffffffffffffffffffffff"),
                    new B.BoardStandingJson("all", "all", null, null, null, null, null))),
                _ when path.StartsWith("/boards/day?", StringComparison.Ordinal) => ScriptedHttpServer.Reply(200, PageJson("day", offset, 13)),
                _ when path.StartsWith("/boards/week?", StringComparison.Ordinal) => ScriptedHttpServer.Reply(200, PageJson("week", offset, 13)),
                _ when path.StartsWith("/boards/all?", StringComparison.Ordinal) => ScriptedHttpServer.Reply(200, PageJson("all", offset, 2)),
                _ => ScriptedHttpServer.Reply(404, "{\"message\":\"not here\"}"),
            };
        }, concurrent: true);
        var (game, ui) = Menu(server.BaseUrl, signedIn: true);

        game.Click("TopRunsButton");
        Assert.True(ui.IsOpen);
        // The page and the standings are separate requests. Waiting for a mark as well as a page
        // makes sure both have been applied before the rows are compared.
        Assert.True(Until(game, () => ui.Page is not null && ui.ownMarks.Any(m => m!.ActiveSelf)), "no page with the player's row: " + ui.statusText!.Value);
        // The fourth row is 100,000 - 3 x 1,000 = 97,000 points in 60 + 3 seconds, the run the day
        // standing names, so it alone carries the mark.
        Assert.Equal(
        [
            "1st Pilot 1 100,000 1:00", "2nd Pilot 2 99,000 1:01", "3rd Pilot 3 98,000 1:02", "4th Pilot 4 97,000 1:03 (you)", "5th Pilot 5 96,000 1:04",
            "6th Pilot 6 95,000 1:05", "7th Pilot 7 94,000 1:06", "8th Pilot 8 93,000 1:07", "9th Pilot 9 92,000 1:08", "10th Pilot 10 91,000 1:09",
        ], Rows(ui));
        // The line about the player's own place stays empty while their row is on the page.
        Assert.Equal(("", "", "1-10"), (ui.statusText!.Value, ui.ownText!.Value, ui.pageText!.Value));
        // On the first of two pages there is nothing to go back to, so only NEXT shows.
        Assert.Equal((false, true), (ui.previousButton!.SceneObject.ActiveSelf, ui.nextButton!.SceneObject.ActiveSelf));

        // The next page: the rest of the board, the player's row not on it.
        game.Click("NextButton");
        // A page was already held before the click, so the wait looks at the offset; a check for
        // non-null would pass at once on the old page.
        Assert.True(Until(game, () => ui.Page is { offset: 10 }));
        Assert.Equal(["11th Pilot 11 90,000 1:10", "12th Pilot 12 89,000 1:11", "13th Pilot 13 88,000 1:12"], Rows(ui));
        // Offset 10 and three rows read as 11-13. Since 10 + 10 is not below 13, NEXT goes and
        // PREVIOUS comes.
        Assert.Equal(("11-13", true, false), (ui.pageText!.Value, ui.previousButton!.SceneObject.ActiveSelf, ui.nextButton!.SceneObject.ActiveSelf));
        // The text is made from the day standing (rank 4, 97,000 points, 63 seconds), as this page
        // does not hold the row.
        Assert.Equal("You: 4th today, 97,000 pts, 1:03", ui.ownText!.Value);
        game.Click("PreviousButton");
        // Going back asks the server again: the request list below has offset 0 of the day board
        // twice.
        Assert.True(Until(game, () => ui.Page is { offset: 0 }));

        // This week's board: the player's place is far below the page.
        game.Click("Tabweek");
        Assert.True(Until(game, () => ui.Page is { board: "week" }));
        // Rank 57 lies beyond the 13 runs the page's board holds, so the line can only come from
        // the standing.
        Assert.Equal("You: 57th this week, 5,000 pts, 1:01", ui.ownText!.Value);
        Assert.DoesNotContain(Rows(ui), r => r.EndsWith("(you)", StringComparison.Ordinal));
        // All time: no run of theirs.
        game.Click("Taball");
        Assert.True(Until(game, () => ui.Page is { board: "all" }));
        Assert.Equal(["1st Pilot 1 100,000 1:00", "2nd Pilot 2 99,000 1:01"], Rows(ui));
        // A null rank gives the fixed text for no run, and two runs fit on one page, so there is
        // no NEXT.
        Assert.Equal((TopRunsUI.NoRunOfYoursText, false), (ui.ownText!.Value, ui.nextButton!.SceneObject.ActiveSelf));

        lock (asked)
        {
            // One request for each page shown, in the order of the clicks. Each change of tab
            // starts again from offset 0.
            Assert.Equal(["/boards/day?offset=0&limit=10", "/boards/day?offset=10&limit=10", "/boards/day?offset=0&limit=10",
                "/boards/week?offset=0&limit=10", "/boards/all?offset=0&limit=10"], asked.Where(a => a.StartsWith("/boards/", StringComparison.Ordinal)));
            // The standings are asked for once and serve the later tabs and pages.
            Assert.Single(asked, "/players/boards");
        }
        // The standings are signed as the server checks them: over the key, "boards" and the game salt.
        var signed = server.Bodies.Single(b => b.Contains("\"sessionCode\"", StringComparison.Ordinal));
        // The whole body is compared, so a renamed, reordered or extra field fails as well as a
        // wrong hash. The session code and salt are those Menu set.
        Assert.Equal(Wire.Write(new RefreshRequest("PK7XQ2MB", "S1", Salt, Velmora.Hash.ComputeSha256Hash(B.BoardApi.SignedText("PK7XQ2MB", Salt)))), signed);

        game.Click("BackButton");
        Assert.False(ui.IsOpen);
        // Leaving puts the focus back on the button that opened the screen, so a keyboard or
        // gamepad player goes on from there.
        Assert.Equal(game.Named("TopRunsButton").GetComponent<Button>(), game.Engine.Ui.Selected);
    }

    /// <summary>
    /// The board page alone must be enough for a guest: the server answers 404 to all but the day
    /// board.
    /// </summary>
    [Fact]
    public void A_guest_sees_the_boards_and_asks_for_no_standings()
    {
        using var server = new ScriptedHttpServer(head => PathOf(head).StartsWith("/boards/day?", StringComparison.Ordinal)
            ? ScriptedHttpServer.Reply(200, PageJson("day", 0, 3))
            : ScriptedHttpServer.Reply(404, "{\"message\":\"not here\"}"), concurrent: true);
        var (game, ui) = Menu(server.BaseUrl, signedIn: false);
        game.Click("TopRunsButton");
        Assert.True(Until(game, () => ui.Page is not null));
        Assert.Equal(3, Rows(ui).Length);
        Assert.Equal("", ui.ownText!.Value);
        // One request in all, the one for the page; a standings request would add a second body.
        Assert.Single(server.Bodies);
    }

    /// <summary>
    /// Each row gives the case the scripted server switches on, the tab to click and the line
    /// expected. "{server}" is filled in by the test, since the port is known only at run time.
    /// </summary>
    public static TheoryData<string, string, string> NothingToShow() => new()
    {
        { "offline", "day", "Offline: the server at {server} could not be reached." },
        { "no daily board on the server", "daily", "There is no daily board on this server." },
        { "no boards yet", "day", TopRunsUI.NoBoardsText },
        { "an empty board", "week", TopRunsUI.EmptyText },
        { "an answer that is no page", "all", "Error 200 : unreadable answer" },
        { "rate limited", "day", "The server is busy (you are being rate-limited). Try again in a moment." },
    };

    [Theory]
    [MemberData(nameof(NothingToShow))]
    public void With_nothing_to_show_the_screen_says_why_at_once_and_leaves_as_ever(string what, string board, string line)
    {
        // The last arm serves "rate limited". "offline" has no arm of its own because its server
        // is stopped before the game starts.
        using var server = new ScriptedHttpServer(head => what switch
        {
            "no daily board on the server" => ScriptedHttpServer.Reply(404, "{\"message\":\"there is no such board; the boards are day (or today), week and all\"}"),
            "no boards yet" => ScriptedHttpServer.Reply(200, JsonSerializer.Serialize(new B.BoardPageJson(1, null, "day", "2027-01-02", 0, 10, false, []), B.BoardJson.Default.BoardPageJson)),
            "an empty board" => ScriptedHttpServer.Reply(200, PageJson("week", 0, 0)),
            "an answer that is no page" => ScriptedHttpServer.Reply(200, "{\"message\":\"hello\"}"),
            _ => ScriptedHttpServer.Reply(429, "{\"message\":\"slow down\"}"),
        }, concurrent: true);
        // A port nothing listens on: the scripted server's, once it is stopped.
        string url = server.BaseUrl;
        // The address is read before the stop. The using disposes the server again at the end, so
        // Dispose must bear a second call.
        if (what == "offline") server.Dispose();
        var (game, ui) = Menu(url, signedIn: false);

        game.Click("TopRunsButton");
        // Tab buttons are named "Tab" and the board's name, so "daily" clicks Tabdaily.
        game.Click("Tab" + board);
        // The slice cuts the scheme off, as the message shows only host and port.
        string expected = line.Replace("{server}", url["http://".Length..], StringComparison.Ordinal);
        // A timeout reports the line that was shown instead, which tells a wrong message from
        // none.
        Assert.True(Until(game, () => ui.statusText!.Value == expected), $"the screen says '{ui.statusText!.Value}'");
        Assert.Empty(Rows(ui));
        Assert.False(ui.nextButton!.SceneObject.ActiveSelf || ui.previousButton!.SceneObject.ActiveSelf);
        // The reason stands in the screen's own status line; no waiting cover may come up over the
        // menu.
        Assert.False(WaitingScreen.main!.IsUp);

        // Escape closes the board and no more: the scene is still the menu.
        game.Key(EditKey.Escape);
        Assert.False(ui.IsOpen);
        Assert.Equal(SceneController.menuSceneId, game.Scene);
    }

    /// <summary>
    /// Checks that an outstanding request blocks neither the tabs nor leaving, and that its late
    /// answer is dropped.
    /// </summary>
    [Fact]
    public void A_server_that_never_answers_holds_nothing_back_and_leaving_stops_its_request()
    {
        // Holds the answers back until the test sets it. The 30-second limit in the handler frees
        // the server's threads if the test fails before that.
        using var release = new ManualResetEventSlim();
        // Raised on server threads, hence Interlocked there and Volatile for the test's reads.
        int asked = 0;
        using var server = new ScriptedHttpServer(head =>
        {
            Interlocked.Increment(ref asked);
            release.Wait(TimeSpan.FromSeconds(30));
            return ScriptedHttpServer.Reply(200, PageJson("day", 0, 3));
        }, concurrent: true);
        var (game, ui) = Menu(server.BaseUrl, signedIn: false);

        game.Click("TopRunsButton");
        // Waits until the request has reached the server, so that the second of play below surely
        // runs with it unanswered.
        Assert.True(Until(game, () => Volatile.Read(ref asked) == 1));
        game.Host.StepFor(1f);
        Assert.Equal(TopRunsUI.LoadingText, ui.statusText!.Value);
        Assert.False(WaitingScreen.main!.IsUp);
        // The tabs still answer, and so does leaving.
        game.Click("Taball");
        // A second request shows that the tab did not wait for the first answer. The server must
        // be concurrent for this, as its first handler is still held.
        Assert.True(Until(game, () => Volatile.Read(ref asked) == 2));
        game.Key(EditKey.Escape);
        Assert.False(ui.IsOpen);
        // The answers are let go only after the screen has closed, and a further second of play
        // gives a late one time to show if it were still applied.
        release.Set();
        game.Host.StepFor(1f);
        // Left before its answer, the request was stopped: the answer that came after shows nowhere.
        Assert.Null(ui.Page);
    }

    [Fact]
    public void Tab_walks_the_tabs_the_rows_the_paging_back_and_quit_in_reading_order_and_enter_presses()
    {
        // The offset is parsed with no fallback, so each request here must carry one. A guest asks
        // for board pages only, and those do.
        using var server = new ScriptedHttpServer(head => ScriptedHttpServer.Reply(200,
            PageJson("day", int.Parse(Query(PathOf(head), "offset"), CultureInfo.InvariantCulture), 13)), concurrent: true);
        var (game, ui) = Menu(server.BaseUrl, signedIn: false);
        game.Engine.Ui.Select(game.Named("TopRunsButton").GetComponent<Button>());
        game.Key(EditKey.Enter);
        Assert.True(ui.IsOpen);
        Assert.True(Until(game, () => ui.Page is not null));
        game.Host.Step();

        var walked = new List<string> { game.Engine.Ui.Selected?.SceneObject.Name ?? "(none)" };
        // 17 presses and the starting place make 18 names: four tabs, ten rows, NEXT, BACK, QUIT
        // and the first tab again, which shows that the walk wraps. PREVIOUS is not among them,
        // being hidden on the first page.
        for (int i = 0; i < 17; i++)
        {
            game.Key(EditKey.Tab);
            walked.Add(game.Engine.Ui.Selected?.SceneObject.Name ?? "(none)");
        }
        Assert.Equal(["Tabday", "Tabweek", "Taball", "Tabdaily", .. Enumerable.Range(0, 10).Select(i => "Row" + i), "NextButton", "BackButton", "QuitButton", "Tabday"], walked);

        // A gamepad's d-pad moves the focus as the arrows do: down from a tab through every row to the paging.
        game.Engine.Ui.Select(ui.tabButtons[0]);
        var down = new List<string>();
        // Ten presses reach Row0 to Row9 and the eleventh lands on BACK, the paging row's button
        // below the list.
        for (int i = 0; i < 11; i++)
        {
            game.Key(EditKey.Down);
            down.Add(game.Engine.Ui.Selected?.SceneObject.Name ?? "(none)");
        }
        Assert.Equal([.. Enumerable.Range(0, 10).Select(i => "Row" + i), "BackButton"], down);
        var around = new List<string>();
        // Starts from BACK: right to QUIT, up to NEXT, up to the last row, and right from that row
        // to NEXT.
        foreach (var key in (EditKey[])[EditKey.Right, EditKey.Up, EditKey.Up, EditKey.Right])
        {
            game.Key(key);
            around.Add(game.Engine.Ui.Selected?.SceneObject.Name ?? "(none)");
        }
        Assert.Equal(["QuitButton", "NextButton", "Row9", "NextButton"], around);

        // A (Enter) on a focused NEXT pages; Start leaves, the focus back on TOP RUNS.
        game.Engine.Ui.Select(ui.nextButton);
        game.Key(EditKey.Enter);
        Assert.True(Until(game, () => ui.Page is { offset: 10 }));
        // The button is down for one step and up for the next, so that the game sees one full
        // press.
        game.Engine.Input.FeedButton("Pause", true);
        game.Host.Step();
        game.Engine.Input.FeedButton("Pause", false);
        game.Host.Step();
        Assert.False(ui.IsOpen);
        Assert.Equal("TopRunsButton", game.Engine.Ui.Selected?.SceneObject.Name);
    }

    /// <summary>
    /// Stops the check of a run midway and makes sure that the play itself is cancelled, not only
    /// hidden.
    /// </summary>
    [Fact]
    public void The_check_of_a_run_can_be_stopped_and_then_nothing_is_watched()
    {
        // A real run is recorded first, for a replay with a true header. The process state it
        // leaves is reset before a second game starts in the same process.
        var run = Pilot.PlayLive(seed: 515, chaseSeconds: 3);
        ProcessState.ResetAll();
        var replay = ReplayCheck.Write(run);
        // The replay is binary, so its head is written by hand and the raw bytes follow;
        // Content-Length must match them exactly. Other paths get a board of one row with the
        // run's true score and duration.
        using var server = new ScriptedHttpServer(head => PathOf(head).StartsWith("/runs/", StringComparison.Ordinal)
            ? [.. Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {replay.Length}\r\nConnection: close\r\n\r\n"), .. replay]
            : Encoding.UTF8.GetBytes(ScriptedHttpServer.Reply(200, PageJson("day", 0, 1, row: _ => (run.Score, run.Duration, RunId(0))))), concurrent: true);
        // A player that plays until it is told to stop, as a worker stuck on a replay would.
        using var stopped = new ManualResetEventSlim();
        var runs = new RunState
        {
            Player = (_, cancel) =>
            {
                // Returns as soon as the play is cancelled. If that never happens, it ends after
                // 60 seconds by confirming the run, so a broken cancel fails the test and does not
                // hang it.
                cancel.WaitHandle.WaitOne(TimeSpan.FromSeconds(60));
                if (cancel.IsCancellationRequested) stopped.Set();
                cancel.ThrowIfCancellationRequested();
                return new PlayedOut(true, run.Score, run.Duration, "");
            },
        };
        var (game, ui) = Menu(server.BaseUrl, signedIn: false, runs);
        game.Click("TopRunsButton");
        Assert.True(Until(game, () => ui.Page is not null));
        game.Click("Row0");
        var cover = WaitingScreen.main!;
        // Waits for the message of the check, not for just any cover, so that Escape falls into
        // the check and not into the download.
        Assert.True(Until(game, () => cover.Held.Any(h => h.Message == "Checking the run...")), "no cover while the run is checked");

        // The stop button need not come together with the cover, so it is awaited before Escape is
        // pressed.
        Assert.True(Until(game, () => game.Named("StopWaitingButton").ActiveInHierarchy), "STOP WAITING never came");
        game.Key(EditKey.Escape);
        // Set inside the player, so this shows that the cancellation reached the play.
        Assert.True(stopped.Wait(TimeSpan.FromSeconds(20)), "the play was not told to stop");
        // Half a second more gives a run that was wrongly kept time to load the game scene before
        // the checks below.
        game.Host.StepFor(0.5f);
        Assert.False(cover.IsUp);
        Assert.Null(runs.Pending);
        Assert.Equal(SceneController.menuSceneId, game.Scene);
        Assert.True(ui.IsOpen);
    }

    /// <summary>
    /// Runs the server program beside the test assembly as a worker. The caller owns the verifier
    /// and must dispose it.
    /// </summary>
    private static TavrelRunVerifier Workers() =>
        new(new WorkerCommand(Path.Combine(AppContext.BaseDirectory, "Tavrel.Server"), [VerifyWorker.Command]));

    /// <summary>
    /// These names are matched as text in the test's switches, where an unknown one falls into the
    /// default arm, so a name must be changed in each place.
    /// </summary>
    public static TheoryData<string> Refusals() => new("the row's score is not the replay's", "the replay plays to less than it says", "another build", "too large a replay");

    /// <summary>
    /// WATCH on a row whose replay is not the row's run: the row and the replay's header disagree
    /// (refused unplayed), the header lies about what the steps play to (refused once played by a
    /// worker), another build's replay, a replay over the size cap. Each says why and stays on TOP RUNS.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void Watch_refuses_a_run_that_is_not_the_boards_with_a_message_and_watches_nothing(string what)
    {
        // The recording has a RunState of its own, so Watching and Pending of the one made below
        // speak of the menu's game alone.
        var recorder = new RunState();
        var run = Pilot.PlayLive(seed: 515, chaseSeconds: 6, runs: recorder);
        ProcessState.ResetAll();
        // The default arm is an honest replay, for the case where only the row is wrong. The first
        // arm's header claims 50 points more than its steps give, the second changes the version
        // and keeps the steps, and the third is one byte over the cap.
        byte[] replay = what switch
        {
            "the replay plays to less than it says" => ReplayCheck.Write(run with { Score = run.Score + 50 }),
            "another build" => ReplayFile.Write(ReplayCheck.Read(ReplayCheck.Write(run)).Header! with { GameVersion = "tavrel 0.0.1" }, [.. run.Steps], StepInputCodec.Instance),
            "too large a replay" => new byte[BoardReplay.MaxBytes + 1],
            _ => ReplayCheck.Write(run),
        };
        // Where the header lies, the row repeats the lie (+50), so only playing the steps can show
        // it. A row one point off an honest header is already refused by comparing the two.
        long rowScore = what == "the replay plays to less than it says" ? run.Score + 50 : what == "the row's score is not the replay's" ? run.Score + 1 : run.Score;
        // RunId(0) is 24 zeros, so this path is the replay route of the board's sole row.
        using var server = new ScriptedHttpServer(head => PathOf(head) == "/runs/000000000000000000000000/replay"
            ? [.. Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nContent-Length: {replay.Length}\r\nConnection: close\r\n\r\n"), .. replay]
            : Encoding.UTF8.GetBytes(ScriptedHttpServer.Reply(200, PageJson("day", 0, 1, row: _ => (rowScore, run.Duration, RunId(0))))), concurrent: true);
        using var workers = Workers();
        var runs = new RunState { Player = workers.BoardPlayer() };
        var (game, ui) = Menu(server.BaseUrl, signedIn: false, runs);
        game.Click("TopRunsButton");
        Assert.True(Until(game, () => ui.Page is not null));

        game.Click("Row0");
        // "Plays to" is the wording after a worker has played the steps, "says" the one from the
        // header alone. Numbers are formatted in the invariant culture, so the thousands mark is a
        // comma on any machine.
        string expected = what switch
        {
            "the replay plays to less than it says" =>
                string.Create(CultureInfo.InvariantCulture, $"This run does not play to its board score: its replay plays to {run.Score:N0} pts in {TopRunsText.Time(run.Duration)}, the board says {rowScore:N0} in {TopRunsText.Time(run.Duration)}."),
            "the row's score is not the replay's" =>
                string.Create(CultureInfo.InvariantCulture, $"This run does not play to its board score: its replay says {run.Score:N0} pts in {TopRunsText.Time(run.Duration)}, the board says {rowScore:N0} in {TopRunsText.Time(run.Duration)}."),
            "another build" => "The replay was recorded with another build (tavrel 0.0.1;",
            _ => "Error 200 : unreadable answer",
        };
        // Compared by its start, as the message about another build goes on after the part given
        // here.
        Assert.True(Until(game, () => game.Shown.Exists(m => m.StartsWith(expected, StringComparison.Ordinal))),
            $"not refused with '{expected}': " + string.Join(" | ", game.Shown));
        game.Host.StepFor(0.5f);
        Assert.Equal(SceneController.menuSceneId, game.Scene);
        Assert.False(runs.Watching);
        Assert.Null(runs.Pending);
        Assert.True(ui.IsOpen);
        Assert.False(WaitingScreen.main!.IsUp);
    }

    /// <summary>No player to check the run with (a host that gives none), or one that fails (a worker that will not start): nothing is watched, and the screen says why.</summary>
    [Theory]
    [InlineData("no player", TopRunsUI.NoCheckText)]
    [InlineData("a player that fails", "The run could not be checked: The verification worker did not start: gone")]
    public void Watch_with_no_way_to_check_the_run_watches_nothing(string how, string said)
    {
        var run = Pilot.PlayLive(seed: 515, chaseSeconds: 3);
        ProcessState.ResetAll();
        var replay = ReplayCheck.Write(run);
        using var server = new ScriptedHttpServer(head => PathOf(head).StartsWith("/runs/", StringComparison.Ordinal)
            ? [.. Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {replay.Length}\r\nConnection: close\r\n\r\n"), .. replay]
            : Encoding.UTF8.GetBytes(ScriptedHttpServer.Reply(200, PageJson("day", 0, 1, row: _ => (run.Score, run.Duration, RunId(0))))), concurrent: true);
        var runs = new RunState();
        // With "no player" the property stays unset. Otherwise the player throws, and the screen
        // must show the exception's message after its own words.
        if (how != "no player") runs.Player = (_, _) => throw new InvalidOperationException("The verification worker did not start: gone");
        var (game, ui) = Menu(server.BaseUrl, signedIn: false, runs);
        game.Click("TopRunsButton");
        Assert.True(Until(game, () => ui.Page is not null));
        game.Click("Row0");
        Assert.True(Until(game, () => game.Shown.Contains(said)), string.Join(" | ", game.Shown));
        game.Host.StepFor(0.5f);
        Assert.Null(runs.Pending);
        Assert.False(WaitingScreen.main!.IsUp);
        Assert.Equal(SceneController.menuSceneId, game.Scene);
    }

    /// <summary>The result panel's line, given the standings after the claim: this run's place today, or the better run's that keeps it.</summary>
    [Theory]
    [InlineData(false, 3, 5000, 61, "3rd today")]
    [InlineData(false, 12, 5000, 61, "12th today")]
    [InlineData(false, 1, 9000, 61, "Your best run today is 1st")]
    [InlineData(false, 2, 5000, 55, "Your best run today is 2nd")]
    [InlineData(false, null, null, null, "")]
    [InlineData(true, 2, 5000, 61, "2nd in today's daily")]
    [InlineData(true, 1, 7000, 50, "Your best daily run today is 1st")]
    [InlineData(true, null, null, null, "")]
    public void The_result_panel_says_where_the_run_placed_today(bool daily, int? rank, int? score, int? duration, string line)
    {
        // No rank means no run on the board, so the time and the run id have to be null with it.
        string? at = rank is null ? null : "2027-01-02T10:00:00Z";
        var standings = Wire.ReadBoardStandings(Standings(
            new B.BoardStandingJson(daily ? "daily" : "day", "2027-01-02", rank, score, duration, at, rank is null ? null : RunId(1)),
            // The other board holds the same run at another place: only the run's own board counts.
            new B.BoardStandingJson(daily ? "day" : "daily", "2027-01-02", 7, 5000, 61, "2027-01-02T10:00:00Z", RunId(1)),
            new B.BoardStandingJson("week", "2027-01-02", 40, 9000, 20, "2027-01-01T10:00:00Z", RunId(2))))!;
        // The run asked about has 5,000 points in 61 seconds. A standing with both values is this
        // run and gives its place; 9,000 points, or 5,000 in 55 seconds, is another run of the
        // player's, and the line names that as their best.
        Assert.Equal(line, RunPlacementUI.Line(standings, 5000, 61, daily));
    }

    /// <summary>
    /// Up to 14 characters stay as they are; a longer name is cut to 12 and three dots. "Fourteen
    /// chars" has 14 and stays, "Fifteen letters" has 15 and becomes "Fifteen lett...". A line
    /// break turns into a space, outer spaces go, and null gives an empty text.
    /// </summary>
    [Theory]
    [InlineData("Ada", "Ada")]
    [InlineData("Fourteen chars", "Fourteen chars")]
    [InlineData("Fifteen letters", "Fifteen lett...")]
    [InlineData("Kasimir Wojciechowski-Brandt", "Kasimir Wojc...")]
    [InlineData("Line\nbreak", "Line break")]
    [InlineData("  padded  ", "padded")]
    [InlineData(null, "")]
    public void A_long_or_odd_display_name_fits_its_column(string? name, string shown) => Assert.Equal(shown, TopRunsText.Name(name));

    /// <summary>
    /// Another host, an address that starts with two slashes, a path with ".." or null all lead to
    /// the route made from the run id. The id is escaped, so "a/b?c" cannot add a path segment or a
    /// query.
    /// </summary>
    [Theory]
    [InlineData("/runs/0123456789abcdef01234567/replay", "0123456789abcdef01234567", "/runs/0123456789abcdef01234567/replay")]
    [InlineData("http://elsewhere.example/x", "0123456789abcdef01234567", "/runs/0123456789abcdef01234567/replay")]
    [InlineData("//elsewhere.example/x", "0123456789abcdef01234567", "/runs/0123456789abcdef01234567/replay")]
    [InlineData("/runs/../users/connect", "0123456789abcdef01234567", "/runs/0123456789abcdef01234567/replay")]
    [InlineData(null, "a/b?c", "/runs/a%2Fb%3Fc/replay")]
    public void A_rows_replay_is_asked_of_its_own_server_by_a_route_of_it(string? replay, string runId, string route) =>
        Assert.Equal(route, BoardRequests.ReplayRoute(new BoardRow { replay = replay, runId = runId }));

    /// <summary>
    /// The last digit picks st, nd or rd unless the last two digits are 11 to 13: 21 gives 21st,
    /// but 111 gives 111th and 1013 gives 1013th. No thousands mark is written.
    /// </summary>
    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(13, "13th")]
    [InlineData(21, "21st")]
    [InlineData(22, "22nd")]
    [InlineData(23, "23rd")]
    [InlineData(100, "100th")]
    [InlineData(101, "101st")]
    [InlineData(111, "111th")]
    [InlineData(112, "112th")]
    [InlineData(1013, "1013th")]
    [InlineData(10_001, "10001st")]
    public void Places_read_in_ordinal_english(long place, string text) => Assert.Equal(text, TopRunsText.Ordinal(place));
}
