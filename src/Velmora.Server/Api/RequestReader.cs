/*
 * Reads a request body into a pooled buffer and deserializes it, returning either a value or an
 * error answer, with the other null. Size is checked first against the declared length, then
 * against the bytes that really arrive; both paths end in TooLarge, which also decides whether the
 * connection stays open. Cancellation is not turned into an answer: it is thrown to the caller.
 */
using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Http;

namespace Velmora.Server.Api;

/// <summary>Reads a JSON body with a size cap; every failure becomes a 4xx answer, never an exception.</summary>
internal static class RequestReader
{
    public static async Task<(T? Value, ApiAnswer? Error)> ReadAsync<T>(HttpRequest request, JsonTypeInfo<T> type, int maxBytes,
        CancellationToken ct) where T : class
    {
        // A body sent without a declared length compares as false here and is caught by the count
        // below.
        if (request.ContentLength > maxBytes)
        {
            return (null, TooLarge(request, maxBytes));
        }

        // The extra byte is what reveals an oversized body: with a cap of 100, a 101st byte proves
        // it without reading the rest, while exactly 100 bytes pass.
        var buffer = ArrayPool<byte>.Shared.Rent(maxBytes + 1);
        try
        {
            var length = 0;
            try
            {
                while (length <= maxBytes)
                {
                    // Sliced by the cap, since a rented array may be longer than asked for. The
                    // loop condition keeps the slice non-empty; an empty one would read 0 and look
                    // like the end.
                    var read = await request.Body.ReadAsync(buffer.AsMemory(length, maxBytes + 1 - length), ct).ConfigureAwait(false);
                    if (read == 0)
                    {
                        break;
                    }

                    length += read;
                }
            }
            catch (BadHttpRequestException e)
            {
                return (null, e.StatusCode == StatusCodes.Status413PayloadTooLarge
                    ? TooLarge(request, maxBytes)
                    : ApiAnswer.BadRequest("the request body could not be read"));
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
                // Only the filled part is parsed, as a rented array can hold old bytes after it.
                // The JSON literal null gives a null value.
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
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private const long DrainLimit = 64 * 1024;

    private static ApiAnswer TooLarge(HttpRequest request, int maxBytes)
    {
        // A small rest is drained by the server after the answer, so the client reads the 413 instead of
        // a reset while it is still sending; a large or unknown rest is not worth reading: the connection closes.
        if (request.ContentLength is not { } length || length > DrainLimit)
        {
            // Has to be set before the answer's body is written, when headers can still change. A
            // declared 65,536 bytes keeps the connection; 65,537 closes it.
            request.HttpContext.Response.Headers.Connection = "close";
        }
        return ApiAnswer.Message(StatusCodes.Status413PayloadTooLarge, $"the request body is larger than {maxBytes} bytes");
    }
}
