using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Net.Http.Headers;
using Velmora.Server.Hosting;
using Velmora.Server.Platform;
using Velmora.Server.Security;
using Velmora.Server.Wire;

namespace Velmora.Server.Api;

/// <summary>The routes the game speaks, plus /health.</summary>
internal static class VelmoraApi
{
    public static IEndpointRouteBuilder MapVelmoraApi(this IEndpointRouteBuilder app)
    {
        app.MapGet("/health", () => TypedResults.Json(new HealthResponse(), WireJson.Default.HealthResponse));

        app.MapGet("/data/tavreldata", (ServerOptions options) =>
            TypedResults.Json(GameData.From(options.Coefficients), WireJson.Default.GameData));

        app.MapSigned(ConnectRoute, WireJson.Default.ConnectBody, (body, _) => RequestRules.Check(body),
            (platform, body, group, address, ct) => platform.ConnectAsync(body, group, address, ct));
        app.MapSigned(RefreshRoute, WireJson.Default.RefreshRequest, (body, _) => RequestRules.Check(body),
            (platform, body, _, address, ct) => platform.RefreshAsync(body, address, ct));
        app.MapSigned(ClaimRoute, WireJson.Default.TicketRequest, (body, options) => RequestRules.Check(body, options.GameId),
            (platform, body, group, address, ct) => platform.ClaimAsync(body, group, address, ct), takesReplay: true);
        return app;
    }

    private const string ConnectRoute = "/users/connect";
    private const string RefreshRoute = "/users/refresh";
    private const string ClaimRoute = "/players/addtickets";

    /// <summary>Whether a request is one of the signed POSTs, which count against the address allowance themselves.</summary>
    public static bool IsSigned(HttpRequest request)
    {
        if (!HttpMethods.IsPost(request.Method))
        {
            return false;
        }

        // As routing matches: any case, a trailing slash allowed.
        var path = (request.Path.Value ?? "").TrimEnd('/');
        return path.Equals(ConnectRoute, StringComparison.OrdinalIgnoreCase) || path.Equals(RefreshRoute, StringComparison.OrdinalIgnoreCase)
            || path.Equals(ClaimRoute, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// A signed POST route: the address's hit is sent at once, the body is read under the size cap and
    /// its shape checked, and only then handed to the flow with the hit still on its way; a failure at
    /// either step is a 4xx answer with a message, unless the address is over its allowance (429).
    /// A large body (or one of unknown length) waits for the hit and for room (<see cref="BodyRoom"/>)
    /// before any of it is read, so an address over its allowance never has one read.
    /// </summary>
    private static void MapSigned<T>(this IEndpointRouteBuilder app, string route, JsonTypeInfo<T> type,
        Func<T, ServerOptions, string?> check,
        Func<PlatformService, T, string, Task<ApiAnswer?>, CancellationToken, Task<ApiAnswer>> flow,
        bool takesReplay = false) where T : class =>
        app.MapPost(route, async (HttpRequest request, PlatformService platform, RequestLimits limits, BodyRoom room,
            ServerOptions options, CancellationToken ct) =>
        {
            var group = AddressGroup.Of(request.HttpContext.Connection.RemoteIpAddress);
            var address = limits.AddressAsync(group, ct);
            BodyRoom.Lease? lease = null;
            try
            {
                if (!IsJson(request.ContentType))
                {
                    return RequestReader.Unread(request, await address ?? ApiAnswer.Message(StatusCodes.Status415UnsupportedMediaType,
                        "the request body must be application/json"));
                }

                var cap = takesReplay ? options.Runs.MaxClaimBodyBytes(options.MaxBodyBytes) : options.MaxBodyBytes;
                if (request.ContentLength <= cap && room.Needed(request) || request.ContentLength is null && takesReplay)
                {
                    if (await address is { } limited)
                    {
                        return RequestReader.Unread(request, limited);
                    }

                    (lease, var full) = room.Take(group, request.ContentLength ?? cap);
                    if (full is not null)
                    {
                        return RequestReader.Unread(request, full);
                    }
                }

                var (body, error) = await RequestReader.ReadAsync(request, type, cap, ct);
                lease?.Dispose();
                if (error is not null)
                {
                    return await address ?? error;
                }

                return check(body!, options) is { } problem
                    ? await address ?? ApiAnswer.BadRequest(problem)
                    : await flow(platform, body!, group, address, ct);
            }
            finally
            {
                lease?.Dispose();
                // Observed on every path, so that a failed hit never goes unseen.
                _ = address.ContinueWith(static t => t.Exception, CancellationToken.None,
                    TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            }
        });

    /// <summary>The signed routes take JSON only: application/json, in UTF-8 if a charset is named.</summary>
    internal static bool IsJson(string? contentType) =>
        MediaTypeHeaderValue.TryParse(contentType, out var type)
        && type.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase)
        && (type.Charset.Length == 0 || type.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase));
}
