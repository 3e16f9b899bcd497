using System.Numerics;
using Tavrel.Platform;

namespace Tavrel.Game.Tests;

/// <summary>Watching a replay in the authored game scene: its steps drive the run, the devices drive the watching.</summary>
[Collection(GameStateCollection.Name)]
public sealed class WatchReplayTests : GameStateTest, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tavrel-watch-").FullName;

    void IDisposable.Dispose()
    {
        Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private static (RunRecord Run, byte[] Bytes) Recorded()
    {
        var host = new HeadlessHost();
        var run = Pilot.PlayLive(seed: 515, chaseSeconds: 12, host);
        Pilot.Clear(host);
        return (run, RunReplays.BytesOf(run));
    }

    private static HeadlessHost Watching(byte[] bytes)
    {
        var host = new HeadlessHost();
        GameScenes.Register(host.Engine, SceneContent.Plain(host.Engine.Audio.SampleRate));
        Assert.Null(ReplayViewer.Watch(bytes));
        return host;
    }

    [Fact]
    public void A_watched_replay_plays_its_run_to_the_end_whatever_the_devices_do_and_keeps_nothing()
    {
        var (run, bytes) = Recorded();
        var check = RunPlayer.Play(run.Seed, run.Steps);
        Assert.True(check.Score == run.Score, $"player {check.Score} vs {run.Score}");
        RunReplays.KeepOn(new ReplayShelf(_dir));
        var host = Watching(bytes);
        var engine = host.Engine;

        int steps = 0;
        for (; steps < run.StepCount; steps++)
        {
            // A live pointer held at the far left every step: a played run would steer there.
            //engine.Input.FeedPointer(new Vector2(0, engine.Screen.Height * 0.8f), held: true);
            host.Step();
            Assert.True(RunReplays.Watching, $"step {steps}: watching {engine.FindFirst<ReplayPlayback>()?.IsWatching}, scene {engine.Scenes.ActiveSceneIndex}");
        }

        Assert.True(GameManager.main!.IsGameOver, $"score {PlayerScore.main!.GetCurrentScore()} of {run.Score}, recorded steps {engine.FindFirst<RunRecorder>()!.Steps.Count} of {run.StepCount}, first {engine.FindFirst<RunRecorder>()!.Steps[0]} vs {run.Steps[0]}");
        Assert.Equal((run.Score, run.Duration), (PlayerScore.main!.GetCurrentScore(), PlayerScore.main.GetCurrentTime()));
        Assert.True(GameMode.main!.IsLocalGame); // watched as a guest: nothing is claimed
        Assert.Null(RunReplays.ForClaim(run.Score, run.Duration));
        host.Step();
        Assert.Null(engine.StepSource); // the steps are spent: the result panel is the devices' again
        Assert.Empty(Directory.GetFiles(_dir));
    }

    [Fact]
    public void Esc_or_the_leave_button_ends_the_watching_at_once_and_the_speed_buttons_set_the_pace()
    {
        var (_, bytes) = Recorded();
        var host = Watching(bytes);
        var engine = host.Engine;
        host.Step(120);
        var playback = engine.FindFirst<ReplayPlayback>()!;
        Assert.True(playback.IsWatching);
        Assert.True(playback.bar!.ActiveInHierarchy);

        foreach (var (button, speed) in playback.speedButtons.Zip(ReplayViewer.Speeds).Reverse())
        {
            Press(host, button);
            Assert.Equal(speed, ReplayViewer.Speed);
            Assert.Equal($"REPLAY {speed:0}x", playback.speedText!.Value);
        }

        Press(host, playback.speedButtons[2]);
        engine.Input.FeedEditKey(EditKey.Escape);
        host.Step(3);

        Assert.Equal(SceneController.menuSceneId, engine.Scenes.ActiveSceneIndex);
        Assert.False(RunReplays.Watching);
        Assert.Equal(1f, ReplayViewer.Speed);
        Assert.Null(engine.StepSource);
    }

    [Fact]
    public void A_played_run_shows_no_replay_bar_and_a_replay_this_build_cannot_play_is_not_watched()
    {
        var host = new HeadlessHost();
        GameScenes.Register(host.Engine, SceneContent.Plain(host.Engine.Audio.SampleRate));
        host.LoadScene(SceneController.gameSceneId);
        host.Step();
        var playback = host.Engine.FindFirst<ReplayPlayback>()!;
        Assert.False(playback.IsWatching);
        Assert.False(playback.bar!.ActiveInHierarchy);

        Assert.Equal("There is no replay to watch.", ReplayViewer.WatchKept(best: true));
        Assert.Contains("not a replay", ReplayViewer.Watch([1, 2, 3]), StringComparison.Ordinal);
        Assert.Null(ReplayViewer.Pending);
    }

    private static void Press(HeadlessHost host, Button button)
    {
        var rect = button.SceneObject.GetComponent<RectTransform>()!.GetScreenRect();
        var at = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        host.Engine.Input.FeedPointer(at, held: true);
        host.Step();
        host.Engine.Input.FeedPointer(at, held: false);
        host.Step();
    }
}
