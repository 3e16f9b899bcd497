/*
 * Checks that a slow or failed request never traps the player, using a scripted local server and
 * the real screens or a small client scene. The tests for hanging requests keep the server's
 * answer behind a gate, look at what the player can do meanwhile, and open the gate at the end.
 * Simulated time moves by stepping the host, while answers arrive in real time on other threads,
 * so waits for the network use real-time limits. The gate is opened in a finally block, so a
 * failed assertion does not leave the server waiting. The last test goes through kinds of bad or
 * packed answers and compares the messages shown.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using Tavrel.Platform;
using Velmora;

namespace Tavrel.Game.Tests;

/// <summary>
/// No request holds the player: the waiting cover offers QUIT at once and a way to stop waiting
/// soon after, each cover goes only with its own request, the result panel lets the player leave
/// while a claim hangs, and what a failure says is what happened.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class WayOutTests : GameStateTest
{
    private const string SignedIn = """{"user":{"address":"0xabc","privateKey":"PK7XQ2MB"},"refillTime":5,"gameSalt":"G","sessionCode":"S"}""";

    /// <summary>The real scenes, signed in on a server whose coefficient download never answers; the menu open under its cover.</summary>
    private static (HeadlessHost Host, ScriptedHttpServer Server, ManualResetEventSlim Gate) MenuUnderAHangingDownload()
    {
        // Closed until a test sets it. The server's handler gives up after 60 s, so a forgotten
        // gate cannot block for good.
        var gate = new ManualResetEventSlim();
        var server = new ScriptedHttpServer(head =>
        {
            // Only the data download waits at the gate; other requests get their answer straight
            // away.
            if (head.Contains("/data/tavreldata", StringComparison.Ordinal)) gate.Wait(TimeSpan.FromSeconds(60));
            return ScriptedHttpServer.Reply(200, """{"tavrel_base_ticket_score":1234}""");
        }, concurrent: true);
        // Set before the scenes start, so that their requests go to the local server.
        PlatformSettings.serverURL = server.BaseUrl;
        // Far longer than the server's 60 s, so the client's own timeout cannot be what ends the
        // wait.
        PlatformSettings.requestTimeout = TimeSpan.FromSeconds(600);
        var host = new HeadlessHost();
        GameScenes.Register(host.Engine, SceneContent.Plain());
        // The login scene comes first because it brings up the managers used below. The session is
        // then filled in by hand, so no sign-in request is needed.
        host.LoadScene(SceneController.loginSceneId);
        host.Step();
        GameMode.main!.IsLocalGame = false;
        ApiManager.main!.IsLoggedIn = true;
        ApiManager.main.currentUser = new User { address = "0xabc", privateKey = "PK7XQ2MB", player = new Player { currentEP = 100 } };
        // Entering the menu starts the download; half a second later its cover must be up, and
        // every caller relies on that.
        host.LoadScene(SceneController.menuSceneId);
        host.StepFor(0.5f);
        Assert.True(WaitingScreen.main!.waitingScreen!.ActiveSelf);
        return (host, server, gate);
    }

    /// <summary>
    /// Finds active objects only and throws when there is none, so a click on a hidden button fails
    /// the test.
    /// </summary>
    private static SceneObject Named(HeadlessHost host, string name) =>
        host.Engine.GetRoots().SelectMany(Walk).First(o => o.Name == name && o.ActiveInHierarchy);

    private static IEnumerable<SceneObject> Walk(SceneObject o) =>
        new[] { o }.Concat(o.Transform.Children.SelectMany(c => Walk(c.SceneObject)));

    private static void Click(HeadlessHost host, string name)
    {
        var at = Named(host, name).GetComponent<Graphic>()!.GetScreenRect().Center;
        host.Pointer(at, held: true);
        host.Step();
        host.Pointer(at, held: false);
        host.Step();
        // The pointer is parked outside the view, so it does not rest on whatever the next screen
        // puts in that place.
        host.Pointer(new Vector2(-100, -100), held: false);
    }

    [Theory]
    [InlineData("quit")]          // the cover's QUIT, from the first moment
    [InlineData("stop")]          // STOP WAITING once offered, then LOG OUT
    [InlineData("escape")]        // Esc once the stop is offered, then PLAY
    public void A_hanging_download_leaves_the_menu_a_way_out(string way)
    {
        var (host, server, gate) = MenuUnderAHangingDownload();
        // Disposed as the method ends, after the finally block has opened the gate, so the server
        // is not shut down with a handler still waiting.
        using var _ = server;
        try
        {
            var cover = WaitingScreen.main!;
            Assert.Equal("Fetching data...", cover.waitingText!.Value);
            Assert.StartsWith("Waiting for the server at 127.0.0.1:", cover.detailText!.Value, StringComparison.Ordinal);
            Assert.False(cover.stopButton!.ActiveSelf);              // not at once: most requests end in a moment
            if (way == "quit")
            {
                Click(host, "CoverQuitButton");
                Assert.True(HostEvents.QuitRequested);
                return;
            }

            // Half a second beyond the delay. The seconds on the cover also count the half second
            // spent in the set-up, hence a range in the pattern and not one number.
            host.StepFor(WaitingScreen.StopAfterSeconds + 0.5f);
            Assert.True(cover.stopButton.ActiveSelf);
            Assert.Matches(@": [3-5] s$", cover.detailText.Value);     // and says for how long
            if (way == "escape")
            {
                host.Engine.Input.FeedEditKey(EditKey.Escape);
                host.Step();
            }
            else
            {
                Click(host, "StopWaitingButton");
            }
            host.Step(2);
            Assert.False(cover.waitingScreen!.ActiveSelf);
            // The gate is still closed and the server would hold out for 60 s, so a download that
            // ends within 20 s was ended by the stop and not by an answer.
            Assert.True(host.StepUntilReal(() => host.Engine.GetRoots().SelectMany(Walk).First(o => o.Name == "Data Retriever").GetComponent<DataRetriever>() is { IsGettingData: false }, TimeSpan.FromSeconds(20)));

            if (way == "escape")
            {
                Click(host, "PlayButton");
                // PlayerScore.main exists once the game scene is up, so this shows that PLAY works
                // without the downloaded data.
                Assert.True(host.StepUntil(() => PlayerScore.main is not null, maxSteps: 600));
                return;
            }
            Click(host, "LogOutButton");
            Assert.True(host.StepUntil(() => host.Engine.Scenes.ActiveSceneIndex == SceneController.loginSceneId, maxSteps: 600));
            Assert.False(ApiManager.main!.IsLoggedIn);
        }
        finally
        {
            // Runs on each way out of the test, the early returns included.
            gate.Set();
        }
    }

    [Fact]
    public void Each_cover_goes_only_with_its_own_request()
    {
        using var gate = new ManualResetEventSlim();
        using var server = new ScriptedHttpServer(head =>
        {
            if (head.Contains("/data/tavreldata", StringComparison.Ordinal))
            {
                gate.Wait(TimeSpan.FromSeconds(60));
                return ScriptedHttpServer.Reply(200, """{"tavrel_base_ticket_score":77}""");
            }
            return ScriptedHttpServer.Reply(401, """{"message":"Wrong password"}""");
        }, concurrent: true);
        var data = new VelmoraDataSO();
        // A client scene with a data retriever of its own, so that a download and a sign-in can be
        // under way together.
        var client = new OnlineClient(server.BaseUrl, game: b => b.Create("Data").AddComponent<DataRetriever>(d =>
        {
            d.VelmoraData = data;
            d.serverURL = server.BaseUrl;
            d.httpError = new Msg { msgTime = 1f, size = new Vector2(500, 100) };
        }));
        try
        {
            client.FakeSession();
            // Starts the download, so its cover is the first one up and the sign-in's comes on top
            // of it.
            client.Host.LoadScene(2);
            client.Host.Step();
            var cover = client.Cover;
            Assert.True(cover.waitingScreen!.ActiveSelf);
            Assert.Equal("Fetching data...", cover.waitingText!.Value);

            // A sign-in put up over the download ends first: its cover goes, the download's stays.
            VelmoraEvents.RaiseOnAskLogin("PK7XQ2MB", "hunter2");
            client.Host.Step();
            Assert.Equal("logging in...", cover.waitingText.Value);
            // Waits for the sign-in's refusal to arrive; the download is still held by the closed
            // gate.
            Assert.True(client.Until(() => !client.Api.OngoingApi));
            Assert.Contains("Error 401 : Wrong password", client.Texts);
            Assert.True(cover.waitingScreen.ActiveSelf);
            Assert.Equal("Fetching data...", cover.waitingText.Value);

            gate.Set();
            // Once the gate opens, the last cover goes, and the value 77 shows that the answer was
            // also taken in.
            Assert.True(client.Until(() => !cover.waitingScreen.ActiveSelf));
            Assert.Equal(77, data.data.tavrel_base_ticket_score);
        }
        finally
        {
            gate.Set();
        }
    }

    [Fact]
    public void Shows_keep_no_count_and_one_hide_leaves_only_the_held_covers()
    {
        using var server = new ScriptedHttpServer(_ => ScriptedHttpServer.Reply(200, SignedIn));
        var client = new OnlineClient(server.BaseUrl);
        var cover = client.Cover;
        cover.ShowWaitingScreen("a");
        cover.ShowWaitingScreen("b");
        cover.ShowWaitingScreen("c");
        Assert.Equal("c", cover.waitingText!.Value);
        // Plain shows replace each other's text and are not counted, so a single hide is enough
        // for three of them.
        cover.HideWaitingScreen();
        Assert.False(cover.waitingScreen!.ActiveSelf);       // one hide after three shows

        // A hold gives back a handle of its own. The cover stays while any handle is unreleased
        // and shows the text of the newest, so releasing the second brings "first" back.
        var first = cover.Hold("first");
        var second = cover.Hold("second");
        cover.ShowWaitingScreen("shown");
        cover.HideWaitingScreen();
        Assert.True(cover.waitingScreen.ActiveSelf);         // a hide is no request's end
        Assert.Equal("second", cover.waitingText.Value);
        second.Release();
        second.Release();                                    // once only: the first stays
        Assert.Equal("first", cover.waitingText.Value);
        first.Release();
        Assert.False(cover.waitingScreen.ActiveSelf);
    }

    [Fact]
    public void An_error_shows_after_its_cover_has_gone()
    {
        using var server = new ScriptedHttpServer(_ => ScriptedHttpServer.Reply(401, """{"message":"Wrong password"}"""));
        var client = new OnlineClient(server.BaseUrl);
        var coverAtError = new List<bool>();
        // Notes whether the cover is up at the very moment a message is raised; looking after the
        // wait would miss a cover that went too late.
        MsgEvents.onShowMsg += _ => coverAtError.Add(client.Cover.waitingScreen!.ActiveSelf);
        VelmoraEvents.RaiseOnAskLogin("PK7XQ2MB", "hunter2");
        client.Host.Step();
        Assert.Equal("logging in...", client.Cover.waitingText!.Value);
        Assert.True(client.Until(() => client.Shown.Count == 1));
        Assert.Equal("Error 401 : Wrong password", client.Texts.Single());
        // The inner check demands exactly one message and hands back the cover's state at that
        // moment, which must be hidden.
        Assert.False(Assert.Single(coverAtError));
    }

    [Fact]
    public void A_hanging_claim_lets_the_player_leave_the_result_panel_and_goes_on()
    {
        using var gate = new ManualResetEventSlim();
        using var server = new ScriptedHttpServer(_ =>
        {
            gate.Wait(TimeSpan.FromSeconds(60));
            return ScriptedHttpServer.Reply(200, """{"user":{"address":"0xabc"},"gameSalt":"NEXT","popups":[{"amount":4}]}""");
        }, concurrent: true);
        var game = new ScreensGame(serverURL: server.BaseUrl).Open(0);
        var added = new List<int>();
        GameActions.onAddedTickets += added.Add;
        try
        {
            // A signed-in player with energy in a game that is not local, so that the game over
            // sends a claim to the server.
            game.SignedIn(loggedIn: true);
            game.Api.currentUser!.player!.currentEP = 100;
            GameMode.main!.IsLocalGame = false;
            game.Open(2);
            var screen = game.GameOver!.Screen;
            PlayerScore.main!.AddScore(60000);
            PlayerScore.main.gameDuration = 90;
            // Time stands still as the run ends, and the way out must appear all the same: its
            // delay cannot depend on scaled time.
            game.Engine.Time.TimeScale = 0f;
            GameActions.onGameOver?.Invoke();
            Assert.True(screen.waiter!.ActiveSelf);
            Assert.False(screen.options!.ActiveSelf);

            // At first the panel shows only that it waits; the buttons come after
            // LeaveAfterSeconds while the claim is still unanswered.
            game.Host.StepFor(GameOverUI.LeaveAfterSeconds + 0.5f);
            Assert.True(screen.options.ActiveSelf);
            Assert.Equal(GameOverUI.LeaveWhileClaimingText, screen.waiterText!.Value);
            game.Click("MenuButton");
            Assert.True(game.Host.StepUntil(() => game.Scene == SceneController.menuSceneId, maxSteps: 600));

            // The answer is released only after the menu has replaced the result panel, so the
            // claim must live on without the scene that sent it.
            gate.Set();
            Assert.True(game.Host.StepUntilReal(() => added.Count == 1, TimeSpan.FromSeconds(20)));
            Assert.Equal([4], added);
            Assert.Equal("NEXT", game.Api.gameSalt);
            // A single request body shows that leaving did not make the game claim a second time.
            Assert.Single(server.Bodies);
        }
        finally
        {
            gate.Set();
        }
    }

    // ---- what a failure says --------------------------------------------------------------------

    public static TheoryData<string, string> Answers => new()
    {
        // how the server answers, the first line shown (or "signed in")
        { "302", "Error 302 : " + ServerRequest.RedirectText },
        { "307", "Error 307 : " + ServerRequest.RedirectText },
        { "gzip", "signed in" },
        { "br", "signed in" },
        { "gzip bomb", "Error 200 : " + ApiManager.UnreadableAnswerText },
        { "unreachable", ApiManager.NoConnectionText },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void A_failure_says_what_happened(string answer, string expected)
    {
        // Only the packed cases need a body; the redirects and the unreachable server get an empty
        // array.
        byte[] packed = answer switch
        {
            "gzip" => Pack(SignedIn, s => new GZipStream(s, CompressionLevel.Optimal)),
            "br" => Pack(SignedIn, s => new BrotliStream(s, CompressionLevel.Optimal)),
            // Small on the wire, over the cap once unpacked.
            "gzip bomb" => Pack(SignedIn.Replace("\"gameSalt\"", $"\"pad\":\"{new string('x', HttpRequest.DefaultMaxAnswerBytes * 4)}\",\"gameSalt\"", StringComparison.Ordinal), s => new GZipStream(s, CompressionLevel.Optimal)),
            _ => [],
        };
        string url;
        ScriptedHttpServer? server = null;
        if (answer == "unreachable")
        {
            // Port 0 lets the system pick a free port. Once the listener is stopped nothing
            // answers there, so a connection to it is refused.
            var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
            listener.Stop();
        }
        else
        {
            // For the packed cases the first word names the encoding, so "gzip bomb" is sent as
            // "gzip". The redirects use the number itself as status, with a location that must not
            // be followed.
            server = new ScriptedHttpServer(head => answer is "302" or "307"
                ? Encoding.UTF8.GetBytes(ScriptedHttpServer.Reply(int.Parse(answer, System.Globalization.CultureInfo.InvariantCulture), "", "Location: http://127.0.0.1:1/users/connect\r\n"))
                : ScriptedHttpServer.Packed(packed, answer.Split(' ')[0]));
            url = server.BaseUrl;
        }
        // The server is null in the unreachable case, which a using declaration accepts.
        using var _ = server;
        // Makes sure the test bites: the body holds more than four times the cap unpacked but
        // under a tenth of it on the wire, so a check on the received size would not catch it.
        if (answer == "gzip bomb") Assert.True(packed.Length < HttpRequest.DefaultMaxAnswerBytes / 10);
        var client = new OnlineClient(url);
        var plain = new List<string?>();
        // Collects the line meant for the player: the message's own plain text if it has one,
        // otherwise the one looked up from its technical text.
        MsgEvents.onShowMsg += m => plain.Add(m.plainText ?? PlainMessages.For(m.msgText));
        VelmoraEvents.RaiseOnAskLogin("PK7XQ2MB", "hunter2");
        // A successful sign-in shows a message too, so both outcomes wait for one message and for
        // the request to have ended.
        Assert.True(client.Until(() => client.Shown.Count == 1 && !client.Api.OngoingApi));
        if (expected == "signed in")
        {
            Assert.True(client.Api.IsLoggedIn);
            return;
        }
        Assert.False(client.Api.IsLoggedIn);
        Assert.Equal(expected, client.Texts.Single());
        string line = Assert.Single(plain)!;
        if (answer == "unreachable")
        {
            Assert.Equal($"The server at {new Uri(url).Authority} could not be reached. Is it running on this computer?", line);
        }
        else if (answer.StartsWith('3'))
        {
            Assert.Equal(PlainMessages.Redirected, line);
        }
    }

    private static byte[] Pack(string text, Func<Stream, Stream> packer)
    {
        using var buffer = new MemoryStream();
        // The packer has to be closed before the bytes are taken, since it writes its last block
        // on closing. ToArray still works on the buffer that this closes.
        using (var pack = packer(buffer)) pack.Write(Encoding.UTF8.GetBytes(text));
        return buffer.ToArray();
    }
}
