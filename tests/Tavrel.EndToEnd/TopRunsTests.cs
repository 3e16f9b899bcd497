/*
 * Drives the game window as a guest through the leaderboard panel and into a watched replay, with
 * a small HTTP server in the same process standing behind it. The server answers each connection
 * on a pool thread, builds its JSON pages from the golden replay's score and duration, and notes
 * the paths asked for. The test presses fixed view positions and moves on only when the game's log
 * reports the expected step, so the order of presses and log waits matters. At the end it checks
 * the noted paths to confirm that the board and the replay were requested over HTTP.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Xunit.Abstractions;

namespace Tavrel.EndToEnd;

/// <summary>
/// TOP RUNS in the window, against a loopback server that serves a board of twelve runs (the first
/// of them the golden run, with its replay) and no daily board. The TOP RUNS button sits left of
/// LOG OUT, at view (80, 800); the first row at view (270, 245).
/// </summary>
public sealed class TopRunsTests(ITestOutputHelper output)
{
    /// <summary>
    /// The canvas is twice the view's size and its y runs upward, so both axes are halved and y is
    /// taken from the 960-pixel height.
    /// </summary>
    private static readonly (int X, int Y) TopRunsButton = ((int)(MenuScene.TopRunsButtonAt.X / 2), (int)(960 - MenuScene.TopRunsButtonAt.Y / 2));
    /// <summary>
    /// Panel positions count from the centre of the window, hence 480 rather than 960: a RowTop of
    /// 470 gives y 245.
    /// </summary>
    private static readonly (int X, int Y) FirstRow = (270, (int)(480 - TopRunsPanel.RowTop / 2));
    /// <summary>
    /// Integer division gives 270 + 172 = 442 and 480 - 327 = 153.
    /// </summary>
    private static readonly (int X, int Y) DailyTab = (270 + 345 / 2, (int)(480 - 655 / 2));

    [DesktopFact]
    public void A_guest_lists_the_board_sees_no_daily_board_and_watches_a_row_checked_by_a_worker()
    {
        var golden = GoldenReplay.ForThisBuild();
        var header = Tavrel.Platform.ReplayFile.ReadHeader<Tavrel.Platform.StepInput>(golden).Header!;
        // Declared before the game so that it is disposed after it: the server keeps answering
        // until the window is gone.
        using var server = new BoardServer(golden, header.Score, header.DurationSeconds);
        using var game = GameWindow.Start(nameof(A_guest_lists_the_board_sees_no_daily_board_and_watches_a_row_checked_by_a_worker),
            ["--server-url", server.BaseUrl, "--signing-key", "E2eKey123"]);
        game.Focus();
        game.RequireLog("Scene 0 (Login) loaded", Play.SceneLoad);
        game.WaitUntilStill("login-still", Play.GuestButton);
        game.Press(Play.GuestButton);
        game.RequireLog("Scene 1 (Menu) loaded", Play.SceneLoad);
        game.WaitUntilStill("menu-still", TopRunsButton);
        output.WriteLine($"the menu: {game.Screenshot("menu").Path}");

        game.Press(TopRunsButton);
        // The board has twelve runs but a page holds ten, so the first page reports 10 rows.
        game.RequireLog("Top runs: the day board, 10 rows from 1.", Wait.Ceiling);
        game.WaitForFramesDrawn(3);
        var shot = game.Screenshot("top-runs");
        output.WriteLine($"TOP RUNS: {shot.Path}");

        game.Press(DailyTab);
        // The server has no route for the daily board and answers 404; the sentence expected here
        // is the game's wording, not the server's message.
        game.RequireLog("Top runs: the daily board: There is no daily board on this server.", Wait.Ceiling);
        output.WriteLine($"no daily board: {game.Screenshot("top-runs-no-daily").Path}");
        // The day tab mirrors the daily one about the centre: 270 - 172.5 = 97.5, cut to 97.
        game.Press(((int)(270 - 345 / 2f), DailyTab.Y));
        // The first visit already logged this same line, so only a second occurrence proves that
        // the board came back.
        Assert.True(SpinWait.SpinUntil(() => game.Log.Count(l => l.Contains("Top runs: the day board, 10 rows from 1.", StringComparison.Ordinal)) >= 2, Wait.Ceiling),
            "the day's board did not come back");
        game.WaitForFramesDrawn(3);

        // WATCH on the first row: downloaded, played by a worker copy of the game, then watched.
        game.Press(FirstRow);
        // Seed, steps and score come from the golden header, so the line matches only if the game
        // read that very replay. The long limit leaves time for the worker to play the run first.
        game.RequireLog($"Watching a replay: seed {header.Seed}, {header.Steps} steps, score {header.Score}.", TimeSpan.FromSeconds(120));
        game.RequireLog("Scene 2 (Game) loaded", Play.SceneLoad);
        Assert.Contains(server.Asked, a => a.StartsWith("/runs/", StringComparison.Ordinal));
        Assert.Contains(server.Asked, a => a.StartsWith("/boards/daily", StringComparison.Ordinal));
    }

    /// <summary>A board of twelve runs a page at a time, the golden run's replay, and 404 for anything else.</summary>
    private sealed class BoardServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, which BaseUrl reads back.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly byte[] _replay;
        private readonly int _score;
        private readonly int _duration;

        public BoardServer(byte[] replay, int score, int duration)
        {
            (_replay, _score, _duration) = (replay, score, duration);
            // Must come before Serve, since accepting on a listener that has not started throws,
            // and the real port is known only once it is bound.
            _listener.Start();
            _ = Serve();
        }

        public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

        /// <summary>
        /// Full request paths, query included, in the order they were added.
        /// </summary>
        public List<string> Asked { get; } = [];

        private static readonly string[] s_names = ["Vera", "Ada", "Bo", "Zoë", "Kasimir", "Ines", "Tomás", "Lea", "Nils", "Oona", "Piet", "Rhea"];

        private string Page(string board, int offset)
        {
            var rows = new List<string>();
            // Offset 0 yields ranks 1 to 10, offset 10 only ranks 11 and 12.
            for (int i = offset; i < Math.Min(offset + 10, 12); i++)
            {
                // Padded to 24 hex digits, so row 0 becomes the all-zero id whose replay route
                // Answer serves.
                string runId = i.ToString("x24", CultureInfo.InvariantCulture);
                // Row 0 keeps the golden score so that list and replay agree; each later row drops
                // by 37, which keeps the ranks in descending order.
                long score = i == 0 ? _score : _score - 37 * i;
                long duration = i == 0 ? _duration : _duration + 3 * i;
                rows.Add(string.Create(CultureInfo.InvariantCulture,
                    $"{{\"rank\":{i + 1},\"name\":\"{s_names[i]}\",\"score\":{score},\"duration\":{duration},\"date\":\"2027-01-02T10:00:00Z\",\"runId\":\"{runId}\",\"replay\":\"/runs/{runId}/replay\"}}"));
            }
            return string.Create(CultureInfo.InvariantCulture,
                $"{{\"gameId\":1,\"build\":\"b\",\"board\":\"{board}\",\"period\":\"2027-01-02\",\"offset\":{offset},\"limit\":10,\"more\":{(offset + 10 < 12 ? "true" : "false")},\"entries\":[{string.Join(',', rows)}]}}");
        }

        private async Task Serve()
        {
            try
            {
                while (true)
                {
                    var client = await _listener.AcceptTcpClientAsync();
                    // Not awaited, so a slow connection does not hold up the next accept. Stopping
                    // the listener makes the pending accept throw, which ends the loop.
                    _ = Task.Run(() => Answer(client));
                }
            }
            catch (ObjectDisposedException) { }
            catch (SocketException) { }
        }

        private async Task Answer(TcpClient client)
        {
            using var _ = client;
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                // Read byte by byte up to the blank line that ends the headers, or until the peer
                // closes.
                var one = new byte[1];
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one) == 1) head.Append((char)one[0]);
                // The second word of the request line: "GET /boards/day?offset=10 HTTP/1.1" gives
                // "/boards/day?offset=10".
                var path = head.ToString().Split(' ')[1];
                // Several handlers may add at once, and List does not support concurrent writes.
                lock (Asked) Asked.Add(path);
                var route = path.Split('?')[0];
                int offset = path.Contains("offset=10", StringComparison.Ordinal) ? 10 : 0;
                byte[] body;
                string type = "application/json";
                int status = 200;
                if (route is "/boards/day" or "/boards/week" or "/boards/all") body = Encoding.UTF8.GetBytes(Page(route["/boards/".Length..], offset));
                else if (route == "/runs/000000000000000000000000/replay") (body, type) = (_replay, "application/octet-stream");
                else (status, body) = (404, Encoding.UTF8.GetBytes("{\"message\":\"there is no such board\"}"));
                // The length counts encoded bytes, not characters: "Zoë" is three characters but
                // four bytes in UTF-8.
                var reply = Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture,
                    $"HTTP/1.1 {status} X\r\nContent-Type: {type}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
                await stream.WriteAsync(reply);
                await stream.WriteAsync(body);
            }
            catch (IOException) { }
            catch (SocketException) { }
        }

        public void Dispose() => _listener.Stop();
    }
}
