/*
 * Sends sign-ins, ticket claims, refreshes and data downloads to local servers that redirect,
 * flood, stall or fail, and checks what the player is told and that the busy flags and the waiting
 * cover are cleared. A test starts a ScriptedHttpServer or a FloodingServer on loopback, points an
 * OnlineClient at it, raises a VelmoraEvents request and steps with Until until a counter or flag
 * has moved. The client's records show the messages, grants and failures, and the server's Bodies
 * show what was sent. Answers come over real sockets, so these waits need time limits. The events
 * are process-wide, hence the serial collection.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using Tavrel.Platform;
using Velmora;

namespace Tavrel.Game.Tests;

/// <summary>
/// The request routine against servers that misbehave: redirects, endless answers, slow answers,
/// handlers that throw, and failures that repeat while a claim is retried.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class HostileServerTests : GameStateTest
{
    /// <summary>
    /// A complete good answer, with a user, a session and a grant of 3 tickets. A client that
    /// wrongly accepts it shows this as a sign-in or as a grant.
    /// </summary>
    private const string SignedIn = """{"user":{"address":"0xabc","privateKey":"PK7XQ2MB"},"refillTime":5,"gameSalt":"G","sessionCode":"S","popups":[{"message":"You earned 3 tickets","amount":3}]}""";

    /// <summary>
    /// Both kinds of redirect are covered: after 301 and 302 many clients repeat the request as a
    /// GET without its body, while 307 and 308 ask for the same method and body again, which would
    /// carry the sign-in data along.
    /// </summary>
    public static TheoryData<int, bool, bool> Redirects => new()
    {
        // status, a claim (else a sign-in), to the server itself (else to another host)
        { 301, false, false },
        { 302, true, false },
        { 307, false, false },
        { 307, true, false },
        { 308, true, false },
        { 301, false, true },
        { 307, true, true },
    };

    [Theory]
    [MemberData(nameof(Redirects))]
    public void A_redirect_is_a_failure_and_is_never_followed(int status, bool claim, bool toItself)
    {
        // The other host would answer with success, so following the redirect would show in its
        // Bodies and in the client's state.
        using var other = new ScriptedHttpServer(_ => ScriptedHttpServer.Reply(200, SignedIn));
        // Declared before it is assigned because the handler reads the server's own address; by
        // the time a request comes in, the variable is set.
        ScriptedHttpServer? configured = null;
        configured = new ScriptedHttpServer(head =>
        {
            // The second word of the request line is the path: "GET /a HTTP/1.1" gives "/a". The
            // redirect keeps it, so the target would be asked for the same route.
            string route = head.Split(' ')[1];
            string target = (toItself ? configured!.BaseUrl : other.BaseUrl) + route;
            return ScriptedHttpServer.Reply(status, "", $"Location: {target}\r\n");
        });
        // Gives the server its disposal at the end of the test, which the separate declaration
        // above could not do.
        using var _ = configured;
        var client = new OnlineClient(configured.BaseUrl);
        if (claim)
        {
            client.FakeSession();
            VelmoraEvents.RaiseOnAskTickets(5000, 60);
            // Failures counts failed claims. A failed sign-in does not show there, so the other
            // branch waits for the busy flag instead.
            Assert.True(client.Until(() => client.Failures == 1));
            Assert.Empty(client.Added);                    // nothing granted, so the claim is asked again
        }
        else
        {
            VelmoraEvents.RaiseOnAskLogin("PK7XQ2MB", "hunter2");
            // This relies on the flag going up as soon as the event is raised; otherwise the wait
            // would be over before the request was out.
            Assert.True(client.Until(() => !client.Api.OngoingApi));
            Assert.False(client.Api.IsLoggedIn);
            Assert.Equal(0, client.Logins);
        }
        Assert.Empty(other.Bodies);                        // the key and password went nowhere else
        Assert.Single(configured.Bodies);                  // and not round in a loop
        Assert.Equal($"Error {status} : {ServerRequest.RedirectText}", client.Texts.First());
        Assert.DoesNotContain("You earned 3 tickets", client.Texts);
    }

    /// <summary>
    /// A server whose answer says the refill is due (refillTime a whole cycle or more) made the
    /// menu's timer ask again at once after every answer: 1,917 refreshes in 80 s.
    /// </summary>
    [Theory]
    [InlineData(86400)]
    [InlineData(90000)]
    public void A_refresh_that_leaves_the_refill_at_zero_waits_longer_before_the_next(int refillTime)
    {
        // The answer's refillTime is the part of the cycle already gone. The client keeps what is
        // left of 86400 seconds, so neither row leaves any time to wait.
        string answer = $$"""{"user":{"address":"0xabc","privateKey":"PK7XQ2MB"},"refillTime":{{refillTime}},"gameSalt":"G","sessionCode":"S"}""";
        using var server = new ScriptedHttpServer(_ => ScriptedHttpServer.Reply(200, answer));
        var client = new OnlineClient(server.BaseUrl);
        client.FakeSession();
        // What the menu's timer does with a refill at zero or less: ask, and start again on the answer.
        VelmoraEvents.onRefresh += () => { if (ApiManager.main!.refillTime <= 0) VelmoraEvents.RaiseOnAskRefresh(); };
        VelmoraEvents.RaiseOnAskRefresh();

        // 80 s of the game's time, an answer taking none of it: the storm's worst case.
        double end = client.Engine.Time.RealTime + 80;
        while (client.Engine.Time.RealTime < end)
        {
            // An open request is brought to its end before the clock moves on, so only the
            // client's own waiting can space the requests out.
            if (client.Api.OngoingApi) Assert.True(client.Until(() => !client.Api.OngoingApi));
            client.Host.Step();
        }

        // At once, then after 1, 2, 4, 8, 16 and 32 s: seven in 80 s, and a minute apart from then on.
        Assert.InRange(server.Bodies.Count, 6, 8);
        // The waits put the requests at 0, 1, 3, 7, 15, 31 and 63 s; the next would come at 123 s,
        // past the end. The range allows one more or one less for timing.
        Assert.InRange(client.Refreshes, 6, 8);
    }

    [Fact]
    public void An_answer_with_time_left_lets_the_next_refresh_go_at_once()
    {
        int answered = 0;
        // Two answers saying the refill is due, then one with ten minutes left.
        using var server = new ScriptedHttpServer(_ =>
        {
            // The third answer says 85800 seconds are gone, which leaves 600. The count is
            // interlocked because the handler need not run on the test's thread.
            int refill = Interlocked.Increment(ref answered) <= 2 ? 86400 : 86400 - 600;
            return ScriptedHttpServer.Reply(200, $$"""{"user":{"address":"0xabc","privateKey":"PK7XQ2MB"},"refillTime":{{refill}},"gameSalt":"G","sessionCode":"S"}""");
        });
        var client = new OnlineClient(server.BaseUrl);
        client.FakeSession();
        for (int i = 1; i <= 3; i++)
        {
            VelmoraEvents.RaiseOnAskRefresh();
            // Request 1 has no due answer before it and goes out at once; requests 2 and 3 each
            // follow one, so their flag is still down here.
            Assert.Equal(i == 1, client.Api.OngoingApi); // after a due answer the next one is held back
            Assert.True(client.Until(() => client.Refreshes == i), $"refresh {i} never answered");
        }
        // The allowance of 10 seconds covers the time that passes between the answer and this
        // check.
        Assert.InRange(client.Api.refillTime, 590, 600); // counting down from the answer

        VelmoraEvents.RaiseOnAskRefresh();
        Assert.True(client.Api.OngoingApi); // sent at once: the wait went with the time left
    }

    /// <summary>
    /// The rows with undeclared length matter because the client can then find the excess only by
    /// counting as it reads. One byte over the cap tests the limit itself.
    /// </summary>
    public static TheoryData<long, bool> Oversized => new()
    {
        // bytes sent, whether the head declares them
        { 100L * 1024 * 1024, true },
        { 100L * 1024 * 1024, false },
        { HttpRequest.DefaultMaxAnswerBytes + 1, false },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public void An_answer_over_the_cap_is_refused_unread_as_unreadable(long bytes, bool declared)
    {
        // The body opens with a valid grant, so a client that ignored the cap would add tickets.
        // Whether everything was sent is checked only for the large bodies: a small one may fit
        // into the socket buffers although the client hangs up.
        using var server = new FloodingServer(bytes, declared);
        var client = new OnlineClient(server.BaseUrl);
        client.FakeSession();
        VelmoraEvents.RaiseOnAskTickets(5000, 60);
        // A longer limit than the default, since a large body may take a while on a slow machine.
        Assert.True(client.Until(() => client.Failures == 1, seconds: 60));
        Assert.Equal("Error 200 : unreadable answer", client.Texts.First());
        Assert.Empty(client.Added);
        // The client stopped reading: the server could not hand over a 100 MB answer.
        if (bytes > 1024 * 1024) Assert.True(server.Until(() => server.Ended) && !server.SentAll);
    }

    [Fact]
    public void An_answer_just_under_the_cap_is_read()
    {
        // The added field costs 9 characters besides the padding, so the body ends 20 - 9 = 11
        // bytes under the cap. The text is plain ASCII, so characters and bytes agree.
        string padding = new('x', HttpRequest.DefaultMaxAnswerBytes - SignedIn.Length - 20);
        string body = SignedIn.Replace("\"gameSalt\"", $"\"pad\":\"{padding}\",\"gameSalt\"", StringComparison.Ordinal);
        Assert.True(Encoding.UTF8.GetByteCount(body) <= HttpRequest.DefaultMaxAnswerBytes);
        using var server = new ScriptedHttpServer(_ => ScriptedHttpServer.Reply(200, body));
        var client = new OnlineClient(server.BaseUrl);
        client.SignIn("PK7XQ2MB", "hunter2");
        Assert.True(client.Api.IsLoggedIn);
    }

    /// <summary>
    /// An answer with a body proves that a server was reached, so it is reported by its status,
    /// with the server's own message when the JSON has one. Only the empty 503 counts as no
    /// connection.
    /// </summary>
    [Theory]
    [InlineData(500, "<html><body><h1>500 Internal Server Error</h1></body></html>", "text/html", "Error 500 : unreadable answer")]
    [InlineData(502, "Bad Gateway", "text/plain", "Error 502 : unreadable answer")]
    [InlineData(503, "", "text/plain", ApiManager.NoConnectionText)]
    [InlineData(500, """{"message":"Internal"}""", "application/json", "Error 500 : Internal")]
    public void An_error_page_is_not_read_as_no_connection(int status, string body, string type, string expected)
    {
        using var server = new ScriptedHttpServer(_ => ScriptedHttpServer.Reply(status, body, $"Content-Type: {type}\r\n"));
        var client = new OnlineClient(server.BaseUrl);
        VelmoraEvents.RaiseOnAskLogin("PK7XQ2MB", "hunter2");
        Assert.True(client.Until(() => client.Shown.Count == 1));
        Assert.Equal(expected, client.Texts.Single());
    }

    /// <summary>
    /// The server takes 1.5 seconds to answer: longer than the first setting, well within the
    /// second.
    /// </summary>
    [Theory]
    [InlineData(0.3, false)]   // a server slower than the setting: no answer
    [InlineData(20.0, true)]   // the same server within it: signed in
    public void The_timeout_is_a_setting(double timeoutSeconds, bool signsIn)
    {
        using var server = new ScriptedHttpServer(_ =>
        {
            Thread.Sleep(1500);
            return ScriptedHttpServer.Reply(200, SignedIn);
        });
        // Set before the request is raised, so that the request runs under this limit.
        PlatformSettings.requestTimeout = TimeSpan.FromSeconds(timeoutSeconds);
        var client = new OnlineClient(server.BaseUrl);
        VelmoraEvents.RaiseOnAskLogin("PK7XQ2MB", "hunter2");
        // Waits for either outcome, so both rows share the line and the assertion below decides
        // which one was right.
        Assert.True(client.Until(() => client.Logins == 1 || client.Texts.Contains(ApiManager.NoConnectionText), seconds: 60));
        Assert.Equal(signsIn, client.Api.IsLoggedIn);
        Assert.True(client.Until(() => !client.Api.OngoingApi));
    }

    /// <summary>
    /// Three ways to fail: an error status, a 200 whose JSON breaks off, and a port where nothing
    /// listens.
    /// </summary>
    [Theory]
    [InlineData(500, """{"message":"Internal"}""", "status 500")]
    [InlineData(200, "{\"user\":", "status 200")]
    [InlineData(0, "", "got no answer")]
    public void Each_failed_request_is_logged_once_by_route_and_status_without_its_secrets(int status, string body, string logged)
    {
        string url;
        ScriptedHttpServer? server = null;
        if (status == 0)
        {
            // Port 0 lets the system choose a free port. Stopping the listener again leaves an
            // address that refuses connections.
            var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
            listener.Stop();
        }
        else
        {
            server = new ScriptedHttpServer(_ => ScriptedHttpServer.Reply(status, body));
            url = server.BaseUrl;
        }
        // In the row without a server this is null, which a using declaration accepts and skips.
        using var _ = server;
        var client = new OnlineClient(url);
        VelmoraEvents.RaiseOnAskLogin("PK7XQ2MB", "hunter2pass");
        // Waits for the message and for the flag, so the request is over before its log lines are
        // counted.
        Assert.True(client.Until(() => client.Shown.Count == 1 && !client.Api.OngoingApi));

        // Filtered by the sign-in route; Single then rejects a missing line as well as a repeated
        // one.
        var lines = DebugLog.Entries.Where(e => e.Message.Contains("/users/connect", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(logged, line.Message, StringComparison.Ordinal);
        // Searches the whole log, not just the line about the request, for the key and the
        // password.
        Assert.DoesNotContain(DebugLog.Entries, e => e.Message.Contains("hunter2pass", StringComparison.Ordinal) || e.Message.Contains("PK7XQ2MB", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("same")]        // every attempt fails alike
    [InlineData("alternating")] // attempts fail with different texts
    public void The_claim_retry_loop_never_shows_two_messages_at_once(string script)
    {
        // In the alternating script odd attempts get an empty 200 and even ones a 500 with a
        // message. With "same" the condition is met before the counter is touched, so every
        // attempt gets the empty 200.
        int attempt = 0;
        using var server = new ScriptedHttpServer(_ =>
            script == "same" || Interlocked.Increment(ref attempt) % 2 == 1
                ? ScriptedHttpServer.Reply(200, "")
                : ScriptedHttpServer.Reply(500, """{"message":"Internal"}"""));
        var client = new OnlineClient(server.BaseUrl);
        client.FakeSession();
        client.Host.LoadScene(2);      // the run flow retries every failed claim
        client.Host.Step();
        // The score has to be high enough for a claim, or the end of the run would send nothing.
        client.Game.Score.AddScore(6000);
        TestGame.GameOver();
        // Four failures give both scripts time to repeat themselves: the alternating one has
        // failed twice in each way by then.
        Assert.True(client.Until(() => client.Failures >= 4, seconds: 60));

        var shown = client.Shown.Select(s => s.At).ToList();
        // Pairs each start time with the one after it, so every gap lies between neighbouring
        // messages.
        var gaps = shown.Zip(shown.Skip(1), (a, b) => b - a).ToList();
        // Each message has risen (the error's 1.5 s, the retry message's 2 s) before the next starts.
        Assert.All(gaps, gap => Assert.True(gap >= 1.49, $"messages {gap:0.00} s apart: " + string.Join(" | ", client.Shown.Select(s => $"{s.At:0.00} {s.Text}"))));
        Assert.Contains(ApiManager.ClaimFailedText, client.Texts);
        Assert.Equal(ApiManager.ClaimFailedText, client.Texts.Last());
        if (script == "alternating") Assert.Contains("Error 500 : Internal", client.Texts);
    }

    [Fact]
    public void A_granted_claim_after_failures_ends_the_loop()
    {
        int attempt = 0;
        // Attempts 1 and 2 fail and the third grants 4 tickets, so exactly three bodies reach the
        // server if the loop stops on the grant.
        using var server = new ScriptedHttpServer(_ => Interlocked.Increment(ref attempt) < 3
            ? ScriptedHttpServer.Reply(500, """{"message":"Internal"}""")
            : ScriptedHttpServer.Reply(200, """{"user":{"address":"0xabc"},"gameSalt":"NEXT","popups":[{"amount":4}]}"""));
        var client = new OnlineClient(server.BaseUrl);
        client.FakeSession();
        client.Host.LoadScene(2);
        client.Host.Step();
        client.Game.Score.AddScore(6000);
        TestGame.GameOver();
        Assert.True(client.Until(() => client.Added.Count == 1, seconds: 60));
        Assert.Equal(4, client.Added[0]);
        Assert.Equal(3, server.Bodies.Count);
        Assert.Equal(1, client.Texts.Count(t => t == "Error 500 : Internal"));   // said once, then the retry message
    }

    [Fact]
    public void The_coefficients_come_down_in_the_menu_and_hold_the_play_button_until_they_are_in()
    {
        // Holds the answer back until the test opens it, so the state during the download can be
        // examined at leisure. The limit on the wait keeps the server from blocking forever if the
        // test fails first.
        using var gate = new ManualResetEventSlim();
        using var server = new ScriptedHttpServer(_ =>
        {
            gate.Wait(TimeSpan.FromSeconds(60));
            return ScriptedHttpServer.Reply(200, """{"tavrel_base_ticket_score":1234}""");
        });
        PlatformSettings.serverURL = server.BaseUrl;
        var content = SceneContent.Plain();
        var host = new HeadlessHost();
        GameScenes.Register(host.Engine, content);
        host.LoadScene(SceneController.loginSceneId);
        host.Step();
        // The session is put together by hand, because this server answers only with coefficients
        // and could not sign anyone in.
        GameMode.main!.IsLocalGame = false;
        ApiManager.main!.IsLoggedIn = true;
        ApiManager.main.currentUser = new User { address = "0xabc", privateKey = "PK7XQ2MB", player = new Player { currentEP = 100 } };

        host.LoadScene(SceneController.menuSceneId);
        host.StepFor(0.5f);
        var cover = WaitingScreen.main!;
        // The cover must be up before play is pressed, or the press would not test what it blocks.
        Assert.True(cover.waitingScreen!.ActiveSelf);
        Assert.Equal("Fetching data...", cover.waitingText!.Value);

        // The player presses play while the download is out: no run starts under the cover.
        void PressPlay()
        {
            var play = host.Engine.GetRoots().SelectMany(Walk).First(o => o.Name == "PlayButton");
            var at = play.GetComponent<Graphic>()!.GetScreenRect().Center;
            host.Pointer(at, held: true);
            host.Step();
            host.Pointer(at, held: false);
            host.Step();
            // Moves the released pointer off the screen, so it does not rest on the button during
            // the following steps.
            host.Pointer(new Vector2(-100, -100), held: false);
        }
        PressPlay();
        host.StepFor(1f);
        Assert.Equal(SceneController.menuSceneId, host.Engine.Scenes.ActiveSceneIndex);
        // No PlayerScore exists until a run has started, so null shows that the press had no
        // effect.
        Assert.Null(PlayerScore.main);

        gate.Set();
        // The download finishes in real time, so this waits by the clock. The scene change further
        // down is counted in steps instead.
        Assert.True(host.StepUntilReal(() => !cover.waitingScreen.ActiveSelf, TimeSpan.FromSeconds(30)));
        // The server's value has to arrive in the content's coefficients, not just end the wait.
        Assert.Equal(1234, content.Coefficients.data.tavrel_base_ticket_score);
        PressPlay();
        Assert.True(host.StepUntil(() => PlayerScore.main is not null, maxSteps: 600));
        Assert.Equal(SceneController.gameSceneId, host.Engine.Scenes.ActiveSceneIndex);
        host.StepFor(1f);
        Assert.False(cover.waitingScreen.ActiveSelf);       // the run plays in the open
        Assert.Single(server.Bodies);                       // and downloads nothing more
    }

    /// <summary>
    /// Yields the object before its descendants, parents ahead of children.
    /// </summary>
    private static IEnumerable<SceneObject> Walk(SceneObject o) =>
        new[] { o }.Concat(o.Transform.Children.SelectMany(c => Walk(c.SceneObject)));

    // ---- a handler that throws, on every path --------------------------------------------------

    public static TheoryData<int, string, string> ThrowingPaths => new()
    {
        // status, body, which handler throws
        { 200, SignedIn, "callback" },
        { 429, "{}", "message" },
        { 455, """{"message":"x"}""", "message" },
        { 500, """{"message":"x"}""", "message" },
        { 500, """{"message":"x"}""", "fallback" },
        { 200, "", "fallback" },
    };

    /// <summary>
    /// Each row makes one handler throw at a different point of the answer's handling. A routine
    /// that let the exception cut it short would leave the flag up and block later requests.
    /// </summary>
    [Theory]
    [MemberData(nameof(ThrowingPaths))]
    public void A_throwing_handler_still_ends_a_claim_or_sign_in(int status, string body, string thrower)
    {
        using var server = new ScriptedHttpServer(_ => ScriptedHttpServer.Reply(status, body));
        var client = new OnlineClient(server.BaseUrl);
        client.FakeSession();
        var boom = new InvalidOperationException("a handler failed");
        // Raised just before each throw, so the wait below knows that the handler really ran and
        // the test cannot pass without an exception.
        int thrown = 0;
        switch (thrower)
        {
            case "callback": GameActions.onAddedTickets += _ => { thrown++; throw boom; }; break;
            // The retry text is let through, so in the message rows it is the error's own message
            // that throws.
            case "message": MsgEvents.onShowMsg += m => { if (m.msgText != ApiManager.ClaimFailedText) { thrown++; throw boom; } }; break;
            case "fallback": GameActions.onTicketAddFailed += () => { thrown++; throw boom; }; break;
        }
        VelmoraEvents.RaiseOnAskTickets(5000, 60);
        Assert.True(client.Api.OngoingApi);
        Assert.True(client.Until(() => thrown > 0));
        // Two more frames let the routine finish what it does after the exception, before the flag
        // and cover are read.
        client.Host.Step(2);
        Assert.False(client.Api.OngoingApi);
        Assert.False(client.Cover.waitingScreen!.ActiveSelf);

        // The same with the cover up: a sign-in whose handlers throw.
        VelmoraEvents.OnLoginHandler broken = () => { thrown++; throw boom; };
        // On the rows that answer with an error the sign-in does not get this far, and the handler
        // added above throws instead. Either way the request has to end.
        VelmoraEvents.onLogin += broken;
        VelmoraEvents.RaiseOnAskLogin("PK7XQ2MB", "hunter2");
        Assert.True(client.Cover.waitingScreen!.ActiveSelf);
        Assert.True(client.Until(() => !client.Api.OngoingApi));
        client.Host.Step(2);
        Assert.False(client.Cover.waitingScreen!.ActiveSelf);
    }

    [Theory]
    [InlineData(200, "{}", "callback")]
    [InlineData(500, """{"message":"x"}""", "message")]
    [InlineData(429, "{}", "fallback")]
    [InlineData(200, "[1]", "fallback")]
    public void A_throwing_handler_still_ends_a_download(int status, string body, string thrower)
    {
        // The last row is valid JSON but an array where an object is expected, so it has to take
        // the failure path in spite of its 200.
        using var server = new ScriptedHttpServer(_ => ScriptedHttpServer.Reply(status, body));
        var client = new OnlineClient(server.BaseUrl);
        client.FakeSession();
        var boom = new InvalidOperationException("a handler failed");
        int thrown = 0;
        if (thrower == "message") MsgEvents.onShowMsg += _ => { thrown++; throw boom; };
        Action throwing = () => { thrown++; throw boom; };
        // The fields are filled in by the setup callback, before the step below starts the
        // download that reads them.
        var retriever = client.Engine.CreateObject("Data").AddComponent<DataRetriever>(d =>
        {
            d.serverURL = server.BaseUrl;
            d.VelmoraData = new VelmoraDataSO();
            d.httpError = new Msg();
            if (thrower == "callback") d.onGetData = throwing;
            if (thrower == "fallback") d.onGetDataFailed = throwing;
        });
        client.Host.Step();
        Assert.True(retriever.IsGettingData);
        Assert.True(client.Cover.waitingScreen!.ActiveSelf);
        Assert.Equal("Fetching data...", client.Cover.waitingText!.Value);
        // Also proves that the row reached its handler; a download that took another path would
        // run into the time limit.
        Assert.True(client.Until(() => thrown > 0));
        client.Host.Step(2);
        Assert.False(retriever.IsGettingData);
        Assert.False(client.Cover.waitingScreen!.ActiveSelf);
    }

    [Fact]
    public void A_request_whose_owner_goes_away_midway_clears_its_flag_and_the_cover()
    {
        // Keeps the answer back, so the request is certain to be open when its owner is switched
        // off.
        using var gate = new ManualResetEventSlim();
        using var server = new ScriptedHttpServer(_ => { gate.Wait(TimeSpan.FromSeconds(30)); return ScriptedHttpServer.Reply(200, "{}"); });
        var client = new OnlineClient(server.BaseUrl);
        client.FakeSession();
        var holder = client.Engine.CreateObject("Data");
        var retriever = holder.AddComponent<DataRetriever>(d => { d.serverURL = server.BaseUrl; d.VelmoraData = new VelmoraDataSO(); });
        client.Host.Step();
        Assert.True(client.Cover.waitingScreen!.ActiveSelf);
        holder.SetActive(false);        // its tasks end with it
        client.Host.Step();
        // Opened only after the owner is gone, and no step follows. The cleared flag and cover
        // must therefore come from the owner's end, not from the answer.
        gate.Set();
        Assert.False(retriever.IsGettingData);
        Assert.False(client.Cover.waitingScreen!.ActiveSelf);
    }
}

/// <summary>
/// Answers every request with a 200 whose body runs to the given length (a granted claim padded
/// with blanks), written in 64 KB pieces,
/// and notes whether all of it could be handed over before the client hung up.
/// </summary>
internal sealed class FloodingServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly long _bytes;
    private readonly bool _declared;
    /// <summary>
    /// Volatile because the serving task writes the two flags while the test's thread polls them.
    /// </summary>
    private volatile bool _ended;
    private volatile bool _sentAll;

    public FloodingServer(long bytes, bool declared)
    {
        _bytes = bytes;
        _declared = declared;
        // The listener has to be started first: with port 0 the real port, which BaseUrl reads, is
        // known only from then on.
        _listener.Start();
        // Runs on in the background without being awaited, until Dispose stops the listener.
        _ = Serve();
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
    public bool Ended => _ended;
    public bool SentAll => _sentAll;

    /// <summary>
    /// Looks every 20 ms for up to 60 seconds. The condition is tested once more at the end, so a
    /// change during the last sleep still counts.
    /// </summary>
    public bool Until(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition() && DateTime.UtcNow < deadline) Thread.Sleep(20);
        return condition();
    }

    private async Task Serve()
    {
        try
        {
            while (true)
            {
                using var client = await _listener.AcceptTcpClientAsync();
                var stream = client.GetStream();
                // The request is read before anything is sent, because closing a connection with
                // unread data can reset it and lose the answer.
                await Http.ReadRequest(stream);
                // Without a declared length only the closing of the connection marks the end of
                // the body.
                string length = _declared ? $"Content-Length: {_bytes}\r\n" : "";
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\n{length}Connection: close\r\n\r\n"));
                // A granted claim, then blanks: read whole, it would be a success.
                var record = Encoding.ASCII.GetBytes("""{"user":{"address":"0xabc"},"gameSalt":"N","popups":[{"amount":3}]}""");
                var piece = Encoding.ASCII.GetBytes(new string(' ', 64 * 1024));
                try
                {
                    await stream.WriteAsync(record);
                    // The record counts towards the length and the last piece is cut to fit, so
                    // exactly _bytes go out. For 100 MB that is 1600 pieces, the last one shorter
                    // by the record's length.
                    for (long sent = record.Length; sent < _bytes; sent += piece.Length)
                    {
                        int n = (int)Math.Min(piece.Length, _bytes - sent);
                        await stream.WriteAsync(piece.AsMemory(0, n));
                    }
                    // Reached only when no write has failed; a client that hangs up makes a write
                    // throw an IOException, which skips this line.
                    _sentAll = true;
                }
                catch (IOException) { }
                // Set after _sentAll, so whoever has seen Ended reads the final value of SentAll.
                _ended = true;
            }
        }
        catch (ObjectDisposedException) { }
        catch (SocketException) { }
    }

    /// <summary>
    /// Stopping the listener makes the pending accept throw, which the outer catches turn into a
    /// quiet end of the loop.
    /// </summary>
    public void Dispose() => _listener.Stop();
}
