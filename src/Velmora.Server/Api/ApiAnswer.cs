using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Velmora.Server.Wire;

namespace Velmora.Server.Api;

/// <summary>
/// A status and a finished JSON body in UTF-8, as it goes on the wire; successful claim answers are
/// stored in this form for replay (a TEXT column holds the same bytes).
/// </summary>
internal sealed record ApiAnswer(int Status, byte[] Utf8Json) : IResult
{
    public const int SessionEnded = 455;

    public static ApiAnswer Ok(MainResponse response) =>
        new(StatusCodes.Status200OK, JsonSerializer.SerializeToUtf8Bytes(response, WireJson.Default.MainResponse));

    public static ApiAnswer Message(int status, string message) =>
        new(status, JsonSerializer.SerializeToUtf8Bytes(new MsgResponse { Message = message }, WireJson.Default.MsgResponse));

    public static ApiAnswer BadRequest(string message) => Message(StatusCodes.Status400BadRequest, message);

    /// <summary>A refusal worth retrying later: the message and a Retry-After of at least one second.</summary>
    public static ApiAnswer Later(int status, string message, long retryAfterSeconds) =>
        Message(status, message) with { RetryAfterSeconds = Math.Max(1, retryAfterSeconds) };

    /// <summary>Seconds for the Retry-After header; none when null.</summary>
    public long? RetryAfterSeconds { get; init; }

    public async Task ExecuteAsync(HttpContext httpContext)
    {
        httpContext.Response.StatusCode = Status;
        httpContext.Response.ContentType = "application/json; charset=utf-8";
        httpContext.Response.ContentLength = Utf8Json.Length;
        if (RetryAfterSeconds is { } seconds)
        {
            httpContext.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        await httpContext.Response.Body.WriteAsync(Utf8Json, httpContext.RequestAborted).ConfigureAwait(false);
    }
}
