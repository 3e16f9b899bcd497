/*
 * Runs HTTP requests against small raw TCP servers on the loopback address, so that answers can be
 * cut short, left empty or held back at will. The servers listen and start their background loop
 * in the constructor, and disposing them stops the listener, which ends a pending accept. On the
 * client side a Caller component yields on Send inside an engine task, and the tests step the host
 * in real time until that task resumes. Response fields are read after that point.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tavrel.Platform;

namespace Tavrel.Platform.Tests;

/// <summary>A loopback server that answers each connection with a scripted raw reply.</summary>
internal sealed class ScriptedServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port; BaseUrl reads the chosen one back, which works
    /// once Start has run.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, string> _reply;

    public ScriptedServer(Func<string, string> reply)
    {
        _reply = reply;
        _listener.Start();
        _ = AcceptLoop();
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
    public List<string> Requests { get; } = [];

    private async Task AcceptLoop()
    {
        try
        {
            while (true)
            {
                // Connections are served one at a time. The client is closed at the end of each
                // turn, and that close is what ends a body sent without a length or cuts off one
                // that promised more.
                using var client = await _listener.AcceptTcpClientAsync();
                var stream = client.GetStream();
                var buffer = new byte[65536];
                int read = await stream.ReadAsync(buffer);
                var request = Encoding.UTF8.GetString(buffer, 0, read);
                // Recorded before the reply goes out, so a test whose call has been answered finds
                // its request in the list.
                lock (Requests) Requests.Add(request);
                var bytes = Encoding.UTF8.GetBytes(_reply(request));
                await stream.WriteAsync(bytes);
                await stream.FlushAsync();
            }
        }
        catch (ObjectDisposedException) { }
        catch (SocketException) { }
    }

    public void Dispose() => _listener.Stop();
}

/// <summary>
/// Sends a 200's head and the first bytes of its body at once, and the rest only once
/// <c>release</c> is set, or after 30 s, when it notes that it gave up waiting.
/// </summary>
internal sealed class HeldBodyServer : IDisposable
{
    /// <summary>
    /// Must stay plain ASCII: its character count is sent as the Content-Length and it is cut by
    /// character index.
    /// </summary>
    private const string Body = """{"tavrel_base_ticket_score":7}""";
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly ManualResetEventSlim _release;
    /// <summary>
    /// Both flags are written by the serving task and read from the test's thread, hence volatile.
    /// </summary>
    private volatile bool _headSent;
    private volatile bool _gaveUp;

    public HeldBodyServer(ManualResetEventSlim release)
    {
        _release = release;
        _listener.Start();
        _ = Serve();
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
    public bool HeadSent => _headSent;
    public bool GaveUp => _gaveUp;

    private async Task Serve()
    {
        try
        {
            using var client = await _listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            _ = await stream.ReadAsync(new byte[65536]);   // a GET fits in one read
            // Declares the full length but sends five characters, so the client has a status and
            // knows that more is to come.
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {Body.Length}\r\nConnection: close\r\n\r\n{Body[..5]}"));
            await stream.FlushAsync();
            _headSent = true;
            // The wait blocks, so it gets a pool thread of its own. Wait returns false on a
            // timeout, which becomes GaveUp.
            _gaveUp = !await Task.Run(() => _release.Wait(TimeSpan.FromSeconds(30)));
            await stream.WriteAsync(Encoding.ASCII.GetBytes(Body[5..]));
            await stream.FlushAsync();
        }
        catch (ObjectDisposedException) { }
        catch (SocketException) { }
        catch (IOException) { }
    }

    public void Dispose() => _listener.Stop();
}

public class HttpRequestTests
{
    private sealed class Caller : Component
    {
        public HttpRequest? request;
        public bool resumed;

        public IEnumerator Call(HttpRequest r)
        {
            request = r;
            r.SetRequestHeader("Content-Type", "application/json");
            // Suspends the task until the request has ended, whether with an answer or a failure;
            // resumed therefore means that the result can be read.
            yield return r.Send();
            resumed = true;
        }
    }

    private static Caller Run(HeadlessHost host, HttpRequest request)
    {
        var caller = host.Engine.CreateObject("caller").AddComponent<Caller>();
        caller.StartTask(caller.Call(request));
        // Steps against the wall clock because the answer arrives in real time. A request that
        // never ends fails here after 20 s instead of hanging the run.
        Assert.True(host.StepUntilReal(() => caller.resumed, TimeSpan.FromSeconds(20)));
        return caller;
    }

    [Fact]
    public void A_post_sends_its_bytes_and_header_and_resumes_with_the_answer()
    {
        using var server = new ScriptedServer(_ => "HTTP/1.1 429 Too Many Requests\r\nContent-Length: 13\r\nConnection: close\r\n\r\n{\"message\":1}");
        var host = new HeadlessHost();
        var caller = Run(host, HttpRequest.Post(server.BaseUrl + "/players/addtickets", Encoding.UTF8.GetBytes("{\"a\":1}")));

        Assert.Equal(429, caller.request!.ResponseCode);
        Assert.Equal("{\"message\":1}", caller.request.ResponseText);
        // Single also shows that a 429 is handed back as it is and not sent again.
        var sent = server.Requests.Single();
        Assert.StartsWith("POST /players/addtickets HTTP/1.1", sent);
        Assert.Contains("Content-Type: application/json", sent);
        Assert.EndsWith("{\"a\":1}", sent);
    }

    [Theory]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Length: 100\r\nConnection: close\r\n\r\n{\"user\":")] // cut off mid-body
    [InlineData("")]                                                                                // closed without a word
    public void An_answer_that_never_completes_ends_with_status_zero(string reply)
    {
        using var server = new ScriptedServer(_ => reply);
        var host = new HeadlessHost();
        var caller = Run(host, HttpRequest.Get(server.BaseUrl + "/data/tavreldata"));
        // In the first case a 200 had already arrived, with 8 of the 100 promised bytes. Status
        // and partial text are both dropped, so a caller cannot take half an answer for a whole
        // one.
        Assert.Equal(0, caller.request!.ResponseCode);
        Assert.Equal("", caller.request.ResponseText);
        Assert.NotNull(caller.request.Error);
    }

    [Theory]
    [InlineData(301)]
    [InlineData(307)]
    [InlineData(308)]
    public void A_redirect_comes_back_as_it_came_and_is_not_followed(int status)
    {
        // A live target that would answer 200, so following the redirect would show both in the
        // status and in its request list. A followed 307 or 308 would also repeat the POST body at
        // the new address.
        using var elsewhere = new ScriptedServer(_ => "HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\n{}");
        using var server = new ScriptedServer(_ => $"HTTP/1.1 {status} Moved\r\nLocation: {elsewhere.BaseUrl}/users/connect\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
        var host = new HeadlessHost();
        var caller = Run(host, HttpRequest.Post(server.BaseUrl + "/users/connect", Encoding.UTF8.GetBytes("{\"pass\":\"secret\"}")));
        Assert.Equal(status, caller.request!.ResponseCode);
        Assert.Empty(elsewhere.Requests);
        Assert.Single(server.Requests);
    }

    [Theory]
    [InlineData(true)]    // the head says how long
    [InlineData(false)]   // it does not: the body runs until the connection closes
    public void An_answer_over_the_cap_keeps_its_status_and_is_refused(bool declared)
    {
        string body = new('x', 5000);
        string length = declared ? $"Content-Length: {body.Length}\r\n" : "";
        using var server = new ScriptedServer(_ => $"HTTP/1.1 500 Oops\r\n{length}Connection: close\r\n\r\n{body}");
        var host = new HeadlessHost();
        var request = HttpRequest.Get(server.BaseUrl + "/data/tavreldata");
        // The body is 5000 bytes against a cap of 4096. Without a declared length the excess shows
        // only while reading, yet both cases must end alike: status kept, text empty.
        request.MaxAnswerBytes = 4096;
        var caller = Run(host, request);
        Assert.Equal(500, caller.request!.ResponseCode);
        Assert.True(caller.request.AnswerRefused);
        Assert.Equal("", caller.request.ResponseText);

        var whole = HttpRequest.Get(server.BaseUrl + "/data/tavreldata");
        // A cap equal to the body's length lets it through, so the limit is inclusive.
        whole.MaxAnswerBytes = 5000;
        Assert.Equal(body, Run(host, whole).request!.ResponseText);
    }

    [Fact]
    public void The_answer_is_read_off_the_frame_thread_so_frames_go_on_while_it_trickles_in()
    {
        using var body = new ManualResetEventSlim();
        using var listener = new HeldBodyServer(body);
        var host = new HeadlessHost();
        var caller = host.Engine.CreateObject("caller").AddComponent<Caller>();
        caller.StartTask(caller.Call(HttpRequest.Get(listener.BaseUrl + "/data/tavreldata")));
        Assert.True(host.StepUntilReal(() => listener.HeadSent, TimeSpan.FromSeconds(20)));

        // The head is in and the body held back: frames still pass, and the request waits.
        host.Step(10);
        // Had a step blocked on the body, the server's 30 s would have run out first and set this
        // flag.
        Assert.False(listener.GaveUp, "a frame waited for the body");
        Assert.False(caller.resumed);

        body.Set();
        Assert.True(host.StepUntilReal(() => caller.resumed, TimeSpan.FromSeconds(20)));
        Assert.Equal(200, caller.request!.ResponseCode);
        Assert.Equal("""{"tavrel_base_ticket_score":7}""", caller.request.ResponseText);
    }

    [Fact]
    public void A_refused_connection_ends_with_status_zero()
    {
        // Binds to learn a free port and then stops listening, so the connection is refused at an
        // address that was valid a moment ago.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var host = new HeadlessHost();
        var caller = Run(host, HttpRequest.Get($"http://127.0.0.1:{port}/health"));
        Assert.Equal(0, caller.request!.ResponseCode);
    }
}
