using System.Numerics;
using Tavrel.Platform;
using Velmora;

/// <summary>
/// The gameplay half of the game scene, on the <see cref="WorldFrame"/>: the pools, the boundary
/// above the top that returns bullets, the spawners, the armed ship (tagged "Player", with its
/// shield just above it tagged "Shield") and the HUD.
/// </summary>
public static class Gameplay
{
    public const string BoundaryTag = "Boundary";

    /// <summary>A wide collider just above the top edge that bullets return at.</summary>
    public static SceneObject Boundary(SceneBuilder scene)
    {
        var obj = scene.Create("Boundary");
        obj.Tag = BoundaryTag;
        obj.Transform.LocalPosition = WorldFrame.BoundaryPosition;
        obj.AddComponent<BoxCollider2D>(c => c.Size = WorldFrame.BoundarySize);
        return obj;
    }

    /// <summary>One spawner: at (0, 4), spawning at world y 10 across x ±2.2.</summary>
    public static EnemySpawner Spawner(SceneBuilder scene, string name, Template enemy, ObjectPool pool, IEnumerable<float> intervals, bool spawning = true)
    {
        var obj = scene.Create(name);
        obj.Transform.LocalPosition = WorldFrame.SpawnerPosition;
        return obj.AddComponent<EnemySpawner>(s =>
        {
            s.spawnBoundsX = WorldFrame.SpawnBoundsX;
            s.spawnPosY = WorldFrame.SpawnY;
            s.pool = pool;
            s.enemyTemplate = enemy;
            s.IsSpawning = spawning;
            s.intervals = [.. intervals];
        });
    }

    /// <summary>Satellites keep the pace; ships, medics and gunships come more rarely, each with its own list.</summary>
    public static IReadOnlyList<EnemySpawner> Spawners(SceneBuilder scene, GameplaySet set, GameplayPools pools) =>
    [
        Spawner(scene, "Satellite Spawner", set.Satellite, pools.Enemies, Balance.SatelliteIntervals),
        Spawner(scene, "Ship Spawner", set.Ship, pools.Enemies, Balance.ShipIntervals),
        Spawner(scene, "Medic Spawner", set.Medic, pools.Enemies, Balance.MedicIntervals),
        Spawner(scene, "Gunship Spawner", set.Gunship, pools.Enemies, Balance.GunshipIntervals),
    ];

    /// <summary>A timed stream on the spawner line (see <see cref="TimedSpawner"/>), within <paramref name="halfWidth"/> of the middle.</summary>
    public static TimedSpawner Stream(SceneBuilder scene, string name, Template enemy, ObjectPool pool, Balance.StreamStats stats, float halfWidth = 2.2f,
        int formationSize = 1, int formationBonus = 0)
    {
        var obj = scene.Create(name);
        obj.Transform.LocalPosition = WorldFrame.SpawnerPosition;
        return obj.AddComponent<TimedSpawner>(s =>
        {
            s.pool = pool;
            s.enemyTemplate = enemy;
            s.spawnBoundsX = new Vector2(-halfWidth, halfWidth);
            s.spawnPosY = WorldFrame.SpawnY;
            s.fromSeconds = stats.FromSeconds;
            s.fromLevel = stats.FromLevel;
            s.startInterval = stats.StartInterval;
            s.minInterval = stats.MinInterval;
            s.rampSeconds = stats.RampSeconds;
            s.formationSize = formationSize;
            s.formationBonus = formationBonus;
        });
    }

    /// <summary>
    /// What makes the pressure rise beside the level-driven spawners: the streams that join by run
    /// time and level (weavers, gunners, formations, then lancers and heavies), and the bosses at
    /// their set points, which hold every stream while they live.
    /// </summary>
    public static BossDirector Pressure(SceneBuilder scene, GameplaySet set, GameplayPools pools, IReadOnlyList<EnemySpawner> spawners)
    {
        float formationHalf = 2.2f - (Balance.FormationSize - 1) / 2f * 0.62f;
        TimedSpawner[] streams =
        [
            Stream(scene, "Weaver Stream", set.Weaver, pools.Enemies, Balance.WeaverStream, halfWidth: 2.3f - Balance.WeaverAmplitude),
            Stream(scene, "Gunner Stream", set.Gunner, pools.Enemies, Balance.GunnerStream, halfWidth: 2f),
            Stream(scene, "Formation Stream", set.Drone, pools.Enemies, Balance.DroneStream, halfWidth: formationHalf,
                formationSize: Balance.FormationSize, formationBonus: Balance.FormationBonus),
            Stream(scene, "Lancer Stream", set.Lancer, pools.Enemies, Balance.LancerStream, halfWidth: 2.3f - Balance.LancerAmplitude),
            Stream(scene, "Heavy Stream", set.Heavy, pools.Enemies, Balance.HeavyStream, halfWidth: 1.9f),
        ];
        var obj = scene.Create("Boss Director");
        obj.Transform.LocalPosition = WorldFrame.SpawnerPosition;
        return obj.AddComponent<BossDirector>(d =>
        {
            d.bosses = [.. set.Bosses];
            d.pool = pools.Enemies;
            d.appearAt = [.. Balance.BossAt];
            d.repeatEvery = Balance.BossRepeat;
            d.rest = Balance.BossRest;
            d.spawners = [.. spawners];
            d.timedSpawners = [.. streams];
        });
    }

    /// <summary>
    /// The process-wide interface sound with its own pool under it (it outlives scenes, and so must
    /// its pool). Place it in the first scene; a copy in a later scene switches itself off.
    /// </summary>
    public static AudioManager InterfaceAudio(SceneBuilder scene, GameplaySet set)
    {
        var root = scene.Create("Audio Manager");
        var poolObject = scene.Engine.Author(GameplayPools.InterfaceSfxPool, root.Transform);
        poolObject.AddComponent<ObjectPool>(p => { p.poolName = GameplayPools.InterfaceSfxPool; p.preload = [(set.InterfaceSound, 4)]; });
        return root.AddComponent<AudioManager>(a =>
        {
            a.sfxPoolName = GameplayPools.InterfaceSfxPool;
            a.sourceTemplate = set.InterfaceSound;
            a.btnSound = new SoundSO { clip = set.Content.Click };
        });
    }

    /// <summary>
    /// The gameplay of the game scene around an authored ship: pools, boundary, spawners, the armed
    /// ship and the HUD. The run's singletons (game manager, score, speed) must be created before.
    /// The pools come first: guns fire as soon as the ship comes up, into pools that must be live.
    /// </summary>
    public static (GameplayPools Pools, IReadOnlyList<EnemySpawner> Spawners, ShipWeapons Weapons, GameplayHud Hud) Build(
        SceneBuilder scene, GameplaySet set, Func<SceneBuilder, SceneObject> createShip, ScreensContent? look = null)
    {
        var pools = GameplayPools.Build(scene, set);
        // Before the guns: the first shot is counted.
        scene.Create("Run Stats").AddComponent<RunStats>();
        Boundary(scene);
        var spawners = Spawners(scene, set, pools);
        Pressure(scene, set, pools, spawners);
        var weapons = ShipWeapons.Arm(createShip(scene), set, pools);
        var hud = GameplayHud.Build(scene, set, look);
        return (pools, spawners, weapons, hud);
    }
}
