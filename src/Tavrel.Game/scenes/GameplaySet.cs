/*
 * Builds the run's templates and enemy data in one constructor pass and then only hands them out
 * through get-only properties. GameplayTemplates does the making: sounds and particle effects come
 * first, bullets and pickups next, then enemy data that refers to them, and last the enemies built
 * on that data. Later enemies receive this set itself and read shared parts such as the enemy
 * bullet from it, so the order of assignments is part of the contract.
 */
using Tavrel.Platform;

/// <summary>
/// Every template and data asset of a run, made once: pools keep their free lists by template,
/// so each kind of pooled thing must be one template instance for the whole scene.
/// </summary>
public sealed class GameplaySet
{
    /// <summary>
    /// Statements run in dependency order. A property read before its own line has run is still
    /// null, so moving a line up can pass null into a template without a compile error.
    /// </summary>
    public GameplaySet(GameContent content)
    {
        Content = content;
        Sound = GameplayTemplates.Sound(GameplayPools.SfxPool, content.SfxGroup);
        // Differs from Sound only in its pool name, which is fixed inside the template, so a
        // second pool needs a second template.
        InterfaceSound = GameplayTemplates.Sound(GameplayPools.InterfaceSfxPool, content.SfxGroup);
        // The figures are upper bounds: OneBurst draws speed from 40% and lifetime and size from
        // 60% of them, so these sparks fly at 1.0 to 2.5 and live 0.15 to 0.25.
        HitFx = GameplayTemplates.Burst("Hit Sparks", content.Glow, new Color(1f, 0.85f, 0.4f), count: 8, speed: 2.5f, lifetime: 0.25f, size: 0.08f);
        DeathFx = GameplayTemplates.Explosion(content.Glow);
        MuzzleFlash = GameplayTemplates.Burst("Muzzle Flash", content.Glow, new Color(0.5f, 0.9f, 1f), count: 4, speed: 1.2f, lifetime: 0.08f, size: 0.1f);
        // The three bullet kinds share one hit effect, one sound template and one pool name; the
        // kind selects sprite, size, colour, speed and damage.
        NormalBullet = GameplayTemplates.Bullet(BulletType.Normal, content, HitFx, Sound);
        PowerBullet = GameplayTemplates.Bullet(BulletType.Power, content, HitFx, Sound);
        Rocket = GameplayTemplates.Bullet(BulletType.Rocket, content, HitFx, Sound);
        PickupLaser = GameplayTemplates.Pickup(BoostItem.BoostType.Laser, content);
        PickupRocket = GameplayTemplates.Pickup(BoostItem.BoostType.Rocket, content);
        PickupFan = GameplayTemplates.Pickup(BoostItem.BoostType.Fan, content);
        PickupHp = GameplayTemplates.Pickup(BoostItem.BoostType.Hp, content);

        // The last argument is the one pickup this kind can drop; the chance comes from its
        // Balance stats.
        SatelliteData = GameplayTemplates.EnemyData(Balance.Satellite, barLength: 0.7f, DeathFx, Sound, content.Death, PickupLaser);
        MedicData = GameplayTemplates.EnemyData(Balance.Medic, barLength: 0.7f, DeathFx, Sound, content.Death, PickupHp);
        ShipData = GameplayTemplates.EnemyData(Balance.Ship, barLength: 0.8f, DeathFx, Sound, content.Death, PickupFan);
        GunshipData = GameplayTemplates.EnemyData(Balance.Gunship, barLength: 0.8f, DeathFx, Sound, content.Death, PickupRocket);

        // The art's own colours for the two kinds; the medic and the gunship share a sprite with
        // them and are told apart by a tint.
        Satellite = GameplayTemplates.EnemySatellite(content, SatelliteData, Color.White);
        // Built by the same method as the satellite, so its template is also named "Satellite";
        // tell the two apart by instance or data, not by name.
        Medic = GameplayTemplates.EnemySatellite(content, MedicData, new Color(0.55f, 1f, 0.6f));
        Ship = GameplayTemplates.EnemyShip(content, ShipData, sways: true, Color.White);
        // Turning sways off also selects the "Gunship" name and the larger body.
        Gunship = GameplayTemplates.EnemyShip(content, GunshipData, sways: false, new Color(1f, 0.7f, 0.4f));

        // The enemies that fight back, and the bosses.
        Impact = GameplayTemplates.Burst("Impact Sparks", content.Glow, new Color(1f, 0.35f, 0.75f), count: 18, speed: 3.5f, lifetime: 0.35f, size: 0.14f);
        // Guns read this through the set instead of taking it as an argument, as they do
        // EnemyBullet and Sound.
        EnemyMuzzle = GameplayTemplates.Burst("Enemy Muzzle", content.Glow, new Color(1f, 0.45f, 0.85f), count: 5, speed: 0.8f, lifetime: 0.12f, size: 0.16f);
        EnemyBullet = GameplayTemplates.EnemyBullet(content, Impact, Sound);
        GunnerData = GameplayTemplates.EnemyData(Balance.Gunner, barLength: 0.7f, DeathFx, Sound, content.Death, PickupLaser);
        WeaverData = GameplayTemplates.EnemyData(Balance.Weaver, barLength: 0.7f, DeathFx, Sound, content.Death, PickupHp);
        DroneData = GameplayTemplates.EnemyData(Balance.Drone, barLength: 0.5f, DeathFx, Sound, content.Death, PickupHp);
        LancerData = GameplayTemplates.EnemyData(Balance.Lancer, barLength: 0.7f, DeathFx, Sound, content.Death, PickupFan);
        HeavyData = GameplayTemplates.EnemyData(Balance.Heavy, barLength: 1f, DeathFx, Sound, content.Death, PickupRocket);
        // From here some builders take the half-filled set, so Content, Sound, EnemyMuzzle and
        // EnemyBullet must already be assigned.
        Gunner = GameplayTemplates.Gunner(this, GunnerData);
        Weaver = GameplayTemplates.Weaver("Weaver", this, WeaverData, Color.White, Balance.WeaverAmplitude, Balance.WeaverPeriod);
        Lancer = GameplayTemplates.Weaver("Lancer", this, LancerData, new Color(1f, 0.6f, 0.3f), Balance.LancerAmplitude, Balance.LancerPeriod);
        // Must come before Bosses, which take this template from the set as their escort.
        Drone = GameplayTemplates.Drone(this, DroneData);
        Heavy = GameplayTemplates.Heavy(this, HeavyData);
        // Health is left out, so no boss drops it.
        Template[] drops = [PickupFan, PickupLaser, PickupRocket];
        // The tier is the zero-based position in Balance.Bosses, and drops repeat every three:
        // tiers 0, 1, 2, 3 give fan, laser, rocket, fan. The collection expression runs the query
        // at once, so each boss's data is made a single time.
        BossData = [.. Balance.Bosses.Select((stats, tier) => GameplayTemplates.EnemyData(stats, barLength: 2.4f, DeathFx, Sound, content.Death, drops[tier % drops.Length]))];
        // Keeps the order of BossData, so the same index gives a boss and its data; tier 0 is
        // named "Boss 1".
        Bosses = [.. BossData.Select((data, tier) => GameplayTemplates.Boss(this, data, tier))];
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
    public Template Impact { get; }
    public Template EnemyMuzzle { get; }
    public Template EnemyBullet { get; }
    public EnemySO GunnerData { get; }
    public EnemySO WeaverData { get; }
    public EnemySO DroneData { get; }
    public EnemySO LancerData { get; }
    public EnemySO HeavyData { get; }
    public Template Gunner { get; }
    public Template Weaver { get; }
    public Template Lancer { get; }
    public Template Drone { get; }
    public Template Heavy { get; }
    public IReadOnlyList<EnemySO> BossData { get; }
    public IReadOnlyList<Template> Bosses { get; }

    /// <summary>
    /// Each read makes a new sequence around the same four template instances, so pools keyed by
    /// template still match.
    /// </summary>
    public IEnumerable<Template> Pickups => [PickupLaser, PickupRocket, PickupFan, PickupHp];
}
