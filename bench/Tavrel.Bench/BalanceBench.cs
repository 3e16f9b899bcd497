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
        SharedRandom.Seed(seed);
        var aimNoise = new Random(seed);
        var host = new HeadlessHost();
        var engine = host.Engine;
        GameScenes.Register(engine, SceneContent.Plain());
        host.LoadScene(SceneController.gameSceneId);
        host.Tick();

        var enemies = new List<Enemy>();
        var ship = engine.FindFirst<PlayerMotor>()!.Transform;
        var camera = engine.Rendering.MainCamera!;
        float aimX = 0f, lookAgain = 0f;
        int ticks = (int)(capSeconds / Delta);
        for (int i = 0; i < ticks && !GameManager.main!.IsGameOver; i++)
        {
            if (pilot != Pilot.Still && (lookAgain -= Delta) <= 0f)
            {
                lookAgain = pilot == Pilot.Sloppy ? 0.4f : 0f;
                if (Lowest(engine, enemies, ship.Position.Y) is { } target)
                {
                    aimX = target.X + (pilot == Pilot.Sloppy ? (float)(aimNoise.NextDouble() - 0.5) * 0.45f : 0f);
                }
            }
            if (pilot != Pilot.Still)
            {
                // Below the ship, clear of the HUD: the pointer never lands on the interface.
                var screen = camera.WorldToScreen(new Vector3(aimX, ship.Position.Y - 0.6f, 0f));
                host.Pointer(new Vector2(screen.X, screen.Y), held: true);
            }
            engine.Tick(Delta);
        }

        var result = new Result(pilot, seed, PlayerScore.main!.GetCurrentTime(), PlayerScore.main.GetCurrentScore(),
            GameSpeed.main!.lvl, GameManager.main!.IsGameOver);
        foreach (var root in engine.GetRoots()) root.Destroy();
        engine.Tick(Delta);
        return result;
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
