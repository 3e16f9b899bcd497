using System.Numerics;
using Tavrel.Platform;

/// <summary>
/// An enemy's shot: it flies straight at the velocity it was launched with and takes health from
/// the ship as an enemy does, on the shield (which lights as for any shield hit) or on the hull,
/// with sparks and a crack where it struck. It leaves at the edges of the view and costs nothing
/// there: only a shot the player can see lands.
/// </summary>
public sealed class EnemyBullet : Component
{
    public const string BulletTag = "EnemyBullet";

    public int damage = 5;
    public Vector2 velocity;
    public string poolName = "";
    public ObjectPool? pool;
    public Template? impactFx;
    public string fxPoolName = "";
    public ObjectPool? fxPool;
    public Template? impactSound;
    public AudioClip? impactClip;
    public string sfxPoolName = "";
    public ObjectPool? sfxPool;
    /// <summary>The view's edges with a margin (left, bottom, right, top), world units: beyond them the shot is gone.</summary>
    public Vector4 bounds = new(-3.3f, -1.5f, 3.3f, 10.5f);

    protected override void OnEnable()
    {
        pool ??= Pools.Get(poolName);
        fxPool ??= Pools.Get(fxPoolName);
        sfxPool ??= Pools.Get(sfxPoolName);
    }

    public void Launch(Vector2 v) => velocity = v;

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        var p = Transform.Position + new Vector3(velocity.X * dt, velocity.Y * dt, 0f);
        Transform.Position = p;
        if (p.X < bounds.X || p.Y < bounds.Y || p.X > bounds.Z || p.Y > bounds.W) Return();
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        bool shield = other.CompareTag("Shield");
        if (!shield && !other.CompareTag("Player")) return;
        if (pool is null || !pool.IsSpawned(SceneObject)) return; // already spent in this step
        var at = Transform.Position;
        Return();
        if (fxPool is not null && impactFx is not null) fxPool.Spawn(impactFx, at, Quaternion.Identity);
        if (sfxPool is not null && impactSound is not null)
        {
            var sound = sfxPool.Spawn(impactSound, Vector3.Zero, Quaternion.Identity, sfxPool.Transform);
            if (sound.GetComponent<AudioSource>() is { } source)
            {
                source.Pitch = CosmeticRandom.Range(0.95f, 1.05f);
                source.Volume = 0.7f;
                source.PlayOneShot(impactClip);
            }
        }
        PlayerHealth.main?.ReduceHp(damage);
        if (shield) GameEvents.RaiseOnShieldHit();
        RunCues.RaiseOnShipShot();
    }

    private void Return()
    {
        if (pool is not null && pool.IsSpawned(SceneObject)) pool.Despawn(SceneObject);
    }
}

/// <summary>Volleys of enemy shots, shared by the guns and the boss: every direction is exact arithmetic, the same on every machine.</summary>
public static class EnemyFire
{
    /// <summary>
    /// <paramref name="count"/> shots from <paramref name="from"/> around <paramref name="direction"/>
    /// (a unit vector), fanned evenly over <paramref name="spreadDegrees"/> in all.
    /// </summary>
    public static void Volley(ObjectPool? pool, Template? template, Vector3 from, Vector2 direction, float speed, int count, float spreadDegrees)
    {
        if (pool is null || template is null || count <= 0) return;
        for (int i = 0; i < count; i++)
        {
            float angle = count == 1 ? 0f : -spreadDegrees / 2 + spreadDegrees * i / (count - 1);
            var d = Rotate(direction, angle);
            var shot = pool.Spawn(template, from, Quaternion.Identity);
            shot.GetComponent<EnemyBullet>()?.Launch(d * speed);
        }
    }

    /// <summary>The unit vector from <paramref name="from"/> toward the ship, or straight down when there is none.</summary>
    public static Vector2 AtShip(Vector3 from)
    {
        if (PlayerHealth.main is not { IsAlive: true } ship) return new Vector2(0, -1);
        var to = ship.Transform.Position - from;
        var d = new Vector2(to.X, to.Y);
        float length = d.Length();
        // Never upward: a shot from below the ship's line would fly away from it.
        return length < 1e-4f || d.Y > -0.2f ? new Vector2(0, -1) : d / length;
    }

    /// <summary>The sound of an enemy's shot, quieter than the ship's guns and a little varied in pitch.</summary>
    public static void PlayShot(ObjectPool? sfxPool, Template? sound, AudioClip? clip)
    {
        if (sfxPool is null || sound is null || clip is null) return;
        var obj = sfxPool.Spawn(sound, Vector3.Zero, Quaternion.Identity, sfxPool.Transform);
        if (obj.GetComponent<AudioSource>() is not { } source) return;
        source.Pitch = CosmeticRandom.Range(0.9f, 1.1f);
        source.Volume = 0.35f;
        source.PlayOneShot(clip);
    }

    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0f) return v;
        var (sin, cos) = StableMath.SinCos(degrees * (Math.PI / 180));
        float s = (float)sin, c = (float)cos;
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
