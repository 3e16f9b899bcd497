using System.Numerics;

/// <summary>
/// The numbers a designer tunes, in one place: how often each enemy comes at each level, how tough
/// and how rewarding it is, how the guns fire and hit, how long the boosts last and how fast the
/// ship steers. The templates and the scene read them from here.
/// </summary>
public static class Balance
{
    /// <summary>Seconds between spawns, level 0 to 6 (the last holds from level 6 on).</summary>
    public static readonly float[] SatelliteIntervals = [2.0f, 1.8f, 1.6f, 1.45f, 1.35f, 1.25f, 1.1f];
    public static readonly float[] ShipIntervals = [6f, 5.5f, 5f, 4.5f, 4.2f, 3.9f, 3.5f];
    public static readonly float[] MedicIntervals = [12f, 11f, 10f, 9.5f, 9f, 8.5f, 8f];
    public static readonly float[] GunshipIntervals = [16f, 15f, 14f, 13f, 12f, 11f, 10f];

    /// <param name="DropChance">Out of ten kills, how many drop the enemy's pickup.</param>
    public readonly record struct EnemyStats(int MaxHealth, int Damage, int Points, float SpeedMultiplier, int DropChance);

    /// <summary>Drops a laser.</summary>
    public static readonly EnemyStats Satellite = new(MaxHealth: 2, Damage: 18, Points: 20, SpeedMultiplier: 1.0f, DropChance: 1);
    /// <summary>Drops health.</summary>
    public static readonly EnemyStats Medic = new(MaxHealth: 3, Damage: 12, Points: 40, SpeedMultiplier: 0.9f, DropChance: 5);
    /// <summary>Drops a fan.</summary>
    public static readonly EnemyStats Ship = new(MaxHealth: 4, Damage: 22, Points: 60, SpeedMultiplier: 0.8f, DropChance: 2);
    /// <summary>Drops a rocket.</summary>
    public static readonly EnemyStats Gunship = new(MaxHealth: 6, Damage: 24, Points: 100, SpeedMultiplier: 0.7f, DropChance: 3);

    public readonly record struct BulletStats(float Speed, int Damage);

    /// <summary>Fast and light.</summary>
    public static readonly BulletStats NormalBullet = new(Speed: 10f, Damage: 1);
    /// <summary>The laser: faster and harder.</summary>
    public static readonly BulletStats PowerBullet = new(Speed: 16f, Damage: 2);
    /// <summary>Slow and heavy.</summary>
    public static readonly BulletStats Rocket = new(Speed: 7f, Damage: 4);

    /// <summary>Seconds between shots of the straight gun and of each gun of the fan.</summary>
    public const float NormalGunInterval = 0.14f;
    public const float AreaGunInterval = 0.25f;
    /// <summary>The fan's guns, degrees from straight up.</summary>
    public static readonly float[] AreaGunAngles = [20f, 0f, -20f];
    /// <summary>Each shot's pitch is drawn from this range.</summary>
    public static readonly Vector2 ShotPitch = new(0.9f, 1.1f);

    /// <summary>Seconds each boost lasts.</summary>
    public const float LaserTime = 8f;
    public const float RocketTime = 6f;
    public const float FanTime = 8f;
    /// <summary>Pickups fall at this multiple of the game speed.</summary>
    public const float PickupFallMultiplier = 1.2f;

    /// <summary>The ship's steering speed, world units a second.</summary>
    public const float ShipSideSpeed = 5f;
    /// <summary>The ship's health at the start of a run, and the most a heal restores.</summary>
    public const int ShipMaxHealth = 100;

    /// <summary>
    /// The game speed at each level, level 0 first: a level is gained each time the score passes the
    /// next power of ten. Moving things read the speed when they appear.
    /// </summary>
    public static readonly float[] GameSpeeds = [1.5f, 1.6f, 1.8f, 2.0f, 2.2f, 2.5f, 4.0f, 5.0f, 6.0f, 7.0f, 8.0f, 9.0f, 10.0f];
    /// <summary>The bounds any game speed is held to.</summary>
    public const float MinGameSpeed = 0.1f;
    public const float MaxGameSpeed = 20f;

    // ---- the run's rising pressure ----------------------------------------------------------

    /// <summary>
    /// A stream that joins at <paramref name="FromSeconds"/> of run time or at <paramref name="FromLevel"/>,
    /// whichever comes first, its interval falling from <paramref name="StartInterval"/> to
    /// <paramref name="MinInterval"/> over <paramref name="RampSeconds"/>.
    /// </summary>
    public readonly record struct StreamStats(int FromSeconds, int FromLevel, float StartInterval, float MinInterval, float RampSeconds);

    /// <summary>Fires aimed shots; drops a laser.</summary>
    public static readonly EnemyStats Gunner = new(MaxHealth: 5, Damage: 10, Points: 80, SpeedMultiplier: 0.45f, DropChance: 2);
    public static readonly StreamStats GunnerStream = new(FromSeconds: 45, FromLevel: 4, StartInterval: 10f, MinInterval: 2.6f, RampSeconds: 700f);
    /// <summary>Weaves from side to side; drops health.</summary>
    public static readonly EnemyStats Weaver = new(MaxHealth: 3, Damage: 16, Points: 50, SpeedMultiplier: 0.75f, DropChance: 1);
    public static readonly StreamStats WeaverStream = new(FromSeconds: 30, FromLevel: 3, StartInterval: 6f, MinInterval: 2f, RampSeconds: 900f);
    /// <summary>Flies in a V of <see cref="FormationSize"/>; all of them shot down earn <see cref="FormationBonus"/>.</summary>
    public static readonly EnemyStats Drone = new(MaxHealth: 2, Damage: 6, Points: 30, SpeedMultiplier: 0.9f, DropChance: 0);
    public static readonly StreamStats DroneStream = new(FromSeconds: 75, FromLevel: 4, StartInterval: 14f, MinInterval: 7f, RampSeconds: 900f);
    public const int FormationSize = 5;
    public const int FormationBonus = 1500;
    /// <summary>Later and faster: a weaver that darts; drops a fan.</summary>
    public static readonly EnemyStats Lancer = new(MaxHealth: 4, Damage: 12, Points: 200, SpeedMultiplier: 1.25f, DropChance: 2);
    public static readonly StreamStats LancerStream = new(FromSeconds: 200, FromLevel: 5, StartInterval: 12f, MinInterval: 3f, RampSeconds: 900f);
    /// <summary>Later and tougher: an armoured gunship with twin cannons; drops a rocket.</summary>
    public static readonly EnemyStats Heavy = new(MaxHealth: 14, Damage: 20, Points: 800, SpeedMultiplier: 0.6f, DropChance: 4);
    public static readonly StreamStats HeavyStream = new(FromSeconds: 300, FromLevel: 5, StartInterval: 16f, MinInterval: 4.5f, RampSeconds: 900f);

    public readonly record struct GunStats(float Interval, float BulletSpeed, int Shots, float SpreadDegrees);

    public static readonly GunStats GunnerGun = new(Interval: 2.6f, BulletSpeed: 3.2f, Shots: 1, SpreadDegrees: 0f);
    public static readonly GunStats HeavyGun = new(Interval: 2.8f, BulletSpeed: 3f, Shots: 2, SpreadDegrees: 26f);
    /// <summary>Health an enemy shot takes from the ship.</summary>
    public const int EnemyBulletDamage = 8;
    public const float WeaverAmplitude = 1.1f;
    public const float WeaverPeriod = 2.6f;
    public const float LancerAmplitude = 0.7f;
    public const float LancerPeriod = 1.6f;

    /// <summary>Bosses, one tier a visit (the last repeats): health, points, and each drops its pickup for sure.</summary>
    public static readonly EnemyStats[] Bosses =
    [
        new(MaxHealth: 110, Damage: 35, Points: 12000, SpeedMultiplier: 0f, DropChance: 10),
        new(MaxHealth: 180, Damage: 35, Points: 20000, SpeedMultiplier: 0f, DropChance: 10),
        new(MaxHealth: 260, Damage: 40, Points: 30000, SpeedMultiplier: 0f, DropChance: 10),
    ];
    /// <summary>Run seconds at which bosses come; after the last, one every <see cref="BossRepeat"/> seconds.</summary>
    public static readonly int[] BossAt = [360, 510, 660];
    public const int BossRepeat = 150;
    /// <summary>At least this long between one boss leaving and the next arriving.</summary>
    public const int BossRest = 30;
    /// <summary>Seconds a boss fights before it dives at the ship.</summary>
    public const float BossPatience = 45f;
    public const float BossBulletSpeed = 2.6f;
}
