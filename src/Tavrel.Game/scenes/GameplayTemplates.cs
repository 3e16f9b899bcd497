using System.Numerics;
using Tavrel.Platform;

/// <summary>
/// The templates of a run's pooled things: one-shot sounds, particle bursts, bullets, pickups and
/// enemies. <see cref="GameplaySet"/> makes each of them once for the whole scene.
/// </summary>
public static class GameplayTemplates
{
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
        o.AddComponent<PoolVFX>(v => { v.poolName = GameplayPools.EffectPool; v.fx = fx; });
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
    /// A bullet of the kind's speed and damage (see <see cref="Balance"/>). Each returns to the
    /// bullet pool on its first enemy or at the boundary.
    /// </summary>
    public static Template Bullet(BulletType kind, GameContent content, Template hitFx, Template hitSound)
    {
        var (name, sprite, stats, size, color) = kind switch
        {
            BulletType.Power => ("Power Bullet", content.BulletPower, Balance.PowerBullet, new Vector2(0.12f, 0.5f), new Color(0.6f, 0.4f, 1f)),
            BulletType.Rocket => ("Rocket", content.Rocket, Balance.Rocket, new Vector2(0.2f, 0.42f), new Color(1f, 0.55f, 0.2f)),
            _ => ("Bullet", content.BulletNormal, Balance.NormalBullet, new Vector2(0.1f, 0.3f), new Color(0.5f, 1f, 1f)),
        };
        return new Template(name, o =>
        {
            o.Tag = "Bullet";
            o.AddComponent<SpriteRenderer>(r => { r.Sprite = sprite; r.Size = size; r.Color = color; r.Additive = true; r.SortingOrder = 10; });
            o.AddComponent<BoxCollider2D>(c => c.Size = size);
            o.AddComponent<BulletNormal>(b =>
            {
                b.bulletSpeed = stats.Speed;
                b.damage = stats.Damage;
                b.hitFx = hitFx;
                b.hitSfx = hitSound;
                b.hitClip = content.Hit;
                b.fxPoolName = GameplayPools.EffectPool;
                b.sfxPoolName = GameplayPools.SfxPool;
            });
            // Before the pool item, which returns the bullet on its strike.
            o.AddComponent<ShotTally>();
            // After the bullet: a returned bullet hears no more contacts.
            o.AddComponent<PoolItem>(p => { p.poolName = GameplayPools.BulletPool; p.destructionTags = ["Enemy", Gameplay.BoundaryTag]; });
        });
    }

    // ---- pickups -------------------------------------------------------------------------------

    /// <summary>A boost of the kind's time (see <see cref="Balance"/>), or health; all leave on the ship.</summary>
    public static Template Pickup(BoostItem.BoostType type, GameContent content)
    {
        var (sprite, time, color) = type switch
        {
            BoostItem.BoostType.Laser => (content.PickupLaser, Balance.LaserTime, new Color(0.6f, 0.4f, 1f)),
            BoostItem.BoostType.Rocket => (content.PickupRocket, Balance.RocketTime, new Color(1f, 0.55f, 0.2f)),
            BoostItem.BoostType.Fan => (content.PickupFan, Balance.FanTime, new Color(0.4f, 1f, 1f)),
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
                b.SpeedMultiplier = Balance.PickupFallMultiplier;
                b.spawnPoolName = GameplayPools.BoostPool;
            });
            o.AddComponent<PoolItem>(p => { p.poolName = GameplayPools.BoostPool; p.destructionTags = ["Player"]; });
        });
    }

    // ---- enemies -------------------------------------------------------------------------------

    public static EnemySO EnemyData(Balance.EnemyStats stats, float barLength,
        Template deathFx, Template deathSound, AudioClip? deathClip, Template drop) => new()
        {
            maxHealth = stats.MaxHealth,
            damage = stats.Damage,
            points = stats.Points,
            maxhpbarLength = barLength,
            hpBarHeight = 0.07f,
            birthPoolName = GameplayPools.EnemyPool,
            speedMultiplier = stats.SpeedMultiplier,
            deathFX = deathFx,
            deathClip = deathClip,
            deathSound = deathSound,
            deathFXPoolName = GameplayPools.EffectPool,
            deathSfxPoolname = GameplayPools.SfxPool,
            drop = drop,
            dropChance = stats.DropChance,
        };

    /// <summary>A satellite: straight down.</summary>
    public static Template EnemySatellite(GameContent content, EnemySO data, Color tint) =>
        EnemyTemplate<EnemySatellite>("Satellite", content.Satellite, content.HpBar, new Vector2(0.8f), data, tint, configure: null);

    /// <summary>A ship: down, swaying between the walls when <paramref name="sways"/>.</summary>
    public static Template EnemyShip(GameContent content, EnemySO data, bool sways, Color tint) =>
        // The gunship, tougher and steady, is drawn larger than the swaying fighter.
        EnemyTemplate<EnemyShip>(sways ? "Enemy Ship" : "Gunship", content.EnemyShip, content.HpBar, sways ? new Vector2(0.9f, 0.8f) : new Vector2(1.2f, 1.05f), data, tint, e => e.MovesHorizontal = sways);

    private static Template EnemyTemplate<T>(string name, Sprite? sprite, Sprite? barSprite, Vector2 size, EnemySO data, Color tint, Action<T>? configure,
        Action<SceneObject, T, SpriteRenderer>? extras = null, Vector2? colliderScale = null)
        where T : Enemy, new() => new(name, o =>
        {
            o.Tag = "Enemy";
            // The body's own sprite: its first visibility switches the collider on.
            var body = o.AddComponent<SpriteRenderer>(r => { r.Sprite = sprite; r.Size = size; r.Color = tint; r.SortingOrder = 5; });
            var col = o.AddComponent<BoxCollider2D>(c => c.Size = size * (colliderScale ?? new Vector2(0.85f)));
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
            o.AddComponent<KillTally>(k => k.enemy = enemy);
            extras?.Invoke(o, enemy, body);
        });

    // ---- the enemies that fight back ------------------------------------------------------------

    /// <summary>An enemy's shot: a glowing orb that takes <see cref="Balance.EnemyBulletDamage"/> from the ship where it strikes.</summary>
    public static Template EnemyBullet(GameContent content, Template impactFx, Template sound) => new("Enemy Bullet", o =>
    {
        o.Tag = global::EnemyBullet.BulletTag;
        o.AddComponent<SpriteRenderer>(r => { r.Sprite = content.EnemyBullet; r.Size = new Vector2(0.24f); r.Color = Color.White; r.Additive = true; r.SortingOrder = 12; });
        o.AddComponent<CircleCollider2D>(c => c.Radius = 0.07f);
        o.AddComponent<EnemyBullet>(b =>
        {
            b.damage = Balance.EnemyBulletDamage;
            b.poolName = GameplayPools.EnemyBulletPool;
            b.impactFx = impactFx;
            b.fxPoolName = GameplayPools.EffectPool;
            b.impactSound = sound;
            b.impactClip = content.ShipHit;
            b.sfxPoolName = GameplayPools.SfxPool;
        });
    });

    /// <summary>A cannon on an enemy, firing the set's enemy bullets at the ship.</summary>
    public static void Gun(SceneObject o, GameplaySet set, Balance.GunStats gun, float muzzleY) => o.AddComponent<EnemyGun>(g =>
    {
        g.bulletTemplate = set.EnemyBullet;
        g.poolName = GameplayPools.EnemyBulletPool;
        g.interval = gun.Interval;
        g.firstShot = new Vector2(1f, 2f);
        g.bulletSpeed = gun.BulletSpeed;
        g.shots = gun.Shots;
        g.spreadDegrees = gun.SpreadDegrees;
        g.muzzle = new Vector3(0, muzzleY, 0);
        g.flashTemplate = set.EnemyMuzzle;
        g.flashPoolName = GameplayPools.EffectPool;
        g.shotSound = set.Sound;
        g.shotClip = set.Content.EnemyShot;
        g.sfxPoolName = GameplayPools.SfxPool;
    });

    /// <summary>A gunner: a violet turret that comes down slowly and fires at the ship.</summary>
    public static Template Gunner(GameplaySet set, EnemySO data) =>
        EnemyTemplate<EnemySatellite>("Gunner", set.Content.Gunner, set.Content.HpBar, new Vector2(0.9f), data, Color.White, null,
            (o, _, _) => Gun(o, set, Balance.GunnerGun, -0.45f));

    /// <summary>A weaver (or the faster lancer): comes down weaving from side to side.</summary>
    public static Template Weaver(string name, GameplaySet set, EnemySO data, Color tint, float amplitude, float period) =>
        EnemyTemplate<EnemySatellite>(name, set.Content.Weaver, set.Content.HpBar, new Vector2(0.85f), data, tint, null,
            (o, _, _) => o.AddComponent<EnemyWeave>(w => { w.amplitude = amplitude; w.period = period; }));

    /// <summary>A drone of a formation: small and light, it earns its formation's bonus with the others.</summary>
    public static Template Drone(GameplaySet set, EnemySO data) =>
        EnemyTemplate<EnemySatellite>("Drone", set.Content.Drone, set.Content.HpBar, new Vector2(0.6f), data, Color.White, null,
            (o, enemy, _) => o.AddComponent<FormationMember>(m => m.enemy = enemy));

    /// <summary>An armoured gunship, gold, with twin cannons.</summary>
    public static Template Heavy(GameplaySet set, EnemySO data) =>
        EnemyTemplate<EnemyShip>("Heavy", set.Content.EnemyShip, set.Content.HpBar, new Vector2(1.3f, 1.15f), data, new Color(1f, 0.85f, 0.35f), e => e.MovesHorizontal = false,
            (o, _, _) => Gun(o, set, Balance.HeavyGun, -0.55f));

    /// <summary>A boss of the given tier, with its own escorts.</summary>
    public static Template Boss(GameplaySet set, EnemySO data, int tier) =>
        EnemyTemplate<EnemyBoss>($"Boss {tier + 1}", set.Content.Boss, set.Content.HpBar, new Vector2(3f, 2.1f), data, Color.White, b =>
        {
            b.bulletTemplate = set.EnemyBullet;
            b.bulletPoolName = GameplayPools.EnemyBulletPool;
            b.bulletSpeed = Balance.BossBulletSpeed;
            b.escortTemplate = set.Drone;
            b.patience = Balance.BossPatience;
            b.shotSound = set.Sound;
            b.shotClip = set.Content.EnemyShot;
            b.sfxPoolName = GameplayPools.SfxPool;
        }, (o, boss, body) =>
        {
            boss.body = body;
            // A short flash: under steady fire a long one would keep the whole hull white.
            if (o.GetComponent<HitFlash>() is { } flash) flash.duration = 0.04f;
        }, colliderScale: new Vector2(0.85f, 0.6f));
}
