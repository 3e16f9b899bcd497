using Xunit.Abstractions;

namespace Tavrel.EndToEnd;

/// <summary>
/// The interface motion caught in the real window: panels popping in from 0.8 of their size, and the
/// shield flashing red on a hit. Frames are grabbed back to back (tens of milliseconds apart), and the
/// tests look for the moment among them rather than at a fixed time.
/// </summary>
public class MotionShotsTests(ITestOutputHelper output)
{
    private static readonly TimeSpan SceneLoad = Wait.Ceiling;

    /// <summary>The shield's rows and columns with the ship standing at the centre: its arc, above the ship's nose.</summary>
    private const int ShieldX0 = 205, ShieldX1 = 335, ShieldY0 = 772, ShieldY1 = 795;

    private string Keep(Frame frame, string what)
    {
        var path = GameWindow.Keep(frame);
        output.WriteLine($"{what}: {path}");
        return path;
    }

    /// <summary>
    /// Grabs until the measure is the same in three grabs in a row (the motion is over), and returns
    /// the last grab, not yet kept; the last grab either way once the ceiling has passed.
    /// </summary>
    private static Frame Settled(GameWindow game, string label, Func<Frame, double?> measure)
    {
        double? previous = null;
        int same = 0;
        Frame? last = null;
        Wait.Until(() =>
        {
            if (last is not null) GameWindow.Discard(last);
            last = game.Grab(label);
            double? now = measure(last);
            same = now is not null && previous is not null && Math.Abs(now.Value - previous.Value) < 0.5 ? same + 1 : 0;
            previous = now;
            return same >= 2;
        }, pollMilliseconds: 100);
        return last!;
    }

    /// <summary>Frames drawn in a row, with the measure unchanged, that end a recorded pop: several times the frames of its overshoot's crest.</summary>
    private const int RestingFrames = 12;

    /// <summary>
    /// Every frame the game draws while <paramref name="act"/> sets a pop off and after it, until the
    /// measure has rested for <see cref="RestingFrames"/> frames drawn since <paramref name="setOff"/>
    /// held (the scene has loaded; the measure is only null until then), or the ceiling has passed.
    /// </summary>
    private static List<Frame> RecordPop(GameWindow game, string label, Action act, Func<Frame, double?> measure, Func<bool>? setOff = null)
    {
        int from = -1;
        return game.Record(label, act, frames =>
        {
            if (from < 0 && (setOff?.Invoke() ?? true)) from = frames.Count;
            if (from < 0 || frames.Count - from < RestingFrames) return false;
            var last = frames.TakeLast(RestingFrames).Select(measure).ToList();
            return last.All(m => m is not null && Math.Abs(m.Value - last[^1]!.Value) < 0.5);
        });
    }

    private static int LogCount(GameWindow game, string line) => game.Log.Count(l => l.Contains(line, StringComparison.Ordinal));

    /// <summary>
    /// How far the pause panel's white title and captions lie from their centre (root mean square, in
    /// pixels): it scales with the panel, and the few stars around it barely move it.
    /// </summary>
    private static double TextSpread(Frame frame)
    {
        var points = new List<(int X, int Y)>();
        for (int y = 220; y < 720; y++)
            for (int x = 130; x < 410; x++)
            {
                var (r, g, b) = frame[x, y];
                if (Play.IsWhite(r, g, b)) points.Add((x, y));
            }
        double cx = points.Average(p => p.X), cy = points.Average(p => p.Y);
        return Math.Sqrt(points.Average(p => (p.X - cx) * (p.X - cx) + (p.Y - cy) * (p.Y - cy)));
    }

    /// <summary>
    /// The width of the bright-framed panel that is up, or null when none is. Only the rows below the
    /// logo count, and the frame must be tall: the menu's buttons and the ship are cyan too.
    /// </summary>
    private static double? PanelWidth(Frame frame) =>
        Play.Bounds(frame, (r, g, b) => Play.IsPanelBorder(r, g, b), top: 150) is { } b && b.X1 - b.X0 > 200 && b.Y1 - b.Y0 > 250
            ? b.X1 - b.X0
            : null;

    /// <summary>
    /// Measures every frame of the burst that shows the panel against its settled size, keeps the most
    /// telling one (farthest from settled) and the settled frame as artifacts, and judges the pop.
    /// </summary>
    private void JudgePop(string what, List<Frame> burst, Frame settled, double full, Func<Frame, double?> measure)
    {
        var shown = burst.Select(f => (Frame: f, Size: measure(f))).Where(s => s.Size is not null)
            .Select(s => (s.Frame, Ratio: s.Size!.Value / full)).ToList();
        foreach (var (f, ratio) in shown) output.WriteLine($"  {Path.GetFileName(f.Path)}: {ratio:F3} of settled");
        Assert.NotEmpty(shown);
        var telling = shown.MaxBy(s => Math.Abs(s.Ratio - 1));
        Keep(telling.Frame, $"{what} pop-in caught at {telling.Ratio:F2} of its settled size");
        Keep(settled, "settled");
        foreach (var f in burst.Where(f => f != telling.Frame)) GameWindow.Discard(f);
        AssertCaughtMidPop(what, [.. shown.Select(s => s.Ratio)]);
    }

    /// <summary>
    /// The pop grows from 0.8 with an out-back ease over 0.3 s: a frame caught on the way is either
    /// still small or past its settled size. How early the first grab lands depends on the machine's
    /// load, so either shows the pop; a panel that appears at once shows neither. Nothing may be
    /// smaller than where the pop starts.
    /// </summary>
    private static void AssertCaughtMidPop(string what, IReadOnlyList<double> ratios)
    {
        double min = ratios.Min(), max = ratios.Max();
        Assert.True(min < 0.97 || max > 1.01,
            $"No frame caught the {what} on its way: sizes {min:F3} to {max:F3} of settled.");
        Assert.True(min > 0.7, $"The {what} caught at {min:F2} of its size: the pop starts at 0.8.");
    }

    [DesktopFact]
    public void TheLoginPanelPopsInAfterLogOut()
    {
        using var game = Play.StartGuestRun(nameof(TheLoginPanelPopsInAfterLogOut), toGame: false);
        // LOG OUT acts on its release; the login scene loads and its panel pops in.
        game.MoveMouse(Play.LogOutButton.X, Play.LogOutButton.Y);
        game.MouseDown();
        game.WaitForFramesDrawn(2);
        int logins = LogCount(game, "Scene 0 (Login) loaded");
        var burst = RecordPop(game, "login-pop", game.MouseUp, PanelWidth, () => LogCount(game, "Scene 0 (Login) loaded") > logins);
        game.RequireLog("Scene 0 (Login) loaded", SceneLoad);
        var settled = Settled(game, "login-settled", PanelWidth);
        if (PanelWidth(settled) is not { } full) Assert.Fail($"No login panel after the pop-in: {Keep(settled, "settled")}.");
        else JudgePop("login panel", burst, settled, full, PanelWidth);
    }

    [DesktopFact]
    public void ThePausePanelPopsInFromSmaller()
    {
        using var game = GameWindow.Start(nameof(ThePausePanelPopsInFromSmaller), ["--scene", "2"]);
        game.Focus();
        game.RequireLog("Scene 2 (Game) loaded", SceneLoad);
        GameWindow.Discard(Settled(game, "running", f => Play.ShipX(f)));

        // The press pauses on the frame it lands in; the pop-in takes 0.3 s of real time.
        static double? Spread(Frame f) => GuestRunTests.PausePanelShown(f) ? TextSpread(f) : null;
        var burst = RecordPop(game, "pause-pop", () => game.KeyDown("space"), Spread);
        game.KeyUp("space");
        var settled = Settled(game, "pause-settled", f => GuestRunTests.PausePanelShown(f) ? TextSpread(f) : null);
        if (!GuestRunTests.PausePanelShown(settled)) Assert.Fail($"No pause panel after the pop-in: {Keep(settled, "settled")}.");
        JudgePop("pause panel", burst, settled, TextSpread(settled), f => GuestRunTests.PausePanelShown(f) ? TextSpread(f) : null);
    }

    [DesktopFact]
    public void TheResultPanelPopsInAfterEndRun()
    {
        using var game = Play.StartGuestRun(nameof(TheResultPanelPopsInAfterEndRun));
        game.Press(Play.PauseButton);
        var paused = Settled(game, "paused", f => GuestRunTests.PausePanelShown(f) ? TextSpread(f) : null);
        if (!GuestRunTests.PausePanelShown(paused)) Assert.Fail($"The pause button did not pause: {Keep(paused, "paused")}.");
        GameWindow.Discard(paused);

        // END RUN asks first; the confirm's "Yes" acts on its release.
        game.Press(Play.EndRunButton);
        game.WaitUntilStill("confirm", Play.ConfirmYesButton);
        game.MoveMouse(Play.ConfirmYesButton.X, Play.ConfirmYesButton.Y);
        game.MouseDown();
        game.WaitForFramesDrawn(2);
        var burst = RecordPop(game, "result-pop", game.MouseUp, PanelWidth, () => LogCount(game, "Local game over") > 0);
        game.RequireLog("Local game over", Play.SceneLoad);
        var settled = Settled(game, "result-settled", PanelWidth);
        if (PanelWidth(settled) is not { } full) Assert.Fail($"No result panel after the pop-in: {Keep(settled, "settled")}.");
        else JudgePop("result panel", burst, settled, full, PanelWidth);
        Assert.Single(Play.GameOverScores(game));
    }

    /// <summary>The flash's red: red well over green, with at least as much blue as green (an explosion's orange has little).</summary>
    private static bool IsFlashRed(int r, int g, int b) => r > 150 && r > g + 60 && b + 25 > g;

    private static bool IsShieldBlue(int r, int g, int b) => b > 150 && b > r + 60;

    private static (int R, int G, int B) Mean(Frame frame, List<(int X, int Y)> pixels)
    {
        long r = 0, g = 0, b = 0;
        foreach (var (x, y) in pixels) { var c = frame[x, y]; r += c.R; g += c.G; b += c.B; }
        return ((int)(r / pixels.Count), (int)(g / pixels.Count), (int)(b / pixels.Count));
    }

    private const int MaxRuns = 3;

    /// <summary>The local result panel's AGAIN button, in view pixels of the default window.</summary>
    private static readonly (int X, int Y) AgainButton = (375, 685);

    [DesktopFact]
    public void TheShieldFlashesRedOnAHit()
    {
        using var game = Play.StartGuestRun(nameof(TheShieldFlashesRedOnAHit));

        // The ship stands still, so the shield's arc keeps its pixels; enemies come down onto it.
        var baseline = game.Grab("shield-normal");
        var arc = new List<(int X, int Y)>();
        for (int y = ShieldY0; y < ShieldY1; y++)
            for (int x = ShieldX0; x < ShieldX1; x++)
            {
                var (r, g, b) = baseline[x, y];
                if (IsShieldBlue(r, g, b)) arc.Add((x, y));
            }
        output.WriteLine($"shield arc: {arc.Count} blue pixels");
        if (arc.Count <= 150) Assert.Fail($"The shield's arc is not where the standing ship has it: {Keep(baseline, "baseline")}.");

        double RedShare(Frame f) => arc.Count(p => { var (r, g, b) = f[p.X, p.Y]; return IsFlashRed(r, g, b); }) / (double)arc.Count;
        double BlueShare(Frame f) => arc.Count(p => { var (r, g, b) = f[p.X, p.Y]; return IsShieldBlue(r, g, b); }) / (double)arc.Count;

        Frame? flash = null, leastBlue = null;
        double flashShare = 0, leastBlueShare = 1;
        int grabbed = 0;
        var deadline = DateTime.UtcNow.AddSeconds(240);
        int runs = 1;
        while (flash is null && DateTime.UtcNow < deadline)
        {
            if (Play.GameOverScores(game).Count >= runs)
            {
                // Enemies come down at random places: a run can end with no hit on the shield. Play another.
                if (runs == MaxRuns) break;
                GameWindow.Discard(Settled(game, "result", PanelWidth));
                int loads = game.Log.Count(l => l.Contains("Scene 2 (Game) loaded", StringComparison.Ordinal));
                game.Press(AgainButton);
                runs++;
                Assert.True(Wait.Until(() => game.Log.Count(l => l.Contains("Scene 2 (Game) loaded", StringComparison.Ordinal)) > loads, SceneLoad), "AGAIN did not start another run.");
                continue;
            }
            var frame = game.Grab("shield");
            grabbed++;
            double share = RedShare(frame), blue = BlueShare(frame);
            // The flash tints the arc's bright core red; its glow turns a greyish violet.
            if (share > 0.05 && blue < 0.5) { flash = frame; flashShare = share; }
            else if (blue < leastBlueShare)
            {
                if (leastBlue is not null) GameWindow.Discard(leastBlue);
                leastBlue = frame;
                leastBlueShare = blue;
            }
            else GameWindow.Discard(frame);
        }
        output.WriteLine($"{grabbed} frames grabbed while waiting for a shield hit");
        if (flash is null)
        {
            var (r, g, b) = leastBlue is null ? (0, 0, 0) : Mean(leastBlue, arc);
            Assert.Fail($"No grabbed frame showed the shield red in {runs} runs; the arc was least blue ({leastBlueShare:P0}, mean colour {r}, {g}, {b}) in {(leastBlue is null ? "none" : Keep(leastBlue, "least blue"))}.");
        }
        if (leastBlue is not null) GameWindow.Discard(leastBlue);
        Keep(flash, $"shield flash ({flashShare:P0} of the arc red, {BlueShare(flash):P0} still blue)");
        Keep(baseline, "shield before");

        // A flash, not a new colour: the arc is blue again a moment later (unless another hit lands then).
        var after = game.ShotUntil("shield-after", f => BlueShare(f) > 0.6);
        output.WriteLine($"shield after: {after.Path}");
        Assert.True(BlueShare(after) > 0.6, "The shield stayed red after the flash.");
    }
}
