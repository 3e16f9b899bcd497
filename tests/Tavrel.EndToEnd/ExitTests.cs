using Xunit.Abstractions;

namespace Tavrel.EndToEnd;

/// <summary>Every way the game ends normally ends the process with 0, sound card open or not.</summary>
public class ExitTests(ITestOutputHelper output)
{
    private static readonly TimeSpan ExitCeiling = TimeSpan.FromSeconds(60);

    private int ExitCode(GameWindow game)
    {
        int? code = game.WaitForExit(ExitCeiling);
        foreach (var line in game.Log.TakeLast(12)) output.WriteLine(line);
        Assert.True(code is not null, "The game did not exit.");
        return code.Value;
    }

    [DesktopTheory(sound: true)]
    [InlineData(true)]
    [InlineData(false)] // no sound card: the mixer runs without an output to close
    public void A_frame_stats_run_ends_with_zero(bool withSound)
    {
        using var game = GameWindow.Start($"{nameof(A_frame_stats_run_ends_with_zero)}-{withSound}", ["--frame-stats", "240"], withSound);
        Assert.Equal(0, ExitCode(game));
        Assert.Contains(game.Log, l => l.StartsWith("frame stats: 240 frames", StringComparison.Ordinal));
    }

    /// <summary>The close button during a run and on the login screen, and a window destroyed from outside.</summary>
    [DesktopTheory(sound: true)]
    [InlineData("close", "2")]
    [InlineData("close", "0")]
    [InlineData("destroy", "2")]
    [InlineData("destroy", "0")]
    public void Closing_the_window_ends_the_game_with_zero(string how, string scene)
    {
        using var game = GameWindow.Start($"{nameof(Closing_the_window_ends_the_game_with_zero)}-{how}-{scene}", ["--scene", scene], withSound: true);
        game.RequireLog($"Scene {scene} (", Play.SceneLoad);
        if (how == "close") game.RequestClose();
        else game.DestroyWindow();
        Assert.Equal(0, ExitCode(game));
        if (how == "destroy") Assert.Contains(game.Log, l => l.Contains("The window was destroyed", StringComparison.Ordinal));
        // A run being played when the window closes is kept as a game over: its replay is the guest's last.
        if (how == "close" && scene == "2") Assert.True(File.Exists(Path.Combine(game.DataDir, "replays", "last-guest.replay")), "the closed run was not kept");
    }
}
