/*
 * Runs the desktop executable's verify command as a child process and checks its exit code and
 * printed text for a good replay, for one just recorded in the window and for four kinds of bad
 * file. Each test puts its file in a temporary directory of its own and passes the path to Verify,
 * which returns the exit code together with the joined output. Dispose deletes the directory
 * afterwards.
 */
using Xunit.Abstractions;

namespace Tavrel.EndToEnd;

/// <summary><c>Tavrel verify FILE</c>: the desktop executable plays a replay headless and prints what it scores, with no window.</summary>
public sealed class VerifyCommandTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tavrel-verify-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static (int Code, string Output) Verify(string path)
    {
        // No DISPLAY: the command must not need one.
        using var child = Child.Start(Path.Combine(Tools.DesktopDir, "Tavrel"), ["verify", path], new Dictionary<string, string> { ["DISPLAY"] = "" });
        Assert.True(child.Process.WaitForExit(120_000), "verify did not finish");
        // The timed wait can return before redirected output has reached its asynchronous readers;
        // the wait without a limit lasts until that is done too, so the output joined below is
        // complete.
        child.Process.WaitForExit();
        return (child.Process.ExitCode, string.Join('\n', child.Output));
    }

    [Fact]
    public void The_golden_replay_verifies_to_its_score_duration_and_steps()
    {
        var (code, output) = Verify(GoldenReplay.WriteForThisBuild(_dir));

        Assert.True(code == 0, output);
        Assert.Contains("verified score=1720 duration=55 steps=3319", output, StringComparison.Ordinal);
    }

    /// <summary>The window's run and the headless one are the same run: the kept replay plays to the score the game showed.</summary>
    [DesktopFact]
    public void A_run_played_in_the_window_verifies_headless_to_the_score_the_game_showed()
    {
        string dataDir;
        int shown;
        using (var game = Play.StartGuestRun(nameof(A_run_played_in_the_window_verifies_headless_to_the_score_the_game_showed)))
        {
            dataDir = game.DataDir;
            game.Hold(60, 700, 1500);
            game.Hold(480, 700, 2500);
            game.Hold(200, 700, 1800);
            game.Hold(350, 700, 1200);
            game.RequireLog("Local game over", TimeSpan.FromSeconds(180));
            shown = Assert.Single(Play.GameOverScores(game));
            var replay = Path.Combine(dataDir, "replays", "last-guest.replay");
            // The replay may reach the disk after the game-over line is logged, so it is polled
            // for up to 30 seconds. If it never appears, the copy throws and the test fails.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (!File.Exists(replay) && DateTime.UtcNow < deadline) Thread.Sleep(100);
            File.Copy(replay, Path.Combine(_dir, "window.replay"));
        }
        output.WriteLine($"the window showed score {shown}");

        var (code, text) = Verify(Path.Combine(_dir, "window.replay"));

        output.WriteLine(text);
        Assert.True(code == 0, text);
        // The space after the score ends the number: without it a shown 172 would also match a
        // verified 1720.
        Assert.Contains($"verified score={shown} ", text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("random bytes", "not a replay")]
    [InlineData("cut off", "cut off")]
    [InlineData("missing", "cannot be read")]
    [InlineData("another build", "recorded with another build")]
    public void A_bad_file_is_refused_with_a_reason_and_exit_code_1(string kind, string reason)
    {
        var path = Path.Combine(_dir, "run.replay");
        var golden = File.ReadAllBytes(GoldenReplay.Path);
        // Nothing is written for "missing", so the path then names no file. "cut off" keeps the
        // golden bytes except the last 50, and "another build" changes only the Digest of this
        // build's identity.
        if (kind == "random bytes") File.WriteAllBytes(path, System.Security.Cryptography.RandomNumberGenerator.GetBytes(500));
        if (kind == "cut off") File.WriteAllBytes(path, golden[..(golden.Length - 50)]);
        if (kind == "another build") File.WriteAllBytes(path, GoldenReplay.ForThisBuild(RunIdentity.This with { Digest = new byte[32] }));

        var (code, output) = Verify(path);

        Assert.Equal(1, code);
        Assert.Contains("refused:", output, StringComparison.Ordinal);
        Assert.Contains(reason, output, StringComparison.OrdinalIgnoreCase);
    }
}
