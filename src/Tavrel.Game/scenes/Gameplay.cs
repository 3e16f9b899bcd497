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
        Boundary(scene);
        var spawners = Spawners(scene, set, pools);
        var weapons = ShipWeapons.Arm(createShip(scene), set, pools);
        var hud = GameplayHud.Build(scene, set, look);
        return (pools, spawners, weapons, hud);
    }
}
