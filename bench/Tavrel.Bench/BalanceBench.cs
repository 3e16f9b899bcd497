using System.Numerics;
using Tavrel.Platform;

namespace Tavrel.Bench;

/// <summary>
/// How long a guest run lasts and what it scores, played in the authored game scene by pilots of
/// four skills through the pointer, as a player steers: <c>still</c> never steers; <c>loose</c>
/// looks again every 0.6 s and aims under the lowest enemy off by up to half a unit either way;
/// <c>close</c> stays under the lowest enemy every step; <c>strong</c> stays under the lowest enemy as
/// <c>close</c> does but steers clear of every enemy shot that would strike where it is going, and
/// fetches a falling pickup while no enemy is near. Each
/// run also samples the enemies on screen every step. The figures tune the game; they are not a test.
/// </summary>
internal static class BalanceBench
{
    public enum Pilot { Still, Loose, Close, Strong }

    /// <summary>Seconds of game time in one window of the enemies-on-screen table.</summary>
    public const int Window = 30;

    public sealed record Result(Pilot Pilot, int Seed, int Seconds, int Score, int Level, bool Died, int Bosses, double[] OnScreen, RunRecord? Record)
    {
        /// <summary>Times the ship was hurt: by an escape, by a ram on the shield, by a shot.</summary>
        public (int Escapes, int Rams, int Shots) Hurt { get; init; }
    }

    public static Result Run(Pilot pilot, int seed, float capSeconds)
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        var runs = new RunState { NextSeed = seed }; // the run seeds its own stream when the game scene comes up
        GameScenes.Register(engine, SceneContent.Plain(engine.Audio.SampleRate), runs);
        engine.Scenes.LoadAsync(SceneController.gameSceneId);
        host.Step();

        int escapes = 0, shields = 0, shots = 0;
        GameEvents.OnEnemyEscapedHandler onEscape = () => escapes++;
        GameEvents.OnShieldHitHandler onShield = () => shields++;
        RunCues.OnShipShotHandler onShot = () => shots++;
        GameEvents.onEnemyEscaped += onEscape;
        GameEvents.onShieldHit += onShield;
        RunCues.onShipShot += onShot;
        var steering = new Steering(pilot, seed);
        int steps = (int)(capSeconds * 60);
        int windows = (int)Math.Ceiling(capSeconds / Window);
        var sums = new double[windows];
        var counts = new int[windows];
        for (int i = 0; i < steps && !GameManager.main!.IsGameOver; i++)
        {
            int onScreen = steering.Steer(host);
            int w = Math.Min(windows - 1, i / (60 * Window));
            sums[w] += onScreen;
            counts[w]++;
            host.Step();
        }

        host.Step(); // the recorder closes the run's record in the step after game over
        var score = PlayerScore.main!;
        int played = counts.Count(c => c > 0);
        var onScreenMeans = Enumerable.Range(0, played).Select(w => sums[w] / counts[w]).ToArray();
        var record = runs.Last;
        var result = new Result(pilot, seed, score.GetCurrentTime(), score.GetCurrentScore(), GameSpeed.main!.lvl, GameManager.main!.IsGameOver,
            BossDirector.main?.bossesBeaten ?? 0, onScreenMeans, record)
        { Hurt = (escapes, shields - shots, shots) };
        GameEvents.onEnemyEscaped -= onEscape;
        GameEvents.onShieldHit -= onShield;
        RunCues.onShipShot -= onShot;
        foreach (var root in engine.GetRoots()) root.Destroy();
        host.Step();
        return result;
    }

    /// <summary>A pilot's hand on the pointer, step by step.</summary>
    internal sealed class Steering(Pilot pilot, int seed)
    {
        private const float ShipSpeed = 5f;
        private readonly Random _aimNoise = new(seed);
        private readonly List<Enemy> _enemies = [];
        private readonly List<EnemyBullet> _shots = [];
        private readonly List<BoostItem> _pickups = [];
        private float _aimX, _lookAgain;

        /// <summary>Steers for this step; returns the enemies on screen.</summary>
        public int Steer(HeadlessHost host)
        {
            var engine = host.Engine;
            _enemies.Clear();
            engine.FindAll(_enemies);
            int onScreen = 0;
            foreach (var e in _enemies)
            {
                var p = e.Transform.Position;
                if (e.CurrentHealth > 0 && p.Y < 9.2f && p.Y > -1f) onScreen++;
            }
            if (pilot == Pilot.Still) return onScreen;

            var ship = engine.FindFirst<PlayerMotor>()!.Transform;
            var shipPos = ship.Position;
            switch (pilot)
            {
                case Pilot.Loose:
                    if ((_lookAgain -= EngineTime.StepLength) <= 0f)
                    {
                        _lookAgain = 0.6f;
                        if (Lowest(shipPos.Y) is { } target) _aimX = target.Transform.Position.X + (float)(_aimNoise.NextDouble() - 0.5);
                    }
                    break;
                case Pilot.Close:
                    if (Lowest(shipPos.Y) is { } low) _aimX = low.Transform.Position.X;
                    break;
                default:
                    _aimX = Strong(engine, shipPos);
                    break;
            }
            // Below the ship, clear of the HUD: the pointer never lands on the interface.
            var screen = engine.Rendering.MainCamera!.WorldToScreen(new Vector3(_aimX, shipPos.Y - 0.6f, 0f));
            host.Pointer(new Vector2(screen.X, screen.Y), held: true);
            return onScreen;
        }

        /// <summary>The lowest live enemy still above the ship.</summary>
        private Enemy? Lowest(float shipY)
        {
            Enemy? best = null;
            foreach (var e in _enemies)
            {
                var p = e.Transform.Position;
                if (e.CurrentHealth <= 0 || p.Y < shipY + 0.4f || p.Y > 9.2f) continue;
                if (best is null || p.Y < best.Transform.Position.Y) best = e;
            }
            return best;
        }

        /// <summary>
        /// Under the lowest enemy (or a falling pickup while no enemy is near, or clear of a diving
        /// boss), at the nearest place that no enemy shot will strike on the way there.
        /// </summary>
        private float Strong(Engine engine, Vector3 ship)
        {
            var target = Lowest(ship.Y);
            float want = target?.Transform.Position.X ?? _aimX;
            // A pickup on its way down is worth the detour while no enemy is near.
            if (target is null || target.Transform.Position.Y - ship.Y > 2.5f)
            {
                _pickups.Clear();
                engine.FindAll(_pickups);
                BoostItem? pick = null;
                foreach (var b in _pickups)
                {
                    var q = b.Transform.Position;
                    if (q.Y < ship.Y + 0.1f || q.Y > 3.5f) continue;
                    if (pick is null || q.Y < pick.Transform.Position.Y) pick = b;
                }
                if (pick is not null) want = pick.Transform.Position.X;
            }
            if (target is EnemyBoss { IsDiving: true } diver)
            {
                // A diving boss is not worth the hit: shoot it while keeping out of its way once it is close.
                if (diver.Transform.Position.Y < ship.Y + 3f) want = diver.Transform.Position.X > 0 ? -2.4f : 2.4f;
            }

            _shots.Clear();
            engine.FindAll(_shots);
            float best = want, bestCost = float.MaxValue;
            for (int i = -25; i <= 25; i++)
            {
                float x = i * 0.1f;
                float cost = MathF.Abs(x - want) + (Danger(ship, x) ? 100f : 0f);
                if (cost < bestCost) { bestCost = cost; best = x; }
            }
            return best;
        }

        /// <summary>
        /// Whether some shot would strike the shield or the hull, in the next two seconds, of a ship
        /// that heads for <paramref name="x"/> at full speed: both are followed in steps of 1/30 s.
        /// </summary>
        private bool Danger(Vector3 ship, float x, float margin = 0.08f)
        {
            const float dt = 1f / 30, horizon = 2f;
            foreach (var s in _shots)
            {
                var p = s.Transform.Position;
                var v = s.velocity;
                if (p.Y < ship.Y - 0.5f) continue;
                for (float t = 0; t <= horizon; t += dt)
                {
                    float by = p.Y + v.Y * t;
                    if (by < ship.Y - 0.45f) break;
                    float bx = p.X + v.X * t;
                    float travel = ShipSpeed * t;
                    float sx = Math.Abs(x - ship.X) <= travel ? x : ship.X + Math.Sign(x - ship.X) * travel;
                    float dx = Math.Abs(bx - sx);
                    float dy = by - ship.Y;
                    // The shield: 1.2 by 0.3 at 0.5 above the ship; the hull 0.7 by 0.6; the shot's radius 0.07.
                    if (dy is > 0.28f and < 0.72f && dx < 0.67f + margin) return true;
                    if (dy is > -0.37f and < 0.37f && dx < 0.42f + margin) return true;
                }
            }
            return false;
        }
    }
}
