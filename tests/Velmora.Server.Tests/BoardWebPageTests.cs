/*
 * Runs the boards' pages in a headless Chromium and holds them against the JSON API, for a server
 * filled with thirty runs. The page's table and the API's answer are each reduced to lists of
 * strings of one shape, so a difference in order, rank, name, score, time or replay link fails a
 * plain list comparison. The walk goes from the first page of /board/all to the second, back
 * again, and then to the front page. Errors, warnings and dialogs raised along the way gather in
 * one list that is judged last.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Playwright;
using Velmora.Server.Tests.Infrastructure;

namespace Velmora.Server.Tests;

/// <summary>A test that needs the system's Chromium (Debian's <c>chromium</c> package); skipped, saying so, without it.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ChromiumFactAttribute : FactAttribute
{
    public const string Executable = "/usr/bin/chromium";

    public ChromiumFactAttribute()
    {
        // xUnit skips a test whose Skip is not null, so leaving it unset is what lets the test
        // run. The check is made whenever the attribute is constructed, not inside the test.
        if (!File.Exists(Executable))
        {
            Skip = $"Chromium is not installed ({Executable} not found); install the Debian package 'chromium' to run the browser tests";
        }
    }
}

/// <summary>The boards' web page in a real browser: the system's Chromium, driven by Playwright, which downloads nothing.</summary>
public sealed class BoardWebPageTests : IDisposable
{
    private readonly SqliteBackend _backend = new();

    public void Dispose() => _backend.Dispose();

    private const string Injected = "<script>alert(1)</script>";

    [ChromiumFact]
    public async Task The_web_board_shows_the_apis_rows_in_order_page_by_page_with_names_as_text_and_no_script()
    {
        await using var h = await BoardTests.StartAsync(_backend);
        // 30 runs: two pages of 25. Ties on score are ranked by the shorter run; a name that is markup is text.
        for (var i = 0; i < 30; i++)
        {
            var name = i switch
            {
                3 => Injected,
                4 => "Ann & \"Bob\" <b>",
                _ => string.Create(CultureInfo.InvariantCulture, $"Pilot {i:D2}"),
            };
            var s = await h.SignInAsync(await h.NewAccountAsync(name));
            // The scores take seven values from 1000 to 10000, so ties are certain, and 30 + i
            // gives each run its own length to break them. The five runs scoring 1000 fill the
            // second page. The two markup names score 5500 (i = 3) and 7000 (i = 4), which puts
            // both on the first page, where they are looked for.
            await BoardTests.ClaimAsync(s, 1000 + (i % 7) * 1500, 30 + i);
        }

        Environment.SetEnvironmentVariable("PLAYWRIGHT_SKIP_BROWSER_DOWNLOAD", "1");
        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = ChromiumFactAttribute.Executable,
            Headless = true,
            // Chromium's sandbox refuses to start as root; as any other user it stays on.
            Args = Environment.UserName == "root" ? ["--no-sandbox"] : [],
        });
        // A phone's screen.
        var page = await browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 390, Height = 844 } });
        var problems = new List<string>();
        // The handlers are attached before the first navigation, since an event raised while that
        // page loads would otherwise be missed.
        page.PageError += (_, e) => problems.Add("page error: " + e);
        page.Console += (_, m) =>
        {
            if (m.Type is "error" or "warning")
            {
                problems.Add($"console {m.Type}: {m.Text}");
            }
        };
        page.Dialog += (_, d) => problems.Add("dialog: " + d.Message);

        var answer = await page.GotoAsync(new Uri(h.Server.BaseAddress, "/board/all").ToString());
        Assert.Equal(200, answer!.Status);
        var shown = await RowsAsync(page);
        Assert.Equal(await ApiRowsAsync(h, 0), shown);
        Assert.Equal(25, shown.Count);
        Assert.Contains(shown, r => r.Contains($"|{Injected}|", StringComparison.Ordinal));
        Assert.Contains(shown, r => r.Contains("|Ann & \"Bob\" <b>|", StringComparison.Ordinal));
        // A name written out unescaped would become child elements of its cell, which the second
        // selector counts; an escaped one leaves only text there.
        Assert.Equal(0, await page.Locator("main script, td.name *").CountAsync());
        // Readable on a phone: nothing wider than the screen.
        Assert.True(await page.EvaluateAsync<bool>("() => document.documentElement.scrollWidth <= window.innerWidth"),
            "the page scrolls sideways on a phone's screen");
        Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "screenshots"));
        await page.ScreenshotAsync(new PageScreenshotOptions
        {
            Path = Path.Combine(AppContext.BaseDirectory, "screenshots", "board-web-page.png"),
            FullPage = true,
        });

        await page.ClickAsync("a[rel=next]");
        // The rows are read only after the address has changed; read sooner, they could still be
        // those of the first page.
        await page.WaitForURLAsync("**offset=25**");
        var second = await RowsAsync(page);
        Assert.Equal(await ApiRowsAsync(h, 25), second);
        Assert.Equal(5, second.Count);
        Assert.Equal(0, await page.Locator("a[rel=next]").CountAsync());

        // Each row's replay link downloads that run's replay.
        var link = page.Locator("tbody tr").First.Locator("a.replay");
        var href = await link.GetAttributeAsync("href");
        // GetAttributeAsync gives null only when the attribute is absent, so a bare download
        // attribute without a value passes too.
        Assert.NotNull(await link.GetAttributeAsync("download"));
        using var replay = await h.Http.GetAsync(href);
        Assert.Equal(System.Net.HttpStatusCode.OK, replay.StatusCode);

        await page.ClickAsync("a[rel=prev]");
        // The link back to the first page carries no offset at all, so the wait is for its absence
        // and not for offset=0.
        await page.WaitForURLAsync(u => !u.Contains("offset=", StringComparison.Ordinal));
        Assert.Equal(shown, await RowsAsync(page));

        await page.GotoAsync(h.Server.BaseAddress.ToString());
        Assert.Equal(3, await page.Locator("section table.board").CountAsync());
        // The front page's third section is the same board cut to ten rows, so it must equal the
        // head of the API's first 25.
        Assert.Equal((await ApiRowsAsync(h, 0)).Take(10), await RowsAsync(page, "section:nth-of-type(3) tbody tr"));
        Assert.True(problems.Count == 0, string.Join(" | ", problems));
    }

    /// <summary>The rows shown, as "rank|name|score|time|replay link".</summary>
    private static async Task<List<string>> RowsAsync(IPage page, string rows = "table.board tbody tr")
    {
        var shown = new List<string>();
        foreach (var row in await page.Locator(rows).AllAsync())
        {
            // Inner text is what the browser renders, so an escaped name comes back with its
            // literal angle brackets. The commas are taken out of the score below because the API
            // gives a bare number: 10,000 becomes 10000.
            var cells = await row.Locator("td").AllInnerTextsAsync();
            var replay = await row.Locator("a.replay").GetAttributeAsync("href");
            shown.Add($"{cells[0]}|{cells[1]}|{cells[2].Replace(",", "", StringComparison.Ordinal)}|{cells[3]}|{replay}");
        }

        return shown;
    }

    private static async Task<List<string>> ApiRowsAsync(Harness h, int offset)
    {
        var page = await BoardTests.GetJsonAsync(h, $"/boards/all?offset={offset}&limit=25");
        return [.. page.GetProperty("entries").EnumerateArray().Select(e =>
        {
            // The API gives whole seconds and the page minutes and seconds, so 57 becomes 0:57 and
            // 95 would become 1:35.
            var seconds = e.GetProperty("duration").GetInt64();
            return string.Create(CultureInfo.InvariantCulture,
                $"{e.GetProperty("rank").GetInt64()}|{e.GetProperty("name").GetString()}|{e.GetProperty("score").GetInt64()}|{seconds / 60}:{seconds % 60:D2}|{e.GetProperty("replay").GetString()}");
        })];
    }
}
