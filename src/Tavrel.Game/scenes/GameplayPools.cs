using Tavrel.Platform;

/// <summary>The game scene's named pools, by role (each component is the pool of that name).</summary>
public sealed record GameplayPools(ObjectPool Bullets, ObjectPool Enemies, ObjectPool Effects, ObjectPool Sounds, ObjectPool Boosts, SceneObject Root)
{
    public const string BulletPool = "bullets";
    public const string EnemyPool = "enemies";
    public const string EffectPool = "effects";
    public const string SfxPool = "sfx";
    public const string BoostPool = "BoostPool";
    public const string EnemyBulletPool = "enemyBullets";
    /// <summary>The interface sound's own pool: it outlives scenes, so it is not one of a run's.</summary>
    public const string InterfaceSfxPool = "interfaceSfx";
    /// <summary>The enemies' shots.</summary>
    public ObjectPool EnemyBullets { get; init; } = null!;

    /// <summary>The six named pools under one "Pools" object, warmed so a run's first spawns allocate nothing.</summary>
    public static GameplayPools Build(SceneBuilder scene, GameplaySet set)
    {
        var root = scene.Create("Pools");
        ObjectPool Pool(string name, params (Template, int)[] preload)
        {
            var obj = scene.Engine.Author(name, root.Transform);
            return obj.AddComponent<ObjectPool>(p => { p.poolName = name; p.preload = [.. preload]; });
        }
        var bullets = Pool(BulletPool, (set.NormalBullet, 48), (set.PowerBullet, 16), (set.Rocket, 16));
        var enemies = Pool(EnemyPool, [(set.Satellite, 16), (set.Medic, 4), (set.Ship, 8), (set.Gunship, 4),
            (set.Gunner, 6), (set.Weaver, 6), (set.Lancer, 4), (set.Drone, 12), (set.Heavy, 3), .. set.Bosses.Select(b => (b, 1))]);
        var effects = Pool(EffectPool, (set.HitFx, 16), (set.DeathFx, 12), (set.MuzzleFlash, 16), (set.Impact, 4), (set.EnemyMuzzle, 8));
        var enemyBullets = Pool(EnemyBulletPool, (set.EnemyBullet, 64));
        var sounds = Pool(SfxPool, (set.Sound, 32));
        var boosts = Pool(BoostPool, (set.PickupLaser, 2), (set.PickupRocket, 2), (set.PickupFan, 2), (set.PickupHp, 2));
        return new GameplayPools(bullets, enemies, effects, sounds, boosts, root) { EnemyBullets = enemyBullets };
    }
}
