/*
 * Exercises the online client's sign-in, refresh and ticket claim against a Velmora server that
 * runs inside the test process. InitializeAsync starts a server and creates an account before a
 * test runs; the test then raises VelmoraEvents or ends a run, and pumps frames through
 * client.Until until the answer shows up in the client's recorded texts, asks and grants. Start
 * replaces _server and _account, so a test that needs other limits calls it first and builds its
 * client afterwards from BaseUrl. DisposeAsync takes the server down and removes its database
 * directory.
 */
using System.Text;
using Microsoft.Extensions.Logging;
using Velmora;
using Velmora.Server.Hosting;

namespace Tavrel.Game.Tests;

/// <summary>The client against the real platform server on loopback, driven by ticks.</summary>
[Collection(GameStateCollection.Name)]
public sealed class ClientServerTests : GameStateTest, IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class per test, so each test gets a directory, and with
    /// it a database, of its own.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tavrel-client-").FullName;
    /// <summary>
    /// Null until InitializeAsync has run; Start tells a first start from a restart by that null.
    /// </summary>
    private RunningServer _server = null!;
    private CreatedAccount _account = null!;

    /// <summary>
    /// The trailing slash is cut because paths such as "/users/connect" are appended with a slash
    /// of their own.
    /// </summary>
    private string BaseUrl => _server.BaseAddress.ToString().TrimEnd('/');

    public Task InitializeAsync() => Start(new RateLimitOptions());

    /// <summary>
    /// Disposes a running server first, since both would open the same database file in _dir. The
    /// account is created anew on every call, so credentials read from _account before a restart
    /// are not the current ones.
    /// </summary>
    private async Task Start(RateLimitOptions limits, TimeProvider? clock = null)
    {
        if (_server is not null) await _server.DisposeAsync();
        // The signing key is the client's own constant, so both ends work with the same key.
        _server = await VelmoraServerHost.StartAsync(new ServerOptions
        {
            SigningKey = OnlineClient.Key,
            ConnectionString = $"Data Source={Path.Combine(_dir, "velmora.db")}",
            PasswordIterations = 1000,
            RateLimits = limits,
            TimeProvider = clock ?? TimeProvider.System,
            ConfigureLogging = b => b.ClearProviders(),
        });
        _account = await _server.CreateAccountAsync(new NewAccount { DisplayName = "Ada" });
    }

    public async Task DisposeAsync()
    {
        // The server goes first because its database lies in the directory deleted next. A file
        // that is still held raises IOException, which is swallowed so that clean-up cannot fail a
        // test.
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static OnlineClient InGame(OnlineClient client)
    {
        client.Host.LoadScene(2);
        client.Host.Step();
        return client;
    }

    /// <summary>Ends the run the way the HUD does: time stops, so the run's duration stays put.</summary>
    private static void EndRun(OnlineClient client, int score, int duration)
    {
        // Score and duration must be in place before GameOver, because the claim that follows
        // carries them: 60000 and 60 come out as the ask (60000, 60).
        client.Game.Score.AddScore(score);
        client.Game.Score.gameDuration = duration;
        client.Engine.Time.TimeScale = 0f;
        TestGame.GameOver();
    }

    private void Refresh(OnlineClient client)
    {
        // The count is taken before the event, so an earlier refresh cannot satisfy the wait.
        // Waiting for OngoingApi to clear as well leaves the client idle for the caller's next
        // request.
        int before = client.Refreshes;
        VelmoraEvents.RaiseOnAskRefresh();
        Assert.True(client.Until(() => client.Refreshes > before && !client.Api.OngoingApi), string.Join(" | ", client.Texts));
    }

    [Fact]
    public void Sign_in_refresh_and_a_claim_that_reports_the_first_popups_amount()
    {
        var client = new OnlineClient(BaseUrl);
        // Raised directly rather than through SignIn, so that the waiting cover can be checked
        // before a frame has run.
        VelmoraEvents.RaiseOnAskLogin(_account.PrivateKey, _account.Password);
        Assert.True(client.Cover.waitingScreen!.ActiveSelf);
        Assert.Equal("logging in...", client.Cover.waitingText!.Value);
        Assert.True(client.Until(() => client.Logins == 1));

        var api = client.Api;
        Assert.True(api.IsLoggedIn);
        Assert.False(api.OngoingApi);
        Assert.False(client.Cover.waitingScreen.ActiveSelf);
        Assert.Equal(_account.PrivateKey, api.currentUser!.privateKey);
        Assert.Equal("Ada", api.currentUser.account!.displayName);
        Assert.Null(api.currentUser.password);
        Assert.Contains("Welcome!", client.Texts);
        Assert.False(string.IsNullOrEmpty(api.sessionCode));
        Assert.InRange(api.refillTime, 1, 86400);
        // Kept for comparison: a refresh stays in the same session but must bring a new salt.
        string session = api.sessionCode, salt = api.gameSalt!;

        Refresh(client);
        Assert.Equal(session, api.sessionCode);
        Assert.NotEqual(salt, api.gameSalt);

        InGame(client);
        // Read before the run ends, because the claim takes as much EP as it gives tickets: 32
        // tickets leave ep - 32.
        int ep = api.currentUser.player!.currentEP;
        EndRun(client, 60000, 60);                    // 12 base + 20 bonus
        Assert.Equal([(60000, 60)], client.Asks);
        Assert.False(client.Cover.waitingScreen.ActiveSelf); // a claim runs in the background
        Assert.True(client.Until(() => client.Added.Count == 1), string.Join(" | ", client.Texts));
        Assert.Equal(32, client.Added[0]);
        Assert.Equal(32, api.currentUser!.player!.tickets);
        Assert.Equal(ep - 32, api.currentUser.player.currentEP);
        Assert.Equal(0, client.Failures);
    }

    [Fact]
    public async Task A_rate_limited_claim_is_retried_until_it_is_granted_once()
    {
        // The server's clock moves only when the test moves it: the claim meets the full window however
        // slowly the machine runs, and the window ends when the test says so.
        var clock = new StoppedClock();
        // Replaces the server from InitializeAsync. With one permit per window and a clock that
        // stands still, the claim is refused until the test advances the time.
        await Start(new RateLimitOptions { AccountPermitLimit = 1, AccountWindow = TimeSpan.FromSeconds(1) }, clock);
        var client = InGame(new OnlineClient(BaseUrl));
        client.SignIn(_account.PrivateKey, _account.Password);
        EndRun(client, 60000, 60);

        // Sent again and refused as often as the window lasts, and granted once it is over.
        Assert.True(client.Until(() => client.Failures >= 2), string.Join(" | ", client.Texts));
        // Two refusals have come back and nothing has been granted, so a refused claim adds no
        // tickets on the client.
        Assert.Empty(client.Added);
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(client.Until(() => client.Added.Count == 1), string.Join(" | ", client.Texts));
        var texts = client.Texts.Where(t => !t.StartsWith("Welcome", StringComparison.Ordinal)).ToList(); // the sign-in notice comes a second later
        // The first rate limit text must be followed directly by the claim failure text, so the
        // cause is shown before the consequence.
        int limited = texts.IndexOf(ApiManager.RateLimitedText);
        Assert.True(limited >= 0, string.Join(" | ", texts));
        Assert.Equal(ApiManager.ClaimFailedText, texts[limited + 1]);
        // Each failure leads to one more ask and the last ask succeeds: two failures make three
        // asks.
        Assert.Equal(client.Failures + 1, client.Asks.Count);
        Assert.Equal(32, client.Added[0]);

        clock.Advance(TimeSpan.FromSeconds(1));       // a window of its own for the refresh that reads the account
        Refresh(client);
        Assert.Equal(32, client.Api.currentUser!.player!.tickets);
    }

    /// <summary>A clock for the server that stands still until it is advanced.</summary>
    private sealed class StoppedClock : TimeProvider
    {
        /// <summary>
        /// Held as a long and accessed through Interlocked, because the server reads the time on
        /// its own threads while the test advances it. Only GetUtcNow is overridden; the base
        /// class's timestamps and timers still follow the real clock.
        /// </summary>
        private long _ticks = new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero).UtcTicks;

        public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

        public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
    }

    [Fact]
    public async Task A_newer_sign_in_ends_the_session_two_seconds_after_the_next_request()
    {
        var client = InGame(new OnlineClient(BaseUrl));
        client.SignIn(_account.PrivateKey, _account.Password);

        // The second sign-in goes out as a bare HTTP request, so the client under test learns of
        // it only from the server's answers.
        using (var http = new HttpClient())
        {
            string salt = "ZZZZZZZZZZ";
            // The hash covers private key, password and salt joined in that order, and the body
            // carries the same three values; the 200 below shows that the server accepted them.
            var body = Wire.Write(new ConnectBody(_account.PrivateKey, _account.Password, salt,
                Velmora.Hash.ComputeSha256Hash(_account.PrivateKey + _account.Password + salt)));
            using var answer = await http.PostAsync(BaseUrl + "/users/connect", new StringContent(body, Encoding.UTF8, "application/json"));
            Assert.Equal(200, (int)answer.StatusCode);
        }

        // The ended session still takes the claim of the run it was playing; its next request is refused.
        EndRun(client, 60000, 60);
        // Waits until the client is idle too, so that the refresh raised next is a separate
        // request and the one that gets refused.
        Assert.True(client.Until(() => client.Added.Count == 1 && !client.Api.OngoingApi), string.Join(" | ", client.Texts));
        VelmoraEvents.RaiseOnAskRefresh();
        Assert.True(client.Until(() => client.Texts.Contains(ApiManager.KickedOutText)));
        // Single also proves that the notice was shown just once.
        double shownAt = client.Shown.Single(s => s.Text == ApiManager.KickedOutText).At;
        Assert.False(client.Api.OngoingApi);
        // The notice appears while the game scene is still loaded; the move to scene 0 comes two
        // seconds later.
        Assert.Equal(2, client.Engine.Scenes.ActiveSceneIndex);

        Assert.Equal(0f, client.Engine.Time.TimeScale); // the run's game over stopped time
        // The wait has to run on real time, since game time stands still here. At 60 steps a
        // second, 300 steps allow five seconds for a two-second delay.
        Assert.True(client.Host.StepUntil(() => client.Engine.Scenes.ActiveSceneIndex == 0, 300));
        Assert.InRange(client.Engine.Time.RealTime - shownAt, 2.0, 2.1);
        client.Host.Step();
        Assert.Equal(1f, client.Engine.Time.TimeScale); // the login screen runs, not frozen in the run's stop
        Assert.False(client.Api.IsLoggedIn);
        Assert.Null(client.Api.currentUser!.address);
        Assert.Equal(0, client.Failures);             // no fallback, so no retry
        Assert.DoesNotContain(ApiManager.ClaimFailedText, client.Texts);
        Assert.Single(client.Asks);
    }

    [Fact]
    public async Task A_stopped_server_shows_no_connection_and_clears_the_busy_flag()
    {
        var client = new OnlineClient(BaseUrl);
        client.SignIn(_account.PrivateKey, _account.Password);
        // Stopped only after the sign-in has gone through, so the refresh is the request that
        // finds no server.
        await _server.StopAsync();

        VelmoraEvents.RaiseOnAskRefresh();
        Assert.True(client.Until(() => client.Texts.Contains(ApiManager.NoConnectionText)));
        // Until returned on the frame the text appeared, so the last entry is that text and
        // carries its time.
        double shownAt = client.Shown[^1].At;
        Assert.True(client.Api.OngoingApi);           // the two seconds of the failure path
        Assert.True(client.Until(() => !client.Api.OngoingApi));
        Assert.InRange(client.Engine.Time.RealTime - shownAt, 2.0, 2.1);
        Assert.False(client.Cover.waitingScreen!.ActiveSelf);
        // A lost connection does not sign the player out, and Refreshes counts only refreshes that
        // succeeded.
        Assert.True(client.Api.IsLoggedIn);
        Assert.Equal(0, client.Refreshes);
    }

    [Fact]
    public void A_claim_whose_answer_is_cut_off_is_retried_and_granted_once()
    {
        // The client talks to the proxy, which cuts the answer to a claim once; requests on other
        // paths are not meant to be hit.
        using var proxy = new CuttingProxy(BaseUrl, "/players/addtickets");
        var client = InGame(new OnlineClient(proxy.BaseUrl));
        client.SignIn(_account.PrivateKey, _account.Password);
        EndRun(client, 60000, 60);

        Assert.True(client.Until(() => client.Added.Count == 1), string.Join(" | ", client.Texts));
        Assert.Equal(1, proxy.Cuts);
        Assert.Equal([ApiManager.NoConnectionText, ApiManager.ClaimFailedText], client.Texts.Where(t => !t.StartsWith("Welcome", StringComparison.Ordinal)));
        Assert.Equal(1, client.Failures);
        // The retry repeats the same score and duration as the first ask.
        Assert.Equal([(60000, 60), (60000, 60)], client.Asks);
        Assert.Equal(32, client.Added[0]);

        Refresh(client);
        // Read back from the server: two asks still leave 32 tickets, not 64.
        Assert.Equal(32, client.Api.currentUser!.player!.tickets);
    }
}
