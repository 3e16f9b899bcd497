using Tavrel.Platform;

namespace Tavrel.Game.Tests;

/// <summary>A run is its seed and its steps' input: played again headless, it ends the same.</summary>
[Collection(GameStateCollection.Name)]
public sealed class RunReplayTests : GameStateTest
{
    [Fact]
    public void A_recorded_run_replays_headless_to_its_score_duration_and_steps()
    {
        var host = new HeadlessHost();
        var live = Pilot.PlayLive(seed: 4242, chaseSeconds: 25, host);
        Assert.True(live.Score > 0, "the pilot shot nothing down");
        Assert.Equal(live.Score, PlayerScore.main!.GetCurrentScore());
        Assert.Equal(host.Stepper.Steps, live.StepCount); // every step from the scene's first to the end's, none after
        var runs = host.Engine.FindFirst<RunRecorder>()!.runs!;
        Pilot.Clear(host);

        var replay = RunPlayer.Play(live.Seed, live.Steps);

        Assert.Equal(new RunResult(4242, live.Score, live.Duration, live.StepCount, Ended: true), replay);
        Assert.Same(live, runs.Last); // a replay leaves the last run played alone
    }

    [Fact]
    public void Another_seed_or_other_inputs_make_another_run()
    {
        var host = new HeadlessHost();
        var live = Pilot.PlayLive(seed: 77, chaseSeconds: 20, host);
        Pilot.Clear(host);

        var otherSeed = RunPlayer.Play(78, live.Steps);
        var standing = RunPlayer.Play(77, [.. live.Steps.Select(s => StepInput.Idle)]);

        Assert.NotEqual((live.Score, live.StepCount), (otherSeed.Score, otherSeed.Steps));
        Assert.NotEqual((live.Score, live.StepCount), (standing.Score, standing.Steps));
    }

    [Fact]
    public void Steps_that_run_out_before_the_end_report_a_run_not_ended()
    {
        var host = new HeadlessHost();
        var live = Pilot.PlayLive(seed: 5, chaseSeconds: 10, host);
        Assert.Throws<InvalidOperationException>(() => RunPlayer.Play(live.Seed, live.Steps)); // beside a live game scene
        Pilot.Clear(host);

        Assert.True(live.StepCount > 600, $"the run lasted only {live.StepCount} steps");
        var cut = RunPlayer.Play(live.Seed, live.Steps.Take(601).ToArray());

        Assert.False(cut.Ended);
        Assert.Equal(601, cut.Steps);
        Assert.Equal(10, cut.Duration); // the clock starts in the first step and counts from the next: 600 x 1/60 s
        Assert.Throws<OperationCanceledException>(() => RunPlayer.Play(live.Seed, live.Steps, cancel: new CancellationToken(canceled: true)));
    }
}

/// <summary>
/// The same steps make the same run however the display runs: at 30, 60 or 144 frames a second,
/// in a window-sized view that draws, plays generated sound and draws cosmetic randomness, or
/// headless with plain stand-ins.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class RunDisplayTests : GameStateTest
{
    private static RunRecord Recorded()
    {
        var host = new HeadlessHost();
        var live = Pilot.PlayLive(seed: 90210, chaseSeconds: 30, host);
        Pilot.Clear(host);
        return live;
    }

    /// <summary>Plays the recorded steps through the stepper with display frames of one length; returns what the run's own recorder kept.</summary>
    private static RunRecord ShowAt(RunRecord run, float frame, HeadlessHost host, SceneContent content, Action? eachFrame = null)
    {
        var engine = host.Engine;
        var runs = GameScenes.Register(engine, content, new RunState { NextSeed = run.Seed });
        engine.Scenes.LoadAsync(SceneController.gameSceneId);
        int index = 0;
        engine.StepSource = () => index < run.Steps.Count ? run.Steps[index++] : StepInput.Idle;
        for (int frames = 0; runs.Last is null && frames < 60 * 600; frames++)
        {
            host.Display(frame);
            eachFrame?.Invoke();
        }
        var shown = runs.Last ?? throw new InvalidOperationException("the run did not end");
        engine.StepSource = null;
        Pilot.Clear(host);
        return shown;
    }

    [Fact]
    public void The_same_steps_end_the_same_at_30_60_and_144_frames_a_second()
    {
        var run = Recorded();
        var content = SceneContent.Plain();
        foreach (var frame in new[] { 1f / 30f, 1f / 60f, 1f / 144f })
        {
            var shown = ShowAt(run, frame, new HeadlessHost(), content);
            Assert.Equal((run.Score, run.Duration, run.StepCount), (shown.Score, shown.Duration, shown.StepCount));
            Assert.Equal(run.Steps, shown.Steps);
        }
    }

    [Fact]
    public void A_window_with_art_sound_and_another_size_makes_the_run_the_headless_player_makes()
    {
        var run = Recorded();
        var headless = RunPlayer.Play(run.Seed, run.Steps);

        // A window: pixels of another size and not 9:16 (the cameras keep the nominal 9:16), the
        // generated art and sound, drawing between steps, and effects that draw cosmetic randomness.
        var window = new HeadlessHost(new EngineOptions { ScreenWidth = 600, ScreenHeight = 1080 });
        window.Engine.Screen.Resize(600, 1080, 9f / 16f);
        var generated = GeneratedContent.Create(window.Engine.Audio.SampleRate).ForScenes();
        var shown = ShowAt(run, 1f / 144f, window, generated, () =>
        {
            for (int i = 0; i < 20; i++) CosmeticRandom.Range(0f, 1f);
            foreach (var sprite in Sprites(window.Engine)) sprite.DrawnCenter(window.Stepper.Alpha);
        });

        Assert.Equal(new RunResult(run.Seed, run.Score, run.Duration, run.StepCount, Ended: true), headless);
        Assert.Equal((run.Score, run.Duration, run.StepCount), (shown.Score, shown.Duration, shown.StepCount));
        Assert.True(window.Engine.Audio.SampleRate > 0);
    }

    private static List<SpriteRenderer> Sprites(Engine engine)
    {
        var sprites = new List<SpriteRenderer>();
        engine.FindAll(sprites);
        return sprites;
    }
}

/// <summary>
/// A run recorded once and kept: it must end with its exact score, duration and step count. A change
/// that alters it is a balance change (record it again and say so) or a fault. To record it again,
/// run this test with TAVREL_RECORD_GOLDEN=1: it plays the pilot's run and writes the fixture into
/// the source folder before checking it.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class GoldenRunTests : GameStateTest
{
    private const string FixtureName = "golden-run.txt";

    private static string SourceFixture([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "fixtures", FixtureName);

    [Fact]
    public void The_kept_run_replays_to_its_recorded_end()
    {
        if (Environment.GetEnvironmentVariable("TAVREL_RECORD_GOLDEN") == "1")
        {
            var host = new HeadlessHost();
            var live = Pilot.PlayLive(seed: 20261224, chaseSeconds: 45, host);
            Pilot.Clear(host);
            File.WriteAllText(SourceFixture(), RunText.Write(live));
        }
        var kept = RunText.Read(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "fixtures", FixtureName)));

        var played = RunPlayer.Play(kept.Seed, kept.Steps);

        Assert.Equal(new RunResult(kept.Seed, kept.Score, kept.Duration, kept.StepCount, Ended: true), played);
    }

    [Fact]
    public void The_text_form_keeps_every_step_exactly()
    {
        var run = new RunRecord(-5, [
            StepInput.Idle, StepInput.Idle,
            new(new System.Numerics.Vector2(0.1f, 1.0000001f), -1f, float.Epsilon, StepFlags.PointerHeld | StepFlags.Unfocused, 3, 1, 1 << 10),
            StepInput.Idle], Score: 12, Duration: 3);
        var back = RunText.Read(RunText.Write(run));
        Assert.Equal(run.Steps, back.Steps);
        Assert.Equal((run.Seed, run.Score, run.Duration), (back.Seed, back.Score, back.Duration));
        Assert.Throws<FormatException>(() => RunText.Read(RunText.Write(run).Replace("steps 4", "steps 5", StringComparison.Ordinal)));
    }
}
