using System.Numerics;
using Tavrel.Platform;
using Velmora;

/// <summary>
/// The sprites and clips the gameplay templates draw and play. Anything left null is drawn or
/// played as nothing; <see cref="Plain"/> gives simple stand-ins of the right sizes.
/// </summary>
public sealed record GameplayContent(
    Sprite? Satellite = null,
    Sprite? EnemyShip = null,
    Sprite? HpBar = null,
    Sprite? BulletNormal = null,
    Sprite? BulletPower = null,
    Sprite? Rocket = null,
    Sprite? PickupLaser = null,
    Sprite? PickupRocket = null,
    Sprite? PickupFan = null,
    Sprite? PickupHp = null,
    Sprite? Spark = null,
    Sprite? Shield = null,
    Sprite? Panel = null,
    AudioClip? Shot = null,
    AudioClip? Hit = null,
    AudioClip? Death = null,
    AudioClip? Click = null,
    AudioMixerGroup? SfxOutput = null)
{
    /// <summary>Solid squares at the drawn sizes the templates expect, and short silent clips.</summary>
    public static GameplayContent Plain() => new(
        Satellite: Square("satellite", 0.8f),
        EnemyShip: Square("enemy ship", 0.9f),
        HpBar: Square("hp bar", 1f),
        BulletNormal: Square("bullet", 0.14f),
        BulletPower: Square("power bullet", 0.18f),
        Rocket: Square("rocket", 0.22f),
        PickupLaser: Square("laser pickup", 0.5f),
        PickupRocket: Square("rocket pickup", 0.5f),
        PickupFan: Square("fan pickup", 0.5f),
        PickupHp: Square("hp pickup", 0.5f),
        Spark: Square("spark", 0.1f),
        Shield: Square("shield", 1.2f),
        Panel: Square("panel", 1f),
        Shot: Silence("shot", 0.05f),
        Hit: Silence("hit", 0.05f),
        Death: Silence("death", 0.2f),
        Click: Silence("click", 0.03f));

    /// <summary>A 16-pixel white square drawn <paramref name="units"/> world units across.</summary>
    public static Sprite Square(string name, float units) =>
        new(new Texture(name, 16, 16, Enumerable.Repeat((byte)255, 16 * 16 * 4).ToArray()), 16f / units);

    public static AudioClip Silence(string name, float seconds) =>
        AudioClip.Create(name, new float[Math.Max(1, (int)(seconds * 48000))], 1, 48000);
}

/// <summary>
/// Every template and data asset of a run, made once: pools keep their free lists by template,
/// so each kind of pooled thing must be one template instance for the whole scene.
/// </summary>
public sealed class GameplaySet
{
    public GameplaySet(GameplayContent content)
    {
        Content = content;
        Sound = Gameplay.Sound(Gameplay.SfxPool, content.SfxOutput);
        InterfaceSound = Gameplay.Sound(Gameplay.InterfaceSfxPool, content.SfxOutput);
        HitFx = Gameplay.Burst("Hit Sparks", content.Spark, new Color(1f, 0.85f, 0.4f), count: 8, speed: 2.5f, lifetime: 0.25f, size: 0.08f);
        DeathFx = Gameplay.Explosion(content.Spark);
        MuzzleFlash = Gameplay.Burst("Muzzle Flash", content.Spark, new Color(0.5f, 0.9f, 1f), count: 4, speed: 1.2f, lifetime: 0.08f, size: 0.1f);
        NormalBullet = Gameplay.Bullet(BulletType.Normal, content, HitFx, Sound);
        PowerBullet = Gameplay.Bullet(BulletType.Power, content, HitFx, Sound);
        Rocket = Gameplay.Bullet(BulletType.Rocket, content, HitFx, Sound);
        PickupLaser = Gameplay.Pickup(BoostItem.BoostType.Laser, content);
        PickupRocket = Gameplay.Pickup(BoostItem.BoostType.Rocket, content);
        PickupFan = Gameplay.Pickup(BoostItem.BoostType.Fan, content);
        PickupHp = Gameplay.Pickup(BoostItem.BoostType.Hp, content);

        SatelliteData = Gameplay.EnemyData(maxHealth: 2, damage: 8, points: 20, speedMultiplier: 1.0f, barLength: 0.7f, DeathFx, Sound, content.Death, PickupLaser, dropChance: 1);
        MedicData = Gameplay.EnemyData(maxHealth: 3, damage: 6, points: 40, speedMultiplier: 0.9f, barLength: 0.7f, DeathFx, Sound, content.Death, PickupHp, dropChance: 5);
        ShipData = Gameplay.EnemyData(maxHealth: 4, damage: 12, points: 60, speedMultiplier: 0.8f, barLength: 0.8f, DeathFx, Sound, content.Death, PickupFan, dropChance: 2);
        GunshipData = Gameplay.EnemyData(maxHealth: 6, damage: 16, points: 100, speedMultiplier: 0.7f, barLength: 0.8f, DeathFx, Sound, content.Death, PickupRocket, dropChance: 3);

        // The art's own colours for the two kinds; the medic and the gunship share a sprite with
        // them and are told apart by a tint.
        Satellite = Gameplay.EnemySatellite(content, SatelliteData, Color.White);
        Medic = Gameplay.EnemySatellite(content, MedicData, new Color(0.55f, 1f, 0.6f));
        Ship = Gameplay.EnemyShip(content, ShipData, sways: true, Color.White);
        Gunship = Gameplay.EnemyShip(content, GunshipData, sways: false, new Color(1f, 0.7f, 0.4f));
    }

    public GameplayContent Content { get; }
    public Template Sound { get; }
    public Template InterfaceSound { get; }
    public Template HitFx { get; }
    public Template DeathFx { get; }
    public Template MuzzleFlash { get; }
    public Template NormalBullet { get; }
    public Template PowerBullet { get; }
    public Template Rocket { get; }
    public Template PickupLaser { get; }
    public Template PickupRocket { get; }
    public Template PickupFan { get; }
    public Template PickupHp { get; }
    public EnemySO SatelliteData { get; }
    public EnemySO MedicData { get; }
    public EnemySO ShipData { get; }
    public EnemySO GunshipData { get; }
    public Template Satellite { get; }
    public Template Medic { get; }
    public Template Ship { get; }
    public Template Gunship { get; }

    public IEnumerable<Template> Pickups => [PickupLaser, PickupRocket, PickupFan, PickupHp];
}

/// <summary>The game scene's named pools, by role (each component is the pool of that name).</summary>
public sealed record GameplayPools(ObjectPool Bullets, ObjectPool Enemies, ObjectPool Effects, ObjectPool Sounds, ObjectPool Boosts, SceneObject Root);

/// <summary>What <see cref="Gameplay.ArmShip"/> put on the ship.</summary>
public sealed record ShipWeapons(
    PlayerHealth Health,
    BoostControl Boosts,
    SceneObject Shield,
    SceneObject NormalGuns,
    SceneObject AreaGuns,
    IReadOnlyList<NormalBulletShooter> NormalSet,
    IReadOnlyList<NormalBulletShooter> AreaSet);

/// <summary>What <see cref="Gameplay.Hud"/> built.</summary>
public sealed record GameplayHud(
    SceneObject Root,
    GameUIManager Manager,
    ScoreUIManager Score,
    HealthUIManager Health,
    Text ScoreText,
    Text TicketsText,
    Image HealthFill,
    SceneObject PauseButton,
    SceneObject PauseScreen,
    IReadOnlyDictionary<string, Button> Buttons);

/// <summary>
/// The gameplay half of the game scene, on the world frame: camera centred at (0, 4) with
/// half-height 5 (visible y -1..9, x about ±2.8); spawners at (0, 4) spawning at world y 10, so an
/// enemy's local y of -5 is the bottom edge; ships sway between x = ±2.2; the ship near y 0.3,
/// tagged "Player", with its shield just above it tagged "Shield"; a boundary above the top
/// returns bullets.
/// </summary>
public static class Gameplay
{
    public const string BulletPool = "bullets";
    public const string EnemyPool = "enemies";
    public const string EffectPool = "effects";
    public const string SfxPool = "sfx";
    public const string BoostPool = "BoostPool";
    public const string InterfaceSfxPool = "interfaceSfx";
    public const string BoundaryTag = "Boundary";

    public static readonly Vector3 CameraPosition = new(0, 4, -10);
    public const float CameraHalfHeight = 5f;
    public static readonly Vector3 SpawnerPosition = new(0, 4, 0);
    public const float SpawnY = 10f;
    public static readonly Vector2 SpawnBoundsX = new(-2.2f, 2.2f);
    public static readonly Vector3 ShipPosition = new(0, 0.3f, 0);
    public static readonly Vector2 ShipBounds = new(-2.5f, 2.5f);

    /// <summary>Level 0 to 6: a new satellite every 1.6 s at the start, every 0.6 s from level 6.</summary>
    public static readonly float[] SatelliteIntervals = [2.0f, 1.7f, 1.45f, 1.15f, 0.82f, 0.72f, 0.64f];
    public static readonly float[] ShipIntervals = [6f, 5f, 4.4f, 3.5f, 2.7f, 2.4f, 2.1f];
    public static readonly float[] MedicIntervals = [12f, 11f, 10f, 9f, 8.5f, 8f, 7.5f];
    public static readonly float[] GunshipIntervals = [16f, 14f, 12f, 10.5f, 9f, 8f, 7f];

    public const float NormalGunInterval = 0.14f;
    public const float AreaGunInterval = 0.25f;
    public static readonly float[] AreaGunAngles = [20f, 0f, -20f];
    public static readonly Vector2 ShotPitch = new(0.9f, 1.1f);

    // ---- pooled one-shots ------------------------------------------------------------------------

    /// <summary>
    /// A source that plays one clip and goes back to <paramref name="poolName"/> when silent. It plays
    /// through <paramref name="output"/>, the effects group, so the sound switch mutes it.
    /// </summary>
    public static Template Sound(string poolName, AudioMixerGroup? output = null) => new("Sound", o =>
    {
        var source = o.AddComponent<AudioSource>(s => s.Output = output);
        o.AddComponent<PoolSFX>(p => { p.poolName = poolName; p.source = source; });
    });

    /// <summary>A one-burst particle effect of the effects pool.</summary>
    public static Template Burst(string name, Sprite? sprite, Color color, int count, float speed, float lifetime, float size) =>
        new(name, o => AddBurst(o, sprite, color, count, speed, lifetime, size));

    private static void AddBurst(SceneObject o, Sprite? sprite, Color color, int count, float speed, float lifetime, float size)
    {
        var fx = OneBurst(o, sprite, color, count, speed, lifetime, size, playOnEnable: false, sortingOrder: 20);
        o.AddComponent<PoolVFX>(v => { v.poolName = EffectPool; v.fx = fx; });
    }

    /// <summary>A single additive burst fading out over its life; speeds, lives and sizes range from a fraction of the given ones up to them.</summary>
    private static ParticleSystem OneBurst(SceneObject o, Sprite? sprite, Color color, int count, float speed, float lifetime, float size, bool playOnEnable, int sortingOrder) =>
        o.AddComponent<ParticleSystem>(p =>
        {
            p.Sprite = sprite;
            p.Looping = false;
            p.PlayOnEnable = playOnEnable;
            p.Duration = 0.05f;
            p.EmissionRate = 0;
            p.Bursts.Add(new ParticleBurst(0, count));
            p.MaxParticles = count;
            p.StartLifetime = new FloatRange(lifetime * 0.6f, lifetime);
            p.StartSpeed = new FloatRange(speed * 0.4f, speed);
            p.StartSize = new FloatRange(size * 0.6f, size);
            p.StartColor = color;
            p.Shape = ParticleShape.Circle;
            p.ShapeRadius = 0.05f;
            p.SimulationSpace = SimulationSpace.World;
            p.ColorOverLifetime.Enabled = true;
            p.ColorOverLifetime.Start = color;
            p.ColorOverLifetime.End = color.WithAlpha(0);
            p.Additive = true;
            p.SortingOrder = sortingOrder;
        });

    /// <summary>
    /// An enemy's death: a spray of embers and, under it, a brief bright core that the bloom turns
    /// into a flash. The core plays with the spray each time the effect is handed out.
    /// </summary>
    public static Template Explosion(Sprite? spark) => new("Explosion", o =>
    {
        AddBurst(o, spark, new Color(1f, 0.7f, 0.35f), count: 40, speed: 4.5f, lifetime: 0.65f, size: 0.2f);
        var core = o.Engine.Author("Core", o.Transform);
        OneBurst(core, spark, new Color(1f, 0.95f, 0.8f), count: 3, speed: 0.3f, lifetime: 0.18f, size: 0.85f, playOnEnable: true, sortingOrder: 21);
    });

    // ---- bullets -------------------------------------------------------------------------------

    /// <summary>
    /// Normal: fast, light; power (the laser): faster and harder; rocket: slow and heavy. Each returns
    /// to the bullet pool on its first enemy or at the boundary.
    /// </summary>
    public static Template Bullet(BulletType kind, GameplayContent content, Template hitFx, Template hitSound)
    {
        var (name, sprite, speed, damage, size, color) = kind switch
        {
            BulletType.Power => ("Power Bullet", content.BulletPower, 16f, 2, new Vector2(0.12f, 0.5f), new Color(0.6f, 0.4f, 1f)),
            BulletType.Rocket => ("Rocket", content.Rocket, 7f, 4, new Vector2(0.2f, 0.42f), new Color(1f, 0.55f, 0.2f)),
            _ => ("Bullet", content.BulletNormal, 10f, 1, new Vector2(0.1f, 0.3f), new Color(0.5f, 1f, 1f)),
        };
        return new Template(name, o =>
        {
            o.Tag = "Bullet";
            o.AddComponent<SpriteRenderer>(r => { r.Sprite = sprite; r.Size = size; r.Color = color; r.Additive = true; r.SortingOrder = 10; });
            o.AddComponent<BoxCollider2D>(c => c.Size = size);
            o.AddComponent<BulletNormal>(b =>
            {
                b.bulletSpeed = speed;
                b.damage = damage;
                b.hitFx = hitFx;
                b.hitSfx = hitSound;
                b.hitClip = content.Hit;
                b.fxPoolName = EffectPool;
                b.sfxPoolName = SfxPool;
            });
            // After the bullet: a returned bullet hears no more contacts.
            o.AddComponent<PoolItem>(p => { p.poolName = BulletPool; p.destructionTags = ["Enemy", BoundaryTag]; });
        });
    }

    // ---- pickups -------------------------------------------------------------------------------

    /// <summary>Laser 8 s, rocket 6 s, fan 8 s, health +10; all fall at 1.2 × the game speed and leave on the ship.</summary>
    public static Template Pickup(BoostItem.BoostType type, GameplayContent content)
    {
        var (sprite, time, color) = type switch
        {
            BoostItem.BoostType.Laser => (content.PickupLaser, 8f, new Color(0.6f, 0.4f, 1f)),
            BoostItem.BoostType.Rocket => (content.PickupRocket, 6f, new Color(1f, 0.55f, 0.2f)),
            BoostItem.BoostType.Fan => (content.PickupFan, 8f, new Color(0.4f, 1f, 1f)),
            _ => (content.PickupHp, 0f, new Color(0.4f, 1f, 0.5f)),
        };
        return new Template($"{type} Pickup", o =>
        {
            o.Tag = "Pickup";
            o.AddComponent<SpriteRenderer>(r => { r.Sprite = sprite; r.Size = new Vector2(0.5f); r.Color = color; r.SortingOrder = 8; });
            o.AddComponent<CircleCollider2D>(c => c.Radius = 0.25f);
            o.AddComponent<BoostItem>(b =>
            {
                b.type = type;
                b.time = time;
                b.SpeedMultiplier = 1.2f;
                b.spawnPoolName = BoostPool;
            });
            o.AddComponent<PoolItem>(p => { p.poolName = BoostPool; p.destructionTags = ["Player"]; });
        });
    }

    // ---- enemies -------------------------------------------------------------------------------

    public static EnemySO EnemyData(int maxHealth, int damage, int points, float speedMultiplier, float barLength,
        Template deathFx, Template deathSound, AudioClip? deathClip, Template drop, int dropChance) => new()
        {
            maxHealth = maxHealth,
            damage = damage,
            points = points,
            maxhpbarLength = barLength,
            hpBarHeight = 0.07f,
            birthPoolName = EnemyPool,
            speedMultiplier = speedMultiplier,
            deathFX = deathFx,
            deathClip = deathClip,
            deathSound = deathSound,
            deathFXPoolName = EffectPool,
            deathSfxPoolname = SfxPool,
            drop = drop,
            dropChance = dropChance,
        };

    /// <summary>A satellite: straight down.</summary>
    public static Template EnemySatellite(GameplayContent content, EnemySO data, Color tint) =>
        EnemyTemplate<EnemySatellite>("Satellite", content.Satellite, content.HpBar, new Vector2(0.8f), data, tint, configure: null);

    /// <summary>A ship: down, swaying between the walls when <paramref name="sways"/>.</summary>
    public static Template EnemyShip(GameplayContent content, EnemySO data, bool sways, Color tint) =>
        // The gunship, tougher and steady, is drawn larger than the swaying fighter.
        EnemyTemplate<EnemyShip>(sways ? "Enemy Ship" : "Gunship", content.EnemyShip, content.HpBar, sways ? new Vector2(0.9f, 0.8f) : new Vector2(1.2f, 1.05f), data, tint, e => e.MovesHorizontal = sways);

    private static Template EnemyTemplate<T>(string name, Sprite? sprite, Sprite? barSprite, Vector2 size, EnemySO data, Color tint, Action<T>? configure)
        where T : Enemy, new() => new(name, o =>
        {
            o.Tag = "Enemy";
            // The body's own sprite: its first visibility switches the collider on.
            var body = o.AddComponent<SpriteRenderer>(r => { r.Sprite = sprite; r.Size = size; r.Color = tint; r.SortingOrder = 5; });
            var col = o.AddComponent<BoxCollider2D>(c => c.Size = size * 0.85f);
            var bar = o.Engine.Author("Health Bar", o.Transform);
            bar.Transform.LocalPosition = new Vector3(0, size.Y / 2 + 0.12f, 0);
            var hpBar = bar.AddComponent<SpriteRenderer>(r => { r.Sprite = barSprite; r.Color = new Color(0.3f, 1f, 0.4f); r.SortingOrder = 6; });
            var enemy = o.AddComponent<T>(e =>
            {
                e.data = data;
                e.col = col;
                e.hpBar = hpBar;
                e.movementDirection = new Vector2(0, -1);
                configure?.Invoke(e);
            });
            o.AddComponent<HitFlash>(h => { h.enemy = enemy; h.body = body; });
        });

    // ---- scene pieces --------------------------------------------------------------------------

    /// <summary>The five named pools under one "Pools" object, warmed so a run's first spawns allocate nothing.</summary>
    public static GameplayPools Pools(SceneBuilder scene, GameplaySet set)
    {
        var root = scene.Create("Pools");
        ObjectPool Pool(string name, params (Template, int)[] preload)
        {
            var obj = scene.Engine.Author(name, root.Transform);
            return obj.AddComponent<ObjectPool>(p => { p.poolName = name; p.preload = [.. preload]; });
        }
        var bullets = Pool(BulletPool, (set.NormalBullet, 48), (set.PowerBullet, 16), (set.Rocket, 16));
        var enemies = Pool(EnemyPool, (set.Satellite, 16), (set.Medic, 4), (set.Ship, 8), (set.Gunship, 4));
        var effects = Pool(EffectPool, (set.HitFx, 16), (set.DeathFx, 12), (set.MuzzleFlash, 16));
        var sounds = Pool(SfxPool, (set.Sound, 32));
        var boosts = Pool(BoostPool, (set.PickupLaser, 2), (set.PickupRocket, 2), (set.PickupFan, 2), (set.PickupHp, 2));
        return new GameplayPools(bullets, enemies, effects, sounds, boosts, root);
    }

    /// <summary>A wide collider just above the top edge that bullets return at.</summary>
    public static SceneObject Boundary(SceneBuilder scene)
    {
        var obj = scene.Create("Boundary");
        obj.Tag = BoundaryTag;
        obj.Transform.LocalPosition = new Vector3(0, 11f, 0);
        obj.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(12f, 1f));
        return obj;
    }

    /// <summary>One spawner: at (0, 4), spawning at world y 10 across x ±2.2.</summary>
    public static EnemySpawner Spawner(SceneBuilder scene, string name, Template enemy, ObjectPool pool, IEnumerable<float> intervals, bool spawning = true)
    {
        var obj = scene.Create(name);
        obj.Transform.LocalPosition = SpawnerPosition;
        return obj.AddComponent<EnemySpawner>(s =>
        {
            s.spawnBoundsX = SpawnBoundsX;
            s.spawnPosY = SpawnY;
            s.pool = pool;
            s.enemyTemplate = enemy;
            s.IsSpawning = spawning;
            s.intervals = [.. intervals];
        });
    }

    /// <summary>Satellites keep the pace; ships, medics and gunships come more rarely, each with its own list.</summary>
    public static IReadOnlyList<EnemySpawner> Spawners(SceneBuilder scene, GameplaySet set, GameplayPools pools) =>
    [
        Spawner(scene, "Satellite Spawner", set.Satellite, pools.Enemies, SatelliteIntervals),
        Spawner(scene, "Ship Spawner", set.Ship, pools.Enemies, ShipIntervals),
        Spawner(scene, "Medic Spawner", set.Medic, pools.Enemies, MedicIntervals),
        Spawner(scene, "Gunship Spawner", set.Gunship, pools.Enemies, GunshipIntervals),
    ];

    /// <summary>
    /// Arms an authored ship (created after the pools): tags it "Player" (with a body collider if it has none), adds the shield
    /// just above it, the normal gun (one, straight up) and the area set (three in a fan, off until a
    /// fan boost), the weapons state and the health. The ship's own animator, if any, gets "Big".
    /// </summary>
    public static ShipWeapons ArmShip(SceneObject ship, GameplaySet set, GameplayPools pools)
    {
        var engine = ship.Engine;
        ship.Tag = "Player";
        if (ship.GetComponent<Collider2D>() is null) ship.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.8f, 0.6f));

        var shield = engine.Author("Shield", ship.Transform);
        shield.Tag = "Shield";
        shield.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        if (set.Content.Shield is { } shieldSprite)
        {
            shield.AddComponent<SpriteRenderer>(r => { r.Sprite = shieldSprite; r.Size = new Vector2(1.2f, 0.25f); r.Color = new Color(0.4f, 0.9f, 1f, 0.6f); r.Additive = true; r.SortingOrder = 9; });
        }
        shield.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(1.2f, 0.3f));

        var normalGroup = engine.Author("Normal Guns", ship.Transform);
        var areaGroup = engine.Author("Area Guns", ship.Transform);
        var normalSet = new List<NormalBulletShooter> { Gun(normalGroup, "Gun", new Vector3(0, 0.55f, 0), 0f, NormalGunInterval, set, pools, active: true) };
        var areaSet = new List<NormalBulletShooter>();
        for (int i = 0; i < AreaGunAngles.Length; i++)
        {
            float angle = AreaGunAngles[i];
            areaSet.Add(Gun(areaGroup, $"Area Gun {i + 1}", new Vector3(-angle / 60f, 0.5f, 0), angle, AreaGunInterval, set, pools, active: false));
        }

        var boosts = ship.AddComponent<BoostControl>(b =>
        {
            b.normalBulletShooters = normalSet;
            b.areaBulletShooters = areaSet;
            b.normalShooters = normalGroup;
            b.AreaShooters = areaGroup;
            b.normalBulletTemplate = set.NormalBullet;
            b.powerBulletTemplate = set.PowerBullet;
            b.rocketTemplate = set.Rocket;
            b.playerAnim = ship.GetComponent<Animator>();
        });
        var health = ship.AddComponent<PlayerHealth>();
        return new ShipWeapons(health, boosts, shield, normalGroup, areaGroup, normalSet, areaSet);
    }

    private static NormalBulletShooter Gun(SceneObject group, string name, Vector3 at, float angle, float interval, GameplaySet set, GameplayPools pools, bool active)
    {
        var obj = group.Engine.Author(name, group.Transform);
        obj.Transform.LocalPosition = at;
        obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
        obj.SetActive(active);
        return obj.AddComponent<NormalBulletShooter>(g =>
        {
            g.shootInterval = interval;
            g.bulletTemplate = set.NormalBullet;
            g.pool = pools.Bullets;
            g.DoesPlaySound = true;
            g.sfx = set.Sound;
            g.shootClip = set.Content.Shot;
            g.pitchRange = ShotPitch;
            g.audioPoolName = SfxPool;
            g.muzzleFlashTemplate = set.MuzzleFlash;
            g.vfxPoolName = EffectPool;
        });
    }

    /// <summary>
    /// The HUD on a portrait canvas: score at the top, the ticket estimate under it, the health bar
    /// at the top left, the pause button at the top right, and the pause panel with resume,
    /// restart, menu, settings and end-run buttons. Needs the run's score keeper created before it.
    /// </summary>
    /// <param name="look">When given, the pause panel and its buttons are drawn like the other
    /// screens' panels (sliced frames, their colours); plain flat panels otherwise.</param>
    public static GameplayHud Hud(SceneBuilder scene, GameplaySet set, ScreensContent? look = null)
    {
        var root = scene.Create("HUD");
        root.AddComponent<Canvas>(c => c.SortOrder = 10);

        SceneObject Element(string name, SceneObject parent, Vector2 anchor, Vector2 offset, Vector2 size) =>
            UiElements.Rect(scene, name, parent.Transform, offset, size, anchor);
        Text Label(string name, SceneObject parent, Vector2 anchor, Vector2 offset, Vector2 size, float fontSize, string value) =>
            UiElements.Label(scene, name, parent.Transform, offset, size, value, fontSize, anchor);

        var score = Label("Score", root, new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(600, 110), 84, "0");
        var tickets = Label("Tickets", root, new Vector2(0.5f, 1f), new Vector2(0, -175), new Vector2(600, 64), 44, "0");
        tickets.Color = new Color(1f, 0.85f, 0.3f);
        // Under the estimate, and hidden with it in a local game.
        Label("Caption", tickets.SceneObject, new Vector2(0.5f, 0f), new Vector2(0, -14), new Vector2(300, 34), 28, "TICKETS").Color = new Color(1f, 0.85f, 0.3f, 0.7f);

        // Below the frame counter, which has the top-left corner.
        var bar = Element("Health Bar", root, new Vector2(0f, 1f), new Vector2(230, -150), new Vector2(360, 36));
        bar.AddComponent<Image>(i => { i.Sprite = set.Content.Panel; i.Color = new Color(1f, 1f, 1f, 0.15f); i.RaycastTarget = false; });
        var fill = Element("Fill", bar, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 36)).AddComponent<Image>(i =>
        {
            i.Sprite = set.Content.HpBar;
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Horizontal;
            i.Color = new Color(0.3f, 1f, 0.45f);
            i.RaycastTarget = false;
        });

        var buttons = new Dictionary<string, Button>();
        Button MakeButton(string name, SceneObject parent, Vector2 anchor, Vector2 offset, Vector2 size, string caption, bool primary = false)
        {
            var obj = Element(name, parent, anchor, offset, size);
            if (look is null) obj.AddComponent<Image>(i => { i.Sprite = set.Content.Panel; i.Color = new Color(0.15f, 0.2f, 0.35f, 0.9f); });
            else obj.AddComponent<Image>(i => Framed(i, look, look.Button, primary ? look.PrimaryButtonColor : look.SecondButtonColor));
            var button = obj.AddComponent<Button>();
            var text = Label("Caption", obj, new Vector2(0.5f, 0.5f), Vector2.Zero, size, 48, caption);
            if (look is not null) text.Color = look.ButtonTextColor;
            buttons[name] = button;
            return button;
        }

        var pauseButton = MakeButton("Pause", root, new Vector2(1f, 1f), new Vector2(-90, -80), new Vector2(120, 120), "II");
        var panel = Element("Pause Screen", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 1100));
        if (look is null) panel.AddComponent<Image>(i => { i.Sprite = set.Content.Panel; i.Color = new Color(0.03f, 0.04f, 0.1f, 0.92f); });
        else panel.AddComponent<Image>(i => Framed(i, look, look.Panel, look.PanelColor));
        Label("Title", panel, new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(600, 120), 80, "PAUSED");
        var resume = MakeButton("Resume", panel, new Vector2(0.5f, 1f), new Vector2(0, -300), new Vector2(520, 130), "RESUME", primary: true);
        var restart = MakeButton("Restart", panel, new Vector2(0.5f, 1f), new Vector2(0, -460), new Vector2(520, 130), "RESTART");
        var menu = MakeButton("Menu", panel, new Vector2(0.5f, 1f), new Vector2(0, -620), new Vector2(520, 130), "MENU");
        var settings = MakeButton("Settings", panel, new Vector2(0.5f, 1f), new Vector2(0, -780), new Vector2(520, 130), "SETTINGS");
        var end = MakeButton("End Run", panel, new Vector2(0.5f, 1f), new Vector2(0, -940), new Vector2(520, 130), "END RUN");

        // The displays listen before the manager starts the run, so they hear its opening score
        // of 0 (and an online run with no energy left warns at once).
        var scoreUi = root.AddComponent<ScoreUIManager>(s => { s.scoreText = score; s.ticketsText = tickets; });
        var healthUi = root.AddComponent<HealthUIManager>(h => h.hpfillBar = fill);
        var manager = root.AddComponent<GameUIManager>(g => { g.pauseScreen = panel; g.pauseBtn = pauseButton.SceneObject; });
        root.AddComponent<BtnAdder>();

        pauseButton.OnClick.AddListener(manager.PauseGame);
        resume.OnClick.AddListener(manager.ResumeGame);
        restart.OnClick.AddListener(manager.ReStart);
        menu.OnClick.AddListener(manager.LoadMenu);
        settings.OnClick.AddListener(manager.Settings);
        end.OnClick.AddListener(manager.EndGame);

        return new GameplayHud(root, manager, scoreUi, healthUi, score, tickets, fill, pauseButton.SceneObject, panel, buttons);
    }

    /// <summary>A panel or button image in the screens' look: its sprite nine-sliced when the look has borders.</summary>
    private static void Framed(Image image, ScreensContent look, Sprite? sprite, Color color)
    {
        image.Sprite = sprite;
        image.Color = color;
        look.Slice(image);
    }

    /// <summary>
    /// The process-wide interface sound with its own pool under it (it outlives scenes, and so must
    /// its pool). Place it in the first scene; a copy in a later scene switches itself off.
    /// </summary>
    public static AudioManager InterfaceAudio(SceneBuilder scene, GameplaySet set)
    {
        var root = scene.Create("Audio Manager");
        var poolObject = scene.Engine.Author(InterfaceSfxPool, root.Transform);
        poolObject.AddComponent<ObjectPool>(p => { p.poolName = InterfaceSfxPool; p.preload = [(set.InterfaceSound, 4)]; });
        return root.AddComponent<AudioManager>(a =>
        {
            a.sfxPoolName = InterfaceSfxPool;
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
        var pools = Pools(scene, set);
        Boundary(scene);
        var spawners = Spawners(scene, set, pools);
        var weapons = ArmShip(createShip(scene), set, pools);
        var hud = Hud(scene, set, look);
        return (pools, spawners, weapons, hud);
    }
}
