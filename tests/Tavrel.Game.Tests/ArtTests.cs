using System.Diagnostics;
using Tavrel.Art;
using Xunit.Abstractions;

namespace Tavrel.Game.Tests;

public sealed class ArtSheetTests(ITestOutputHelper output)
{
    [Fact]
    public void Contact_sheet_is_written()
    {
        var sw = Stopwatch.StartNew();
        var art = GameArt.Create();
        output.WriteLine($"art: {sw.Elapsed.TotalMilliseconds:F1} ms");
        sw.Restart();
        for (var i = 0; i < 5; i++)
        {
            sw.Restart();
            GameArt.Create();
            output.WriteLine($"art again: {sw.Elapsed.TotalMilliseconds:F1} ms");
        }
        var path = Environment.GetEnvironmentVariable("TAVREL_ART_SHEET") ?? Path.Combine(AppContext.BaseDirectory, "art-contact-sheet.png");
        art.WriteContactSheet(path);
        Assert.True(new FileInfo(path).Length > 1000);
    }
}
