using System.Numerics;
using Tavrel.Platform;

/// <summary>
/// A cannon on an enemy: while the enemy is inside the firing band of the view it fires a volley at
/// the ship every <see cref="interval"/> seconds of game time, the first one a random moment after
/// it appears, with a flash at the muzzle. Below <see cref="lowestY"/> it holds fire, so no shot
/// comes from point-blank range.
/// </summary>
public sealed class EnemyGun : Component
{
    public Template? bulletTemplate;
    public string poolName = "";
    public ObjectPool? pool;
    public float interval = 2f;
    /// <summary>Range of seconds from the enemy's appearance to its first volley (x lowest, y highest).</summary>
    public Vector2 firstShot = new(0.8f, 1.6f);
    public float bulletSpeed = 3f;
    public int shots = 1;
    public float spreadDegrees;
    public float lowestY = 3f;
    public float highestY = 8.8f;
    /// <summary>Where shots leave, from the enemy's position.</summary>
    public Vector3 muzzle = new(0, -0.35f, 0);
    public Template? flashTemplate;
    public string flashPoolName = "";
    public ObjectPool? flashPool;
    public Template? shotSound;
    public AudioClip? shotClip;
    public string sfxPoolName = "";
    public ObjectPool? sfxPool;
    public int volleys;

    private float _wait;

    protected override void OnEnable()
    {
        pool ??= Pools.Get(poolName);
        flashPool ??= Pools.Get(flashPoolName);
        sfxPool ??= Pools.Get(sfxPoolName);
        // The player's draw: on a daily run, when each gun first fires comes from the session, not the shared pattern.
        _wait = SharedRandom.PlayerRange(firstShot.X, firstShot.Y);
        volleys = 0;
    }

    protected override void OnUpdate()
    {
        float y = Transform.Position.Y;
        if (y > highestY || y < lowestY) return;
        _wait -= Time.DeltaTime;
        if (_wait > 0f) return;
        _wait += interval;
        Fire();
    }

    public void Fire()
    {
        var from = Transform.Position + muzzle;
        EnemyFire.Volley(pool, bulletTemplate, from, EnemyFire.AtShip(from), bulletSpeed, shots, spreadDegrees);
        if (flashPool is not null && flashTemplate is not null) flashPool.Spawn(flashTemplate, from, Quaternion.Identity);
        EnemyFire.PlayShot(sfxPool, shotSound, shotClip);
        volleys++;
    }
}
