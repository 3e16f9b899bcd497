using System.Numerics;
using Tavrel.Platform;

namespace Tavrel.Game.Tests;

/// <summary>
/// Plays a guest run of the authored game scene live, as a player would through the pointer: a
/// sloppy pilot that looks again every 0.4 s, aims under the lowest enemy off by up to half a ship,
/// and after <c>chaseSeconds</c> stops steering, so the run ends. What it plays is recorded by the
/// scene's <see cref="RunRecorder"/>; replaying that needs no pilot.
/// </summary>
internal static class Pilot
{
    public static RunRecord PlayLive(int seed, float chaseSeconds, HeadlessHost? host = null, SceneContent? content = null, int maxSteps = 60 * 400,
        RunState? runs = null)
    {
        host ??= new HeadlessHost();
        var engine = host.Engine;
        runs ??= new RunState();
        runs.NextSeed = seed;
        GameScenes.Register(engine, content ?? SceneContent.Plain(engine.Audio.SampleRate), runs);
        engine.Scenes.LoadAsync(SceneController.gameSceneId);
        return Fly(host, aimSeed: seed, chaseSeconds, maxSteps);
    }

    /// <summary>Flies the game scene whose load was just asked for (by the menu, say), whatever seeds it.</summary>
    public static RunRecord Fly(HeadlessHost host, int aimSeed, float chaseSeconds, int maxSteps = 60 * 400) =>
        FlyWhile(host, aimSeed, chaseSeconds, before: null, maxSteps);

    /// <summary>
    /// <see cref="Fly"/>, calling <paramref name="before"/> before each step after the first (to feed
    /// other input). While game time stands still the pilot holds its aim, as a player would.
    /// </summary>
    public static RunRecord FlyWhile(HeadlessHost host, int aimSeed, float chaseSeconds, Action? before, int maxSteps = 60 * 400)
    {
        var engine = host.Engine;
        host.Step(); // the step in which the scene comes up is the run's first
        var runs = engine.FindFirst<RunRecorder>()?.runs ?? throw new InvalidOperationException("No run recorder came up.");

        var aim = new Random(aimSeed);
        var enemies = new List<Enemy>();
        float aimX = 0f, lookAgain = 0f;
        // The run is over once it is the last run (the one before it, if any, was the last until then).
        var earlier = runs.Last;
        for (int step = 1; step < maxSteps && runs.Last == earlier; step++)
        {
            var ship = engine.FindFirst<PlayerMotor>()!.Transform;
            var camera = engine.Rendering.MainCamera!;
            if (step < chaseSeconds * 60)
            {
                if (engine.Time.TimeScale > 0 && (lookAgain -= EngineTime.StepLength) <= 0f)
                {
                    lookAgain = 0.4f;
                    if (Lowest(engine, enemies, ship.Position.Y) is { } target) aimX = target.X + (float)(aim.NextDouble() - 0.5) * 0.45f;
                }
                var screen = camera.WorldToScreen(new Vector3(aimX, ship.Position.Y - 0.6f, 0f));
                engine.Input.FeedPointer(screen, held: true);
            }
            else engine.Input.FeedPointer(Vector2.Zero, held: false);
            before?.Invoke();
            host.Step();
        }
        return runs.Last != earlier && runs.Last is { } ended ? ended : throw new InvalidOperationException($"The run did not end in {maxSteps} steps.");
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

    /// <summary>Ends the scene's objects so that the next run starts from nothing.</summary>
    public static void Clear(HeadlessHost host)
    {
        foreach (var root in host.Engine.GetRoots()) root.Destroy();
        host.Step();
    }
}
