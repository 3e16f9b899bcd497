using System.Diagnostics;
using System.Numerics;
using Tavrel.Platform;

namespace Tavrel.Bench;

/// <summary>
/// The engine tick over a field of pooled movers: each flies along its facing, touches others,
/// and goes back to its pool when it leaves the field or hits a wall; a keeper spawns
/// replacements so the count holds. Density stays constant as the count grows (the field widens),
/// so the figures show how the tick itself scales.
/// </summary>
internal static class EngineTickBench
{

    public static Result Run(int count, int warmupTicks, int measuredTicks)
    {
        SharedRandom.Seed(1234);
        var host = new HeadlessHost();
        var engine = host.Engine;
        float halfWidth = MathF.Sqrt(count) * 1.5f;

        var poolObject = engine.Author("movers");
        var pool = poolObject.AddComponent<ObjectPool>(p => p.poolName = "movers");
        engine.Commit(poolObject);

        var mover = new Template("mover", o =>
        {
            o.Tag = "Mover";
            o.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.4f, 0.4f));
            o.AddComponent<Mover>(m => m.halfWidth = halfWidth);
        });
        var keeper = engine.Author("keeper");
        keeper.AddComponent<Keeper>(k => { k.pool = pool; k.template = mover; k.target = count; k.halfWidth = halfWidth; });
        engine.Commit(keeper);

        for (int i = 0; i < warmupTicks; i++) host.Step();

        GC.Collect();
        GC.WaitForPendingFinalizers();
        var keeperComponent = keeper.GetComponent<Keeper>()!;
        long spawnsBefore = keeperComponent.spawns;
        var profile = new StepProfile();
        engine.Profile = profile;
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < measuredTicks; i++) host.Step();
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;

        return new Result(count, watch.Elapsed.TotalMicroseconds / measuredTicks, (double)bytes / measuredTicks,
            (keeperComponent.spawns - spawnsBefore) / (double)measuredTicks, pool.SpawnedCount,
            profile.MicrosPerStep(StepPhase.Physics), profile.MicrosPerStep(StepPhase.Update), profile.MicrosPerStep(StepPhase.Cleanup));
    }

    /// <summary>
    /// PlainLoopBench returns this type too, with only the physics phase filled in and the other
    /// two phases at 0.
    /// </summary>
    public readonly record struct Result(int Count, double MicrosPerTick, double BytesPerTick, double SpawnsPerTick, int Live,
        double PhysicsMicros, double UpdateMicros, double CleanupMicros);

    private sealed class Mover : Component
    {
        public float halfWidth;
        private float _speed;
        private ObjectPool? _pool;

        protected override void OnStart() => _pool = Pools.Get("movers");

        /// <summary>
        /// Drawn whenever the mover is enabled, not once at start, so a reused mover can fly at
        /// another speed.
        /// </summary>
        protected override void OnEnable() => _speed = SharedRandom.Range(1f, 4f);

        protected override void OnUpdate()
        {
            // Moves along the mover's own Y axis; the rotation given at spawn turns that into a
            // direction on the field.
            Transform.TranslateSelf(new Vector3(0, _speed * Time.DeltaTime, 0));
            var p = Transform.Position;
            if (MathF.Abs(p.X) > halfWidth || MathF.Abs(p.Y) > halfWidth) _pool?.Despawn(SceneObject);
        }

        protected override void OnTriggerEnter(Collider2D other)
        {
            // One in four contacts returns the mover, so the pool churns every frame.
            if (SharedRandom.Range(0, 4) == 0) _pool?.Despawn(SceneObject);
        }
    }

    /// <summary>
    /// Holds the population at target and counts its spawns; Run reads the counter before and after
    /// the measured ticks to get the churn.
    /// </summary>
    private sealed class Keeper : Component
    {
        public ObjectPool pool = null!;
        public Template template = null!;
        public int target;
        public float halfWidth;
        public long spawns;

        protected override void OnUpdate()
        {
            // Ends because each Spawn raises SpawnedCount; the losses since the last update are
            // made good in one go.
            while (pool.SpawnedCount < target)
            {
                var at = new Vector3(SharedRandom.Range(-halfWidth, halfWidth), SharedRandom.Range(-halfWidth, halfWidth), 0);
                var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, SharedRandom.Range(0f, MathF.Tau));
                pool.Spawn(template, at, facing);
                spawns++;
            }
        }
    }
}
