using System.Numerics;
using Tavrel.Platform;

namespace Velmora;

/// <summary>
/// The process-wide player of interface sounds: each sound is a pooled source playing its clip
/// once. The first instance survives scene loads; a later one switches itself off. Its pool must
/// live as long (it is looked up once), so the pool belongs under this object.
/// </summary>
public sealed class AudioManager : Component
{
    public static AudioManager? main;

    public string sfxPoolName = "";
    public ObjectPool? sfxPool;
    public Template? sourceTemplate;
    public SoundSO? btnSound;

    protected override void OnCreate()
    {
        ClaimSingleton(ref main);
    }

    protected override void OnStart() => sfxPool = Pools.Get(sfxPoolName);

    /// <summary>Pitch and volume stay as the pooled source has them.</summary>
    public void PlaySound(SoundSO? sound)
    {
        if (sfxPool is null || sourceTemplate is null || sound is null) return;
        // Under the pool, which outlives scenes: a click that loads a scene plays on and comes back.
        var obj = sfxPool.Spawn(sourceTemplate, sfxPool.Transform.Position, Quaternion.Identity, sfxPool.Transform);
        obj.GetComponent<AudioSource>()?.PlayOneShot(sound.clip);
    }

    public void PlayBtnSound() => PlaySound(btnSound);
}
