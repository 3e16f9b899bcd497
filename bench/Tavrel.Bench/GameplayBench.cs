using System.Diagnostics;
using System.Numerics;
using Tavrel.Platform;

namespace Tavrel.Bench;

/// <summary>
/// The game scene's gameplay under stress: every spawner at 0.05 s, the fan and laser boosts on
/// for the whole run, a ship that does not die, 60 s of game time. Allocation is read over the
/// measured window after a warm-up that grows the pools to their working size: the first wave
/// piles up before the guns and levels thin it, so the pools peak early and settle within about
/// 90 s of game time.
/// </summary>
internal static class GameplayBench
{

    public static Result Run(int warmupTicks, int measuredTicks, bool hud)
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        var pools = Start(host, hud);


        for (int i = 0; i < warmupTicks; i++) host.Step();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        int scoreBefore = PlayerScore.main!.currentScore;
        int heldBefore = Held(pools);
        var watch = new Stopwatch(); // made outside the measured window
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        watch.Start();
        for (int i = 0; i < measuredTicks; i++) host.Step();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        watch.Stop();
        var p = pools;
        int live = p.Bullets.SpawnedCount + p.Enemies.SpawnedCount + p.Effects.SpawnedCount + p.Sounds.SpawnedCount + p.Boosts.SpawnedCount;
        var result = new Result(hud, watch.Elapsed.TotalMicroseconds / measuredTicks, bytes, (double)bytes / measuredTicks,
            PlayerScore.main.currentScore - scoreBefore, live, p.Enemies.SpawnedCount, p.Bullets.SpawnedCount,
            GameManager.main!.IsGameOver, Held(p) - heldBefore, Held(p));
        // The run's singletons and event listeners are process-wide: the next run must not find these.
        foreach (var root in engine.GetRoots()) root.Destroy();
        host.Step();
        return result;
    }

    /// <summary>Seeds the run, builds the stressed scene, brings it up and turns both boosts on for good.</summary>
    /// <param name="steer">Give the ship the game's body and steering, so that the pointer moves it (the replay).</param>
    private static GameplayPools Start(HeadlessHost host, bool hud, bool steer = false)
    {
        SharedRandom.Seed(99);
        var engine = host.Engine;
        var set = new GameplaySet(GameContent.Plain());
        GameplayPools? pools = null;
        engine.Scenes.Register(2, "Game", b =>
        {
            b.Create("Game Mode").AddComponent<GameMode>(m => m.IsLocalGame = true);
            b.Create("Game Manager").AddComponent<GameManager>();
            b.Create("Player Score").AddComponent<PlayerScore>();
            b.Create("Game Speed").AddComponent<GameSpeed>();
            var camera = b.Create("Main Camera");
            camera.Transform.LocalPosition = WorldFrame.CameraPosition;
            camera.AddComponent<Camera>(c => { c.IsMain = true; c.OrthographicSize = WorldFrame.CameraHalfHeight; });
            pools = GameplayPools.Build(b, set);
            Gameplay.Boundary(b);
            foreach (var s in Gameplay.Spawners(b, set, pools)) s.intervals = [.. Enumerable.Repeat(0.05f, 7)];
            var ship = b.Create("Ship");
            ship.Transform.LocalPosition = WorldFrame.ShipPosition;
            if (steer) GameScene.Steering(ship);
            var weapons = ShipWeapons.Arm(ship, set, pools);
            weapons.Health.maxHealth = int.MaxValue / 2;
            if (hud) GameplayHud.Build(b, set);
            else PlayerScoreStarter(b);
        });
        host.LoadScene(2);
        host.Step();
        GameEvents.RaiseOnBulletModeEnter(BulletMode.Area, 1e6f);
        GameEvents.RaiseOnBulletTypeChange(BulletType.Power, 1e6f);
        return pools!;
    }

    public readonly record struct ReplayResult(int Steps, int Score, double PlayMs, double TimesRealTime, bool Same);

    /// <summary>
    /// The stressed scene as a replay: <paramref name="steps"/> steps played live by a pointer that
    /// sweeps the ship to and fro, each step's input recorded, then the same steps played again
    /// from the recording alone (scene built, run, torn down inside the clock, as a verification
    /// plays a run). Same: the score and the ship's place agree bit for bit.
    /// </summary>
    public static ReplayResult Replay(int steps)
    {
        var recorded = new List<StepInput>(steps);
        var (liveScore, liveShip) = Play(steps, host =>
        {
            host.Engine.StepRecorder = recorded.Add;
            return i =>
            {
                var screen = host.Engine.Screen;
                float x = (0.5f + 0.42f * MathF.Sin(i / 47f)) * screen.Width;
                host.Engine.Input.FeedPointer(new Vector2(x, 0.8f * screen.Height), held: i % 600 < 540);
            };
        });
        Play(Math.Min(steps, 600), host => _ => { }); // JIT warm for the played run
        var watch = Stopwatch.StartNew();
        var (score, ship) = Play(steps, host =>
        {
            int next = 0;
            host.Engine.StepSource = () => recorded[next++];
            return _ => { };
        });
        watch.Stop();
        return new ReplayResult(steps, score, watch.Elapsed.TotalMilliseconds, steps * EngineTime.StepLength * 1000 / watch.Elapsed.TotalMilliseconds,
            score == liveScore && ship == liveShip);
    }

    private static (int Score, Vector3 Ship) Play(int steps, Func<HeadlessHost, Action<int>> begin)
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        Start(host, hud: false, steer: true);
        var feed = begin(host);
        for (int i = 0; i < steps; i++)
        {
            feed(i);
            host.Step();
        }
        var result = (PlayerScore.main!.currentScore, engine.FindFirst<PlayerMotor>()!.Transform.Position);
        engine.StepSource = null;
        engine.StepRecorder = null;
        foreach (var root in engine.GetRoots()) root.Destroy();
        host.Step();
        return result;
    }

    /// <summary>Objects the pools hold, parked or handed out: growth means the pools built more.</summary>
    private static int Held(GameplayPools p)
    {
        int n = 0;
        foreach (var pool in new[] { p.Bullets, p.Enemies, p.Effects, p.Sounds, p.Boosts }) n += pool.Transform.Children.Count + pool.SpawnedCount;
        return n - p.Sounds.SpawnedCount; // sounds are handed out under their pool's own object
    }

    private static void PlayerScoreStarter(SceneBuilder b) => b.Create("Run Starter").AddComponent<RunStarter>();

    private sealed class RunStarter : Component
    {
        protected override void OnCreate() => PlayerScore.main?.GameStart();
    }

    public readonly record struct Result(bool Hud, double MicrosPerTick, long Bytes, double BytesPerTick, int PointsScored, int Live, int Enemies, int Bullets, bool GameOver, int Built, int Held);
}
