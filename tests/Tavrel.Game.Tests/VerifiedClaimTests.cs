/*
 * Plays whole online runs in a headless game against a real platform server whose replay check
 * runs in worker processes, then reads the server's SQLite file to see what was granted. The
 * constructor writes the worker script, InitializeAsync starts the server on a database in the
 * test's own folder, and DisposeAsync takes it all down. PlayOnline is the usual way from login
 * through the menu to a flown run and its tickets; its callback runs while the claim is open,
 * which is where tests repair the verifier or release a held claim. Tests of refused claims sign
 * in over plain HTTP and post a body they built themselves. The game keeps static state and
 * events, so the tests clear the host at the end.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Tavrel.Platform;
using Tavrel.Server;
using Velmora;
using Velmora.Server.Hosting;
using Velmora.Server.Runs;

namespace Tavrel.Game.Tests;

/// <summary>
/// Online runs of the authored scenes against a platform server that requires replays and plays
/// them in worker processes (the verifier the desktop's built-in server and Tavrel.Server use).
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class VerifiedClaimTests : GameStateTest, IAsyncLifetime
{
    /// <summary>
    /// Holds the database, the worker script, its marker files and the claim outbox. xUnit builds a
    /// new instance for each case, so no two cases share a folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tavrel-verified-").FullName;
    /// <summary>
    /// Used by the server for claims and, in one test, by the game to check a board run before it
    /// is watched.
    /// </summary>
    private readonly TavrelRunVerifier _verifier;
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits after the constructor and before the test body.
    /// </summary>
    private RunningServer _server = null!;

    /// <summary>
    /// The workers are started through a script in the test's folder, which plays the real worker
    /// unless a file named "dies" is there: then it says it is ready, takes the request and dies.
    /// </summary>
    public VerifiedClaimTests()
    {
        // The script looks for "dies" each time a worker starts, so a test can turn the fault on
        // and off while the server runs. It notes the death in "deaths" before it kills itself, as
        // proof for the test. With exec the real worker takes the shell's place, so the process
        // the verifier started is the worker itself.
        File.WriteAllText(WorkerScript,
            "#!/bin/sh\n" +
            "if [ -e \"$(dirname \"$0\")/dies\" ]; then echo ready; read request; echo died >> \"$(dirname \"$0\")/deaths\"; kill -9 $$; fi\n" +
            $"exec \"{Path.Combine(AppContext.BaseDirectory, "Tavrel.Server")}\" {VerifyWorker.Command}\n");
        // A newly written file has no execute permission on Unix, and without it the worker could
        // not be started.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(WorkerScript, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        _verifier = new TavrelRunVerifier(new WorkerCommand(WorkerScript, []));
    }

    /// <summary>
    /// The server writes this file; Rows and Blob read it over connections of their own while the
    /// server is up.
    /// </summary>
    private string Db => Path.Combine(_dir, "velmora.db");

    private string WorkerScript => Path.Combine(_dir, "worker");

    public async Task InitializeAsync()
    {
        // The bonus thresholds of one and two million lie far above a short run's score, so the
        // grant is the score divided by 100, rounded down: 1,234 points give 12 tickets.
        var options = new ServerOptions
        {
            SigningKey = OnlineClient.Key,
            ConnectionString = $"Data Source={Db}",
            PasswordIterations = 1000,
            ConfigureLogging = b => b.ClearProviders(),
            // Low thresholds, so that a short run earns: 1 ticket per 100 points.
            Coefficients = new Velmora.Contract.TicketCoefficients { TavrelBaseTicketScore = 100, TavrelBonus1TicketScore = 1_000_000, TavrelBonus2TicketScore = 2_000_000 },
        };
        // The policy and the verifier must be in the options before the server starts with them.
        // With Require, the score a claim states is not enough; its replay has to be played.
        options.Runs.Verify = RunVerifyPolicy.Require;
        options.Runs.AddVerifier(_verifier);
        _server = await VelmoraServerHost.StartAsync(options);
    }

    public async Task DisposeAsync()
    {
        // The server stops first, as it uses the verifier and the database. Pooled SQLite
        // connections keep the file open after they are disposed, so the pools are cleared before
        // the folder is deleted. A file that is still held only leaves the folder behind.
        await _server.DisposeAsync();
        _verifier.Dispose();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Routes begin with a slash, so the one at the end of the address is cut to avoid a double
    /// one.
    /// </summary>
    private string BaseUrl => _server.BaseAddress.ToString().TrimEnd('/');

    /// <summary>Signs in through the login scene, reaches the menu (which downloads the coefficients) and plays one run.</summary>
    /// <param name="serverUrl">Where the game sends its requests (a proxy in front of the server); the server by default.</param>
    /// <param name="runs">The runs' state (with an outbox, say); a fresh one by default.</param>
    /// <param name="daily">Start the run from the menu's DAILY RUN rather than PLAY.</param>
    private (HeadlessHost Host, RunRecord Run, string SaltAtStart, List<int> Added) PlayOnline(CreatedAccount account,
        Action<HeadlessHost>? whileClaiming = null, string? serverUrl = null, RunState? runs = null, bool daily = false)
    {
        // The client's hashes must be made with the key the server checks them with, which is the
        // SigningKey in the options.
        Velmora.Hash.Configure(OnlineClient.Key);
        PlatformSettings.serverURL = serverUrl ?? BaseUrl;
        var host = new HeadlessHost();
        var engine = host.Engine;
        var content = SceneContent.Plain(engine.Audio.SampleRate);
        GameScenes.Register(engine, content, runs);
        var added = new List<int>();
        // Subscribed before the login, so that no report is missed. The list is handed back live
        // and goes on filling with later grants.
        GameActions.onAddedTickets += added.Add;
        engine.Scenes.LoadAsync(SceneController.loginSceneId);
        host.Step();
        VelmoraEvents.RaiseOnAskLogin(account.PrivateKey, account.Password);
        // Reaching the menu is not enough, since the coefficients come in a download of their own.
        // This server's base threshold of 100 differs from the default, so seeing it proves that
        // they have arrived.
        Assert.True(host.StepUntilReal(() => engine.Scenes.ActiveSceneIndex == SceneController.menuSceneId
            && content.Coefficients.data.tavrel_base_ticket_score == 100, TimeSpan.FromSeconds(30)), "no menu with the server's coefficients");

        // Read before the run starts: the run is seeded from this salt, and the answer to its
        // claim brings a new one.
        string salt = ApiManager.main!.gameSalt!;
        if (daily)
        {
            // Play returns before the game scene is up, so the pilot must wait for the recorder.
            engine.FindFirst<DailyRunUI>()!.Play();
            Assert.True(host.StepUntilReal(() => engine.FindFirst<RunRecorder>() is { IsAlive: true }, TimeSpan.FromSeconds(30)), "the daily run did not start");
        }
        else SceneController.Game();
        // The aim is fixed but the run's seed comes from the salt, so the score is not known
        // beforehand. That is why the tests work out what they expect from the returned record.
        var run = Pilot.Fly(host, aimSeed: 3, chaseSeconds: 20);
        // Called between the end of the run and the wait for its tickets, while the claim is still
        // unsettled.
        whileClaiming?.Invoke(host);
        Assert.True(host.StepUntilReal(() => added.Count > 0, TimeSpan.FromSeconds(60)), "no tickets were reported");
        return (host, run, salt, added);
    }

    [Fact]
    public async Task An_online_run_is_seeded_by_the_server_and_granted_for_the_score_its_replay_plays_to()
    {
        var account = await _server.CreateAccountAsync(new NewAccount { DisplayName = "Vera", MaxEp = 10_000 });

        var (host, run, salt, added) = PlayOnline(account);

        Assert.Equal(RunIdentity.SeedFromGameSalt(salt), run.Seed);
        // Below 100 points the grant would be 0, and the checks that follow would prove little.
        Assert.True(run.Score >= 100, $"the pilot scored only {run.Score}");
        Assert.Equal([run.Score / 100], added);
        // The score claimed and the score the worker reached stand in columns of their own and
        // must agree. MaxEp of 10,000 lies well above the tickets of a short run, so the player's
        // energy does not cap the grant.
        Assert.Equal($"{run.Score}|{run.Duration}|{run.Score / 100}|{run.Score}|verified",
            Single("SELECT score, duration, granted, verified_score, run_check FROM ledger"));
        // Writing the same record again gives the same bytes, so the stored replay can be compared
        // whole.
        Assert.Equal(ReplayCheck.Write(run), Blob("SELECT replay FROM ledger"));
        // Played and confirmed: on the boards, under the build identity of its header.
        var (version, digest, _, _, _, _, _) = ReplayCheck.Read(ReplayCheck.Write(run)).Header!;
        // The build is the version with its spaces turned into hyphens, a slash, and the first 8
        // bytes of the digest as 16 hex digits.
        Assert.Equal($"all|{version.Replace(' ', '-')}/{Convert.ToHexStringLower(digest.AsSpan(0, 8))}|{run.Score}",
            Single("SELECT board, build, score FROM board_entries WHERE board = 'all'"));
        using var http = new HttpClient { BaseAddress = _server.BaseAddress };
        var entry = JsonDocument.Parse(await http.GetStringAsync("/boards/all")).RootElement.GetProperty("entries")[0];
        Assert.Equal("Vera", entry.GetProperty("name").GetString());
        // The replay is fetched at the address the entry gives, without signing in, and must be
        // the very bytes that were claimed.
        Assert.Equal(ReplayCheck.Write(run), await http.GetByteArrayAsync(entry.GetProperty("replay").GetString()));
        Pilot.Clear(host);
    }

    /// <summary>
    /// A verified run through the whole of it: the result panel says where it placed, TOP RUNS lists it
    /// as the player's own, and WATCH downloads its replay from the board, has a worker play it, and
    /// watches it to the board's score.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_verified_run_says_where_it_placed_is_the_players_own_row_in_top_runs_and_watch_plays_it_to_its_board_score(bool daily)
    {
        var account = await _server.CreateAccountAsync(new NewAccount { DisplayName = "Vera", MaxEp = 10_000 });
        // The game's check before WATCH goes to the same verifier the server uses for claims, so
        // one worker script serves both.
        var runs = new RunState { Player = _verifier.BoardPlayer() };
        var (host, run, _, _) = PlayOnline(account, runs: runs, daily: daily);
        var engine = host.Engine;
        var placement = engine.FindFirst<RunPlacementUI>()!.placementText!;
        // The placement needs the standings as they are after the claim, so it comes later than
        // the ticket report PlayOnline waited for.
        Assert.True(host.StepUntilReal(() => placement.Value.Length > 0, TimeSpan.FromSeconds(20)), "the result panel never said where the run placed");
        Assert.Equal(daily ? "1st in today's daily" : "1st today", placement.Value);
        Assert.True(placement.SceneObject.ActiveInHierarchy);

        SceneController.Menu();
        host.Step(3);
        var ui = engine.FindFirst<TopRunsUI>()!;
        ui.Open();
        // The screen opens on the day board. The tab's index is looked up by name, so the order of
        // the boards may change.
        if (daily) ui.Tab(TopRunsUI.Boards.ToList().IndexOf("daily"));
        // The fresh database holds this one run, so it must be row 0, and row 1 must be hidden.
        Assert.True(host.StepUntilReal(() => ui.Page is not null && ui.ownMarks[0]!.ActiveSelf, TimeSpan.FromSeconds(20)), "no row of the player's: " + ui.statusText!.Value);
        Assert.Equal(daily ? "daily" : "day", ui.Page!.board);
        Assert.Equal(("1st", "Vera", TopRunsText.Score(run.Score), TopRunsText.Time(run.Duration)),
            (ui.rankTexts[0].Value, ui.nameTexts[0].Value, ui.scoreTexts[0].Value, ui.timeTexts[0].Value));
        Assert.False(ui.rowButtons[1].SceneObject.ActiveSelf);

        ui.Watch(0);
        // The download and a worker's full play come before the scene changes, hence the long
        // limit.
        Assert.True(host.StepUntilReal(() => runs.Watching && engine.Scenes.ActiveSceneIndex == SceneController.gameSceneId, TimeSpan.FromSeconds(60)),
            "the board run was not watched");
        Assert.Equal(ReplayCheck.Write(run), runs.Watched);
        // Bounded by the run's own step count and 5 more, so a playback that drifts and does not
        // end fails the next assertion and does not loop on.
        for (int i = 0; i < run.StepCount + 5 && GameManager.main is not { IsGameOver: true }; i++) host.Step();
        Assert.True(GameManager.main!.IsGameOver);
        // Playback must reach the same score and time in the live game as the recorded run did.
        Assert.Equal((run.Score, run.Duration), (PlayerScore.main!.GetCurrentScore(), PlayerScore.main.GetCurrentTime()));
        // A watched run ends in a game over like a played one but sends no claim, so the ledger
        // keeps its one row.
        Assert.Equal("1", Single("SELECT count(*) FROM ledger"));
        Pilot.Clear(host);
    }

    [Theory]
    [InlineData("a worker killed mid-verification")]
    [InlineData("the worker executable missing")]
    public async Task A_claim_the_verifier_fails_on_is_answered_503_and_the_games_retry_is_granted_once_it_works(string fault)
    {
        var account = await _server.CreateAccountAsync(new NewAccount { DisplayName = "Vera", MaxEp = 10_000 });
        var moved = WorkerScript + ".away";
        // The marker file makes a worker die once it has the request; moving the script away makes
        // the start itself fail. Either is in place before the run, so the first claim meets it.
        if (fault.Contains("killed", StringComparison.Ordinal)) File.WriteAllText(Path.Combine(_dir, "dies"), "");
        else File.Move(WorkerScript, moved);
        var shown = new List<string>();
        // Kept in a variable so that the finally can take the same delegate off. The event is
        // static and would otherwise go on filling this list in later tests.
        MsgEvents.OnShowMsgHandler listen = m => shown.Add(m.msgText);
        MsgEvents.onShowMsg += listen;
        try
        {
            var (host, run, _, added) = PlayOnline(account, whileClaiming: host =>
            {
                // 503 leaves the claim open for the game to send again, whereas a replay that was
                // checked and refused is answered 200 with no tickets.
                Assert.True(host.StepUntilReal(() => shown.Exists(m => m.StartsWith("Error 503", StringComparison.Ordinal)), TimeSpan.FromSeconds(60)),
                    "the failed verification was not answered 503: " + string.Join(" | ", shown));
                // json_group_array gives one row even over an empty table, so Single can show that
                // the failed check wrote nothing to the ledger.
                Assert.Equal("[]", Single("SELECT json_group_array(id) FROM ledger"));
                // The verifier works again; the game is still retrying the same claim.
                if (File.Exists(moved)) File.Move(moved, WorkerScript);
                // Deleting a file that is not there does nothing, so this line suits both faults.
                File.Delete(Path.Combine(_dir, "dies"));
            });

            // One report for one run, however often its claim was sent.
            Assert.Equal([run.Score / 100], added);
            Assert.Equal($"{run.Score}|{run.Score / 100}|verified", Single("SELECT score, granted, run_check FROM ledger"));
            Assert.Equal($"{run.Score / 100}", Single($"SELECT tickets FROM accounts WHERE private_key = '{account.PrivateKey}'"));
            Assert.DoesNotContain(shown, m => m.Contains("No tickets", StringComparison.Ordinal));
            // Without this the test could pass although the fault never took place.
            if (fault.Contains("killed", StringComparison.Ordinal)) Assert.True(File.Exists(Path.Combine(_dir, "deaths")), "no worker died");
            Pilot.Clear(host);
        }
        finally
        {
            MsgEvents.onShowMsg -= listen;
        }
    }

    [Fact]
    public async Task A_run_asked_for_while_the_last_runs_claim_hangs_waits_for_its_answer_and_both_are_granted()
    {
        var account = await _server.CreateAccountAsync(new NewAccount { DisplayName = "Vera", MaxEp = 10_000 });
        using var gate = new ManualResetEventSlim();
        // Raised on the proxy's threads, hence the interlocked count.
        int claims = 0;
        // Only the first claim is held; other routes and later claims pass at once. Task.Run keeps
        // the blocking wait out of the hook itself, and the 120-second limit ends it should the
        // gate stay shut.
        using var proxy = new CuttingProxy(BaseUrl, "/none")
        {
            // The first claim is held on the way to the server until the gate opens.
            Before = route => route == "/players/addtickets" && Interlocked.Increment(ref claims) == 1
                ? Task.Run(() => gate.Wait(TimeSpan.FromSeconds(120)))
                : Task.CompletedTask,
        };
        // Keeps claims that have no answer yet. The test checks at the end that none is left.
        var outbox = new ClaimOutbox(Path.Combine(_dir, "claims"));
        var shown = new List<string>();
        MsgEvents.OnShowMsgHandler listen = m => shown.Add(m.msgText);
        MsgEvents.onShowMsg += listen;
        // A list of its own, because the callback needs the count while PlayOnline is still
        // running and has not yet returned its own.
        var grants = new List<int>();
        GameActions.onAddedTickets += grants.Add;
        try
        {
            RunRecord? second = null;
            var (host, first, salt, added) = PlayOnline(account, serverUrl: proxy.BaseUrl, runs: new RunState(outbox: outbox), whileClaiming: host =>
            {
                var engine = host.Engine;
                var panel = engine.FindFirst<GameOverUI>()!;
                Assert.True(host.StepUntilReal(() => panel.options!.ActiveSelf, TimeSpan.FromSeconds(30)), "the panel never let the player leave");
                // The panel let the player leave, yet the count shows that the claim had already
                // set out and is being held.
                Assert.Equal(1, Volatile.Read(ref claims));
                // AGAIN while the claim hangs.
                var recorder = engine.FindFirst<RunRecorder>();
                // The old recorder is remembered above because it stays until the new scene has
                // loaded; only a different one proves that a new run began.
                engine.FindFirst<GameUIManager>()!.ReStart();
                // Ends on the cover or on a new run, whichever comes, so a game that does not wait
                // is caught by the checks on seeds and ledger and not by a timeout here.
                Assert.True(host.StepUntilReal(() => WaitingScreen.main!.Held.Any(c => c.Message == ApiManager.WaitingForClaimText)
                    || engine.FindFirst<RunRecorder>() is { } r && r != recorder, TimeSpan.FromSeconds(30)), "AGAIN did nothing");
                gate.Set();
                Assert.True(host.StepUntilReal(() => engine.FindFirst<RunRecorder>() is { IsRecording: true } r && r != recorder, TimeSpan.FromSeconds(60)),
                    "no second run: " + string.Join(" | ", shown));
                second = Pilot.Fly(host, aimSeed: 4, chaseSeconds: 20);
                // Awaited inside the callback, since PlayOnline itself is content with the first
                // report and would return with the second claim still open.
                Assert.True(host.StepUntilReal(() => grants.Count >= 2, TimeSpan.FromSeconds(60)), "not both granted: " + string.Join(" | ", shown));
            });

            Assert.NotNull(second);
            Assert.True(second.Score >= 100, $"the pilot scored only {second.Score}");
            // Each run was played and granted once, the second seeded from the salt the first claim's answer brought.
            Assert.Equal([$"{first.Score}|{first.Score / 100}|verified", $"{second.Score}|{second.Score / 100}|verified"],
                Rows("SELECT score, granted, run_check FROM ledger ORDER BY id"));
            Assert.Equal([first.Score / 100, second.Score / 100], grants);
            Assert.Equal(RunIdentity.SeedFromGameSalt(salt), first.Seed);
            // The same seed twice would mean that the second run was drawn from the salt the first
            // had already used.
            Assert.NotEqual(first.Seed, second.Seed);
            Assert.Equal($"{first.Score / 100 + second.Score / 100}", Single($"SELECT tickets FROM accounts WHERE private_key = '{account.PrivateKey}'"));
            Assert.Empty(outbox.Pending());
            // Neither message may have shown even in passing: a claim that is refused first and
            // granted on a retry would satisfy the ledger checks above.
            Assert.DoesNotContain(shown, m => m.StartsWith("Error 409", StringComparison.Ordinal) || m.Contains("refused", StringComparison.Ordinal));
            Pilot.Clear(host);
        }
        finally
        {
            // Opened here too, in case an assertion failed before the callback did so; setting it
            // twice changes nothing.
            gate.Set();
            MsgEvents.onShowMsg -= listen;
            GameActions.onAddedTickets -= grants.Add;
        }
    }

    /// <summary>
    /// Matched as text in the switch below, where an unknown name falls into the last arm and sends
    /// random bytes.
    /// </summary>
    public static TheoryData<string> Forgeries() => new("edited score", "edited inputs", "another seed", "another account's salt", "cut-off body", "random bytes");

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_forged_claim_earns_nothing_and_leaves_the_ledger_otherwise_as_it_was(string forgery)
    {
        var player = await _server.CreateAccountAsync(new NewAccount { DisplayName = "Vera", MaxEp = 10_000 });
        var cheat = await _server.CreateAccountAsync(new NewAccount { DisplayName = "Mallory", MaxEp = 10_000 });
        // An honest run is granted first, so that ledger and balance hold something the forged
        // claim could spoil.
        var (host, run, _, _) = PlayOnline(player);
        Pilot.Clear(host);
        var honest = ReplayCheck.Write(run);
        var before = Rows("SELECT account_id, score, granted FROM ledger ORDER BY id");

        using var http = new HttpClient { BaseAddress = _server.BaseAddress };
        // Gets a session code and a game salt for a claim built by hand. In the case of another
        // account the second player signs in and sends the first one's replay.
        var (key, code, gameSalt) = await SignInAsync(http, forgery == "another account's salt" ? cheat : player);
        int score = forgery == "edited score" ? run.Score + 1000 : run.Score;
        // Two cases send the honest bytes, as the lie is in the claim around them. The edited
        // inputs shift the pointer by 0.05 from step 60 on and keep the old header, so header and
        // steps no longer belong together.
        byte[] replay = forgery switch
        {
            "edited score" or "another account's salt" => honest,
            "edited inputs" => ReplayFile.Write(ReplayCheck.Read(honest).Header!,
                [.. run.Steps.Select((s, i) => i < 60 ? s : s with { Pointer = s.Pointer + new System.Numerics.Vector2(0.05f, 0) })], StepInputCodec.Instance),
            // A run of another pattern than the session's salt gives: a guest's, or one chosen to suit.
            "another seed" => ReplayCheck.Write(run with { Seed = run.Seed + 1 }),
            "cut-off body" => honest[..(honest.Length / 2)],
            _ => System.Security.Cryptography.RandomNumberGenerator.GetBytes(honest.Length),
        };
        // Covers the key, the "1" also sent in the body, score, duration and salt, joined without
        // separators and in the invariant culture. It is correct for the claim as sent, so a
        // refusal comes from the replay and not from the signature.
        string hash = Velmora.Hash.ComputeSha256Hash(string.Concat(key, "1", score.ToString(CultureInfo.InvariantCulture),
            run.Duration.ToString(CultureInfo.InvariantCulture), gameSalt));
        var body = Wire.Write(new TicketRequest(key, 1, [score], run.Duration, code, gameSalt, hash) { replay = Convert.ToBase64String(replay) });

        using var answer = await http.PostAsync("/players/addtickets", new StringContent(body, Encoding.UTF8, "application/json"));
        var text = await answer.Content.ReadAsStringAsync();

        // A refusal is a settled answer, not a failure: 200 with an amount of 0 and a reason, so
        // there is nothing for a client to retry.
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        var popup = JsonDocument.Parse(text).RootElement.GetProperty("popups")[0];
        Assert.Equal(0, popup.GetProperty("amount").GetInt32());
        Assert.StartsWith("No tickets: ", popup.GetProperty("message").GetString(), StringComparison.Ordinal);
        // A run of another seed is refused unplayed, whatever it would score.
        if (forgery is "another seed" or "another account's salt") Assert.Contains("another session", popup.GetProperty("message").GetString(), StringComparison.Ordinal);
        // The refusal adds one row with 0 granted and leaves the earlier rows alone. Ids follow
        // the order of creation, so the player is 1 and the other account 2.
        Assert.Equal([.. before, $"{(forgery == "another account's salt" ? 2 : 1)}|{score}|0"], Rows("SELECT account_id, score, granted FROM ledger ORDER BY id"));
        // The other account has nothing, and the player keeps just the tickets of the honest run.
        Assert.Equal(forgery == "another account's salt" ? "0" : $"{run.Score / 100}", Single($"SELECT tickets FROM accounts WHERE private_key = '{key}'"));
        // Only a replay that was played keeps its bytes; every one keeps its length and SHA-256.
        var kept = Rows("SELECT replay_length, hex(replay_sha256), replay IS NOT NULL, run_check FROM ledger ORDER BY id DESC LIMIT 1")[0].Split('|');
        Assert.Equal($"{replay.Length}|{Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(replay))}", $"{kept[0]}|{kept[1]}");
        // SQLite gives 1 or 0 for IS NOT NULL. A check text that begins with "the replay scores"
        // comes from a replay that was played, and only then are the bytes expected in the row.
        Assert.Equal(kept[3].StartsWith("the replay scores", StringComparison.Ordinal) ? "1" : "0", kept[2]);
    }

    /// <summary>
    /// The daily counterpart of the test with AGAIN: here the player leaves by the menu, so the
    /// claim must outlive the scene that sent it.
    /// </summary>
    [Fact]
    public async Task A_daily_run_asked_for_while_the_last_runs_claim_hangs_waits_for_its_answer_and_is_drawn_from_the_new_salt()
    {
        var account = await _server.CreateAccountAsync(new NewAccount { DisplayName = "Vera", MaxEp = 10_000 });
        using var gate = new ManualResetEventSlim();
        int claims = 0;
        // Holds the first claim until the gate opens and lets the daily run's own claim through.
        using var proxy = new CuttingProxy(BaseUrl, "/none")
        {
            Before = route => route == "/players/addtickets" && Interlocked.Increment(ref claims) == 1
                ? Task.Run(() => gate.Wait(TimeSpan.FromSeconds(120)))
                : Task.CompletedTask,
        };
        var grants = new List<int>();
        GameActions.onAddedTickets += grants.Add;
        try
        {
            RunRecord? daily = null;
            string? saltOfDaily = null;
            var (host, first, _, _) = PlayOnline(account, serverUrl: proxy.BaseUrl, runs: new RunState(outbox: new ClaimOutbox(Path.Combine(_dir, "claims"))),
                whileClaiming: host =>
                {
                    var engine = host.Engine;
                    var panel = engine.FindFirst<GameOverUI>()!;
                    Assert.True(host.StepUntilReal(() => panel.options!.ActiveSelf, TimeSpan.FromSeconds(30)), "the panel never let the player leave");
                    engine.FindFirst<GameUIManager>()!.LoadMenu();
                    Assert.True(host.StepUntilReal(() => engine.FindFirst<DailyRunUI>() is { IsAlive: true }, TimeSpan.FromSeconds(30)), "no menu");
                    // DAILY RUN while the claim holding the salt hangs: the run waits for its answer.
                    engine.FindFirst<DailyRunUI>()!.Play();
                    // Ends on the cover or on a run that started too early; the next line tells
                    // the two apart.
                    Assert.True(host.StepUntilReal(() => WaitingScreen.main!.Held.Any(c => c.Message == ApiManager.WaitingForClaimText)
                        || engine.FindFirst<RunRecorder>() is not null, TimeSpan.FromSeconds(30)), "DAILY RUN did nothing");
                    // No run may exist while the gate is shut, because the salt it needs comes
                    // with the held answer.
                    Assert.Null(engine.FindFirst<RunRecorder>());
                    gate.Set();
                    Assert.True(host.StepUntilReal(() => engine.FindFirst<RunRecorder>() is { IsRecording: true }, TimeSpan.FromSeconds(60)), "no daily run");
                    // Read while the run is recording, before the answer to its own claim replaces
                    // the salt.
                    saltOfDaily = ApiManager.main!.gameSalt;
                    daily = Pilot.Fly(host, aimSeed: 4, chaseSeconds: 20);
                    Assert.True(host.StepUntilReal(() => grants.Count >= 2, TimeSpan.FromSeconds(60)), "not both granted");
                });

            Assert.NotNull(daily);
            // In a daily run the salt shows in the player seed and not in Seed, which is the same
            // for all players that day, so the player seed is what is compared.
            Assert.Equal(RunIdentity.PlayerSeedFromGameSalt(saltOfDaily!), daily.Daily!.PlayerSeed);
            Assert.Equal([$"{first.Score}|verified", $"{daily.Score}|verified"], Rows("SELECT score, run_check FROM ledger ORDER BY id"));
            // Single also counts: the first run, an ordinary one, must not be on the daily board.
            Assert.Equal($"{daily.Score}", Single("SELECT score FROM board_entries WHERE board = 'daily'"));
            Pilot.Clear(host);
        }
        finally
        {
            gate.Set();
            GameActions.onAddedTickets -= grants.Add;
        }
    }

    /// <summary>
    /// The test compares the first name whole and looks for "moved" in the others, so new wording
    /// must keep to that.
    /// </summary>
    public static TheoryData<string> DailyCopies() => new("as it is", "under the copier's own player seed", "with a few pointer positions moved");

    [Theory]
    [MemberData(nameof(DailyCopies))]
    public async Task A_daily_run_ranks_on_its_days_daily_board_alone_and_another_accounts_claim_of_its_downloaded_replay_earns_nothing(string copy)
    {
        var player = await _server.CreateAccountAsync(new NewAccount { DisplayName = "Vera", MaxEp = 10_000 });
        var cheat = await _server.CreateAccountAsync(new NewAccount { DisplayName = "Mallory", MaxEp = 10_000 });
        using var http = new HttpClient { BaseAddress = _server.BaseAddress };
        var today = JsonDocument.Parse(await http.GetStringAsync("/daily")).RootElement;

        var (host, run, salt, added) = PlayOnline(player, daily: true);
        Pilot.Clear(host);

        // The day's seed decides the enemies; the session's salt, the player's own stream.
        Assert.Equal(today.GetProperty("seed").GetInt32(), run.Seed);
        Assert.Equal(new ReplayDaily(DateOnly.Parse(today.GetProperty("date").GetString()!, CultureInfo.InvariantCulture), RunIdentity.PlayerSeedFromGameSalt(salt)), run.Daily);
        Assert.Equal([run.Score / 100], added);
        var period = today.GetProperty("date").GetString();
        // There is no WHERE, so the one row shows that the run is on the daily board and on none
        // of the others.
        Assert.Equal($"daily|{period}", Single("SELECT board, period FROM board_entries"));
        var entry = JsonDocument.Parse(await http.GetStringAsync("/boards/daily")).RootElement.GetProperty("entries")[0];
        Assert.Equal($"Vera|{run.Score}", $"{entry.GetProperty("name").GetString()}|{entry.GetProperty("score").GetInt64()}");
        var downloaded = await http.GetByteArrayAsync(entry.GetProperty("replay").GetString());

        // A session of the second account, whose salt gives a player seed unlike the one in the
        // downloaded replay.
        var (key, code, gameSalt) = await SignInAsync(http, cheat);
        byte[] replay = downloaded;
        int score = run.Score, duration = run.Duration;
        if (copy != "as it is")
        {
            // What a copier can do with the public replay: restamp it for their own session, move a
            // few pointer positions, and claim what it then plays to, worked out on their own machine.
            var read = ReplayCheck.Read(downloaded);
            var steps = read.Steps!.ToList();
            if (copy.Contains("moved", StringComparison.Ordinal))
            {
                // Moves the pointer by 4 at three single steps. The recorded run must be longer
                // than 600 steps, or the index throws.
                foreach (int i in new[] { 200, 400, 600 }) steps[i] = steps[i] with { Pointer = steps[i].Pointer + new System.Numerics.Vector2(4f, 0f) };
            }
            // The altered run may outlast the copied inputs, so the last step is repeated 60 x 120
            // = 7,200 times to let it end. Below, played.Steps cuts off what was not used.
            steps.AddRange(Enumerable.Repeat(steps[^1], 60 * 120));
            // Keeps the day but takes the player seed from the second account's salt, so the
            // replay fits the session that claims it.
            var mine = new ReplayDaily(run.Daily!.Date, RunIdentity.PlayerSeedFromGameSalt(gameSalt));
            var played = RunPlayer.Play(run.Seed, steps, daily: mine);
            Assert.True(played.Ended, "the copied inputs did not end a run");
            score = played.Score;
            duration = played.Duration;
            replay = ReplayCheck.Write(new RunRecord(run.Seed, steps[..played.Steps], score, duration) { Daily = mine });
            // The copy is consistent in itself, so the refusal below must come from its likeness
            // to the first run and not from a wrong header.
            Assert.True(ReplayCheck.Verify(replay, null).Ok, "the copy does not play as its header says");
        }

        string hash = Velmora.Hash.ComputeSha256Hash(string.Concat(key, "1", score.ToString(CultureInfo.InvariantCulture),
            duration.ToString(CultureInfo.InvariantCulture), gameSalt));
        var body = Wire.Write(new TicketRequest(key, 1, [score], duration, code, gameSalt, hash) { replay = Convert.ToBase64String(replay) });
        using var answer = await http.PostAsync("/players/addtickets", new StringContent(body, Encoding.UTF8, "application/json"));
        var popup = JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.GetProperty("popups")[0];

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(0, popup.GetProperty("amount").GetInt32());
        // The untouched file still carries the first player's seed and fails on the session. The
        // restamped ones pass that check and are caught by comparison with the run they were taken
        // from.
        Assert.Contains(copy == "as it is" ? "another session" : "retraces another player's daily run", popup.GetProperty("message").GetString(), StringComparison.Ordinal);
        Assert.Equal("0", Single($"SELECT tickets FROM accounts WHERE private_key = '{key}'"));
        Assert.Equal("0", Single("SELECT COUNT(*) FROM board_entries WHERE account_id = 2"));
        // The refused claim stays on record for account 2, the second one created, with nothing
        // granted and no run id. Rows writes NULL as "null".
        Assert.Equal("2|0|null", Single("SELECT account_id, granted, run_id FROM ledger WHERE account_id = 2"));
    }

    [Fact]
    public async Task A_guests_daily_run_is_the_days_pattern_practised_and_sends_no_claim()
    {
        Velmora.Hash.Configure(OnlineClient.Key);
        PlatformSettings.serverURL = BaseUrl;
        var host = new HeadlessHost();
        var engine = host.Engine;
        var runs = new RunState();
        GameScenes.Register(engine, SceneContent.Plain(engine.Audio.SampleRate), runs);
        engine.Scenes.LoadAsync(SceneController.loginSceneId);
        host.Step();
        // Chooses the guest's mode before the menu loads; no login is raised, so there is no
        // session and no salt.
        GameMode.main!.LocalGame();
        SceneController.Menu();
        Assert.True(host.StepUntilReal(() => engine.FindFirst<DailyRunUI>() is { IsAlive: true }, TimeSpan.FromSeconds(10)), "no menu");

        var asked = new List<(int, int)>();
        // Notes each request for tickets the game raises, which is the step before a claim is
        // sent.
        VelmoraEvents.onAskTickets += (s, d) => asked.Add((s, d));
        engine.FindFirst<DailyRunUI>()!.Play();
        Assert.True(host.StepUntilReal(() => engine.FindFirst<RunRecorder>() is { IsAlive: true }, TimeSpan.FromSeconds(30)), "the daily run did not start");
        var run = Pilot.Fly(host, aimSeed: 3, chaseSeconds: 5);
        // Three more seconds after the run give a late request time to appear; an empty list right
        // at the end would prove little.
        host.StepFor(3f);
        Pilot.Clear(host);

        using var http = new HttpClient { BaseAddress = _server.BaseAddress };
        var today = JsonDocument.Parse(await http.GetStringAsync("/daily")).RootElement;
        // A guest gets the same seed as the server publishes for the day, though nothing was
        // signed in.
        Assert.Equal(today.GetProperty("seed").GetInt32(), run.Seed);
        Assert.Equal(today.GetProperty("date").GetString(), run.Daily!.Date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        Assert.Empty(asked);
        Assert.Equal("0", Single("SELECT COUNT(*) FROM ledger"));
    }

    private static async Task<(string Key, string Code, string Salt)> SignInAsync(HttpClient http, CreatedAccount account)
    {
        // This salt is the client's own and only goes into the sign-in hash, beside which it is
        // sent. The game salt returned below is a different one, which the server gives.
        const string salt = "ABCDEFGHJK";
        var body = Wire.Write(new ConnectBody(account.PrivateKey, account.Password, salt,
            Velmora.Hash.ComputeSha256Hash(account.PrivateKey + account.Password + salt)));
        using var answer = await http.PostAsync("/users/connect", new StringContent(body, Encoding.UTF8, "application/json"));
        var read = Wire.ReadMainResponse(await answer.Content.ReadAsStringAsync())!;
        return (account.PrivateKey, read.sessionCode!, read.gameSalt!);
    }

    /// <summary>
    /// Gives each row as one string, the columns joined with '|', NULL as "null" and numbers in the
    /// invariant culture, so a test can compare a row with a literal. Without ORDER BY the order of
    /// the rows is not fixed.
    /// </summary>
    private List<string> Rows(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={Db}");
        connection.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var rows = new List<string>();
        while (r.Read())
        {
            rows.Add(string.Join('|', Enumerable.Range(0, r.FieldCount)
                .Select(i => r.IsDBNull(i) ? "null" : Convert.ToString(r.GetValue(i), CultureInfo.InvariantCulture))));
        }
        return rows;
    }

    /// <summary>
    /// Fails unless the query gives exactly one row, so each use also checks the count.
    /// </summary>
    private string Single(string sql) => Assert.Single(Rows(sql));

    /// <summary>
    /// Gives the first column of the first row as raw bytes, which Rows would turn into text. A
    /// NULL there comes back as DBNull and makes the cast throw.
    /// </summary>
    private byte[] Blob(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={Db}");
        connection.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return (byte[])cmd.ExecuteScalar()!;
    }
}
