using System.Numerics;

/// <summary>
/// The numbers a designer tunes, in one place: how often each enemy comes at each level, how tough
/// and how rewarding it is, how the guns fire and hit, how long the boosts last and how fast the
/// ship steers. The templates and the scene read them from here.
/// </summary>
public static class Balance
{
    /// <summary>Seconds between spawns, level 0 to 6 (the last holds from level 6 on).</summary>
    public static readonly float[] SatelliteIntervals = [2.0f, 1.7f, 1.45f, 1.15f, 0.82f, 0.72f, 0.64f];
    public static readonly float[] ShipIntervals = [6f, 5f, 4.4f, 3.5f, 2.7f, 2.4f, 2.1f];
    public static readonly float[] MedicIntervals = [12f, 11f, 10f, 9f, 8.5f, 8f, 7.5f];
    public static readonly float[] GunshipIntervals = [16f, 14f, 12f, 10.5f, 9f, 8f, 7f];

    /// <param name="DropChance">Out of ten kills, how many drop the enemy's pickup.</param>
    public readonly record struct EnemyStats(int MaxHealth, int Damage, int Points, float SpeedMultiplier, int DropChance);

    /// <summary>Drops a laser.</summary>
    public static readonly EnemyStats Satellite = new(MaxHealth: 2, Damage: 8, Points: 20, SpeedMultiplier: 1.0f, DropChance: 1);
    /// <summary>Drops health.</summary>
    public static readonly EnemyStats Medic = new(MaxHealth: 3, Damage: 6, Points: 40, SpeedMultiplier: 0.9f, DropChance: 5);
    /// <summary>Drops a fan.</summary>
    public static readonly EnemyStats Ship = new(MaxHealth: 4, Damage: 12, Points: 60, SpeedMultiplier: 0.8f, DropChance: 2);
    /// <summary>Drops a rocket.</summary>
    public static readonly EnemyStats Gunship = new(MaxHealth: 6, Damage: 16, Points: 100, SpeedMultiplier: 0.7f, DropChance: 3);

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
}
