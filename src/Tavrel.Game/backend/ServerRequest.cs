using System.Collections;
using System.Globalization;
using Tavrel.Platform;

namespace Velmora;

/// <summary>
/// The one routine by which the game asks the platform server for something: the request manager's
/// posts and the coefficient download both run through <see cref="Run"/>. It holds a second request
/// back by one frame, holds a waiting cover of its own (which the player may stop), sends, takes the
/// cover down, hands a 200 answer to its reader and any other
/// outcome to its failure display, pauses two seconds and falls back; and whatever happens on the
/// way (a handler that throws, the owner going away), the busy flag is cleared and the cover hidden
/// when the routine ends. Each failed request is written to the debug log once, by route and status.
/// </summary>
internal sealed class ServerRequest
{
    /// <summary>The component whose timed task runs the routine.</summary>
    public required Component Owner { get; init; }
    public required string ServerUrl { get; init; }
    /// <summary>Appended to <see cref="ServerUrl"/>; the log names a request by it.</summary>
    public required string Route { get; init; }
    /// <summary>The JSON body of a POST; null sends a GET.</summary>
    public byte[]? Body { get; init; }
    /// <summary>The cover's text while the request runs; null runs it in the background.</summary>
    public string? WaitText { get; init; }
    public required Func<bool> IsBusy { get; init; }
    public required Action<bool> SetBusy { get; init; }
    /// <summary>Reads a 200 answer's text and puts it in force; false when it is not the record expected.</summary>
    public required Func<string, bool> TakeAnswer { get; init; }
    /// <summary>Reads a 200 answer that is not text (a replay's bytes) in place of <see cref="TakeAnswer"/>; false when it is not what was asked for.</summary>
    public Func<byte[], bool>? TakeBody { get; init; }
    /// <summary>The longest answer taken; a longer one is refused unread. The request's default when null.</summary>
    public int? MaxAnswerBytes { get; init; }
    /// <summary>
    /// Shows a failure, given its status, its text and the plain sentence to show under it (null:
    /// the one made from the text); returns false to end the request there,
    /// without the pause and the fallback.
    /// </summary>
    public required Func<int, string, string?, bool> ShowFailure { get; init; }
    /// <summary>
    /// Given a failure's text, the real time before which it is not shown, so that it does not
    /// land on a message still rising.
    /// </summary>
    public Func<string, double>? QuietUntil { get; init; }
    public Action? Callback { get; init; }
    public Action? Fallback { get; init; }
    /// <summary>The pause's one second, made once by the owner.</summary>
    public required WaitRealSeconds Second { get; init; }

    public IEnumerator Run()
    {
        // Holds a second request back by one frame only, not until the first one ends.
        if (IsBusy()) yield return null;
        SetBusy(true);
        HttpRequest? request = null;
        WaitingScreen.Cover? cover = null;
        try
        {
            request = Body is null ? HttpRequest.Get(ServerUrl + Route) : HttpRequest.Post(ServerUrl + Route, Body);
            request.SetRequestHeader("Content-Type", "application/json");
            request.Timeout = PlatformSettings.requestTimeout;
            if (MaxAnswerBytes is { } cap) request.MaxAnswerBytes = cap;
            // The request's own cover: it goes when this request ends, never with another's.
            var sent = request;
            if (WaitText is not null && WaitingScreen.main is { IsAlive: true } screen)
                cover = screen.Hold(WaitText, "the server at " + ServerName(ServerUrl), sent.Cancel);
            yield return request.Send();
            // The cover goes before anything the request has to say is shown.
            cover?.Release();

            if (request.Cancelled)
            {
                // The player stopped waiting: nothing to report and nothing to fall back on.
                DebugLog.Info($"Request {Route}: stopped waiting.");
                yield break;
            }

            int status = request.ResponseCode;
            if (status == 200 && !request.AnswerRefused && (TakeBody is { } take ? take(request.ResponseBytes) : TakeAnswer(request.ResponseText)))
            {
                Callback?.Invoke();
                yield break;
            }

            string text = FailureText(request);
            DebugLog.Warning(LogLine(Route, request, text));
            if (QuietUntil is not null)
            {
                while (Owner.Engine.Time.RealTime < QuietUntil(text)) yield return null;
            }
            if (!ShowFailure(status, text, PlainLine(request, ServerUrl))) yield break;

            yield return Second;
            yield return Second;
            Fallback?.Invoke();
        }
        finally
        {
            // Ended before its answer (the owner went away with its scene): the request stops too,
            // rather than hold a connection until its timeout.
            if (request is { IsDone: false }) request.Cancel();
            SetBusy(false);
            cover?.Release();
            HideWaiting();
        }
    }

    /// <summary>The host and port a player can check, from the base URL; the URL itself when it has none.</summary>
    internal static string ServerName(string serverUrl) =>
        Uri.TryCreate(serverUrl, UriKind.Absolute, out var uri) && uri.Authority.Length > 0 ? uri.Authority : serverUrl;

    /// <summary>
    /// The plain sentence a failure brings beyond what its text says: which server could not be
    /// reached. Null leaves it to <see cref="PlainMessages.For"/>.
    /// </summary>
    internal static string? PlainLine(HttpRequest request, string serverUrl)
    {
        if (request.ResponseCode != 0) return null;
        string server = ServerName(serverUrl);
        bool here = Uri.TryCreate(serverUrl, UriKind.Absolute, out var uri) && uri.IsLoopback;
        return here
            ? $"The server at {server} could not be reached. Is it running on this computer?"
            : $"The server at {server} could not be reached. Check the connection, or play as a guest.";
    }

    /// <summary>
    /// What a failed request says: rate limiting by its own text; no answer, or an empty one, as
    /// no connection; a redirect as one (it came, and was not followed); a message record by status and message; and any other body (an HTML error
    /// page, one too long to read, a success that is not the record expected) as unreadable.
    /// </summary>
    internal static string FailureText(HttpRequest request)
    {
        int status = request.ResponseCode;
        if (status == 429) return ApiManager.RateLimitedText;
        if (status == 0) return ApiManager.NoConnectionText;
        if (request.IsRedirect) return StatusText(status, RedirectText);
        if (request.AnswerRefused) return StatusText(status, ApiManager.UnreadableAnswerText);
        if (status == 200) return StatusText(status, ApiManager.UnreadableAnswerText);
        if (string.IsNullOrWhiteSpace(request.ResponseText)) return ApiManager.NoConnectionText;
        return Wire.ReadMsgResponse(request.ResponseText) is { } record
            ? StatusText(status, record.message)
            : StatusText(status, ApiManager.UnreadableAnswerText);
    }

    /// <summary>The message of a 3xx: the request was sent elsewhere, and the game did not follow.</summary>
    public const string RedirectText = "redirect not followed";

    internal static string StatusText(int status, string? message) =>
        "Error " + status.ToString(CultureInfo.InvariantCulture) + " : " + message;

    // The route and the outcome only: never the URL's host part, the body or anything signed.
    private static string LogLine(string route, HttpRequest request, string text) =>
        request.ResponseCode == 0
            ? $"Request {route} got no answer: {request.Error ?? "no reason given"}."
            : $"Request {route} failed with status {request.ResponseCode.ToString(CultureInfo.InvariantCulture)}: {text}" +
              (request.AnswerRefused ? $" ({request.Error})." : ".");

    private static void HideWaiting()
    {
        if (WaitingScreen.main is { IsAlive: true } cover) cover.HideWaitingScreen();
    }
}
