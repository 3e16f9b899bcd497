using System.Numerics;
using Tavrel.Platform;

/// <summary>
/// A bullet: flies along its own up axis and, on touching an enemy, plays a hit effect and sound
/// and deals its damage. Going back to the pool is the pool item's work, so this component must
/// come before the pool item on the bullet's object (a returned bullet hears no more contacts).
/// </summary>
public sealed class BulletNormal : Component
{
    public float bulletSpeed = 10f;
    public int damage = 1;
    public Vector2 bulletDirection = new(0, 1);
    public Template? hitFx;
    public Template? hitSfx;
    public AudioClip? hitClip;
    public Vector2 pitchRange = new(0.9f, 1.1f);
    public float hitVol = 0.5f;
    public string fxPoolName = "";
    public string sfxPoolName = "";
    public ObjectPool? fxPool;
    public ObjectPool? sfxPool;

    protected override void OnStart()
    {
        fxPool = Pools.Get(fxPoolName);
        sfxPool = Pools.Get(sfxPoolName);
    }

    protected override void OnUpdate() => Transform.TranslateSelf(new Vector3(0, bulletSpeed * Time.DeltaTime, 0));

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.CompareTag("Enemy")) return;
        var enemy = other.SceneObject.GetComponent<Enemy>();
        if (fxPool is not null && hitFx is not null)
        {
            fxPool.Spawn(hitFx, Transform.Position, Transform.Rotation);
        }
        if (sfxPool is not null && hitSfx is not null)
        {
            var sound = sfxPool.Spawn(hitSfx, sfxPool.Transform.Position, Quaternion.Identity, sfxPool.Transform);
            if (sound.GetComponent<AudioSource>() is { } source)
            {
                source.Pitch = CosmeticRandom.Range(pitchRange.X, pitchRange.Y);
                source.Volume = hitVol;
                source.PlayOneShot(hitClip);
            }
        }
        enemy?.Hit(damage);
    }
}
