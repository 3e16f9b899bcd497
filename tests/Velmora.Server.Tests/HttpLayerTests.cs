using System.Net;
using System.Net.Sockets;
using System.Text;
using Velmora.Server.Hosting;
using Velmora.Server.Tests.Infrastructure;

namespace Velmora.Server.Tests;

/// <summary>Requests the HTTP layer refuses before any route runs: malformed framing, oversize and mistyped bodies.</summary>
public sealed class HttpLayerTests : IDisposable
{
    private readonly SqliteBackend _backend = new();

    public void Dispose() => _backend.Dispose();

    [Theory]
    [InlineData("/users/connect", "FFFFFFFFFF")]
    [InlineData("/players/addtickets", "FFFFFFFFFF")]
    [InlineData("/players/addtickets", "zz")]
    [InlineData("/players/addtickets", "-1")]
    public async Task A_malformed_chunked_body_is_a_400_and_one_debug_line_without_a_stack_trace(string route, string size)
    {
        var sink = new CapturingLoggerProvider();
        await using var h = await Harness.StartAsync(_backend, o => o.ConfigureLogging = CapturingLogging.To(sink));
        using var raw = await RawHttp.ConnectAsync(h.Server.BaseAddress);
        await raw.SendAsync($"POST {route} HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n{size}\r\n{{}}\r\n0\r\n\r\n");

        var (status, _) = await raw.ReadAnswerAsync();

        // The request's lines only: the host's start and stop are logged whatever happens.
        var lines = sink.Lines.Where(l => !l.Contains("Microsoft.Hosting.Lifetime", StringComparison.Ordinal)).ToList();
        Assert.True(status == 400, string.Join('\n', lines));
        Assert.DoesNotContain(lines, l => l.Contains("   at ", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => !l.StartsWith("Debug", StringComparison.Ordinal) && !l.StartsWith("Trace", StringComparison.Ordinal));
        Assert.Single(lines, l => l.StartsWith("Debug", StringComparison.Ordinal) && l.Contains("bad request", StringComparison.OrdinalIgnoreCase));
    }

    private static int ClaimCap => new Runs.RunOptions().MaxClaimBodyBytes(new ServerOptions().MaxBodyBytes);

    private static string Head(string route, string framing, string contentType = "application/json") =>
        $"POST {route} HTTP/1.1\r\nHost: x\r\nContent-Type: {contentType}\r\n{framing}\r\n";

    [Theory]
    [InlineData("/users/connect", false)]
    [InlineData("/players/addtickets", false)]
    [InlineData("/users/connect", true)]
    [InlineData("/players/addtickets", true)]
    public async Task A_body_over_its_routes_cap_is_refused_without_waiting_for_the_rest_of_it(string route, bool chunked)
    {
        await using var h = await Harness.StartAsync(_backend);
        var cap = route == "/players/addtickets" ? ClaimCap : new ServerOptions().MaxBodyBytes;
        using var raw = await RawHttp.ConnectAsync(h.Server.BaseAddress);
        if (chunked)
        {
            // One byte past the cap in chunks, and the body never ends: the answer cannot wait for its end.
            await raw.SendAsync(Head(route, "Transfer-Encoding: chunked\r\n"));
            await raw.SendAsync($"{cap + 1:x}\r\n{{\"padding\":\"{new string('x', cap + 1 - 14)}\"}}\r\n");
        }
        else
        {
            // Only the head: the length alone refuses it.
            await raw.SendAsync(Head(route, $"Content-Length: {cap + 1}\r\n"));
        }

        Assert.Equal(413, (await raw.ReadAnswerAsync()).Status);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_large_body_from_an_address_over_its_allowance_is_refused_before_any_of_it_is_read(bool chunked)
    {
        await using var h = await Harness.StartAsync(_backend, o => o.RateLimits.AddressPermitLimit = 2);
        for (var i = 0; i < 2; i++)
        {
            await h.Http.GetAsync("/data/tavreldata");
        }

        using var raw = await RawHttp.ConnectAsync(h.Server.BaseAddress);
        await raw.SendAsync(Head("/players/addtickets", chunked ? "Transfer-Encoding: chunked\r\n" : "Content-Length: 1024000\r\n"));
        // The body follows a kilobyte at a time, as a slow client sends it, until the answer comes.
        using var answered = new CancellationTokenSource();
        var sent = 0;
        var sending = Task.Run(async () =>
        {
            try
            {
                while (sent < 1000 && !answered.IsCancellationRequested)
                {
                    await raw.SendAsync(chunked ? $"400\r\n{new string('x', 1024)}\r\n" : new string('x', 1024));
                    sent++;
                    await Task.Delay(50, answered.Token);
                }
            }
            catch (Exception e) when (e is IOException or OperationCanceledException)
            {
                // answered, and closed
            }
        });

        var (status, head) = await raw.ReadAnswerAsync();
        await answered.CancelAsync();
        await sending;

        Assert.Equal(429, status);
        Assert.Contains("Retry-After", head, StringComparison.OrdinalIgnoreCase);
        Assert.True(sent < 1000, "the answer waited for the whole body"); // 1,000 kilobytes are all of it
    }

    [Fact]
    public async Task Large_bodies_are_read_within_a_share_per_address_and_a_budget_for_the_server()
    {
        await using var h = await Harness.StartAsync(_backend, o =>
        {
            o.LargeBodyBytesPerAddress = 150_000;
            o.LargeBodyBytes = 250_000;
        });
        var head = Head("/players/addtickets", "Content-Length: 100000\r\n");
        var body = "{\"padding\":\"" + new string('x', 100_000 - 14) + "\"}";
        async Task<int> SendWholeAsync(string from)
        {
            using var raw = await RawHttp.ConnectAsync(h.Server.BaseAddress, from);
            await raw.SendAsync(head + body);
            return (await raw.ReadAnswerAsync()).Status;
        }

        // Bodies being sent slowly hold their room while they are read. A held body takes its room only
        // once its address's hit is counted, so a whole body sent meanwhile can take the room first and
        // see the held one refused: it is then held again, until the whole one is the one refused.
        var first = await HeldBody.StartAsync(h.Server.BaseAddress, "127.0.0.1", head, body);
        // The same address again: over its share, refused at once.
        await WaitUntilAsync(async () =>
        {
            first = await first.AgainIfRefusedAsync();
            return await SendWholeAsync("127.0.0.1") == 429;
        });

        var second = await HeldBody.StartAsync(h.Server.BaseAddress, "127.0.0.2", head, body);
        // Another address, within its share but past the server's budget.
        await WaitUntilAsync(async () =>
        {
            second = await second.AgainIfRefusedAsync();
            return await SendWholeAsync("127.0.0.3") == 503;
        });

        // The first body ends (not a claim: 400), and its room is given back.
        Assert.Equal(400, await first.FinishAsync());
        Assert.Equal(400, await SendWholeAsync("127.0.0.1"));
        Assert.Equal(400, await SendWholeAsync("127.0.0.3"));
        await second.DisposeAsync();
    }

    [Theory]
    [InlineData(null, 415)]
    [InlineData("text/plain", 415)]
    [InlineData("application/x-www-form-urlencoded", 415)]
    [InlineData("application/json; charset=iso-8859-1", 415)]
    [InlineData("application/json", 400)]
    [InlineData("application/json; charset=utf-8", 400)]
    [InlineData("Application/JSON; charset=UTF-8", 400)]
    public async Task A_signed_routes_body_must_be_json(string? contentType, int expected)
    {
        await using var h = await Harness.StartAsync(_backend);
        foreach (var route in new[] { "/users/connect", "/users/refresh", "/players/addtickets" })
        {
            // A body of the right type gets as far as its shape check (400: not a request of this route).
            using var request = new HttpRequestMessage(HttpMethod.Post, route) { Content = new ByteArrayContent("{}"u8.ToArray()) };
            if (contentType is not null)
            {
                request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
            }

            using var answer = await h.Http.SendAsync(request);
            Assert.True((int)answer.StatusCode == expected, $"{route}: {(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync()}");
        }
    }

    private static async Task WaitUntilAsync(Func<Task<bool>> condition)
    {
        var ceiling = System.Diagnostics.Stopwatch.StartNew();
        while (!await condition())
        {
            Assert.True(ceiling.Elapsed < TimeSpan.FromMinutes(1), "the condition did not come true within a minute");
            await Task.Delay(20);
        }
    }
}

/// <summary>
/// A request whose body is sent in small pieces, a few hundred bytes a second (over the web server's
/// minimum rate of 240 bytes a second, below which it drops a body after a 5 s grace), and never
/// ends until finished; its answer is read as soon as one comes.
/// </summary>
internal sealed class HeldBody : IAsyncDisposable
{
    private const int Piece = 200;
    private readonly RawHttp _connection;
    private readonly (Uri Server, string From, string Head, string Body) _request;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _sending;
    private readonly Task<(int Status, string Head)> _answer;
    private int _sent;

    private HeldBody(RawHttp connection, (Uri, string, string, string) request)
    {
        _connection = connection;
        _request = request;
        _answer = connection.ReadAnswerAsync();
        _sending = SendAsync();
    }

    public static async Task<HeldBody> StartAsync(Uri server, string from, string head, string body)
    {
        var connection = await RawHttp.ConnectAsync(server, from);
        await connection.SendAsync(head);
        return new HeldBody(connection, (server, from, head, body));
    }

    /// <summary>This body while it is still unanswered, else the same request started again.</summary>
    public async Task<HeldBody> AgainIfRefusedAsync()
    {
        if (!_answer.IsCompleted)
        {
            return this;
        }

        await DisposeAsync();
        return await StartAsync(_request.Server, _request.From, _request.Head, _request.Body);
    }

    private async Task SendAsync()
    {
        try
        {
            // Leaves at least a piece unsent, so the body never ends by itself.
            while (_sent + 2 * Piece < _request.Body.Length && !_answer.IsCompleted)
            {
                await _connection.SendAsync(_request.Body.Substring(_sent, Piece));
                _sent += Piece;
                await Task.Delay(250, _stop.Token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // finished, or answered and closed
        }
    }

    /// <summary>Sends the rest of the body at once and gives the answer's status.</summary>
    public async Task<int> FinishAsync()
    {
        await _stop.CancelAsync();
        await _sending;
        await _connection.SendAsync(_request.Body[_sent..]);
        var status = (await _answer).Status;
        await DisposeAsync();
        return status;
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        await _sending;
        _connection.Dispose();
        try
        {
            await _answer;
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or IOException)
        {
            // never answered
        }
    }
}

/// <summary>One HTTP/1.1 connection written and read by hand, for requests a client library will not send.</summary>
internal sealed class RawHttp : IDisposable
{
    private readonly TcpClient _client;
    private readonly NetworkStream _stream;

    private RawHttp(TcpClient client)
    {
        _client = client;
        _stream = client.GetStream();
    }

    /// <summary>A connection to <paramref name="server"/>, from <paramref name="from"/> (any of 127.0.0.0/8 on Linux) when given.</summary>
    public static async Task<RawHttp> ConnectAsync(Uri server, string? from = null)
    {
        var client = new TcpClient(AddressFamily.InterNetwork);
        if (from is not null)
        {
            client.Client.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
        }

        await client.ConnectAsync(server.Host, server.Port);
        return new RawHttp(client);
    }

    public Task SendAsync(string text) => _stream.WriteAsync(Encoding.ASCII.GetBytes(text)).AsTask();

    public Task SendAsync(byte[] bytes) => _stream.WriteAsync(bytes).AsTask();

    /// <summary>The status and headers of the next answer, and its body when it has a Content-Length; 0 when the server closed first.</summary>
    public async Task<(int Status, string Head)> ReadAnswerAsync()
    {
        using var ceiling = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        var head = new StringBuilder();
        var one = new byte[1];
        try
        {
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                if (await _stream.ReadAsync(one, ceiling.Token) == 0)
                {
                    return (0, head.ToString());
                }

                head.Append((char)one[0]);
            }
        }
        catch (IOException)
        {
            return (0, head.ToString());
        }

        var text = head.ToString();
        return (int.Parse(text.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture), text);
    }

    public void Dispose()
    {
        _stream.Dispose();
        _client.Dispose();
    }
}
