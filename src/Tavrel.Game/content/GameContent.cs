using Tavrel.Platform;

/// <summary>
/// The art and sound of the game scene and of its run, handed to the builders so that the game passes
/// its generated content and a test passes whatever small content it likes. Each sprite is here
/// once; the interface's sprites are the screens' look (<see cref="ScreensContent"/>).
/// </summary>
/// <remarks>
/// <see cref="Nebula"/> tiles must be square and repeat both ways: a backdrop layer jumps back by
/// one texture width, so the art has to repeat at exactly that distance for the jump not to show.
/// The run's sprites and clips may be left null: that thing is then drawn or played as nothing.
/// </remarks>
public sealed record GameContent
{
    public required Sprite Ship { get; init; }
    /// <summary>A soft round dot: stars, glows, sparks and embers.</summary>
    public required Sprite Glow { get; init; }
    /// <summary>Backdrop layers, farthest first; square tileable textures.</summary>
    public required IReadOnlyList<Texture> Nebula { get; init; }
    /// <summary>The settings' lit checkmark.</summary>
    public required Sprite Check { get; init; }
    public required AudioClip Music { get; init; }
    /// <summary>The login and menu screens' own quiet loop; none plays there without it.</summary>
    public AudioClip? MenuMusic { get; init; }
    /// <summary>The game's mixer: see <see cref="CreateMixer"/> for its groups and parameters.</summary>
    public required AudioMixer Mixer { get; init; }

    public Sprite? Shield { get; init; }
    public Sprite? Satellite { get; init; }
    public Sprite? EnemyShip { get; init; }
    public Sprite? Gunner { get; init; }
    public Sprite? Weaver { get; init; }
    public Sprite? Drone { get; init; }
    public Sprite? Boss { get; init; }
    public Sprite? EnemyBullet { get; init; }
    /// <summary>An enemy's health bar, stretched to its length.</summary>
    public Sprite? HpBar { get; init; }
    public Sprite? BulletNormal { get; init; }
    public Sprite? BulletPower { get; init; }
    public Sprite? Rocket { get; init; }
    public Sprite? PickupLaser { get; init; }
    public Sprite? PickupRocket { get; init; }
    public Sprite? PickupFan { get; init; }
    public Sprite? PickupHp { get; init; }
    public AudioClip? Shot { get; init; }
    public AudioClip? Hit { get; init; }
    public AudioClip? Death { get; init; }
    public AudioClip? Click { get; init; }
    /// <summary>Played as an enemy gets past the ship.</summary>
    public AudioClip? Escape { get; init; }
    /// <summary>An enemy fires.</summary>
    public AudioClip? EnemyShot { get; init; }
    /// <summary>An enemy's shot strikes the ship.</summary>
    public AudioClip? ShipHit { get; init; }
    /// <summary>Health below a quarter.</summary>
    public AudioClip? LowHealth { get; init; }
    /// <summary>A boss on its way.</summary>
    public AudioClip? BossAlarm { get; init; }
    /// <summary>A bonus earned: a formation broken, a boss beaten.</summary>
    public AudioClip? Bonus { get; init; }

    /// <summary>
    /// The game's mixer: groups "Music" and "Sfx" under the master, each with its on/off switch
    /// ("MusicVol", "SfxVol") and its slider level ("musicVol", "sfxVol"), and a "Theater" group for
    /// the theatre slider ("theaterVol"), all at 0 dB; the groups themselves sit at the
    /// <see cref="Tavrel.Sound.MixLevels"/>.
    /// </summary>
    public static AudioMixer CreateMixer()
    {
        var mixer = new AudioMixer("Game Mixer");
        var music = mixer.AddGroup("Music");
        var sfx = mixer.AddGroup("Sfx");
        music.VolumeDb = Tavrel.Sound.MixLevels.MusicDb;
        sfx.VolumeDb = Tavrel.Sound.MixLevels.SfxDb;
        var theater = mixer.AddGroup("Theater");
        mixer.ExposeParameter("MusicVol", music);
        mixer.ExposeParameter("musicVol", music);
        mixer.ExposeParameter("SfxVol", sfx);
        mixer.ExposeParameter("sfxVol", sfx);
        mixer.ExposeParameter("theaterVol", theater);
        return mixer;
    }

    public AudioMixerGroup MusicGroup => Mixer.FindGroup("Music") ?? Mixer.Master;

    public AudioMixerGroup SfxGroup => Mixer.FindGroup("Sfx") ?? Mixer.Master;

    /// <summary>
    /// Plain procedural content: flat neon shapes, a soft noise nebula and a four-second chord loop;
    /// for the run, solid squares at the drawn sizes the templates expect and short silent clips.
    /// </summary>
    public static GameContent Plain(int sampleRate = 48000) => new()
    {
        Ship = new Sprite(PlainArt.Ship(64), 64),
        Glow = new Sprite(PlainArt.Dot(32), 32),
        Nebula =
        [
            PlainArt.Nebula(128, 1, new Color(0.25f, 0.1f, 0.45f)),
            PlainArt.Nebula(128, 2, new Color(0.05f, 0.3f, 0.45f)),
            PlainArt.Nebula(128, 3, new Color(0.45f, 0.1f, 0.3f)),
        ],
        Check = new Sprite(PlainArt.Flat("check", 4, 4, new Color(0.3f, 1f, 0.8f)), 4),
        Music = PlainSound.ChordLoop(sampleRate),
        Mixer = CreateMixer(),
        Shield = new Sprite(PlainArt.Arc(128, 48), 96),
        Satellite = PlainArt.Square("satellite", 0.8f),
        EnemyShip = PlainArt.Square("enemy ship", 0.9f),
        Gunner = PlainArt.Square("gunner", 0.9f),
        Weaver = PlainArt.Square("weaver", 0.9f),
        Drone = PlainArt.Square("drone", 0.6f),
        Boss = PlainArt.Square("boss", 2.6f),
        EnemyBullet = PlainArt.Square("enemy bullet", 0.16f),
        HpBar = PlainArt.Square("hp bar", 1f),
        BulletNormal = PlainArt.Square("bullet", 0.14f),
        BulletPower = PlainArt.Square("power bullet", 0.18f),
        Rocket = PlainArt.Square("rocket", 0.22f),
        PickupLaser = PlainArt.Square("laser pickup", 0.5f),
        PickupRocket = PlainArt.Square("rocket pickup", 0.5f),
        PickupFan = PlainArt.Square("fan pickup", 0.5f),
        PickupHp = PlainArt.Square("hp pickup", 0.5f),
        Shot = PlainSound.Silence("shot", 0.05f),
        Hit = PlainSound.Silence("hit", 0.05f),
        Death = PlainSound.Silence("death", 0.2f),
        Click = PlainSound.Silence("click", 0.03f),
        Escape = PlainSound.Silence("escape", 0.4f),
        EnemyShot = PlainSound.Silence("enemy shot", 0.1f),
        ShipHit = PlainSound.Silence("ship hit", 0.2f),
        LowHealth = PlainSound.Silence("low health", 0.4f),
        BossAlarm = PlainSound.Silence("boss alarm", 1f),
        Bonus = PlainSound.Silence("bonus", 0.5f),
    };
}

/// <summary>Small synthesised sounds.</summary>
internal static class PlainSound
{
    public static AudioClip Silence(string name, float seconds) =>
        AudioClip.Create(name, new float[Math.Max(1, (int)(seconds * 48000))], 1, 48000);

    /// <summary>
    /// Four seconds of a pulsing minor chord over a bass line. Every partial completes whole cycles
    /// in the loop, so it loops without a click.
    /// </summary>
    public static AudioClip ChordLoop(int sampleRate)
    {
        const float seconds = 4f;
        int frames = (int)(sampleRate * seconds);
        var samples = new float[frames];
        // Whole cycles per loop: frequencies are multiples of 1 / seconds.
        float[] chord = [220f, 261.75f, 329.5f];
        // The bass keeps its phase across note changes; its notes add up to whole cycles too.
        float[] bass = [55f, 55f, 44f, 49f];
        double bassPhase = 0;
        for (int i = 0; i < frames; i++)
        {
            float t = (float)i / sampleRate;
            float beat = t * 2 % 1f; // two pulses a second
            float pulse = MathF.Exp(-beat * 5f);
            float s = 0;
            foreach (var f in chord) s += MathF.Sin(MathF.Tau * f * t) * 0.12f * (0.4f + 0.6f * pulse);
            s += (float)Math.Sin(bassPhase) * 0.25f * pulse;
            bassPhase += Math.Tau * bass[Math.Min((int)t, bass.Length - 1)] / sampleRate;
            samples[i] = s;
        }
        return new AudioClip("music", samples, 1, sampleRate);
    }
}
