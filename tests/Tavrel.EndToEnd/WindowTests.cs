/*
 * Starts the real window for each test, sends it input or a new size, and judges the result from
 * screenshots by finding known colours. Expected positions come from the same geometry the scene
 * uses: Letterbox.Fit gives the view inside the window, and ToWindow maps a world point into it.
 * Most tests poll with ShotUntil until the picture looks right, then assert on the returned frame
 * again, so that a failure names the part that was wrong. The last test uses no check scene and
 * reads the log for the scene loaded by default.
 */
using Tavrel.Desktop;
using Xunit.Abstractions;

[assembly: CollectionBehavior(DisableTestParallelization = true)] // each test runs a real window; timing checks want the machine to themselves

namespace Tavrel.EndToEnd;

/// <summary>The real window under a private X server, drawing the host's check scene and the game.</summary>
public class WindowTests(ITestOutputHelper output)
{
    // The check scene's camera: centre (0, 4), half-height 5, at 9:16.
    private const float HalfHeight = 5f, CentreY = 4f, HalfWidth = HalfHeight * 9f / 16f;

    /// <summary>
    /// The colour outside the letterboxed view. BoundsNot skips it, so the box it returns is the
    /// drawn view.
    /// </summary>
    private static readonly (byte, byte, byte) Bars = (3, 3, 6);

    /// <summary>
    /// Turns channels from 0 to 1 into the bytes a screenshot holds. Rounding matters because most
    /// searches give no tolerance: 0.999 becomes 255, where a plain cast would give 254.
    /// </summary>
    private static (byte R, byte G, byte B) Bytes(Tavrel.Platform.Color c) =>
        ((byte)Math.Round(c.R * 255), (byte)Math.Round(c.G * 255), (byte)Math.Round(c.B * 255));

    /// <summary>Where a world point of the check scene lands in a window whose view is <paramref name="view"/>.</summary>
    private static (double X, double Y) ToWindow(System.Numerics.Vector2 world, Letterbox view) =>
        (view.X + (world.X + HalfWidth) / (2 * HalfWidth) * view.Width, view.Y + (1 - (world.Y - CentreY + HalfHeight) / (2 * HalfHeight)) * view.Height);

    /// <summary>
    /// Takes one picture without waiting for any content. The path goes to the test output so the
    /// picture can be found afterwards.
    /// </summary>
    private Frame Shot(GameWindow game, string label)
    {
        var frame = game.Screenshot(label);
        output.WriteLine($"screenshot: {frame.Path}");
        return frame;
    }

    /// <summary>
    /// Use this when the game needs time to react. The condition runs on many frames, so it must
    /// cope with ones where the colour sought is still absent.
    /// </summary>
    private Frame ShotUntil(GameWindow game, string label, Func<Frame, bool> condition)
    {
        var frame = game.ShotUntil(label, condition);
        output.WriteLine($"screenshot: {frame.Path}");
        return frame;
    }

    /// <summary>
    /// Checks each axis on its own, so the accepted area is a square, not a circle. A colour that
    /// was not found counts as not near, which lets polling go on.
    /// </summary>
    private static bool Near((double X, double Y)? found, double x, double y, double tolerance) =>
        found is { } f && Math.Abs(f.X - x) <= tolerance && Math.Abs(f.Y - y) <= tolerance;

    /// <summary>
    /// The same test as Near, but it tells a missing mark from a misplaced one in its message.
    /// </summary>
    private static void AssertNear((double X, double Y)? actual, (double X, double Y) expected, double tolerance, string what)
    {
        Assert.True(actual is not null, $"{what} is not on screen.");
        var (x, y) = actual.Value;
        Assert.True(Math.Abs(x - expected.X) <= tolerance && Math.Abs(y - expected.Y) <= tolerance,
            $"{what} is at ({x:F1}, {y:F1}), expected about ({expected.X:F1}, {expected.Y:F1}).");
    }

    /// <summary>
    /// Bar gives the centre of the filled half. The 600-unit bar is 300 px wide at half scale, so
    /// its left edge is 150 px left of the middle and the 150 px fill is centred 75 px further on.
    /// In a 540x960 window that is x = 270 - 150 + 75 = 195 and y = 960 - 348.8 / 2 = 785.6.
    /// </summary>
    [DesktopFact]
    public void CheckSceneDrawsUprightInAPortraitWindow()
    {
        using var game = GameWindow.Start(nameof(CheckSceneDrawsUprightInAPortraitWindow), ["--test-card"]);
        (double X, double Y) Bar(Frame f) => (f.Width / 2 - 300 * 0.5 + 75, f.Height - (1920 * 0.14 + 80) * 0.5);
        // Waits for the frame that shows all of it (the particles take a moment to fill in); the checks below say what was missing.
        var frame = ShotUntil(game, "portrait", f =>
        {
            // Fitted anew for each frame, since the expected places depend on that frame's own
            // size.
            var v = Letterbox.Fit(f.Width, f.Height);
            var (rx, ry) = ToWindow(TestCard.TopLeftCorner, v);
            var (gx, gy) = ToWindow(TestCard.BottomRightCorner, v);
            var (bx, by) = Bar(f);
            return f.DistinctColours(0, 0, f.Width, f.Height) > 200 && Near(f.Find(Bytes(TestCard.CornerRed)), rx, ry, 4)
                && Near(f.Find(Bytes(TestCard.CornerGreen)), gx, gy, 4) && Near(f.Find(Bytes(TestCard.FillColour), tolerance: 6), bx, by, 3);
        });

        Assert.True(frame.Height > frame.Width, $"The window is {frame.Width}x{frame.Height}, not portrait.");
        var view = Letterbox.Fit(frame.Width, frame.Height);
        // A flipped layer would swap these two: red belongs top-left, green bottom-right.
        AssertNear(frame.Find(Bytes(TestCard.CornerRed)), ToWindow(TestCard.TopLeftCorner, view), 4, "The red corner square");
        AssertNear(frame.Find(Bytes(TestCard.CornerGreen)), ToWindow(TestCard.BottomRightCorner, view), 4, "The green corner square");
        // The interface, drawn after the glow so its colours are exact: a 600-unit bar half full from the left, on a 1080x1920 canvas at half scale.
        AssertNear(frame.Find(Bytes(TestCard.FillColour), tolerance: 6), Bar(frame), 3, "The half-filled bar");
        Assert.Equal(Bytes(TestCard.Background), frame[frame.Width / 2, 200]); // the camera's background, where nothing is drawn
        // Particles, blending and the glow make gradients; a blank or flat frame has a handful of colours.
        int colours = frame.DistinctColours(0, 0, frame.Width, frame.Height);
        Assert.True(colours > 200, $"Only {colours} distinct colours: the frame looks blank.");
    }

    [DesktopFact]
    public void WideWindowIsLetterboxedAndThePointerMapsThroughTheBars()
    {
        using var game = GameWindow.Start(nameof(WideWindowIsLetterboxedAndThePointerMapsThroughTheBars), ["--test-card"], windowWidth: 1000, windowHeight: 600);
        game.Focus();
        var view = Letterbox.Fit(1000, 600);
        var world = new System.Numerics.Vector2(1.2f, 6f);
        // World y 6 is 7 units above the view's lower edge at -1, out of 10, so it lands 30% down
        // from the top: y = 180 in a view 600 px high.
        var (px, py) = ToWindow(world, view);
        game.MoveMouse((int)px, (int)py);
        var frame = ShotUntil(game, "pointer-up", f => Near(f.Find(Bytes(TestCard.PointerUp)), px, py, 3));

        Assert.Equal((1000, 600), (frame.Width, frame.Height));
        var bounds = frame.BoundsNot(Bars);
        // Left, top, right, bottom, with the last two exclusive: the rows run from 0 to 599 and
        // the bottom is 600.
        Assert.Equal(((int)view.X, 0, (int)(view.X + view.Width), 600), bounds);
        AssertNear(frame.Find(Bytes(TestCard.PointerUp)), (px, py), 3, "The pointer marker");

        game.MouseDown();
        // Waits for both halves of the change, the held colour present and the released one gone.
        // The button is let go only after this frame is taken.
        frame = ShotUntil(game, "pointer-held", f => f.Find(Bytes(TestCard.PointerHeld)) is not null && f.Find(Bytes(TestCard.PointerUp)) is null);
        game.MouseUp();
        AssertNear(frame.Find(Bytes(TestCard.PointerHeld)), (px, py), 3, "The held pointer marker");
        Assert.Null(frame.Find(Bytes(TestCard.PointerUp)));
    }

    [DesktopFact]
    public void ResizingKeepsThePortraitViewCentred()
    {
        using var game = GameWindow.Start(nameof(ResizingKeepsThePortraitViewCentred), ["--test-card"]);
        game.Resize(400, 900);
        var view = Letterbox.Fit(400, 900);
        var drawn = ((int)view.X, (int)view.Y, (int)(view.X + view.Width), (int)(view.Y + view.Height));
        // The window can have its new size before the game has redrawn into it, so the wait asks
        // for the drawn area as well as the size.
        var frame = ShotUntil(game, "tall", f => f.Width == 400 && f.Height == 900 && f.BoundsNot(Bars) == drawn);
        Assert.Equal(((int)view.X, (int)view.Y, (int)(view.X + view.Width), (int)(view.Y + view.Height)), frame.BoundsNot(Bars));
        AssertNear(frame.Find(Bytes(TestCard.CornerRed)), ToWindow(TestCard.TopLeftCorner, view), 4, "The red corner square");
    }

    /// <summary>
    /// Multiplying by the direction lets one comparison serve both ways: a move of -30 px for Left
    /// gives -30 * -1 = 30, which passes the 20 px limit, while a move the wrong way turns
    /// negative.
    /// </summary>
    [DesktopTheory]
    [InlineData("Right", 1)]
    [InlineData("d", 1)]
    [InlineData("Left", -1)]
    [InlineData("a", -1)]
    public void SteeringKeysMoveAlongTheHorizontalAxis(string key, int direction)
    {
        // The key is part of the name, so the rows of the theory get distinct run names.
        using var game = GameWindow.Start($"{nameof(SteeringKeysMoveAlongTheHorizontalAxis)}-{key}", ["--test-card"]);
        game.Focus();
        var before = ShotUntil(game, "before", f => f.Find(Bytes(TestCard.AxisMarker)) is not null).Find(Bytes(TestCard.AxisMarker));
        // Must come before the wait below, whose condition reads before.Value.
        Assert.NotNull(before);
        game.KeyDown(key);
        var after = ShotUntil(game, "after", f => f.Find(Bytes(TestCard.AxisMarker)) is { } m && (m.X - before.Value.X) * direction > 20).Find(Bytes(TestCard.AxisMarker));
        game.KeyUp(key);

        Assert.NotNull(before);
        Assert.NotNull(after);
        double moved = after.Value.X - before.Value.X;
        Assert.True(moved * direction > 20, $"The marker moved {moved:F1} px for {key}; expected a clear move {(direction > 0 ? "right" : "left")}.");
        // The height may differ by up to one pixel: steering must not move the marker up or down.
        Assert.Equal(before.Value.Y, after.Value.Y, 1.0);
    }

    [DesktopFact]
    public void StartsInTheLoginSceneByDefault()
    {
        // No arguments are passed, so the scene is the game's own choice.
        using var game = GameWindow.Start(nameof(StartsInTheLoginSceneByDefault), []);
        var frame = Shot(game, "login");
        Assert.True(frame.Height > frame.Width, $"The window is {frame.Width}x{frame.Height}, not portrait.");
        Assert.Contains(game.Log, l => l.Contains("Scene 0 (Login) loaded", StringComparison.Ordinal));
        Assert.False(game.HasExited);
    }
}
