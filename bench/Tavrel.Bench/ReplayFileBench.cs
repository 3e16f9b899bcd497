using System.Diagnostics;
using System.Numerics;
using Tavrel.Platform;

namespace Tavrel.Bench;

/// <summary>
/// Replay files: how many bytes a minute of play takes, and how much faster than real time a replay is
/// played back headless to verify it (one core, in this process). Runs are played live by a pilot
/// that steers under the lowest enemy, off by up to half a ship and looking again every
/// <c>lookEvery</c> seconds, through the same stepper and recorder as the window; after
/// <c>chaseSeconds</c> it lets go, so the run ends.
/// </summary>
internal static class ReplayFileBench
{
    public readonly record struct Result(int Seed, double Minutes, int Score, int Bytes, double BytesPerMinute, double VerifyMs, double TimesRealTime, bool Agrees);

    public static RunRecord Record(int seed, float chaseSeconds, float lookEvery = 0.4f, int? nextSeed = null)
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        var runs = GameScenes.Register(engine, SceneContent.Plain(engine.Audio.SampleRate), new RunState { NextSeed = nextSeed ?? seed });
        engine.Scenes.LoadAsync(SceneController.gameSceneId);
        host.Step();

        var aim = new Random(seed);
        var enemies = new List<Enemy>();
        float aimX = 0f, lookAgain = 0f;
        for (int step = 1; step < 60 * 60 * 30 && runs.Last is null; step++)
        {
            var ship = engine.FindFirst<PlayerMotor>()!.Transform;
            if (step < chaseSeconds * 60)
            {
                if ((lookAgain -= EngineTime.StepLength) <= 0f)
                {
                    lookAgain = lookEvery;
                    if (Lowest(engine, enemies, ship.Position.Y) is { } target) aimX = target.X + (float)(aim.NextDouble() - 0.5) * 0.45f;
                }
                var screen = engine.Rendering.MainCamera!.WorldToScreen(new Vector3(aimX, ship.Position.Y - 0.6f, 0f));
                engine.Input.FeedPointer(screen, held: true);
            }
            else engine.Input.FeedPointer(Vector2.Zero, held: false);
            host.Step();
        }
        var run = runs.Last ?? throw new InvalidOperationException("The run did not end.");
        foreach (var root in engine.GetRoots()) root.Destroy();
        host.Step();
        return run;
    }

    public static Result Measure(RunRecord run)
    {
        var bytes = ReplayCheck.Write(run);
        ReplayCheck.Verify(bytes, run.Seed); // JIT and pools warm
        var watch = Stopwatch.StartNew();
        var verdict = ReplayCheck.Verify(bytes, run.Seed);
        watch.Stop();
        double minutes = run.StepCount * EngineTime.StepLength / 60.0;
        return new Result(run.Seed, minutes, run.Score, bytes.Length, bytes.Length / minutes, watch.Elapsed.TotalMilliseconds,
            minutes * 60_000 / watch.Elapsed.TotalMilliseconds, verdict.Ok && verdict.HeaderAgrees);
    }

    private static Vector3? Lowest(Engine engine, List<Enemy> enemies, float shipY)
    {
        enemies.Clear();
        engine.FindAll(enemies);
        Vector3? best = null;
        foreach (var e in enemies)
        {
            var p = e.Transform.Position;
            if (e.CurrentHealth <= 0 || p.Y < shipY + 0.4f || p.Y > 9.2f) continue;
            if (best is null || p.Y < best.Value.Y) best = p;
        }
        return best;
    }
}

