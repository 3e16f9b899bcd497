using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Tavrel.Desktop;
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

    /// <summary>
    /// A 1366x768 screen, with the window the game fits to it and with a 405x720 one asked for: the
    /// game's ship is in view, and on the login, the menu and the pause panel every button's caption
    /// sits between the top and bottom lines of its own frame, so neither a frame cut down to a
    /// sliver nor a caption drawn off its button passes.
    /// </summary>
    [DesktopTheory]
    [InlineData(0, 0)]
    [InlineData(405, 720)]
    public void OnA1366x768ScreenTheShipIsInViewAndEveryButtonCaptionSitsInsideItsFrame(int width, int height)
    {
        string name = $"{nameof(OnA1366x768ScreenTheShipIsInViewAndEveryButtonCaptionSitsInsideItsFrame)}-{(width == 0 ? "fitted" : $"{width}x{height}")}";
        using var game = GameWindow.Start(name, [], windowWidth: width == 0 ? null : width, windowHeight: height == 0 ? null : height, screen: (1366, 768));
        var (x, y, w, h) = Geometry(game);
        Assert.True(x >= 0 && y >= 0 && x + w <= 1366 && y + h <= 768, $"The window at ({x}, {y}) {w}x{h} runs off the 1366x768 screen.");
        if (width != 0) Assert.Equal((width, height), (w, h));
        var view = Letterbox.Fit(w, h);
        (int X, int Y) At(Vector2 canvas) => ((int)(view.X + canvas.X / 1080f * view.Width), (int)(view.Y + view.Height - canvas.Y / 1920f * view.Height));
        var problems = new List<string>();

        game.Focus();
        game.RequireLog("Scene 0 (Login) loaded", Play.SceneLoad);
        var login = Settled(game, "login");
        CheckCaptions(login, view, problems, ("SIGN IN", LoginScene.SignInButtonAt, new Vector2(600, 120)),
            ("PLAY AS GUEST", LoginScene.GuestButtonAt, new Vector2(600, 100)), ("QUIT", LoginScene.QuitButtonAt, new Vector2(360, 90)));

        game.Press(At(LoginScene.GuestButtonAt));
        game.RequireLog("Scene 1 (Menu) loaded", Play.SceneLoad);
        var menu = Settled(game, "menu");
        CheckCaptions(menu, view, problems, ("PLAY", MenuScene.PlayButtonAt, new Vector2(640, 150)),
            ("SIGN IN", MenuScene.LogOutButtonAt, new Vector2(480, 100)), ("QUIT", MenuScene.QuitButtonAt, new Vector2(360, 90)));

        game.Press(At(MenuScene.PlayButtonAt));
        game.RequireLog("Scene 2 (Game) loaded", Play.SceneLoad);
        // The ship's rows: it sits at 0.87 of the view's height.
        int top = (int)(view.Y + view.Height * 0.82f), bottom = (int)(view.Y + view.Height * 0.92f);
        int minimum = (int)(view.Width * view.Height / 4000);
        var run = game.ShotUntil("ship", f => Play.Count(f, 0, top, f.Width, bottom, (r, g, b) => b > 200 && r + g + b > 450) > minimum);
        output.WriteLine($"screenshot: {run.Path}");
        Assert.True(Play.Count(run, 0, top, run.Width, bottom, (r, g, b) => b > 200 && r + g + b > 450) > minimum, $"The ship is not in view: {run.Path}");

        game.Press("Escape");
        // The panel's pop-in is over once its last button stands still: inside it, clear of the
        // focus ring pulsing round the first and of the backdrop's faint shimmer behind the panel.
        game.WaitUntilStill("pause-still", At(GameplayHud.PausePanelButtonAt("Quit")), halfWidth: (int)(view.Width / 5), halfHeight: (int)(view.Height / 40));
        var paused = game.Screenshot("paused");
        output.WriteLine($"screenshot: {paused.Path}");
        CheckCaptions(paused, view, problems, [.. GameplayHud.PausePanelButtons.Select(b => (b.Caption, GameplayHud.PausePanelButtonAt(b.Name), GameplayHud.PausePanelButtonSize))]);

        // QUIT during a run asks first, in the pause panel's place.
        game.Press(At(GameplayHud.PausePanelButtonAt("Quit")));
        game.WaitUntilStill("confirm-still", At(GameplayHud.ConfirmNoAt), halfWidth: (int)(view.Width / 8), halfHeight: (int)(view.Height / 40));
        var confirm = game.Screenshot("pause-confirm");
        output.WriteLine($"screenshot: {confirm.Path}");
        CheckCaptions(confirm, view, problems, ("YES", GameplayHud.ConfirmYesAt, GameplayHud.ConfirmButtonSize), ("NO", GameplayHud.ConfirmNoAt, GameplayHud.ConfirmButtonSize));

        Assert.True(problems.Count == 0, string.Join('\n', problems));
    }

    /// <summary>Light, nearly grey: a button's caption (the rims are saturated cyan, blue or pink).</summary>
    private static bool IsCaption(int r, int g, int b) => Math.Min(r, Math.Min(g, b)) > 170;

    /// <summary>A bright rim: strong blue with little red, or the pink of a tinted one.</summary>
    private static bool IsRim(int r, int g, int b) => (b > 170 && r < 140) || (r > 170 && b > 140 && g < 120);

    /// <summary>
    /// For each button (caption, centre and size in canvas units): the rows of its rect where a rim
    /// line runs across most of it, and the rows its caption's pixels are in. The caption must have
    /// a rim line above it and one below, and none through it.
    /// </summary>
    private void CheckCaptions(Frame frame, Letterbox view, List<string> problems, params (string Caption, Vector2 At, Vector2 Size)[] buttons)
    {
        foreach (var (caption, at, size) in buttons)
        {
            float k = view.Height / 1920f;
            int x0 = (int)(view.X + (at.X - size.X / 2) * k), x1 = (int)(view.X + (at.X + size.X / 2) * k);
            int y0 = (int)(view.Y + view.Height - (at.Y + size.Y / 2) * k), y1 = (int)(view.Y + view.Height - (at.Y - size.Y / 2) * k);
            // The caption in the middle of the button; the rim across it, less its rounded ends.
            int cx0 = x0 + (x1 - x0) / 8, cx1 = x1 - (x1 - x0) / 8;
            var rim = new List<int>();
            var text = new List<int>();
            for (int y = Math.Max(0, y0 - 2); y < Math.Min(frame.Height, y1 + 2); y++)
            {
                if (Play.Count(frame, cx0, y, cx1, y + 1, IsRim) > (cx1 - cx0) * 0.6) rim.Add(y);
                if (Play.Count(frame, cx0, y, cx1, y + 1, IsCaption) >= 2) text.Add(y);
            }
            string where = $"{caption} at ({x0}, {y0})-({x1}, {y1}) in {frame.Path}: rim rows [{string.Join(", ", rim)}], caption rows [{string.Join(", ", text)}]";
            output.WriteLine(where);
            if (text.Count == 0) problems.Add($"No caption drawn: {where}");
            else if (!rim.Any(r => r < text.Min()) || !rim.Any(r => r > text.Max())) problems.Add($"The caption is not between the frame's lines: {where}");
            else if (rim.Any(r => r >= text.Min() && r <= text.Max())) problems.Add($"A frame line runs through the caption: {where}");
            // The art's rims enclose two thirds of a button; a frame squeezed to a sliver, about a third.
            else if (rim.Max() - rim.Min() < 0.55 * (y1 - y0)) problems.Add($"The frame is squeezed to a sliver: {where}");
        }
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
