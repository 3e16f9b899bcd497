/*
 * Checks what the --replay option does in two situations. With a good replay the game opens a
 * window, and the test follows it through the log: loaded, sped up, finished with its score, left
 * for the menu. With a bad or missing file the executable is started directly without a display
 * and must exit with code 1 and a reason.
 */
using Xunit.Abstractions;

namespace Tavrel.EndToEnd;

/// <summary>
/// <c>--replay FILE</c> in the window: the replay bar is one row along the foot of the 540x960 view
/// at canvas y 75: -10s at x 225, PAUSE at 360, +10s at 495, the speeds at 615, 720 and 825, LEAVE at 985.
/// </summary>
public sealed class WatchReplayTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Two canvas units make one window pixel, and canvas y counts up from the foot while window y
    /// counts down. So (825, 75) becomes (412.5, 960 - 37.5 = 922.5), cut to (412, 922).
    /// </summary>
    private static readonly (int X, int Y) FourTimes = (412, 922);
    private static readonly (int X, int Y) Leave = (492, 922);

    private readonly string _dir = Directory.CreateTempSubdirectory("tavrel-watch-e2e-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [DesktopFact]
    public void A_replay_file_given_at_start_plays_in_the_window_to_its_score_at_the_speed_asked_and_is_left_for_the_menu()
    {
        using var game = GameWindow.Start(nameof(A_replay_file_given_at_start_plays_in_the_window_to_its_score_at_the_speed_asked_and_is_left_for_the_menu), ["--replay", GoldenReplay.WriteForThisBuild(_dir)]);
        game.Focus();
        game.RequireLog("Watching a replay: seed 4242, 3319 steps, score 1720.", Play.SceneLoad);
        // The shot serves only as a wait until a frame shows the ship, so its file is deleted at
        // once.
        File.Delete(game.ShotUntil("replay-drawn", f => Play.ShipX(f) is not null).Path);

        game.Press(FourTimes);
        game.RequireLog("Replay at 4x.", TimeSpan.FromSeconds(20));
        output.WriteLine($"the bar: {game.Screenshot("replay-bar").Path}");
        game.RequireLog("Local game over: score 1720", TimeSpan.FromSeconds(240));
        // The whole list is compared, so a second game over in the log would fail the test as well
        // as a wrong score.
        Assert.Equal([1720], Play.GameOverScores(game));
        output.WriteLine($"the result panel: {game.ShotUntil("result-panel", f => Play.Bounds(f, Play.IsPanelBorder, minPixels: 2000) is not null).Path}");
        game.Press(Leave);
        game.RequireLog("Replay left.", TimeSpan.FromSeconds(20));
        game.RequireLog("Scene 1 (Menu) loaded", Play.SceneLoad);
        // The missing first letter lets the filter match both "Replay" and "replay".
        output.WriteLine(string.Join('\n', game.Log.Where(l => l.Contains("eplay", StringComparison.Ordinal))));
        // Watched, not played: nothing was kept as the guest's last or best.
        Assert.False(File.Exists(Path.Combine(game.DataDir, "replays", "last-guest.replay")));
    }

    [Theory]
    [InlineData("random bytes", "not a replay")]
    [InlineData("missing", "cannot be read")]
    public void A_replay_file_this_build_cannot_play_is_refused_before_any_window_opens(string kind, string reason)
    {
        var path = Path.Combine(_dir, "run.replay");
        // For "missing" the file is not written, so the path leads nowhere.
        if (kind == "random bytes") File.WriteAllBytes(path, System.Security.Cryptography.RandomNumberGenerator.GetBytes(500));
        var data = Path.Combine(_dir, "data");

        // No DISPLAY: a refusal must come before the window.
        using var child = Child.Start(Path.Combine(Tools.DesktopDir, "Tavrel"), ["--data-dir", data, "--replay", path],
            new Dictionary<string, string> { ["DISPLAY"] = "" });
        Assert.True(child.Process.WaitForExit(120_000), "the game did not exit");
        child.Process.WaitForExit();
        var text = string.Join('\n', child.Output);

        Assert.True(child.Process.ExitCode == 1, text);
        Assert.Contains("refused:", text, StringComparison.Ordinal);
        Assert.Contains(reason, text, StringComparison.OrdinalIgnoreCase);
    }
}
