using System.Numerics;
using Tavrel.Platform;

/// <summary>What <see cref="Arm"/> put on the ship.</summary>
public sealed record ShipWeapons(
    PlayerHealth Health,
    BoostControl Boosts,
    SceneObject Shield,
    SceneObject NormalGuns,
    SceneObject AreaGuns,
    IReadOnlyList<NormalBulletShooter> NormalSet,
    IReadOnlyList<NormalBulletShooter> AreaSet)
{
    /// <summary>
    /// Arms an authored ship (created after the pools): tags it "Player" (with a body collider if it has none), adds the shield
    /// just above it, the normal gun (one, straight up) and the area set (three in a fan, off until a
    /// fan boost), the weapons state and the health. The ship's own animator, if any, gets "Big".
    /// </summary>
    public static ShipWeapons Arm(SceneObject ship, GameplaySet set, GameplayPools pools)
    {
        var engine = ship.Engine;
        ship.Tag = "Player";
        if (ship.GetComponent<Collider2D>() is null) ship.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.8f, 0.6f));

        var shield = engine.Author("Shield", ship.Transform);
        shield.Tag = "Shield";
        shield.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        if (set.Content.Shield is { } shieldSprite)
        {
            shield.AddComponent<SpriteRenderer>(r => { r.Sprite = shieldSprite; r.Size = new Vector2(1.2f, 0.25f); r.Color = new Color(0.4f, 0.9f, 1f, 0.6f); r.Additive = true; r.SortingOrder = 9; });
        }
        shield.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(1.2f, 0.3f));

        var normalGroup = engine.Author("Normal Guns", ship.Transform);
        var areaGroup = engine.Author("Area Guns", ship.Transform);
        var normalSet = new List<NormalBulletShooter> { Gun(normalGroup, "Gun", new Vector3(0, 0.55f, 0), 0f, Balance.NormalGunInterval, set, pools, active: true) };
        var areaSet = new List<NormalBulletShooter>();
        for (int i = 0; i < Balance.AreaGunAngles.Length; i++)
        {
            float angle = Balance.AreaGunAngles[i];
            areaSet.Add(Gun(areaGroup, $"Area Gun {i + 1}", new Vector3(-angle / 60f, 0.5f, 0), angle, Balance.AreaGunInterval, set, pools, active: false));
        }

        var boosts = ship.AddComponent<BoostControl>(b =>
        {
            b.normalBulletShooters = normalSet;
            b.areaBulletShooters = areaSet;
            b.normalShooters = normalGroup;
            b.AreaShooters = areaGroup;
            b.normalBulletTemplate = set.NormalBullet;
            b.powerBulletTemplate = set.PowerBullet;
            b.rocketTemplate = set.Rocket;
            b.playerAnim = ship.GetComponent<Animator>();
        });
        var health = ship.AddComponent<PlayerHealth>(h => h.maxHealth = Balance.ShipMaxHealth);
        return new ShipWeapons(health, boosts, shield, normalGroup, areaGroup, normalSet, areaSet);
    }

    private static NormalBulletShooter Gun(SceneObject group, string name, Vector3 at, float angle, float interval, GameplaySet set, GameplayPools pools, bool active)
    {
        var obj = group.Engine.Author(name, group.Transform);
        obj.Transform.LocalPosition = at;
        obj.Transform.LocalRotation = StableMath.RotationZ(angle); // a gun's aim changes the run: the same on every machine
        obj.SetActive(active);
        return obj.AddComponent<NormalBulletShooter>(g =>
        {
            g.shootInterval = interval;
            g.bulletTemplate = set.NormalBullet;
            g.pool = pools.Bullets;
            g.DoesPlaySound = true;
            g.sfx = set.Sound;
            g.shootClip = set.Content.Shot;
            g.pitchRange = Balance.ShotPitch;
            g.audioPoolName = GameplayPools.SfxPool;
            g.muzzleFlashTemplate = set.MuzzleFlash;
            g.vfxPoolName = GameplayPools.EffectPool;
        });
    }
}
