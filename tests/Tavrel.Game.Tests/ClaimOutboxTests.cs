/*
 * Follows a run's ticket claim from game over, through a folder on disk, to the server's answer,
 * across refusals, scene changes and a restart. Three tests play against a real server with one
 * account, two of them through a CuttingProxy that can refuse the claim route; the last uses a
 * server that only answers 503. The folder is the link between the stages: a new ClaimOutbox on
 * ClaimsDir shows what was really stored. Game over must come before any claim exists, and lifting
 * the refusal is what lets a waiting claim through.
 */
using Microsoft.Extensions.Logging;
using Tavrel.Platform;
using Velmora;
using Velmora.Server.Hosting;

namespace Tavrel.Game.Tests;

/// <summary>A run's claim kept in the outbox until the server answers it, whatever the player does meanwhile.</summary>
[Collection(GameStateCollection.Name)]
public sealed class ClaimOutboxTests : GameStateTest, IAsyncLifetime
{
    /// <summary>
    /// Holds the database, the claims and the replays of one test. xUnit builds a new instance per
    /// test, so no claim leaks into the next.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tavrel-outbox-").FullName;
    private RunningServer _server = null!;
    private CreatedAccount _account = null!;

    private string ClaimsDir => Path.Combine(_dir, "claims");

    public async Task InitializeAsync()
    {
        // xUnit awaits this before the test body, which is why the null! fields can be used there.
        // The signing key must equal the one OnlineClient configures, or the two sides would hash
        // differently.
        _server = await VelmoraServerHost.StartAsync(new ServerOptions
        {
            SigningKey = OnlineClient.Key,
            ConnectionString = $"Data Source={Path.Combine(_dir, "velmora.db")}",
            PasswordIterations = 1000,
            ConfigureLogging = b => b.ClearProviders(),
        });
        _account = await _server.CreateAccountAsync(new NewAccount { DisplayName = "Ada" });
    }

    public async Task DisposeAsync()
    {
        // The server goes first because its database lies in the folder. A file still held raises
        // IOException, which is swallowed so that clean-up cannot fail a test.
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_claim_answered_only_after_the_player_left_the_panel_and_restarted_the_game_is_granted_once()
    {
        // The proxy asks Refuse on each request, so the refusal can be lifted mid-test. No route
        // used here is "/none", so no answer is cut short.
        using var proxy = new CuttingProxy(_server.BaseAddress.ToString().TrimEnd('/'), "/none") { Refuse = route => route == "/players/addtickets" };
        var first = new OnlineClient(proxy.BaseUrl, runs: new RunState(outbox: new ClaimOutbox(ClaimsDir)));
        first.SignIn(_account.PrivateKey, _account.Password);
        first.Host.LoadScene(2);
        first.Host.Step();
        first.Game.Score.AddScore(60000);
        first.Game.Score.gameDuration = 60;
        // Game time stands still from here, so asking, answering and storing the claim cannot
        // depend on scaled time. Until waits in real time.
        first.Engine.Time.TimeScale = 0f;
        TestGame.GameOver();
        Assert.True(first.Until(() => first.Failures >= 1), string.Join(" | ", first.Texts));
        // A second outbox object finds the claim, so it is on disk and not merely in the first
        // client's memory.
        Assert.Single(new ClaimOutbox(ClaimsDir).Pending());

        // The player leaves the result panel, and the game goes (closed, or crashed) before any claim got through.
        first.Host.LoadScene(0);
        first.Host.StepFor(1f);
        // Ends the first game inside the same process: its objects are destroyed, a step lets that
        // take effect, and the static state is reset before a second client is built.
        foreach (var root in first.Engine.GetRoots()) root.Destroy();
        first.Host.Step();
        ProcessState.ResetGame();

        // The refusal ends only after the first client is gone, so the grant can come from the
        // second one alone.
        proxy.Refuse = null;
        var outbox = new ClaimOutbox(ClaimsDir);
        var second = new OnlineClient(proxy.BaseUrl, runs: new RunState(outbox: outbox));
        second.SignIn(_account.PrivateKey, _account.Password);
        // 60000 points in 60 seconds earn 32 tickets here, the same figure a claim answered
        // directly on the panel brings.
        string granted = string.Format(System.Globalization.CultureInfo.InvariantCulture, ClaimOutboxSender.GrantedText, 32);
        Assert.True(second.Until(() => second.Texts.Contains(granted), 30), string.Join(" | ", second.Texts));
        Assert.Contains(ClaimOutboxSender.WaitingText, second.Texts);
        Assert.Empty(outbox.Pending());
        Assert.Equal(32, second.Api.currentUser!.player!.tickets);

        // Nothing is sent again: the account's figures, read afresh, hold one grant.
        second.Host.StepFor(3f);
        int before = second.Refreshes;
        VelmoraEvents.RaiseOnAskRefresh();
        // Waits for the refresh counter to rise as well, since OngoingApi alone could read false
        // before the request has begun.
        Assert.True(second.Until(() => second.Refreshes > before && !second.Api.OngoingApi), string.Join(" | ", second.Texts));
        Assert.Equal(32, second.Api.currentUser!.player!.tickets);
        Assert.Equal(1, second.Texts.Count(t => t == granted));
    }

    [Fact]
    public void A_claim_granted_on_its_result_panel_leaves_the_outbox_empty_and_is_not_sent_again()
    {
        var outbox = new ClaimOutbox(ClaimsDir);
        var client = new OnlineClient(_server.BaseAddress.ToString().TrimEnd('/'), runs: new RunState(outbox: outbox));
        client.SignIn(_account.PrivateKey, _account.Password);
        client.Host.LoadScene(2);
        client.Host.Step();
        client.Game.Score.AddScore(60000);
        client.Game.Score.gameDuration = 60;
        client.Engine.Time.TimeScale = 0f;
        TestGame.GameOver();
        Assert.True(client.Until(() => client.Added.Count == 1), string.Join(" | ", client.Texts));
        Assert.Empty(outbox.Pending());

        // Scene 0 is where a leftover claim would be sent again and show the waiting text. Three
        // quiet seconds with one entry in Added show that none was left.
        client.Host.LoadScene(0);
        client.Host.StepFor(3f);
        Assert.Equal([32], client.Added);
        Assert.DoesNotContain(ClaimOutboxSender.WaitingText, client.Texts);
        Assert.Equal(32, client.Api.currentUser!.player!.tickets);
    }

    [Fact]
    public void A_refresh_and_the_next_run_wait_for_a_claim_that_holds_the_sessions_salt_and_the_claim_goes_first()
    {
        var forwarded = new List<string>();
        using var proxy = new CuttingProxy(_server.BaseAddress.ToString().TrimEnd('/'), "/none")
        {
            Refuse = route => route == "/players/addtickets",
            Before = route =>
            {
                // Before runs only for requests that were not refused, so the list holds what went
                // on to the server. Connections are served on other threads, hence the lock.
                lock (forwarded) forwarded.Add(route);
                return Task.CompletedTask;
            },
        };
        var outbox = new ClaimOutbox(ClaimsDir);
        var client = new OnlineClient(proxy.BaseUrl, runs: new RunState(outbox: outbox));
        client.SignIn(_account.PrivateKey, _account.Password);
        client.Host.LoadScene(2);
        client.Host.Step();
        client.Game.Score.AddScore(60000);
        client.Game.Score.gameDuration = 60;
        client.Engine.Time.TimeScale = 0f;
        TestGame.GameOver();
        Assert.True(client.Until(() => client.Failures >= 1), string.Join(" | ", client.Texts));
        client.Host.LoadScene(0);
        client.Host.StepFor(1f);
        // The scene's last attempt, asked before it went, ends refused too: only the outbox sends the claim from here.
        Assert.True(client.Until(() => !client.Api.OngoingApi), string.Join(" | ", client.Texts));

        // The claim waits in the outbox, signed with the salt in force: a refresh and the next run must not take it.
        int refreshes = client.Refreshes;
        VelmoraEvents.RaiseOnAskRefresh();
        // StartRun returns false yet remembers the wish: the game scene opens further down without
        // a second call.
        Assert.False(ApiManager.StartRun());
        client.Host.StepFor(2f);
        Assert.Contains(client.Cover.Held, c => c.Message == ApiManager.WaitingForClaimText);
        // Neither request got through during the two seconds: the refresh count is unchanged and
        // the game scene is not active.
        Assert.Equal(refreshes, client.Refreshes);
        Assert.NotEqual(SceneController.gameSceneId, client.Engine.Scenes.ActiveSceneIndex);

        proxy.Refuse = null;
        string granted = string.Format(System.Globalization.CultureInfo.InvariantCulture, ClaimOutboxSender.GrantedText, 32);
        // Waits for both held requests at once, the run and the refresh, which the lifted refusal
        // sets free after the claim.
        Assert.True(client.Until(() => client.Engine.Scenes.ActiveSceneIndex == SceneController.gameSceneId && client.Refreshes > refreshes, 30),
            string.Join(" | ", client.Texts));
        Assert.Contains(granted, client.Texts);
        Assert.DoesNotContain(client.Texts, t => t.Contains("refused", StringComparison.Ordinal));
        Assert.Empty(outbox.Pending());
        Assert.Equal(32, client.Api.currentUser!.player!.tickets);
        // With sign-ins filtered out, exactly one claim and then one refresh must remain. Any
        // other order would mean the refresh overtook the claim signed with the current salt.
        lock (forwarded) Assert.Equal(["/players/addtickets", "/users/refresh"], forwarded.Where(r => r != "/users/connect"));
    }

    [Theory]
    [InlineData("quit")]
    [InlineData("window closed")]
    public void A_run_ended_mid_play_is_claimed_into_the_outbox_kept_and_its_best_recorded(string how)
    {
        // Every answer is 503, so the claim cannot be granted and stays in the outbox to be
        // inspected.
        using var down = new ScriptedHttpServer(_ => ScriptedHttpServer.Reply(503, "{\"message\":\"down\"}"));
        PlatformSettings.serverURL = down.BaseUrl;
        Velmora.Hash.Configure(OnlineClient.Key);
        var host = new HeadlessHost();
        var runs = new RunState(new ReplayShelf(Path.Combine(_dir, "replays")), outbox: new ClaimOutbox(ClaimsDir));
        GameScenes.Register(host.Engine, new SceneContent(TestContent.Make(), ScreensContent.Plain), runs);
        host.LoadScene(SceneController.loginSceneId);
        host.Step();
        GameMode.main!.IsLocalGame = false;
        var api = ApiManager.main!;
        // The session is filled in by hand, since this server cannot sign anyone in. The claim
        // checked at the end must carry this address and session code.
        api.IsLoggedIn = true;
        api.currentUser = new User { address = "0xabc", privateKey = "PK7XQ2MB", player = new Player { currentEP = 100 } };
        api.sessionCode = "S1";
        api.gameSalt = "SALT9";
        host.LoadScene(SceneController.gameSceneId);
        host.StepFor(2f);
        PlayerScore.main!.AddScore(60000);
        host.Step();

        var hud = host.Engine.FindFirst<GameUIManager>()!;
        if (how == "quit")
        {
            hud.PauseGame();
            // AskQuit only raises the question: a step later the run is still on. ConfirmEnd ends
            // it, and the quit request must follow within 120 steps.
            hud.AskQuit();
            host.Step();
            Assert.False(hud.IsGameOver);
            hud.ConfirmEnd();
            Assert.True(host.StepUntil(() => HostEvents.QuitRequested, 120));
        }
        else
        {
            // Closing the window asks no question. EndForExit reports that it ended a run, then
            // RunKept is polled until the run is stored.
            Assert.True(GameUIManager.EndForExit(host.Engine));
            Assert.True(host.StepUntil(() => GameUIManager.RunKept(host.Engine), 120));
        }

        // Both ways out must leave the same traces: one claim on disk with its replay in the body,
        // the best score, the last run, and a replay file under the account's owner name.
        var claim = Assert.Single(new ClaimOutbox(ClaimsDir).Pending());
        Assert.Equal((60000, "0xabc", "S1"), (claim.Score, claim.Account, claim.SessionCode));
        Assert.Contains("\"replay\":\"", claim.Body, StringComparison.Ordinal);
        Assert.Equal(60000, runs.Best.Get(BestScores.CurrentKey()));
        Assert.Equal(60000, runs.Last!.Score);
        Assert.True(File.Exists(runs.Shelf!.PathOf(ReplayShelf.OwnerOf("0xabc"), best: false)));
    }
}
