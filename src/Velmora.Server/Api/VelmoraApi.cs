using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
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
            TypedResults.Json(options.Coefficients, WireJson.Default.GameData));

        app.MapSigned("/users/connect", WireJson.Default.ConnectBody, (body, _) => RequestRules.Check(body),
            (platform, body, request, ct) => platform.ConnectAsync(body, AddressGroup.Of(request.HttpContext.Connection.RemoteIpAddress), ct));
        app.MapSigned("/users/refresh", WireJson.Default.RefreshRequest, (body, _) => RequestRules.Check(body),
            (platform, body, _, ct) => platform.RefreshAsync(body, ct));
        app.MapSigned("/players/addtickets", WireJson.Default.TicketRequest, (body, options) => RequestRules.Check(body, options.GameId),
            (platform, body, _, ct) => platform.ClaimAsync(body, ct), takesReplay: true);
        return app;
    }

    /// <summary>
    /// A signed POST route: the body is read under the size cap, its shape checked, and only then
    /// handed to the flow; a failure at either step is a 4xx answer with a message.
    /// </summary>
    private static void MapSigned<T>(this IEndpointRouteBuilder app, string route, JsonTypeInfo<T> type,
        Func<T, ServerOptions, string?> check, Func<PlatformService, T, HttpRequest, CancellationToken, Task<ApiAnswer>> flow,
        bool takesReplay = false) where T : class =>
        app.MapPost(route, async (HttpRequest request, PlatformService platform, ServerOptions options, CancellationToken ct) =>
        {
            var cap = takesReplay ? options.Runs.MaxClaimBodyBytes(options.MaxBodyBytes) : options.MaxBodyBytes;
            var (body, error) = await RequestReader.ReadAsync(request, type, cap, ct);
            if (error is not null)
            {
                return error;
            }

            return check(body!, options) is { } problem
                ? ApiAnswer.BadRequest(problem)
                : await flow(platform, body!, request, ct);
        });
}
