using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Tavrel.EndToEnd;

/// <summary>
/// The window on screens smaller than the default: the first window fits the monitor, the size the
/// player leaves it at is kept, and the interface of a small window is the default one scaled.
/// </summary>
public partial class ScreenSizeTests(ITestOutputHelper output)
{
    private static readonly TimeSpan s_settle = Wait.Ceiling;

    private Frame Shot(GameWindow game, string label)
    {
        var frame = game.Screenshot(label);
        output.WriteLine($"screenshot: {frame.Path}");
        return frame;
    }

    /// <summary>The window's position and size on its screen, as the X server has them.</summary>
    private static (int X, int Y, int Width, int Height) Geometry(GameWindow game)
    {
        var (code, text) = Child.Run(Tools.Require(Tools.Xdotool), ["getwindowgeometry", game.WindowId], new Dictionary<string, string> { ["DISPLAY"] = game.DisplayName });
        var m = GeometryPattern().Match(text);
        Assert.True(code == 0 && m.Success, $"xdotool getwindowgeometry said: {text}");
        int At(int i) => int.Parse(m.Groups[i].Value, CultureInfo.InvariantCulture);
        return (At(1), At(2), At(3), At(4));
    }

    [GeneratedRegex(@"Position: (-?\d+),(-?\d+).*?Geometry: (\d+)x(\d+)", RegexOptions.Singleline)]
    private static partial Regex GeometryPattern();

    [DesktopFact]
    public void OnA1366x768ScreenTheFirstWindowFitsAndTheSizeItIsLeftAtIsKept()
    {
        string preferences;
        using (var game = GameWindow.Start($"{nameof(OnA1366x768ScreenTheFirstWindowFitsAndTheSizeItIsLeftAtIsKept)}-first", [],
                   windowWidth: null, windowHeight: null, screen: (1366, 768)))
        {
            var frame = Settled(game, "fitted");
            var (x, y, width, height) = Geometry(game);
            // The largest 9:16 window under the screen's height less room for panels and a title bar.
            Assert.Equal((387, 688), (width, height));
            Assert.Equal((width, height), (frame.Width, frame.Height));
            Assert.True(x >= 0 && y >= 0 && x + width <= 1366 && y + height <= 768, $"The window at ({x}, {y}) {width}x{height} runs off the 1366x768 screen.");

            game.Resize(324, 576);
            game.RequestClose();
            Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(20)));
            preferences = File.ReadAllText(Path.Combine(game.DataDir, "preferences.json"));
        }

        using var again = GameWindow.Start($"{nameof(OnA1366x768ScreenTheFirstWindowFitsAndTheSizeItIsLeftAtIsKept)}-again", [],
            prepare: dir => File.WriteAllText(Path.Combine(dir, "preferences.json"), preferences),
            windowWidth: null, windowHeight: null, screen: (1366, 768));
        var (_, _, w, h) = Geometry(again);
        Assert.Equal((324, 576), (w, h));
        Shot(again, "remembered");
    }

    /// <summary>
    /// The login screen in a small window against the default one scaled down: a frame drawn at a
    /// fixed thickness, a text that keeps its size or an element laid out in pixels shows as a band
    /// of strongly differing pixels.
    /// </summary>
    /// <remarks>
    /// Glyph edges differ by rendering size more as the window shrinks, hence the larger allowance
    /// for the smallest window. Frames drawn at the default thickness made 7.9 % and 15.5 %.
    /// </remarks>
    [DesktopTheory]
    [InlineData(405, 720, 0.02)]
    [InlineData(203, 360, 0.06)]
    public void ASmallWindowShowsTheDefaultInterfaceScaledAsOnePicture(int width, int height, double allowed)
    {
        string name = $"{nameof(ASmallWindowShowsTheDefaultInterfaceScaledAsOnePicture)}-{height}";
        string reference;
        using (var large = GameWindow.Start(name + "-reference", []))
        {
            reference = Settled(large, "reference").Path;
        }
        using var small = GameWindow.Start(name, [], windowWidth: width, windowHeight: height);
        var shot = Settled(small, "small");
        Assert.Equal((width, height), (shot.Width, shot.Height));

        var scaledPath = Path.Combine(Tools.ArtifactsDir, $"{name}-reference-scaled.png");
        var (code, text) = Child.Run(Tools.Require(Tools.Convert), [reference, "-resize", $"{width}x{height}!", scaledPath]);
        Assert.True(code == 0, $"convert failed: {text}");
        var scaled = ReadPng(scaledPath);

        // The screen from the logo to the guest button (the demo line under it names a folder of its own in each run).
        int x0 = width / 20, x1 = width - width / 20, y0 = height / 12, y1 = height * 3 / 4;
        int differing = 0, total = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b) = shot[x, y];
                var (sr, sg, sb) = scaled[x, y];
                int d = Math.Max(Math.Abs(r - sr), Math.Max(Math.Abs(g - sg), Math.Abs(b - sb)));
                if (d > 64) differing++;
                total++;
            }
        double share = (double)differing / total;
        output.WriteLine($"{differing} of {total} pixels differ strongly from the scaled reference ({share:P2}).");
        Assert.True(share < allowed, $"{share:P2} of the {width}x{height} login differs strongly from the default one scaled down ({scaledPath}, {shot.Path}).");
    }

    /// <summary>Photographs until two shots in a row agree (the panel has popped in), keeping the last.</summary>
    private Frame Settled(GameWindow game, string label)
    {
        var deadline = DateTime.UtcNow + s_settle;
        var last = game.Grab(label);
        while (DateTime.UtcNow < deadline)
        {
            Thread.Sleep(200);
            var next = game.Grab(label);
            bool same = Differs(last, next) < 0.002;
            GameWindow.Discard(last);
            last = next;
            if (same) break;
        }
        var png = GameWindow.Keep(last);
        output.WriteLine($"screenshot: {png}");
        return ReadPng(png);
    }

    /// <summary>The share of pixels that differ clearly between two frames of one size.</summary>
    private static double Differs(Frame a, Frame b)
    {
        int n = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var (r, g, bl) = a[x, y];
                var (r2, g2, b2) = b[x, y];
                if (Math.Abs(r - r2) + Math.Abs(g - g2) + Math.Abs(bl - b2) > 48) n++;
            }
        return (double)n / (a.Width * a.Height);
    }

    private static Frame ReadPng(string png)
    {
        var ppm = Path.ChangeExtension(png, ".read.ppm");
        var (code, text) = Child.Run(Tools.Require(Tools.Convert), [png, "-depth", "8", "ppm:" + ppm]);
        if (code != 0) throw new InvalidOperationException($"convert failed: {text}");
        var frame = Frame.FromPpm(File.ReadAllBytes(ppm), png);
        File.Delete(ppm);
        return frame;
    }
}
