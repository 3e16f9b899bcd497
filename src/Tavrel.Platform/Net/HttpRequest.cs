using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Tavrel.Platform;

/// <summary>
/// One HTTP request whose answer is buffered as text. A timed task yields it after
/// <see cref="Send"/> and resumes once it is done; the work, the reading of the answer included,
/// happens off the frame thread and only the finished result is read on it. A request that got no
/// answer (refused, cut off, timed out) ends with <see cref="ResponseCode"/> 0 and an
/// <see cref="Error"/>.
/// </summary>
/// <remarks>
/// Redirects are never followed: a 3xx is handed back as it came, so a request and what it carries
/// (keys, passwords) reach no host but the one it was made for. An answer longer than
/// <see cref="MaxAnswerBytes"/> is refused unread: its status stays, its text is empty and
/// <see cref="AnswerRefused"/> is set. A gzip or brotli answer is unpacked as it is read, and the cap
/// counts the unpacked bytes.
/// </remarks>
public sealed class HttpRequest : WaitUntilDone
{
    /// <summary>The default cap on an answer's body; the platform's answers are a few KB.</summary>
    public const int DefaultMaxAnswerBytes = 256 * 1024;

    /// <summary>The default time for the whole exchange.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(10),
        AllowAutoRedirect = false,
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Brotli,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly HttpMethod _method;
    private readonly byte[]? _body;
    private readonly List<KeyValuePair<string, string>> _headers = [];
    private volatile bool _done;
    private readonly CancellationTokenSource _cancel = new();

    private HttpRequest(HttpMethod method, string url, byte[]? body)
    {
        _method = method;
        Url = url;
        _body = body;
    }

    public static HttpRequest Post(string url, byte[] body) => new(HttpMethod.Post, url, body);

    public static HttpRequest Get(string url) => new(HttpMethod.Get, url, null);

    public string Url { get; }

    /// <summary>How long to wait for the whole answer before giving up.</summary>
    public TimeSpan Timeout { get; set; } = DefaultTimeout;

    /// <summary>The longest answer body taken; a longer one is refused.</summary>
    public int MaxAnswerBytes { get; set; } = DefaultMaxAnswerBytes;

    public override bool IsDone => _done;

    /// <summary>The status, or 0 when no answer arrived.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>The answer's body as text; empty when there was none or it was refused.</summary>
    public string ResponseText { get; private set; } = "";

    /// <summary>The answer's body as it came (unpacked); empty when there was none or it was refused. For answers that are not text.</summary>
    public byte[] ResponseBytes { get; private set; } = [];

    /// <summary>The answer came but its body was over <see cref="MaxAnswerBytes"/> (unpacked) or would not unpack, and was not read.</summary>
    public bool AnswerRefused { get; private set; }

    public string? Error { get; private set; }

    /// <summary>The answer was a redirect, which is never followed.</summary>
    public bool IsRedirect => ResponseCode is >= 300 and < 400;

    /// <summary>The request was stopped by <see cref="Cancel"/> before its answer came.</summary>
    public bool Cancelled { get; private set; }

    /// <summary>
    /// Stops a request still waiting: it ends as one that got no answer, with <see cref="Cancelled"/>
    /// set, and frees its connection. Does nothing once it is done.
    /// </summary>
    public void Cancel()
    {
        if (_done) return;
        try { _cancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    public void SetRequestHeader(string name, string value) => _headers.Add(new(name, value));

    /// <summary>Starts the request and returns it, to be yielded by a timed task.</summary>
    public HttpRequest Send()
    {
        // The whole exchange runs on the thread pool, the building of the message included.
        _ = Task.Run(RunAsync);
        return this;
    }

    private async Task RunAsync()
    {
        int status = 0;
        try
        {
            using var message = new HttpRequestMessage(_method, Url);
            string? contentType = null;
            foreach (var (name, value) in _headers)
            {
                if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase)) contentType = value;
                else message.Headers.TryAddWithoutValidation(name, value);
            }
            if (_body is not null)
            {
                message.Content = new ByteArrayContent(_body);
                if (contentType is not null) message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
            }
            else if (contentType is not null)
            {
                // A bodiless request still names its content type, as callers ask.
                message.Content = new ByteArrayContent([]);
                message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
            }
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
            timeout.CancelAfter(Timeout);
            using var response = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            var body = await ReadCapped(response.Content, timeout.Token).ConfigureAwait(false);
            if (body is null)
            {
                AnswerRefused = true;
                Error = $"answer longer than {MaxAnswerBytes} bytes";
            }
            else
            {
                ResponseBytes = body;
                ResponseText = Encoding.UTF8.GetString(body);
            }
            ResponseCode = status;
        }
        catch (InvalidDataException ex) when (status != 0)
        {
            // A packed answer that does not unpack came, but cannot be read.
            ResponseCode = status;
            ResponseText = "";
            AnswerRefused = true;
            Error = "answer could not be unpacked: " + ex.Message;
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException or UriFormatException or InvalidOperationException)
        {
            ResponseCode = 0;
            ResponseText = "";
            Cancelled = _cancel.IsCancellationRequested;
            Error = Cancelled ? "stopped waiting" : ex.Message;
        }
        finally
        {
            _done = true;
            _cancel.Dispose();
        }
    }

    /// <summary>The body, or null once it is known to be longer than the cap; the rest is never read.</summary>
    private async Task<byte[]?> ReadCapped(HttpContent content, CancellationToken cancel)
    {
        if (content.Headers.ContentLength is long declared && declared > MaxAnswerBytes) return null;
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var buffer = new byte[Math.Min(MaxAnswerBytes + 1, 16 * 1024)];
        using var kept = new MemoryStream();
        while (true)
        {
            int read = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false);
            if (read == 0) return kept.ToArray();
            if (kept.Length + read > MaxAnswerBytes) return null;
            kept.Write(buffer, 0, read);
        }
    }
}
