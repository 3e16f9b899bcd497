using Tavrel.Platform;

/// <summary>
/// The sprites and clips the gameplay templates draw and play. Anything left null is drawn or
/// played as nothing; <see cref="Plain"/> gives simple stand-ins of the right sizes.
/// </summary>
public sealed record GameplayContent(
    Sprite? Satellite = null,
    Sprite? EnemyShip = null,
    Sprite? HpBar = null,
    Sprite? BulletNormal = null,
    Sprite? BulletPower = null,
    Sprite? Rocket = null,
    Sprite? PickupLaser = null,
    Sprite? PickupRocket = null,
    Sprite? PickupFan = null,
    Sprite? PickupHp = null,
    Sprite? Spark = null,
    Sprite? Shield = null,
    Sprite? Panel = null,
    AudioClip? Shot = null,
    AudioClip? Hit = null,
    AudioClip? Death = null,
    AudioClip? Click = null,
    AudioMixerGroup? SfxOutput = null)
{
    /// <summary>Solid squares at the drawn sizes the templates expect, and short silent clips.</summary>
    public static GameplayContent Plain() => new(
        Satellite: Square("satellite", 0.8f),
        EnemyShip: Square("enemy ship", 0.9f),
        HpBar: Square("hp bar", 1f),
        BulletNormal: Square("bullet", 0.14f),
        BulletPower: Square("power bullet", 0.18f),
        Rocket: Square("rocket", 0.22f),
        PickupLaser: Square("laser pickup", 0.5f),
        PickupRocket: Square("rocket pickup", 0.5f),
        PickupFan: Square("fan pickup", 0.5f),
        PickupHp: Square("hp pickup", 0.5f),
        Spark: Square("spark", 0.1f),
        Shield: Square("shield", 1.2f),
        Panel: Square("panel", 1f),
        Shot: Silence("shot", 0.05f),
        Hit: Silence("hit", 0.05f),
        Death: Silence("death", 0.2f),
        Click: Silence("click", 0.03f));

    /// <summary>A 16-pixel white square drawn <paramref name="units"/> world units across.</summary>
    public static Sprite Square(string name, float units) =>
        new(new Texture(name, 16, 16, Enumerable.Repeat((byte)255, 16 * 16 * 4).ToArray()), 16f / units);

    public static AudioClip Silence(string name, float seconds) =>
        AudioClip.Create(name, new float[Math.Max(1, (int)(seconds * 48000))], 1, 48000);
}
