using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Tavrel.EndToEnd;

/// <summary>
/// Driving a run in the default 540x960 window, where view pixels are canvas units (1080x1920, y up)
/// halved and flipped: px = (x / 2, 960 - y / 2). Presses are held across frames: an instant click
/// lands press and release in one frame and the game never sees the press.
/// </summary>
internal static partial class Play
{
    public static readonly (int X, int Y) GuestButton = (270, 670);
    public static readonly (int X, int Y) PlayButton = (270, 710);
    public static readonly (int X, int Y) LogOutButton = (270, 800);
    public static readonly (int X, int Y) PauseButton = (495, 40);
    public static readonly (int X, int Y) ResumeButton = (270, 355);
    public static readonly (int X, int Y) EndRunButton = (270, 645);
    /// <summary>"Yes" on the "End this run?" confirm that END RUN and QUIT bring up.</summary>
    public static readonly (int X, int Y) ConfirmYesButton = ((int)(GameplayHud.ConfirmYesAt.X / 2), (int)(960 - GameplayHud.ConfirmYesAt.Y / 2));

    /// <summary>Answers "Yes" on the confirm once it stands still.</summary>
    public static void ConfirmEnd(this GameWindow game)
    {
        game.WaitUntilStill("confirm", ConfirmYesButton);
        game.Press(ConfirmYesButton);
    }

    /// <summary>The rows of the ship and its shield: the ship sits at view y 835.</summary>
    private const int ShipRowTop = 790, ShipRowBottom = 875;

    /// <summary>
    /// Starts the game at its login screen and plays as a guest up to the game scene. (Started straight
    /// at the game scene, the run counts as a signed-in player's and ends in the claim's result panel.)
    /// </summary>
    /// <param name="toGame">False stops at the menu.</param>
    public static GameWindow StartGuestRun(string name, bool toGame = true, bool withSound = false)
    {
        var game = GameWindow.Start(name, [], withSound);
        try
        {
            game.Focus();
            game.RequireLog("Scene 0 (Login) loaded", SceneLoad);
            game.WaitUntilStill("login-still", GuestButton); // the login panel's pop-in: a press on a moving button may miss it
            game.Press(GuestButton);
            game.RequireLog("Scene 1 (Menu) loaded", SceneLoad);
            game.WaitUntilStill("menu-still", toGame ? PlayButton : LogOutButton);
            if (!toGame) return game;
            game.Press(PlayButton);
            game.RequireLog("Scene 2 (Game) loaded", SceneLoad);
            File.Delete(game.ShotUntil("run-drawn", f => ShipX(f) is not null).Path);
            return game;
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    public static readonly TimeSpan SceneLoad = Wait.Ceiling;

    public static void Press(this GameWindow game, (int X, int Y) at) => game.Click(at.X, at.Y);

    /// <summary>A key tapped: the window library queues presses, so one released at once is still seen.</summary>
    public static void Tap(this GameWindow game, string key)
    {
        game.KeyDown(key);
        game.KeyUp(key);
    }

    /// <summary>
    /// Holds the left button at a point for a while, for what must not happen while it is held (a
    /// paused ship must not steer): the one hold that is not a wait for something to happen.
    /// </summary>
    public static void Hold(this GameWindow game, int x, int y, int milliseconds)
    {
        game.MoveMouse(x, y);
        game.MouseDown();
        Thread.Sleep(milliseconds);
        game.MouseUp();
    }

    /// <summary>Holds the left button at a point until the ship is where <paramref name="arrived"/> says: the ship steers towards a held pointer.</summary>
    public static Frame SteerUntil(this GameWindow game, int x, string label, Func<double, bool> arrived) =>
        game.HoldUntil(x, 700, label, f => ShipX(f) is { } at && arrived(at));

    public static bool WaitForLog(this GameWindow game, string fragment, TimeSpan timeout) =>
        Wait.Until(() => game.Log.Any(l => l.Contains(fragment, StringComparison.Ordinal)) || game.HasExited, timeout)
        && game.Log.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    public static void RequireLog(this GameWindow game, string fragment, TimeSpan timeout) =>
        Assert.True(game.WaitForLog(fragment, timeout), $"No \"{fragment}\" in the game's log:\n{string.Join('\n', game.Log.Where(l => !l.StartsWith("ALSA", StringComparison.Ordinal)))}");

    [GeneratedRegex(@"Local game over: score (-?\d+)")]
    public static partial Regex GameOverLine();

    /// <summary>The scores of every "Local game over" line so far.</summary>
    public static List<int> GameOverScores(GameWindow game) =>
        [.. game.Log.Select(l => GameOverLine().Match(l)).Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture))];

    public static int Count(Frame frame, int x0, int y0, int x1, int y1, Func<int, int, int, bool> match)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(frame.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(frame.Width, x1); x++)
            {
                var (r, g, b) = frame[x, y];
                if (match(r, g, b)) n++;
            }
        return n;
    }

    /// <summary>The ship's centre, failing the test when the ship is not in its rows.</summary>
    public static double ShipAt(Frame frame) =>
        ShipX(frame) ?? throw new Xunit.Sdk.XunitException($"The ship is not in its rows in {frame.Path}.");

    /// <summary>Horizontal centre of the bright blue pixels in the ship's rows: the ship and its shield.</summary>
    public static double? ShipX(Frame frame)
    {
        double sum = 0;
        int count = 0;
        for (int y = ShipRowTop; y < ShipRowBottom; y++)
            for (int x = 0; x < frame.Width; x++)
            {
                var (r, g, b) = frame[x, y];
                if (b > 200 && r + g + b > 450) { sum += x; count++; }
            }
        return count > 50 ? sum / count : null;
    }

    public static bool IsWhite(int r, int g, int b) => r > 200 && g > 200 && b > 200;

    /// <summary>The bullets' cyan: bright green and blue, little red.</summary>
    public static bool IsBullet(int r, int g, int b) => g > 200 && b > 200 && r < 160;

    /// <summary>
    /// Enemy art (yellow-green satellites, red and orange ships, their green bars): warm or green, with
    /// little blue. The backdrop is purple, the stars white and the bullets cyan, so none of them counts.
    /// </summary>
    public static bool IsEnemy(int r, int g, int b) => Math.Max(r, g) > 110 && b < 0.6 * Math.Max(r, g);

    /// <summary>The result panel's bright cyan frame (and its AGAIN button's, inside it).</summary>
    public static bool IsPanelBorder(int r, int g, int b) => r < 150 && g > 200 && b > 220;

    /// <summary>The bounding box of the pixels that match, or null when fewer than <paramref name="minPixels"/> do.</summary>
    public static (int X0, int Y0, int X1, int Y1)? Bounds(Frame frame, Func<int, int, int, bool> match, int minPixels = 50, int top = 0)
    {
        int x0 = frame.Width, y0 = frame.Height, x1 = -1, y1 = -1, n = 0;
        for (int y = top; y < frame.Height; y++)
            for (int x = 0; x < frame.Width; x++)
            {
                var (r, g, b) = frame[x, y];
                if (!match(r, g, b)) continue;
                n++;
                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
            }
        return n < minPixels ? null : (x0, y0, x1 + 1, y1 + 1);
    }
}

/// <summary>A guest's whole run in the real window, from the login screen to the result panel, and pausing it.</summary>
public class GuestRunTests(ITestOutputHelper output)
{
    private static readonly TimeSpan SceneLoad = Play.SceneLoad;

    private Frame Shot(GameWindow game, string label) => Keep(game.Screenshot(label));

    private Frame Keep(Frame frame)
    {
        output.WriteLine($"screenshot: {frame.Path}");
        return frame;
    }

    private static void AssertHud(Frame frame)
    {
        // The score, white, at the top centre; the health bar's green at the top left; the pause button at the top right.
        int score = Play.Count(frame, 220, 15, 320, 80, Play.IsWhite);
        Assert.True(score > 30, $"The score is not drawn at the top centre ({score} white pixels) in {frame.Path}.");
        int health = Play.Count(frame, 30, 60, 200, 90, (r, g, b) => g > 150 && r < 150 && b < 160);
        Assert.True(health > 100, $"The health bar is not drawn ({health} green pixels) in {frame.Path}.");
        int pause = frame.DistinctColours(465, 10, 525, 70);
        Assert.True(pause > 20, $"The pause button is not drawn ({pause} colours) in {frame.Path}.");
    }

    [DesktopFact]
    public void AGuestRunSteeredWithTheMouseEndsWithItsScoreInTheLog()
    {
        using var game = Play.StartGuestRun(nameof(AGuestRunSteeredWithTheMouseEndsWithItsScoreInTheLog));

        double start = Play.ShipAt(Shot(game, "start"));
        Assert.InRange(start, 250, 290);
        double left = Play.ShipAt(Keep(game.SteerUntil(40, "steered-left", x => x < start - 60)));
        double right = Play.ShipAt(Keep(game.SteerUntil(500, "steered-right", x => x > start + 60)));
        Keep(game.SteerUntil(270, "back-in-the-middle", x => Math.Abs(x - 270) < 15));
        output.WriteLine($"ship x: start {start:F0}, after holding left {left:F0}, after holding right {right:F0}");
        Assert.True(left < start - 60, $"Holding the mouse to the left moved the ship from {start:F0} to {left:F0}.");
        Assert.True(right > start + 60, $"Holding the mouse to the right moved the ship from {left:F0} to {right:F0}.");

        // The middle of the run: look for a frame with enemies and bullets on screen under the HUD.
        static bool Busy(Frame f) => Play.Count(f, 0, 100, f.Width, 770, Play.IsEnemy) > 60 && Play.Count(f, 0, 100, f.Width, 770, Play.IsBullet) > 40;
        var middle = Keep(game.ShotUntil("middle", Busy));
        output.WriteLine($"  enemy pixels {Play.Count(middle, 0, 100, middle.Width, 770, Play.IsEnemy)}, bullet pixels {Play.Count(middle, 0, 100, middle.Width, 770, Play.IsBullet)}");
        Assert.True(Busy(middle), "No frame of the run showed enemies and bullets together.");
        int colours = middle.DistinctColours(0, 0, middle.Width, middle.Height);
        Assert.True(colours > 500, $"Only {colours} distinct colours: the run's frame looks blank.");
        AssertHud(middle);
        Assert.Empty(Play.GameOverScores(game));

        // Standing still, the ship loses its health to escapes and shield hits (about 20 s from full).
        var waitFrom = DateTime.UtcNow;
        game.RequireLog("Local game over", TimeSpan.FromSeconds(180));
        output.WriteLine($"the ship died {(DateTime.UtcNow - waitFrom).TotalSeconds:F0} s after it stopped steering");
        // The result panel once its pop-in is over.
        (int, int, int, int)? seen = null;
        var result = Keep(game.ShotUntil("result", f =>
        {
            var now = Play.Bounds(f, Play.IsPanelBorder);
            bool still = now is not null && now == seen;
            seen = now;
            return still;
        }));

        var scores = Play.GameOverScores(game);
        Assert.Single(scores);
        Assert.True(scores[0] >= 0, $"The score is {scores[0]}.");
        output.WriteLine($"score {scores[0]}");
        var panel = Play.Bounds(result, Play.IsPanelBorder);
        Assert.True(panel is not null, $"No result panel in {result.Path}.");
        var (x0, y0, x1, y1) = panel.Value;
        output.WriteLine($"result panel frame ({x0}, {y0})-({x1}, {y1})");
        Assert.InRange((x0 + x1) / 2.0, 260, 280);
        Assert.InRange(x1 - x0, 380, 450); // 880 canvas units, the frame drawn a little inside
        Assert.InRange(y1 - y0, 540, 640); // 1240 canvas units
        int title = Play.Count(result, 120, 220, 420, 280, (r, g, b) => r > 200 && g < 140 && b > 120);
        Assert.True(title > 200, $"The result panel's title is not drawn ({title} pink pixels).");
    }

    [DesktopFact]
    public void SpacePausesAndTheHeldMouseDoesNotSteerWhilePaused()
    {
        using var game = GameWindow.Start(nameof(SpacePausesAndTheHeldMouseDoesNotSteerWhilePaused), ["--scene", "2"]);
        game.Focus();
        game.RequireLog("Scene 2 (Game) loaded", SceneLoad);
        var running = Keep(game.ShotUntil("running", f => Play.ShipX(f) is not null));
        Assert.False(PausePanelShown(running), $"The pause panel shows before any pause in {running.Path}.");

        game.Tap("space");
        var paused = Keep(game.ShotUntil("paused", PausePanelShown));
        Assert.True(PausePanelShown(paused), $"Space did not bring up the pause panel: {paused.Path}.");

        double before = Play.ShipAt(paused);
        game.Hold(525, 900, 1000);
        var held = Shot(game, "paused-held-right");
        double after = Play.ShipAt(held);
        output.WriteLine($"paused: ship x {before:F1} -> {after:F1} with the mouse held at the right");
        Assert.True(Math.Abs(after - before) < 3, $"The ship moved from {before:F1} to {after:F1} while paused.");
        Assert.True(PausePanelShown(held), "The pause panel went away while the mouse was held beside it.");

        game.Press(Play.ResumeButton);
        var resumed = Keep(game.ShotUntil("resumed", f => !PausePanelShown(f)));
        Assert.False(PausePanelShown(resumed), $"Resume left the pause panel up: {resumed.Path}.");
        // The same hold steers once the game runs again, so the still ship above was the pause.
        double moved = Play.ShipAt(Keep(game.HoldUntil(525, 900, "resumed-held-right", f => Play.ShipX(f) > after + 60)));
        output.WriteLine($"resumed: ship x {after:F1} -> {moved:F1}");
        Assert.True(moved > after + 60, $"After resuming, holding the mouse to the right moved the ship from {after:F1} to {moved:F1}.");
    }

    [FocusFact]
    public void LosingTheWindowFocusPausesTheRun()
    {
        using var game = GameWindow.Start(nameof(LosingTheWindowFocusPausesTheRun), ["--scene", "2"]);
        game.Focus();
        game.RequireLog("Scene 2 (Game) loaded", SceneLoad);
        var running = Keep(game.ShotUntil("focused", f => Play.ShipX(f) is not null));
        Assert.False(PausePanelShown(running), $"The pause panel shows while the window has the focus: {running.Path}.");

        // A second client on the display; giving it the input focus takes it from the game.
        var env = new Dictionary<string, string> { ["DISPLAY"] = game.DisplayName };
        using var other = Child.Start(Tools.Require("xmessage"), ["-name", "focus-thief", "-geometry", "160x60+1300+1100", "focus thief"], env);
        var (code, found) = Child.Run(Tools.Require(Tools.Xdotool), ["search", "--sync", "--onlyvisible", "--classname", "focus-thief"], env, Wait.Ceiling);
        var id = found.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault(l => l.All(char.IsDigit));
        Assert.True(code == 0 && id is not null, $"The second window did not appear: {found}");
        game.Xdotool("windowfocus", "--sync", id);

        var paused = Keep(game.ShotUntil("focus-lost", PausePanelShown));
        Assert.True(PausePanelShown(paused), "The pause panel did not come up when the window lost the focus.");

        // Getting the focus back does not resume: that stays the player's choice.
        game.Focus();
        Thread.Sleep(600);
        var back = Shot(game, "focus-back");
        Assert.True(PausePanelShown(back), $"The pause panel went away when the focus came back: {back.Path}.");
    }

    /// <summary>
    /// The pause panel's white title and captions, sitting in the middle column where the running game
    /// has no white but a few stars and the odd bullet.
    /// </summary>
    internal static bool PausePanelShown(Frame frame) => PanelText(frame) > 600;

    internal static int PanelText(Frame frame) => Play.Count(frame, 150, 220, 390, 720, Play.IsWhite);
}

/// <summary>A fact that needs a second window to take the focus from the game: xmessage, on top of the window tools.</summary>
public sealed class FocusFactAttribute : FactAttribute
{
    public FocusFactAttribute() =>
        Skip = Tools.SkipReason(sound: false)
            ?? (Tools.Find("xmessage") is null ? "Skipped: xmessage (x11-utils) is not installed; it is the second window that takes the focus from the game." : null);
}
