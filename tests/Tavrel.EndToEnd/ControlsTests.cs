using Xunit.Abstractions;

namespace Tavrel.EndToEnd;

/// <summary>Esc as the back key, keyboard focus on the pause panel, and the Quit entries, in the real window.</summary>
public class ControlsTests(ITestOutputHelper output)
{
    // View pixels in the default 540 x 960 window: canvas (x, y) is (x / 2, 960 - y / 2).
    private static readonly (int X, int Y) LoginQuit = (270, 880);
    private static readonly (int X, int Y) MenuQuit = (270, 880);
    private static readonly (int X, int Y) PauseQuit = (270, 717);

    private Frame Shot(GameWindow game, string label)
    {
        var frame = game.Screenshot(label);
        output.WriteLine($"screenshot: {frame.Path}");
        return frame;
    }

    /// <summary>Takes screenshots until one satisfies the condition; the last one either way.</summary>
    private Frame ShotUntil(GameWindow game, string label, Func<Frame, bool> condition)
    {
        var frame = game.ShotUntil(label, condition);
        output.WriteLine($"screenshot: {frame.Path}");
        return frame;
    }

    [DesktopFact]
    public void Esc_pauses_resumes_and_closes_the_settings_before_the_pause()
    {
        using var game = GameWindow.Start(nameof(Esc_pauses_resumes_and_closes_the_settings_before_the_pause), ["--scene", "2"]);
        game.Focus();
        game.RequireLog("Scene 2 (Game) loaded", Play.SceneLoad);
        ShotUntil(game, "running", f => Play.ShipX(f) is not null);

        game.Press("Escape");
        Assert.True(GuestRunTests.PausePanelShown(ShotUntil(game, "esc-paused", GuestRunTests.PausePanelShown)), "Esc did not pause.");
        game.Press("Escape");
        Assert.False(GuestRunTests.PausePanelShown(ShotUntil(game, "esc-resumed", f => !GuestRunTests.PausePanelShown(f))), "Esc did not resume.");

        game.Press("Escape");
        ShotUntil(game, "esc-paused-again", GuestRunTests.PausePanelShown);
        // The keys walk the panel: Down takes the first button, three more reach SETTINGS, Enter opens it.
        foreach (var key in new[] { "Down", "Down", "Down", "Down" }) game.Press(key);
        var focused = ShotUntil(game, "settings-focused", f => FocusRingRows(f).Any());
        var rows = FocusRingRows(focused);
        output.WriteLine($"focus ring rows: {string.Join(", ", rows)}");
        Assert.True(rows.Any(y => Math.Abs(y - SettingsButtonY) < 45), $"No focus ring around the SETTINGS button (view y {SettingsButtonY}) in {focused.Path}.");
        game.Press("Return");
        var settings = ShotUntil(game, "settings-open", SettingsShown);
        Assert.True(SettingsShown(settings), $"Enter on SETTINGS did not open the settings panel: {settings.Path}.");

        game.Press("Escape");
        var back = ShotUntil(game, "settings-closed", f => !SettingsShown(f));
        Assert.False(SettingsShown(back), $"Esc did not close the settings panel: {back.Path}.");
        Assert.True(GuestRunTests.PausePanelShown(back), $"Esc closed the pause panel along with the settings: {back.Path}.");
        game.Press("Escape");
        var running = ShotUntil(game, "running-again", f => !GuestRunTests.PausePanelShown(f));
        Assert.False(GuestRunTests.PausePanelShown(running), $"The second Esc did not resume: {running.Path}.");
    }

    /// <summary>The pause panel's SETTINGS button, canvas y 775.</summary>
    private const int SettingsButtonY = 572;

    /// <summary>Rows holding a long run of the focus ring's yellow (its top and bottom edges).</summary>
    private static List<int> FocusRingRows(Frame frame)
    {
        var rows = new List<int>();
        for (int y = 0; y < frame.Height; y++)
        {
            int run = 0, best = 0;
            for (int x = 0; x < frame.Width; x++)
            {
                var (r, g, b) = frame[x, y];
                run = r > 170 && g > 150 && b < 110 && r > b + 90 ? run + 1 : 0;
                best = Math.Max(best, run);
            }
            if (best > 150) rows.Add(y);
        }
        return rows;
    }

    /// <summary>The settings' lit toggle boxes, right of the pause panel's buttons, where the pause panel is plain dark blue.</summary>
    private static bool SettingsShown(Frame frame) => Play.Count(frame, 388, 350, 425, 560, (r, g, b) => g > 200 && b > 220 && r < 120) > 60;

    [DesktopTheory]
    [InlineData("login")]
    [InlineData("menu")]
    [InlineData("pause")]
    public void Quit_ends_the_game_with_zero(string screen)
    {
        using var game = screen == "menu"
            ? Play.StartGuestRun($"{nameof(Quit_ends_the_game_with_zero)}-{screen}", toGame: false)
            : GameWindow.Start($"{nameof(Quit_ends_the_game_with_zero)}-{screen}", screen == "pause" ? ["--scene", "2"] : []);
        game.Focus();
        game.RequireLog(screen == "menu" ? "Scene 1 (Menu) loaded" : screen == "pause" ? "Scene 2 (Game) loaded" : "Scene 0 (Login) loaded", Play.SceneLoad);
        if (screen == "pause")
        {
            game.Press("Escape");
            ShotUntil(game, "paused", GuestRunTests.PausePanelShown);
        }
        var quit = screen switch { "login" => LoginQuit, "menu" => MenuQuit, _ => PauseQuit };
        game.WaitUntilStill("before-quit", quit); // past the panels' pop-in
        Shot(game, "before-quit");
        game.Press(quit);
        if (screen == "pause") game.ConfirmEnd(); // a run asks first
        int? code = game.WaitForExit(TimeSpan.FromSeconds(60));
        foreach (var line in game.Log.TakeLast(6)) output.WriteLine(line);
        Assert.Equal(0, code);
        Assert.Contains(game.Log, l => l.Contains("Quit asked for.", StringComparison.Ordinal));
    }
}
