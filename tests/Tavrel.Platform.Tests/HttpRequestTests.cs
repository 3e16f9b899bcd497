using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tavrel.Platform;

namespace Tavrel.Platform.Tests;

/// <summary>A loopback server that answers each connection with a scripted raw reply.</summary>
internal sealed class ScriptedServer : IDisposable
{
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
                using var client = await _listener.AcceptTcpClientAsync();
                var stream = client.GetStream();
                var buffer = new byte[65536];
                int read = await stream.ReadAsync(buffer);
                var request = Encoding.UTF8.GetString(buffer, 0, read);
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
            yield return r.Send();
            resumed = true;
        }
    }

    private static Caller Run(HeadlessHost host, HttpRequest request)
    {
        var caller = host.Engine.CreateObject("caller").AddComponent<Caller>();
        caller.StartTask(caller.Call(request));
        Assert.True(host.TickUntilReal(() => caller.resumed, TimeSpan.FromSeconds(20)));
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
        Assert.Equal(0, caller.request!.ResponseCode);
        Assert.Equal("", caller.request.ResponseText);
        Assert.NotNull(caller.request.Error);
    }

    [Fact]
    public void A_refused_connection_ends_with_status_zero()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var host = new HeadlessHost();
        var caller = Run(host, HttpRequest.Get($"http://127.0.0.1:{port}/health"));
        Assert.Equal(0, caller.request!.ResponseCode);
    }
}
