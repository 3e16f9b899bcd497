/*
 * Builds the templates and enemy data for a run from the game content, through the factories of
 * GameplayTemplates. The constructor does all the work and stores each result in a get-only
 * property, so the instances stay fixed afterwards. GameplayPools.Build preloads its pools from
 * these same properties.
 */
using Tavrel.Platform;

/// <summary>
/// Every template and data asset of a run, made once: pools keep their free lists by template,
/// so each kind of pooled thing must be one template instance for the whole scene.
/// </summary>
public sealed class GameplaySet
{
    /// <summary>
    /// The order of assignments matters: bullets take HitFx and Sound, enemy data takes DeathFx,
    /// Sound and a pickup, and enemies take their data. A property read before its assignment is
    /// still null, and that null would be stored in the later template.
    /// </summary>
    public GameplaySet(GameContent content)
    {
        Content = content;
        Sound = GameplayTemplates.Sound(GameplayPools.SfxPool, content.SfxGroup);
        InterfaceSound = GameplayTemplates.Sound(GameplayPools.InterfaceSfxPool, content.SfxGroup);
        // Count is exact, while the other figures are upper ends: sparks here start at speed 1.0
        // to 2.5, live 0.15 to 0.25 and measure 0.048 to 0.08.
        HitFx = GameplayTemplates.Burst("Hit Sparks", content.Glow, new Color(1f, 0.85f, 0.4f), count: 8, speed: 2.5f, lifetime: 0.25f, size: 0.08f);
        DeathFx = GameplayTemplates.Explosion(content.Glow);
        MuzzleFlash = GameplayTemplates.Burst("Muzzle Flash", content.Glow, new Color(0.5f, 0.9f, 1f), count: 4, speed: 1.2f, lifetime: 0.08f, size: 0.1f);
        NormalBullet = GameplayTemplates.Bullet(BulletType.Normal, content, HitFx, Sound);
        PowerBullet = GameplayTemplates.Bullet(BulletType.Power, content, HitFx, Sound);
        Rocket = GameplayTemplates.Bullet(BulletType.Rocket, content, HitFx, Sound);
        PickupLaser = GameplayTemplates.Pickup(BoostItem.BoostType.Laser, content);
        PickupRocket = GameplayTemplates.Pickup(BoostItem.BoostType.Rocket, content);
        PickupFan = GameplayTemplates.Pickup(BoostItem.BoostType.Fan, content);
        // Hp takes the factory's default case, with a time of 0.
        PickupHp = GameplayTemplates.Pickup(BoostItem.BoostType.Hp, content);

        // The last argument is the drop, the same pickup instance that the boost pool preloads.
        SatelliteData = GameplayTemplates.EnemyData(Balance.Satellite, barLength: 0.7f, DeathFx, Sound, content.Death, PickupLaser);
        MedicData = GameplayTemplates.EnemyData(Balance.Medic, barLength: 0.7f, DeathFx, Sound, content.Death, PickupHp);
        ShipData = GameplayTemplates.EnemyData(Balance.Ship, barLength: 0.8f, DeathFx, Sound, content.Death, PickupFan);
        GunshipData = GameplayTemplates.EnemyData(Balance.Gunship, barLength: 0.8f, DeathFx, Sound, content.Death, PickupRocket);

        // The art's own colours for the two kinds; the medic and the gunship share a sprite with
        // them and are told apart by a tint.
        Satellite = GameplayTemplates.EnemySatellite(content, SatelliteData, Color.White);
        Medic = GameplayTemplates.EnemySatellite(content, MedicData, new Color(0.55f, 1f, 0.6f));
        Ship = GameplayTemplates.EnemyShip(content, ShipData, sways: true, Color.White);
        // Turning sways off also selects the name "Gunship" and the larger 1.2 by 1.05 body.
        Gunship = GameplayTemplates.EnemyShip(content, GunshipData, sways: false, new Color(1f, 0.7f, 0.4f));
    }

    public GameContent Content { get; }
    public Template Sound { get; }
    public Template InterfaceSound { get; }
    public Template HitFx { get; }
    public Template DeathFx { get; }
    public Template MuzzleFlash { get; }
    public Template NormalBullet { get; }
    public Template PowerBullet { get; }
    public Template Rocket { get; }
    public Template PickupLaser { get; }
    public Template PickupRocket { get; }
    public Template PickupFan { get; }
    public Template PickupHp { get; }
    public EnemySO SatelliteData { get; }
    public EnemySO MedicData { get; }
    public EnemySO ShipData { get; }
    public EnemySO GunshipData { get; }
    public Template Satellite { get; }
    public Template Medic { get; }
    public Template Ship { get; }
    public Template Gunship { get; }

    /// <summary>
    /// Each read builds a new sequence over the same four templates.
    /// </summary>
    public IEnumerable<Template> Pickups => [PickupLaser, PickupRocket, PickupFan, PickupHp];
}
