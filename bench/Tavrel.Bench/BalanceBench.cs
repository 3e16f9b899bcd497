using System.Numerics;
using Tavrel.Platform;
using Velmora;

namespace Tavrel.Bench;

/// <summary>
/// How long a guest run lasts and what it scores, played in the authored game scene by simple
/// pilots through the pointer, as a player steers: one that never steers, one that goes under the
/// lowest enemy at once, and a sloppy one that looks again only every 0.4 s and aims off by up to
/// half a ship. The figures tune the enemies, the guns and the spawn intervals; they are not a test.
/// </summary>
internal static class BalanceBench
{
    private const float Delta = 1f / 60f;

    public enum Pilot { Still, Chaser, Sloppy }

    public readonly record struct Result(Pilot Pilot, int Seed, int Seconds, int Score, int Level, bool Died);

    public static Result Run(Pilot pilot, int seed, float capSeconds)
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        GameScenes.Register(engine, SceneContent.Plain(), new RunState { NextSeed = seed }); // the run seeds its own stream when the game scene comes up
        host.LoadScene(SceneController.gameSceneId);
        host.Step();

        var steering = new Steering(pilot, seed);
        int ticks = (int)(capSeconds / Delta);
        for (int i = 0; i < ticks && !GameManager.main!.IsGameOver; i++)
        {
            steering.Steer(host);
            host.Step();
        }

        var result = new Result(pilot, seed, PlayerScore.main!.GetCurrentTime(), PlayerScore.main.GetCurrentScore(),
            GameSpeed.main!.lvl, GameManager.main!.IsGameOver);
        foreach (var root in engine.GetRoots()) root.Destroy();
        host.Step();
        return result;
    }

    /// <summary>A pilot's hand on the pointer, step by step.</summary>
    internal sealed class Steering(Pilot pilot, int seed)
    {
        private readonly Random _aimNoise = new(seed);
        private readonly List<Enemy> _enemies = [];
        private float _aimX, _lookAgain;

        public void Steer(HeadlessHost host)
        {
            if (pilot == Pilot.Still) return;
            var engine = host.Engine;
            var ship = engine.FindFirst<PlayerMotor>()!.Transform;
            var camera = engine.Rendering.MainCamera!;
            if ((_lookAgain -= Delta) <= 0f)
            {
                _lookAgain = pilot == Pilot.Sloppy ? 0.4f : 0f;
                if (Lowest(engine, _enemies, ship.Position.Y) is { } target)
                {
                    _aimX = target.X + (pilot == Pilot.Sloppy ? (float)(_aimNoise.NextDouble() - 0.5) * 0.45f : 0f);
                }
            }
            // Below the ship, clear of the HUD: the pointer never lands on the interface.
            var screen = camera.WorldToScreen(new Vector3(_aimX, ship.Position.Y - 0.6f, 0f));
            host.Pointer(new Vector2(screen.X, screen.Y), held: true);
        }
    }

    /// <summary>The lowest live enemy still above the ship.</summary>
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
