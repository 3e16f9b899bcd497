using System.Diagnostics;
using Tavrel.Platform;
using Velmora;

namespace Tavrel.Bench;

/// <summary>
/// How fast a recorded run plays again headless (what a server checking a claim pays): guest runs
/// recorded in the authored scene by the sloppy pilot, up to a cap, then played by
/// <see cref="RunPlayer"/> on one thread. The figure is seconds of play per second of playing.
/// </summary>
internal static class ReplayBench
{
    public readonly record struct Result(int Seed, int Steps, int Score, double Seconds, bool Same)
    {
        public double TimesRealTime => Steps * (double)EngineTime.StepLength / Seconds;
    }

    public static Result Run(int seed, float capSeconds, int plays)
    {
        var (steps, score) = Record(seed, capSeconds);
        RunPlayer.Play(seed, steps); // JIT and content warm-up
        var clock = Stopwatch.StartNew();
        RunResult played = default;
        for (int i = 0; i < plays; i++) played = RunPlayer.Play(seed, steps);
        double each = clock.Elapsed.TotalSeconds / plays;
        return new Result(seed, steps.Count, score, each, played.Score == score && played.Steps == steps.Count);
    }

    /// <summary>A run as the window would make it; past the cap, the steps so far.</summary>
    private static (IReadOnlyList<StepInput> Steps, int Score) Record(int seed, float capSeconds)
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        GameScenes.Register(engine, SceneContent.Plain(), new RunState { NextSeed = seed }); // the run seeds its own stream when the game scene comes up
        engine.Scenes.LoadAsync(SceneController.gameSceneId);
        host.Step();
        var pilot = new BalanceBench.Steering(BalanceBench.Pilot.Loose, seed);
        int cap = (int)(capSeconds / EngineTime.StepLength);
        for (int i = 1; i < cap && !GameManager.main!.IsGameOver; i++)
        {
            pilot.Steer(host);
            host.Step();
        }
        var recorder = engine.FindFirst<RunRecorder>()!;
        var steps = recorder.Steps.ToArray();
        int score = PlayerScore.main!.GetCurrentScore();
        foreach (var root in engine.GetRoots()) root.Destroy();
        host.Step();
        return (steps, score);
    }
}
