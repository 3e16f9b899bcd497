using System.Collections;
using System.Globalization;
using Tavrel.Platform;

namespace Velmora;

/// <summary>
/// The one routine by which the game asks the platform server for something: the request manager's
/// posts and the coefficient download both run through <see cref="Run"/>. It holds a second request
/// back by one frame, shows the waiting cover, sends, hands a 200 answer to its reader and any other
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
    /// <summary>
    /// Shows a failure, given its status and its text; returns false to end the request there,
    /// without the pause and the fallback.
    /// </summary>
    public required Func<int, string, bool> ShowFailure { get; init; }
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
        try
        {
            if (WaitText is not null) ShowWaiting(WaitText);

            var request = Body is null ? HttpRequest.Get(ServerUrl + Route) : HttpRequest.Post(ServerUrl + Route, Body);
            request.SetRequestHeader("Content-Type", "application/json");
            request.Timeout = PlatformSettings.requestTimeout;
            yield return request.Send();

            int status = request.ResponseCode;
            if (status == 200 && !request.AnswerRefused && TakeAnswer(request.ResponseText))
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
            if (!ShowFailure(status, text)) yield break;

            yield return Second;
            yield return Second;
            Fallback?.Invoke();
        }
        finally
        {
            SetBusy(false);
            HideWaiting();
        }
    }

    /// <summary>
    /// What a failed request says: rate limiting by its own text; no answer, or an empty one, as
    /// no connection; a message record by status and message; and any other body (an HTML error
    /// page, one too long to read, a success that is not the record expected) as unreadable.
    /// </summary>
    internal static string FailureText(HttpRequest request)
    {
        int status = request.ResponseCode;
        if (status == 429) return ApiManager.RateLimitedText;
        if (status == 0) return ApiManager.NoConnectionText;
        if (request.AnswerRefused) return StatusText(status, ApiManager.UnreadableAnswerText);
        if (status == 200) return StatusText(status, ApiManager.UnreadableAnswerText);
        if (string.IsNullOrWhiteSpace(request.ResponseText)) return ApiManager.NoConnectionText;
        return Wire.ReadMsgResponse(request.ResponseText) is { } record
            ? StatusText(status, record.message)
            : StatusText(status, ApiManager.UnreadableAnswerText);
    }

    internal static string StatusText(int status, string? message) =>
        "Error " + status.ToString(CultureInfo.InvariantCulture) + " : " + message;

    // The route and the outcome only: never the URL's host part, the body or anything signed.
    private static string LogLine(string route, HttpRequest request, string text) =>
        request.ResponseCode == 0
            ? $"Request {route} got no answer: {request.Error ?? "no reason given"}."
            : $"Request {route} failed with status {request.ResponseCode.ToString(CultureInfo.InvariantCulture)}: {text}" +
              (request.AnswerRefused ? $" ({request.Error})." : ".");

    private static void ShowWaiting(string message)
    {
        if (WaitingScreen.main is { IsAlive: true } cover) cover.ShowWaitingScreen(message);
    }

    private static void HideWaiting()
    {
        if (WaitingScreen.main is { IsAlive: true } cover) cover.HideWaitingScreen();
    }
}
