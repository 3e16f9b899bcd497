using System.Collections;
using System.Numerics;
using Tavrel.Platform;

/// <summary>
/// One gun: fires exactly while its object is active. Each shot spawns the current bullet, a
/// muzzle flash and, optionally, a shot sound with a random pitch, all from pools.
/// </summary>
/// <remarks>
/// Enabling comes before the first activity, so on the very first enabling the first shot happens
/// before <see cref="wait"/> exists and the second comes one frame later; afterwards every gap is
/// the interval.
/// </remarks>
public sealed class NormalBulletShooter : Component
{
    public float shootInterval;
    public Template? bulletTemplate;
    public ObjectPool? pool;
    public bool DoesPlaySound;
    public Template? sfx;
    public AudioClip? shootClip;
    public Vector2 pitchRange = new(1f, 1f);
    public string audioPoolName = "";
    public Transform? spawnsParent;
    public ObjectPool? audioPool;
    public WaitSeconds? wait;
    public Template? muzzleFlashTemplate;
    public string vfxPoolName = "";
    public ObjectPool? vfxPool;
    public bool IsShooting;

    private TimedTask? _shooting;

    protected override void OnStart()
    {
        audioPool = Pools.Get(audioPoolName);
        vfxPool = Pools.Get(vfxPoolName);
        wait = new WaitSeconds(shootInterval);
    }

    protected override void OnEnable() => StartShoot();

    protected override void OnDisable()
    {
        IsShooting = false;
        StopTask(_shooting);
        _shooting = null;
    }

    public void StartShoot()
    {
        if (IsShooting) return;
        IsShooting = true;
        _shooting = StartTask(Shoot());
    }

    public void StopShoot()
    {
        IsShooting = false;
        StopTask(_shooting);
        _shooting = null;
    }

    private IEnumerator Shoot()
    {
        while (true)
        {
            var position = Transform.Position;
            if (pool is not null && bulletTemplate is not null)
            {
                pool.Spawn(bulletTemplate, position, Transform.Rotation, spawnsParent);
            }
            vfxPool ??= Pools.Get(vfxPoolName);
            if (vfxPool is not null && muzzleFlashTemplate is not null)
            {
                vfxPool.Spawn(muzzleFlashTemplate, position, Quaternion.Identity, spawnsParent);
            }
            if (DoesPlaySound)
            {
                audioPool ??= Pools.Get(audioPoolName);
                if (audioPool is not null && sfx is not null)
                {
                    var sound = audioPool.Spawn(sfx, audioPool.Transform.Position, Quaternion.Identity, audioPool.Transform);
                    if (sound.GetComponent<AudioSource>() is { } source)
                    {
                        source.Volume = 0.6f;
                        source.Pitch = CosmeticRandom.Range(pitchRange.X, pitchRange.Y);
                        source.PlayOneShot(shootClip);
                    }
                }
            }
            yield return wait;
        }
    }
}
