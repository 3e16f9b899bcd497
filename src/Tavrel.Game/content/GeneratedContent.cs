using Tavrel.Art;
using Tavrel.Platform;
using Tavrel.Sound;

/// <summary>
/// The game's own content: the generated art and the synthesised sound, made once at start-up and
/// handed to every scene builder in the shape that builder asks for.
/// </summary>
public sealed class GeneratedContent
{
    private GeneratedContent(GameArt art, GameSound sound)
    {
        Art = art;
        Sound = sound;
    }

    public GameArt Art { get; }
    public GameSound Sound { get; }

    /// <param name="musicAfter">When given, the music loops wait for it before they render (see <see cref="GameSound.Create"/>).</param>
    public static GeneratedContent Create(int sampleRate, Task? musicAfter = null)
    {
        // Art and sound share nothing: make them side by side to halve the start-up wait.
        var sound = Task.Run(() => GameSound.Create(sampleRate, musicAfter));
        var art = GameArt.Create();
        return new GeneratedContent(art, sound.GetAwaiter().GetResult());
    }

    public static AudioClip Clip(SynthClip clip) => clip.Pcm16 is { } pcm16
        ? new(clip.Name, pcm16, clip.Channels, clip.SampleRate)
        : new(clip.Name, clip.Samples, clip.Channels, clip.SampleRate);

    /// <summary>All the scenes' content, drawn from the generated art and sound.</summary>
    public SceneContent ForScenes()
    {
        return new(ForGameScene(), ScreensContent.From(Art));
    }

    public GameContent ForGameScene() => new()
    {
        Ship = Art.Ship,
        Glow = Art.SoftDot,
        Nebula = [.. Art.Nebulae.Select(n => n.Texture)],
        Check = Art.ToggleOn,
        Music = Sound.MusicClip(),
        MenuMusic = Sound.MenuMusicClip(),
        Mixer = GameContent.CreateMixer(),
        Shield = Art.Shield,
        Satellite = Art.EnemySatellite,
        EnemyShip = Art.EnemyShip,
        Gunner = Art.EnemyGunner,
        Weaver = Art.EnemyWeaver,
        Drone = Art.EnemyDrone,
        Boss = Art.Boss,
        EnemyBullet = Art.EnemyBullet,
        HpBar = Art.HpBarFill,
        BulletNormal = Art.BulletNormal,
        BulletPower = Art.BulletPower,
        Rocket = Art.BulletRocket,
        PickupLaser = Art.PickupLaser,
        PickupRocket = Art.PickupRocket,
        PickupFan = Art.PickupFan,
        PickupHp = Art.PickupHp,
        Shot = Clip(Sound.ShotNormal),
        Hit = Clip(Sound.Hit),
        Death = Clip(Sound.EnemyDeath),
        Click = Clip(Sound.Click),
        Escape = Clip(Sound.Escape),
        EnemyShot = Clip(Sound.EnemyShot),
        ShipHit = Clip(Sound.ShieldHit),
        LowHealth = Clip(Sound.LowHealth),
        BossAlarm = Clip(Sound.BossAlarm),
        Bonus = Clip(Sound.Bonus),
    };
}
