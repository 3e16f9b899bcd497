using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Velmora.Server.Api;
using Velmora.Server.Hosting;
using Velmora.Server.Platform;
using Velmora.Server.Security;
using Velmora.Server.Wire;

namespace Velmora.Server.Boards;

/// <summary>A board read as a route names it, checked: the board, its period, the build identity (null: none has boards yet) and the page.</summary>
internal sealed record BoardQuery(BoardKind Kind, string Period, string? Build, int Offset, int Limit);

/// <summary>
/// The boards' routes. Public reads (unsigned GETs, cacheable by ETag, counted against the address's
/// allowance as every route but /health is): <c>GET /boards</c>, <c>GET /boards/{day|today|week|all|daily}</c>
/// with <c>period</c>, <c>build</c>, <c>offset</c> and <c>limit</c> (1 to 100), and
/// <c>GET /runs/{runId}/replay</c> for runs on a board only. Signed: <c>POST /players/boards</c>,
/// the player's own rank and best run on each current board.
/// </summary>
internal static class BoardApi
{
    public const int MaxLimit = 100;
    public const int DefaultLimit = 10;
    /// <summary>
    /// The deepest offset a page may start at: the read a page is cut from walks the rank index down
    /// to it (index-only, but linear in the offset), so the boards list their top 10,000 page by page,
    /// and a player further down sees their own rank through the signed standings.
    /// </summary>
    public const int MaxOffset = 9_999;

    /// <summary>How long a cache may keep a board page before asking again (with its ETag).</summary>
    public const int PageMaxAgeSeconds = 10;

    public static IEndpointRouteBuilder MapBoards(this IEndpointRouteBuilder app)
    {
        app.MapGet("/boards", async (HttpContext c, BoardStore store, ServerOptions options, CancellationToken ct) =>
        {
            var builds = await store.BuildsAsync(options.GameId, ct).ConfigureAwait(false);
            var build = QueryValue(c.Request.Query, "build");
            if (build is not null && !builds.Exists(b => b.Build == build))
            {
                return (IResult)UnknownBuild(build);
            }

            build ??= builds.FirstOrDefault()?.Build;
            var now = options.TimeProvider.GetUtcNow();
            var links = BoardPeriods.Kinds.Select(k =>
            {
                var period = BoardPeriods.Of(k, now);
                return new BoardLinkJson(BoardPeriods.Name(k), period, PageHref(k, period, build, 0, DefaultLimit));
            }).ToList();
            var answer = new BoardIndexJson(options.GameId, build, links, [.. builds.Select(b => new BoardBuildJson(b.Build, Date(b.FirstAtMs)))]);
            return Cached.Json(JsonSerializer.SerializeToUtf8Bytes(answer, BoardJson.Default.BoardIndexJson), PageMaxAgeSeconds);
        });

        app.MapGet("/boards/{board}", async (string board, HttpContext c, BoardStore store, ServerOptions options, CancellationToken ct) =>
        {
            var (query, error) = await ResolveAsync(store, options, board, c.Request.Query, DefaultLimit, ct).ConfigureAwait(false);
            if (error is not null)
            {
                return (IResult)error;
            }

            var page = await PageAsync(store, options, query!, ct).ConfigureAwait(false);
            return Cached.Json(JsonSerializer.SerializeToUtf8Bytes(page, BoardJson.Default.BoardPageJson), PageMaxAgeSeconds);
        });

        app.MapGet("/runs/{runId}/replay", async (string runId, BoardStore store, CancellationToken ct) =>
        {
            // Only a run on a board has a replay here; any other id, well formed or not, is the same 404.
            var replay = IsRunId(runId) ? await store.ReplayAsync(runId, ct).ConfigureAwait(false) : null;
            return replay is null
                ? (IResult)ApiAnswer.Message(StatusCodes.Status404NotFound, "no run on the boards has this id")
                : new Cached(replay, "application/octet-stream", 3600) { FileName = $"run-{runId}.replay" };
        });

        app.MapPost("/players/boards", async (HttpRequest request, BoardStore store, ServerOptions options, RequestLimits limits,
            CancellationToken ct) =>
        {
            if (!VelmoraApi.IsJson(request.ContentType))
            {
                return RequestReader.Unread(request, ApiAnswer.Message(StatusCodes.Status415UnsupportedMediaType,
                    "the request body must be application/json"));
            }

            var (body, error) = await RequestReader.ReadAsync(request, WireJson.Default.RefreshRequest, options.MaxBodyBytes, ct)
                .ConfigureAwait(false);
            if (error is not null)
            {
                return error;
            }

            if (RequestRules.Check(body!) is { } problem)
            {
                return ApiAnswer.BadRequest(problem);
            }

            return await StandingsAsync(store, options, limits, body!, ct).ConfigureAwait(false);
        });

        return app;
    }

    /// <summary>The text a standings request signs: the private key, "boards", and the session's current game salt, which it does not spend.</summary>
    public static string SignedText(string privateKey, string salt) => privateKey + "boards" + salt;

    private static async Task<IResult> StandingsAsync(BoardStore store, ServerOptions options, RequestLimits limits, RefreshRequest body,
        CancellationToken ct)
    {
        var session = await store.SessionAsync(body.SessionCode!, ct).ConfigureAwait(false);
        if (session is null)
        {
            return PlatformAnswers.UnknownSession;
        }

        if (await limits.AccountAsync(session.AccountId, ct).ConfigureAwait(false) is { } limited)
        {
            return limited;
        }

        if (session.Ended)
        {
            return PlatformAnswers.SessionOver;
        }

        // A read: nothing is spent or struck, so a repeated request shows the same standings and nothing else.
        if (!new RequestSigner(options.SigningKey).Verify(SignedText(body.PrivateKey!, body.Salt!), body.Hash)
            || !CryptographicOperations.FixedTimeEquals(RequestSigner.ToSevenBitAscii(body.PrivateKey!), RequestSigner.ToSevenBitAscii(session.PrivateKey)))
        {
            return PlatformAnswers.BadSignature;
        }

        if (!string.Equals(body.Salt, session.GameSalt, StringComparison.Ordinal))
        {
            return ApiAnswer.Message(StatusCodes.Status409Conflict, PlatformAnswers.StaleSaltReason);
        }

        var build = await store.CurrentBuildAsync(options.GameId, ct).ConfigureAwait(false);
        var now = options.TimeProvider.GetUtcNow();
        var standings = new List<BoardStandingJson>();
        foreach (var kind in BoardPeriods.Kinds)
        {
            var period = BoardPeriods.Of(kind, now);
            var own = build is null ? null : await store.StandingAsync(options.GameId, build, kind, period, session.AccountId, ct).ConfigureAwait(false);
            standings.Add(new BoardStandingJson(BoardPeriods.Name(kind), period, own?.Rank, own?.Score, own?.Duration,
                own is null ? null : Date(own.ClaimedAtMs), own?.RunId));
        }

        var answer = new BoardStandingsJson(options.GameId, build, standings);
        return new Cached(JsonSerializer.SerializeToUtf8Bytes(answer, BoardJson.Default.BoardStandingsJson), "application/json; charset=utf-8", 0)
        {
            Private = true,
        };
    }

    /// <summary>Checks a board request's name and query; the error is a 400 or 404 answer with a message.</summary>
    public static async Task<(BoardQuery? Query, ApiAnswer? Error)> ResolveAsync(BoardStore store, ServerOptions options, string board,
        IQueryCollection q, int defaultLimit, CancellationToken ct)
    {
        if (!BoardPeriods.TryKind(board, out var kind))
        {
            return (null, ApiAnswer.Message(StatusCodes.Status404NotFound, "there is no such board; the boards are day (or today), week, all and daily"));
        }

        string period;
        if (QueryValue(q, "period") is { } asked)
        {
            if (!BoardPeriods.TryParse(kind, asked, out var parsed, out var problem))
            {
                return (null, ApiAnswer.BadRequest($"period: {problem}"));
            }

            period = parsed;
        }
        else
        {
            period = BoardPeriods.Of(kind, options.TimeProvider.GetUtcNow());
        }

        if (!TryNumber(q, "offset", 0, 0, MaxOffset, out var offset))
        {
            return (null, ApiAnswer.BadRequest($"offset must be a whole number from 0 to {MaxOffset} (the boards list their top {MaxOffset + 1} page by page)"));
        }

        if (!TryNumber(q, "limit", defaultLimit, 1, MaxLimit, out var limit))
        {
            return (null, ApiAnswer.BadRequest($"limit must be a whole number from 1 to {MaxLimit}"));
        }

        var build = QueryValue(q, "build");
        if (build is not null)
        {
            if (!(await store.BuildsAsync(options.GameId, ct).ConfigureAwait(false)).Exists(b => b.Build == build))
            {
                return (null, UnknownBuild(build));
            }
        }
        else
        {
            build = await store.CurrentBuildAsync(options.GameId, ct).ConfigureAwait(false);
        }

        return (new BoardQuery(kind, period, build, offset, limit), null);
    }

    public static async Task<BoardPageJson> PageAsync(BoardStore store, ServerOptions options, BoardQuery query, CancellationToken ct)
    {
        var (rows, more) = query.Build is null
            ? ([], false)
            : await store.PageAsync(options.GameId, query.Build, query.Kind, query.Period, query.Offset, query.Limit, ct).ConfigureAwait(false);
        return new BoardPageJson(options.GameId, query.Build, BoardPeriods.Name(query.Kind), query.Period, query.Offset, query.Limit, more,
            [.. rows.Select(r => new BoardEntryJson(r.Rank, r.Name, r.Score, r.Duration, Date(r.ClaimedAtMs), r.RunId, ReplayHref(r.RunId)))]);
    }

    public static string ReplayHref(string runId) => $"/runs/{runId}/replay";

    public static string PageHref(BoardKind kind, string period, string? build, int offset, int limit) =>
        $"/boards/{BoardPeriods.Name(kind)}?period={Uri.EscapeDataString(period)}" +
        (build is null ? "" : $"&build={Uri.EscapeDataString(build)}") +
        string.Create(CultureInfo.InvariantCulture, $"&offset={offset}&limit={limit}");

    public static string Date(long ms) =>
        DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    /// <summary>Run ids are <see cref="Tokens.NewRunId"/>'s: 24 lower-case hex digits.</summary>
    public static bool IsRunId(string text) => text.Length == 24 && text.All(char.IsAsciiHexDigitLower);

    private static ApiAnswer UnknownBuild(string build) =>
        ApiAnswer.Message(StatusCodes.Status404NotFound, $"no boards for the build {Printable(build)}");

    private static string Printable(string text) =>
        text.Length > 80 || text.Any(char.IsControl) ? "asked for" : $"'{text}'";

    /// <summary>A query value given once; null when absent. Given twice, the first counts.</summary>
    public static string? QueryValue(IQueryCollection q, string name) =>
        q.TryGetValue(name, out var values) && values.Count > 0 ? values[0] : null;

    private static bool TryNumber(IQueryCollection q, string name, int absent, int min, int max, out int value)
    {
        value = absent;
        if (QueryValue(q, name) is not { } text)
        {
            return true;
        }

        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
    }
}

/// <summary>
/// An answer a cache may keep: an ETag of its bytes (a request naming it in If-None-Match gets 304
/// and no body) and Cache-Control, public unless <see cref="Private"/>.
/// </summary>
internal sealed record Cached(byte[] Body, string ContentType, int MaxAgeSeconds) : IResult
{
    public string? FileName { get; init; }

    public bool Private { get; init; }

    public static Cached Json(byte[] body, int maxAgeSeconds) => new(body, "application/json; charset=utf-8", maxAgeSeconds);

    public async Task ExecuteAsync(HttpContext httpContext)
    {
        var response = httpContext.Response;
        var etag = "\"" + Convert.ToHexStringLower(SHA256.HashData(Body).AsSpan(0, 16)) + "\"";
        response.Headers.ETag = etag;
        response.Headers.CacheControl = Private
            ? "private, no-cache"
            : string.Create(CultureInfo.InvariantCulture, $"public, max-age={MaxAgeSeconds}");
        foreach (var asked in httpContext.Request.Headers.IfNoneMatch)
        {
            if (asked is not null && asked.Split(',').Any(t => t.Trim() is var tag && (tag == etag || tag == "W/" + etag || tag == "*")))
            {
                response.StatusCode = StatusCodes.Status304NotModified;
                return;
            }
        }

        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = ContentType;
        response.ContentLength = Body.Length;
        if (FileName is not null)
        {
            response.Headers.ContentDisposition = $"attachment; filename=\"{FileName}\"";
        }

        await response.Body.WriteAsync(Body, httpContext.RequestAborted).ConfigureAwait(false);
    }
}
