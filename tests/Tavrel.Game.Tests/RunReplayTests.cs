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
        Pilot.Clear(host);

        var replay = RunPlayer.Play(live.Seed, live.Steps);

        Assert.Equal(new RunResult(4242, live.Score, live.Duration, live.StepCount, Ended: true), replay);
        Assert.Same(live, RunRecorder.Last); // a replay leaves the last run played alone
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
