using System.Net.Http.Headers;

namespace Tavrel.Platform;

/// <summary>
/// One HTTP request whose answer is buffered as text. A timed task yields it after
/// <see cref="Send"/> and resumes once it is done; the work happens off the frame thread and only
/// the finished result is read on it. A request that got no answer (refused, cut off, timed out)
/// ends with <see cref="ResponseCode"/> 0 and an <see cref="Error"/>.
/// </summary>
public sealed class HttpRequest : WaitUntilDone
{
    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(10),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly HttpMethod _method;
    private readonly byte[]? _body;
    private readonly List<KeyValuePair<string, string>> _headers = [];
    private volatile bool _done;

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
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(30);

    public override bool IsDone => _done;

    /// <summary>The status, or 0 when no answer arrived.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>The answer's body as text; empty when there was none.</summary>
    public string ResponseText { get; private set; } = "";

    public string? Error { get; private set; }

    public void SetRequestHeader(string name, string value) => _headers.Add(new(name, value));

    /// <summary>Starts the request and returns it, to be yielded by a timed task.</summary>
    public HttpRequest Send()
    {
        _ = RunAsync();
        return this;
    }

    private async Task RunAsync()
    {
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
            using var timeout = new CancellationTokenSource(Timeout);
            using var response = await s_client.SendAsync(message, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
            ResponseText = text;
            ResponseCode = (int)response.StatusCode;
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException or UriFormatException or InvalidOperationException)
        {
            ResponseCode = 0;
            ResponseText = "";
            Error = ex.Message;
        }
        finally
        {
            _done = true;
        }
    }
}
