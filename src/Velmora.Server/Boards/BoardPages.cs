/*
 * Two GET routes turn board data into complete HTML documents on the server. Each handler gets its
 * rows from BoardApi.PageAsync, then writes in a fixed order into one StringBuilder: Begin opens
 * the document, Table adds the rows, and Page closes it and wraps the bytes in an HtmlPage, which
 * sets the headers when it is executed. The index shows each kind's period as of now for the
 * newest build, while the board route lets BoardApi.ResolveAsync turn the route and query string
 * into a BoardQuery. Nothing is kept here between requests.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Velmora.Server.Api;
using Velmora.Server.Hosting;

namespace Velmora.Server.Boards;

/// <summary>
/// The boards as web pages: <c>/</c> (the top of each current board) and <c>/board/{day|week|all|daily}</c>
/// (one board, page by page, with <c>period</c>, <c>build</c> and <c>offset</c> as the JSON route takes
/// them). Rendered here, no script: every name is HTML-escaped, and the Content-Security-Policy allows
/// none to run. Each row links to its replay's download.
/// </summary>
internal static class BoardPages
{
    /// <summary>
    /// Both the page size and the step of the pager's links. BoardStore.PageAsync cuts a page from
    /// its kept blocks only while the limit is at most BoardApi.MaxLimit.
    /// </summary>
    public const int RowsPerPage = 25;
    private const int IndexRows = 10;

    public static IEndpointRouteBuilder MapBoardPages(this IEndpointRouteBuilder app)
    {
        app.MapGet("/", async (BoardStore store, ServerOptions options, HttpContext c, CancellationToken ct) =>
        {
            // BuildsAsync lists the newest build first, so the first is the current one; an empty
            // list leaves build null.
            var builds = await store.BuildsAsync(options.GameId, ct).ConfigureAwait(false);
            var build = builds.FirstOrDefault()?.Build;
            // Read once, so that every section's period comes from the same instant even if
            // midnight UTC passes while the boards are being read.
            var now = options.TimeProvider.GetUtcNow();
            var html = Begin("Boards", null);
            if (build is null)
            {
                html.Append("<p class=\"empty\">No verified runs yet: the boards fill as players' runs are played back and confirmed.</p>");
            }

            foreach (var kind in BoardPeriods.Kinds)
            {
                var query = new BoardQuery(kind, BoardPeriods.Of(kind, now), build, 0, IndexRows);
                var page = await BoardApi.PageAsync(store, options, query, ct).ConfigureAwait(false);
                // The href names the period and build outright, so a link followed after midnight
                // still opens the board that was shown. PageHref writes no limit, so the linked
                // page has RowsPerPage rows, not IndexRows.
                html.Append("<section><h2><a href=\"").Append(Attr(PageHref(query with { Offset = 0 }))).Append("\">")
                    .Append(Text(Title(kind, query.Period))).Append("</a></h2>");
                Table(html, page);
                if (page.More)
                {
                    html.Append("<p class=\"more\"><a href=\"").Append(Attr(PageHref(query with { Offset = 0 }))).Append("\">The whole board</a></p>");
                }

                html.Append("</section>");
            }

            // The first build is the one shown above, so a list appears only from the second on.
            if (builds.Count > 1)
            {
                html.Append("<section><h2>Earlier builds</h2><ul class=\"builds\">");
                foreach (var older in builds.Skip(1))
                {
                    // An older build is linked by its all-time board, whose period does not depend
                    // on today's date. Its name may be empty, hence the label; the date keeps only
                    // the first ten characters, yyyy-mm-dd.
                    html.Append("<li><a href=\"").Append(Attr(PageHref(new BoardQuery(BoardKind.All, BoardPeriods.AllTime, older.Build, 0, RowsPerPage))))
                        .Append("\">").Append(Text(older.Build.Length == 0 ? "(unnamed build)" : older.Build)).Append("</a>, from ")
                        .Append(Text(BoardApi.Date(older.FirstAtMs)[..10])).Append("</li>");
                }

                html.Append("</ul></section>");
            }

            return Page(html);
        });

        app.MapGet("/board/{board}", async (string board, BoardStore store, ServerOptions options, HttpContext c, CancellationToken ct) =>
        {
            // The pager moves by RowsPerPage, so another page size would make its links skip or
            // repeat rows; a given limit is refused rather than ignored.
            if (BoardApi.QueryValue(c.Request.Query, "limit") is not null)
            {
                return (IResult)ApiAnswer.BadRequest($"a board's web page shows {RowsPerPage} rows; limit is the JSON route's (/boards/{{board}})");
            }

            var (query, error) = await BoardApi.ResolveAsync(store, options, board, c.Request.Query, RowsPerPage, ct).ConfigureAwait(false);
            if (error is not null)
            {
                return error;
            }

            var page = await BoardApi.PageAsync(store, options, query!, ct).ConfigureAwait(false);
            var title = Title(query!.Kind, query.Period);
            var html = Begin(title, query.Kind);
            html.Append("<h2>").Append(Text(title)).Append("</h2>");
            // Null means the game has no build yet, while an empty string is a real build identity
            // and gets a label.
            if (query.Build is not null)
            {
                html.Append("<p class=\"build\">Build ").Append(Text(query.Build.Length == 0 ? "(unnamed)" : query.Build)).Append("</p>");
            }

            Table(html, page);
            html.Append("<nav class=\"pager\">");
            if (query.Offset > 0)
            {
                // An offset need not be a multiple of the page size: from 10, the previous page
                // starts at 0, not -15.
                html.Append("<a rel=\"prev\" href=\"").Append(Attr(PageHref(query with { Offset = Math.Max(0, query.Offset - RowsPerPage) })))
                    .Append("\">Previous</a> ");
            }

            // The link stops at MaxOffset even when more rows follow; a next page starting exactly
            // there is still linked.
            if (page.More && query.Offset + RowsPerPage <= BoardApi.MaxOffset)
            {
                html.Append("<a rel=\"next\" href=\"").Append(Attr(PageHref(query with { Offset = query.Offset + RowsPerPage }))).Append("\">Next</a>");
            }

            html.Append("</nav>");
            return Page(html);
        });

        return app;
    }

    /// <summary>
    /// Builds the link of a query, for example
    /// /board/day?period=2027-01-02&amp;build=a%20b&amp;offset=25. Values are URL-escaped here, but
    /// the separating ampersands are not HTML-escaped, so callers pass the result through Attr.
    /// </summary>
    private static string PageHref(BoardQuery q)
    {
        var href = new StringBuilder("/board/").Append(BoardPeriods.Name(q.Kind)).Append("?period=").Append(Uri.EscapeDataString(q.Period));
        // An empty build is still written, as "&build=", which keeps it distinct from no build at
        // all.
        if (q.Build is not null)
        {
            href.Append("&build=").Append(Uri.EscapeDataString(q.Build));
        }

        if (q.Offset > 0)
        {
            href.Append(CultureInfo.InvariantCulture, $"&offset={q.Offset}");
        }

        return href.ToString();
    }

    /// <summary>
    /// The period is put in as it stands, so the result needs Text before it goes into HTML.
    /// </summary>
    private static string Title(BoardKind kind, string period) => kind switch
    {
        BoardKind.Day => $"Day {period}",
        BoardKind.Week => $"Week {period}",
        BoardKind.Daily => $"Daily run {period}",
        _ => "All time",
    };

    private static void Table(StringBuilder html, BoardPageJson page)
    {
        if (page.Entries.Count == 0)
        {
            html.Append("<p class=\"empty\">No runs on this board yet.</p>");
            return;
        }

        html.Append("<table class=\"board\"><thead><tr><th>#</th><th>Name</th><th>Score</th><th>Time</th><th class=\"date\">Date</th><th>Replay</th></tr></thead><tbody>");
        foreach (var e in page.Entries)
        {
            // Ranks come with the rows, so they stay right on later pages. The slices rely on the
            // ISO layout: 2027-01-02T03:04:05Z gives 2027-01-02 and 03:04, and a text under 16
            // characters would throw.
            html.Append("<tr data-run=\"").Append(Attr(e.RunId)).Append("\"><td class=\"rank\">").Append(e.Rank.ToString(CultureInfo.InvariantCulture))
                .Append("</td><td class=\"name\">").Append(Text(e.Name))
                .Append("</td><td class=\"score\">").Append(e.Score.ToString("N0", CultureInfo.InvariantCulture))
                .Append("</td><td class=\"time\">").Append(Duration(e.Duration))
                .Append("</td><td class=\"date\">").Append(Text(e.Date[..10])).Append(' ').Append(Text(e.Date[11..16]))
                .Append(" UTC</td><td><a class=\"replay\" download href=\"").Append(Attr(e.Replay)).Append("\">replay</a></td></tr>");
        }

        html.Append("</tbody></table>");
    }

    /// <summary>
    /// Minutes are not carried into hours: 125 seconds gives 2:05 and 3600 gives 60:00.
    /// </summary>
    private static string Duration(long seconds) =>
        string.Create(CultureInfo.InvariantCulture, $"{seconds / 60}:{seconds % 60:D2}");

    /// <summary>
    /// Leaves the body and main elements open for the caller to fill and Page to close. The title
    /// is escaped here, so it is passed in raw; a null current highlights no link.
    /// </summary>
    private static StringBuilder Begin(string title, BoardKind? current)
    {
        var html = new StringBuilder(8192);
        // The styles and the empty data: icon are inline because the policy set in HtmlPage lets
        // the page load neither from a URL.
        html.Append("<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\">")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\"><link rel=\"icon\" href=\"data:,\"><title>").Append(Text(title)).Append(" - Boards</title>")
            .Append("<style>")
            .Append("body{font-family:system-ui,sans-serif;margin:0 auto;max-width:46rem;padding:0.75rem;background:#10131a;color:#e8ebf2}")
            .Append("a{color:#7cc4ff}h1{font-size:1.4rem;margin:0.2rem 0}h2{font-size:1.1rem;margin:1.2rem 0 0.4rem}")
            .Append("header nav a{margin-right:0.9rem}header nav a.current{font-weight:bold;color:#fff}")
            .Append("table{width:100%;border-collapse:collapse;font-variant-numeric:tabular-nums}")
            .Append("th,td{padding:0.35rem 0.4rem;text-align:left;border-bottom:1px solid #2a3040}")
            .Append("td.rank,td.score,td.time{text-align:right}td.name{overflow-wrap:anywhere}")
            .Append(".pager{margin:0.8rem 0;display:flex;gap:1.2rem}.empty,.build{color:#9aa3b5}")
            .Append("@media (max-width:30rem){th.date,td.date{display:none}th,td{padding:0.3rem 0.2rem}}")
            .Append("</style></head><body><header><h1><a href=\"/\">Boards</a></h1><nav>");
        // These links carry no period or build, so ResolveAsync settles both on each visit.
        foreach (var kind in BoardPeriods.Kinds)
        {
            html.Append("<a href=\"/board/").Append(BoardPeriods.Name(kind)).Append('"')
                .Append(kind == current ? " class=\"current\"" : "").Append('>')
                .Append(kind switch { BoardKind.Day => "Today", BoardKind.Week => "This week", BoardKind.Daily => "Daily run", _ => "All time" }).Append("</a>");
        }

        return html.Append("</nav></header><main>");
    }

    /// <summary>
    /// Appends the closing tags to the builder itself, so it is called once, last.
    /// </summary>
    private static HtmlPage Page(StringBuilder html) => new(Encoding.UTF8.GetBytes(html.Append("</main></body></html>").ToString()));

    private static string Text(string text) => WebUtility.HtmlEncode(text);

    /// <summary>
    /// HtmlEncode also encodes quotes, so a value cannot end the double-quoted attribute it is
    /// written into.
    /// </summary>
    private static string Attr(string text) => WebUtility.HtmlEncode(text);

    /// <summary>A rendered page: cacheable like the JSON route, and allowed to run no script.</summary>
    private sealed record HtmlPage(byte[] Body) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            // Headers must be set before Cached starts the response. The policy admits just what
            // Begin emits, inline styles and data: images, so any other kind of resource added to
            // a page needs its source allowed here.
            httpContext.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; img-src data:";
            httpContext.Response.Headers.XContentTypeOptions = "nosniff";
            return new Cached(Body, "text/html; charset=utf-8", BoardApi.PageMaxAgeSeconds).ExecuteAsync(httpContext);
        }
    }
}
