using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Velmora.Server.Hosting;
using Velmora.Server.Platform;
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

        app.MapPost("/users/connect", async (HttpRequest request, PlatformService platform, ServerOptions options, CancellationToken ct) =>
        {
            var (body, error) = await RequestReader.ReadAsync(request, WireJson.Default.ConnectBody, options.MaxBodyBytes, ct);
            if (error is not null)
            {
                return error;
            }

            return RequestRules.Check(body!) is { } problem
                ? ApiAnswer.BadRequest(problem)
                : await platform.ConnectAsync(body!, ct);
        });

        app.MapPost("/users/refresh", async (HttpRequest request, PlatformService platform, ServerOptions options, CancellationToken ct) =>
        {
            var (body, error) = await RequestReader.ReadAsync(request, WireJson.Default.RefreshRequest, options.MaxBodyBytes, ct);
            if (error is not null)
            {
                return error;
            }

            return RequestRules.Check(body!) is { } problem
                ? ApiAnswer.BadRequest(problem)
                : await platform.RefreshAsync(body!, ct);
        });

        app.MapPost("/players/addtickets", async (HttpRequest request, PlatformService platform, ServerOptions options, CancellationToken ct) =>
        {
            var (body, error) = await RequestReader.ReadAsync(request, WireJson.Default.TicketRequest, options.MaxBodyBytes, ct);
            if (error is not null)
            {
                return error;
            }

            return RequestRules.Check(body!, options.GameId) is { } problem
                ? ApiAnswer.BadRequest(problem)
                : await platform.ClaimAsync(body!, ct);
        });

        return app;
    }
}
