using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Velmora.Server.Api;
using Velmora.Server.Hosting;

namespace Velmora.Server.Boards;

/// <summary>
/// The daily run's routes, public like the boards' (unsigned GETs, cacheable, counted against the
/// address's allowance): <c>GET /daily</c>, today's (UTC) seed, and <c>GET /daily/{yyyy-mm-dd}</c>, a
/// past day's. A day's seed is published when the day begins: a later day is 404.
/// </summary>
internal static class DailyApi
{
    /// <summary>How long a cache may keep a past day's seed; today's is kept at most until midnight.</summary>
    public const int PastMaxAgeSeconds = 86400;

    private const int TodayMaxAgeSeconds = 300;

    public static IEndpointRouteBuilder MapDaily(this IEndpointRouteBuilder app)
    {
        app.MapGet("/daily", (DailyRuns daily, ServerOptions options, CancellationToken ct) =>
            AnswerAsync(daily, options, daily.Today, ct));

        app.MapGet("/daily/{date}", (string date, DailyRuns daily, ServerOptions options, CancellationToken ct) =>
        {
            if (!BoardPeriods.TryParse(BoardKind.Daily, date, out var text, out var problem))
            {
                return Task.FromResult<IResult>(ApiAnswer.BadRequest($"date: {problem}"));
            }

            var day = DateOnly.ParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture);
            return day > daily.Today
                ? Task.FromResult<IResult>(ApiAnswer.Message(StatusCodes.Status404NotFound,
                    $"the daily run of {text} is not out yet: a day's seed is published when the day begins (UTC)"))
                : AnswerAsync(daily, options, day, ct);
        });

        return app;
    }

    private static async Task<IResult> AnswerAsync(DailyRuns daily, ServerOptions options, DateOnly day, CancellationToken ct)
    {
        var seed = await daily.SeedAsync(day, ct).ConfigureAwait(false);
        var text = DailyRuns.DayText(day);
        var answer = new DailyJson(text, seed, BoardApi.PageHref(BoardKind.Daily, text, null, 0, BoardApi.DefaultLimit));
        int maxAge = PastMaxAgeSeconds;
        if (day == daily.Today)
        {
            var now = options.TimeProvider.GetUtcNow();
            var untilMidnight = (int)Math.Ceiling((new DateTimeOffset(day.AddDays(1).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero) - now).TotalSeconds);
            maxAge = Math.Clamp(untilMidnight, 0, TodayMaxAgeSeconds);
        }

        return Cached.Json(JsonSerializer.SerializeToUtf8Bytes(answer, BoardJson.Default.DailyJson), maxAge);
    }
}
