using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Velmora.Server.Api;

/// <summary>Reads a JSON body with a size cap; every failure becomes a 4xx answer, never an exception.</summary>
internal static partial class RequestReader
{
    /// <summary>Bodies up to this size are read into a pooled buffer; larger ones into an array of their own that the GC takes back.</summary>
    private const int PooledBytes = 64 * 1024;

    /// <summary>The first buffer for a body of unknown length (chunked); it doubles as the body comes, up to the cap.</summary>
    private const int FirstChunkedBytes = 16 * 1024;

    public static async Task<(T? Value, ApiAnswer? Error)> ReadAsync<T>(HttpRequest request, JsonTypeInfo<T> type, int maxBytes,
        CancellationToken ct) where T : class
    {
        if (request.ContentLength > maxBytes)
        {
            return (null, TooLarge(request, maxBytes));
        }

        // Room for the whole body and one byte more (which tells an oversize chunked body), no more:
        // a declared length is believed only up to the cap, so a small body never takes the cap's memory.
        var buffer = Rent((int)Math.Min(maxBytes + 1L, (request.ContentLength ?? FirstChunkedBytes) + 1));
        try
        {
            var length = 0;
            try
            {
                while (length <= maxBytes)
                {
                    if (length == buffer.Length)
                    {
                        var larger = Rent((int)Math.Min(maxBytes + 1L, 2L * buffer.Length));
                        buffer.AsSpan(0, length).CopyTo(larger);
                        Return(buffer);
                        buffer = larger;
                    }

                    var read = await request.Body.ReadAsync(buffer.AsMemory(length, Math.Min(buffer.Length, maxBytes + 1) - length), ct)
                        .ConfigureAwait(false);
                    if (read == 0)
                    {
                        break;
                    }

                    length += read;
                }
            }
            catch (BadHttpRequestException e)
            {
                if (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
                {
                    return (null, TooLarge(request, maxBytes));
                }

                return (null, Unreadable(request, e.Message));
            }
            catch (IOException e) when (!ct.IsCancellationRequested)
            {
                // The framing itself is broken (a chunk size past 64 bits is thrown as an I/O error):
                // the client's fault, and its connection is closed with the answer.
                return (null, Unreadable(request, e.Message));
            }

            if (length > maxBytes)
            {
                return (null, TooLarge(request, maxBytes));
            }

            if (length == 0)
            {
                return (null, ApiAnswer.BadRequest("the request body is empty"));
            }

            try
            {
                var value = JsonSerializer.Deserialize(buffer.AsSpan(0, length), type);
                return value is null
                    ? (null, ApiAnswer.BadRequest("the request body must be a JSON object"))
                    : (value, null);
            }
            catch (JsonException e)
            {
                var where = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : $" at {e.Path}";
                return (null, ApiAnswer.BadRequest($"the request body is not valid JSON for this route{where}"));
            }
        }
        finally
        {
            Return(buffer);
        }
    }

    /// <summary>
    /// An answer given without reading the body (or all of it). A small rest is drained by the server
    /// after the answer, so the client reads it instead of a reset while it is still sending; a large or
    /// unknown rest is not worth reading: the connection closes.
    /// </summary>
    public static ApiAnswer Unread(HttpRequest request, ApiAnswer answer)
    {
        if (request.ContentLength is not { } length || length > DrainLimit)
        {
            request.HttpContext.Response.Headers.Connection = "close";
        }

        return answer;
    }

    private const long DrainLimit = 64 * 1024;

    private static ApiAnswer TooLarge(HttpRequest request, int maxBytes) =>
        Unread(request, ApiAnswer.Message(StatusCodes.Status413PayloadTooLarge, $"the request body is larger than {maxBytes} bytes"));

    /// <summary>A body whose framing is broken: 400, one debug line, and the connection closed (nothing after it can be trusted).</summary>
    private static ApiAnswer Unreadable(HttpRequest request, string reason)
    {
        LogUnreadable(request.HttpContext.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Velmora.Server"),
            request.Path.Value, reason);
        request.HttpContext.Response.Headers.Connection = "close";
        return ApiAnswer.BadRequest("the request body could not be read");
    }

    private static byte[] Rent(int bytes) =>
        bytes <= PooledBytes ? ArrayPool<byte>.Shared.Rent(bytes) : GC.AllocateUninitializedArray<byte>(bytes);

    private static void Return(byte[] buffer)
    {
        if (buffer.Length <= PooledBytes)
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    [LoggerMessage(Level = LogLevel.Debug, Message = "Bad request to {Path}: the body could not be read ({Reason})")]
    private static partial void LogUnreadable(ILogger logger, string? path, string reason);
}
