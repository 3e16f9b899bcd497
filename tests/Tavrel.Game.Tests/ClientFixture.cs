using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using Tavrel.Platform;
using Velmora;

namespace Tavrel.Game.Tests;

/// <summary>
/// The game with the request manager and the waiting cover in its login scene, recording every
/// message, sign-in, refresh and claim outcome as the signals report them.
/// </summary>
internal sealed class OnlineClient
{
    public const string Key = "TestKey123";

    /// <param name="runs">The runs' state the request manager claims from (an outbox to keep claims in); none by default.</param>
    public OnlineClient(string serverURL, Action<SceneBuilder>? game = null, RunState? runs = null)
    {
        Velmora.Hash.Configure(Key);
        PlatformSettings.serverURL = serverURL;
        Game = new TestGame(localGame: false, login: b =>
        {
            b.Create("Api").AddComponent<ApiManager>(a =>
            {
                a.runs = runs;
                a.httpError = new Msg { msgText = "", msgTime = 1.5f, size = new Vector2(600, 150) };
                a.emptyMsg = new Msg { msgTime = 1f, size = new Vector2(500, 100) };
                a.loginSuccessMsg = new Msg { msgText = "Welcome!", msgTime = 1f, size = new Vector2(400, 100) };
            });
            var cover = b.Create("Waiting");
            var panel = b.Create("Cover", cover.Transform);
            var text = b.Create("Line", panel.Transform).AddComponent<Text>();
            cover.AddComponent<WaitingScreen>(w => { w.waitingScreen = panel; w.waitingText = text; });
        }, game: game);
        MsgEvents.onShowMsg += m => Shown.Add((m.msgText, Engine.Time.RealTime));
        VelmoraEvents.onLogin += () => Logins++;
        VelmoraEvents.onRefresh += () => Refreshes++;
        GameActions.onAddedTickets += n => Added.Add(n);
        GameActions.onTicketAddFailed += () => Failures++;
        VelmoraEvents.onAskTickets += (s, d) => Asks.Add((s, d));
        Game.Host.LoadScene(0);
        Game.Host.Step();
    }

    public TestGame Game { get; }
    public HeadlessHost Host => Game.Host;
    public Engine Engine => Game.Engine;
    /// <summary>
    /// Looked up on each access rather than stored, so it follows whichever instance is current
    /// after a scene load.
    /// </summary>
    public ApiManager Api => ApiManager.main!;
    public WaitingScreen Cover => WaitingScreen.main!;
    public List<(string Text, double At)> Shown { get; } = [];
    public IEnumerable<string> Texts => Shown.Select(s => s.Text);
    public int Logins { get; private set; }
    public int Refreshes { get; private set; }
    public int Failures { get; private set; }
    public List<int> Added { get; } = [];
    public List<(int Score, int Dur)> Asks { get; } = [];

    public bool Until(Func<bool> condition, int seconds = 20) => Host.StepUntilReal(condition, TimeSpan.FromSeconds(seconds));

    public void SignIn(string privateKey, string password)
    {
        // Remembers the count so that an earlier sign-in does not satisfy the wait. The wait also
        // needs OngoingApi to be false, so the next request does not run into this one.
        int before = Logins;
        VelmoraEvents.RaiseOnAskLogin(privateKey, password);
        Assert.True(Until(() => Logins > before && !Api.OngoingApi), "no sign-in: " + string.Join(" | ", Texts));
    }

    /// <summary>Pretends a sign-in happened, for answers from a scripted server.</summary>
    public void FakeSession(int ep = 100)
    {
        // Fills in the session directly instead of going through SignIn, so the scripted server
        // needs no sign-in answer.
        Api.IsLoggedIn = true;
        Api.currentUser = new User { address = "0xabc", privateKey = "PK7XQ2MB", player = new Player { currentEP = ep } };
        Api.sessionCode = "S1";
        Api.gameSalt = "SALT9";
    }
}

/// <summary>A loopback server that answers every request with a scripted raw reply and closes.</summary>
internal sealed class ScriptedHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, byte[]> _reply;
    private readonly bool _concurrent;

    /// <param name="concurrent">Answers each connection on its own, so that one held answer holds no other.</param>
    public ScriptedHttpServer(Func<string, string> reply, bool concurrent = false)
        : this(head => Encoding.UTF8.GetBytes(reply(head)), concurrent)
    {
    }

    /// <summary>A server whose answers are bytes: a packed body, say.</summary>
    public ScriptedHttpServer(Func<string, byte[]> reply, bool concurrent = false)
    {
        _reply = reply;
        _concurrent = concurrent;
        _listener.Start();
        _ = AcceptLoop();
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    public List<string> Bodies { get; } = [];

    /// <param name="headers">More header lines, each ending in CRLF (a Location, a Content-Type of its own).</param>
    public static string Reply(int status, string body, string headers = "Content-Type: application/json\r\n") =>
        $"HTTP/1.1 {status} X\r\n{headers}Content-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}";

    /// <summary>A 200 answer whose body is sent as given, under a Content-Encoding of its own.</summary>
    public static byte[] Packed(byte[] body, string encoding) =>
        [.. Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Encoding: {encoding}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"), .. body];

    private async Task AcceptLoop()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync();
                if (_concurrent) _ = Task.Run(() => Answer(client));
                else await Answer(client);
            }
        }
        catch (ObjectDisposedException) { }
        catch (SocketException) { }
        catch (IOException) { }
    }

    private async Task Answer(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var (head, body) = await Http.ReadRequest(stream);
            lock (Bodies) Bodies.Add(Encoding.UTF8.GetString(body));
            await stream.WriteAsync(_reply(head));
        }
        catch (IOException) when (_concurrent) { }
        catch (SocketException) when (_concurrent) { }
        catch (ObjectDisposedException) when (_concurrent) { }
    }

    public void Dispose() => _listener.Stop();
}

/// <summary>
/// Forwards every request to the real server; the first answer to a route in <see cref="CutRoute"/>
/// loses most of its body on the way back, as a dropped connection would leave it.
/// </summary>
internal sealed class CuttingProxy : IDisposable
{
    /// <summary>
    /// Shared by all proxies, so connections to the real server can be reused; for that reason no
    /// single proxy disposes it.
    /// </summary>
    private static readonly HttpClient s_http = new();
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly string _target;
    private int _cuts;

    /// <summary>Routes answered 503 without being forwarded while it says so (a server down for claims).</summary>
    public Func<string, bool>? Refuse { get; set; }

    /// <summary>Awaited, given the route, before a request is forwarded (a request held on the way).</summary>
    public Func<string, Task>? Before { get; set; }

    public CuttingProxy(string target, string cutRoute)
    {
        _target = target;
        CutRoute = cutRoute;
        _listener.Start();
        _ = AcceptLoop();
    }

    public string CutRoute { get; }
    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
    public int Cuts => _cuts;
    /// <summary>
    /// A field and not a property, because Interlocked.Increment needs a reference to it.
    /// </summary>
    public int Forwarded;

    private async Task AcceptLoop()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync();
                // Not awaited, so several requests can be in progress at once; that is why both
                // counters are changed through Interlocked.
                _ = Serve(client);
            }
        }
        catch (ObjectDisposedException) { }
        catch (SocketException) { }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var (head, body) = await Http.ReadRequest(stream);
                var line = head[..head.IndexOf('\r', StringComparison.Ordinal)].Split(' ');
                if (Refuse?.Invoke(line[1]) == true)
                {
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(ScriptedHttpServer.Reply(503, "{\"message\":\"down\"}")));
                    return;
                }
                if (Before is { } before) await before(line[1]);
                using var request = new HttpRequestMessage(new HttpMethod(line[0]), _target + line[1]);
                if (line[0] == "POST") request.Content = new ByteArrayContent(body) { Headers = { { "Content-Type", "application/json" } } };
                using var response = await s_http.SendAsync(request);
                var answer = await response.Content.ReadAsByteArrayAsync();
                Interlocked.Increment(ref Forwarded);
                var header = Encoding.ASCII.GetBytes($"HTTP/1.1 {(int)response.StatusCode} X\r\nContent-Type: application/json\r\nContent-Length: {answer.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(header);
                bool cut = line[1] == CutRoute && Interlocked.CompareExchange(ref _cuts, 1, 0) == 0;
                await stream.WriteAsync(cut ? answer.AsMemory(0, answer.Length / 3) : answer);
                await stream.FlushAsync();
            }
            catch (IOException) { }
            catch (SocketException) { }
        }
    }

    public void Dispose() => _listener.Stop();
}

/// <summary>
/// Just enough HTTP for the two servers above: a head, and a body measured by Content-Length;
/// chunked bodies are not understood.
/// </summary>
internal static class Http
{
    /// <summary>Reads one request: the head up to the blank line, then Content-Length bytes of body.</summary>
    public static async Task<(string Head, byte[] Body)> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var chunk = new byte[8192];
        int headEnd = -1;
        while (headEnd < 0)
        {
            int n = await stream.ReadAsync(chunk);
            // A read of zero bytes means the other side has closed, and without a full head there
            // is no request to answer.
            if (n == 0) throw new IOException("closed before the head ended");
            buffer.AddRange(chunk.AsSpan(0, n).ToArray());
            // Searches everything received so far, because the blank line may be split between two
            // reads.
            headEnd = IndexOf(buffer, "\r\n\r\n"u8.ToArray());
        }
        string head = Encoding.ASCII.GetString(buffer.GetRange(0, headEnd).ToArray());
        int length = 0;
        foreach (var h in head.Split("\r\n"))
        {
            // "Content-Length:" is 15 characters long, so the number starts at index 15. Without
            // this header the length stays 0 and no body is awaited.
            if (h.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(h[15..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        }
        // Skips the four bytes of the blank line. Part of the body may already have arrived with
        // the head, so the loop below asks only for the rest.
        int start = headEnd + 4;
        while (buffer.Count - start < length)
        {
            int n = await stream.ReadAsync(chunk);
            // Unlike a missing head, a body that ends early is accepted, and the bytes that did
            // arrive are returned.
            if (n == 0) break;
            buffer.AddRange(chunk.AsSpan(0, n).ToArray());
        }
        // Takes the smaller of the announced and the received size, so a short body does not
        // overrun the buffer and surplus bytes are dropped.
        return (head, buffer.GetRange(start, Math.Min(length, buffer.Count - start)).ToArray());
    }

    /// <summary>
    /// Returns the first position of the pattern, or -1, also when there is less data than pattern.
    /// The caller takes a negative result as a sign to read on.
    /// </summary>
    private static int IndexOf(List<byte> data, byte[] pattern)
    {
        for (int i = 0; i + pattern.Length <= data.Count; i++)
        {
            bool match = true;
            for (int j = 0; j < pattern.Length && match; j++) match = data[i + j] == pattern[j];
            if (match) return i;
        }
        return -1;
    }
}
