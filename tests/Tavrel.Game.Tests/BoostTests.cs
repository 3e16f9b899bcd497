/*
 * Drives the ship's timed bullet and gun-set boosts, and the falling pickups that grant them, in a
 * simulated world whose time moves only when a test steps it. Each test builds a Rig, then raises
 * a GameEvents signal or spawns a pickup, steps the arena and reads the guns, the BoostControl
 * timers and the Animator. Bullet type and gun set run on separate timers, so they are checked
 * alone and overlapping. The events and GameSpeed.main are static, so the class joins the
 * game-state collection, whose tests xUnit does not run in parallel.
 */
using System.Numerics;
using Tavrel.Platform;

namespace Tavrel.Game.Tests;

[Collection(GameStateCollection.Name)]
public sealed class BoostTests : GameStateTest
{
    /// <summary>A ship armed from the real templates, in a world with the named pools.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The order matters: Arm needs the content set and the pools, and the ship is armed before
        /// Commit. The closing step lets the world run once before a test reads any gun.
        /// </summary>
        public Rig()
        {
            Arena = new Arena();
            Set = new GameplaySet(GameContent.Plain());
            var (bullets, enemies, effects, sounds, boosts) = Arena.GamePools();
            Pools = new GameplayPools(bullets, enemies, effects, sounds, boosts, bullets.SceneObject);
            Arena.Speed();
            var ship = Arena.Engine.Author("Ship");
            ship.Transform.LocalPosition = WorldFrame.ShipPosition;
            Animator = ship.AddComponent<Animator>();
            Weapons = ShipWeapons.Arm(ship, Set, Pools);
            Arena.Engine.Commit(ship);
            Arena.Step();
        }

        public Arena Arena { get; }
        public GameplaySet Set { get; }
        public GameplayPools Pools { get; }
        public Animator Animator { get; }
        public ShipWeapons Weapons { get; }
        public BoostControl Control => Weapons.Boosts;

        /// <summary>
        /// Needs both halves: every area gun active and shooting, every normal gun inactive and
        /// silent. A half-finished switch therefore makes both AreaOn and NormalOn false.
        /// </summary>
        public bool AreaOn => Weapons.AreaSet.All(g => g.SceneObject.ActiveSelf && g.IsShooting) && Weapons.NormalSet.All(g => !g.SceneObject.ActiveSelf && !g.IsShooting);

        public bool NormalOn => Weapons.NormalSet.All(g => g.SceneObject.ActiveSelf && g.IsShooting) && Weapons.AreaSet.All(g => !g.SceneObject.ActiveSelf && !g.IsShooting);

        /// <summary>
        /// Looks at both gun sets, the switched-off one included, so a type change must also reach
        /// guns that are not firing now.
        /// </summary>
        public bool AllFire(Template bullet) => Weapons.NormalSet.Concat(Weapons.AreaSet).All(g => g.bulletTemplate == bullet);

        public void Dispose() => Arena.Dispose();
    }

    [Fact]
    public void The_ship_starts_with_normal_bullets_and_the_normal_guns_only()
    {
        using var rig = new Rig();
        Assert.True(rig.NormalOn);
        Assert.True(rig.AllFire(rig.Set.NormalBullet));
        Assert.False(rig.Animator.GetBool("Big"));
    }

    [Fact]
    public void A_new_bullet_boost_replaces_the_type_and_its_time_instead_of_adding()
    {
        using var rig = new Rig();
        GameEvents.RaiseOnBulletTypeChange(BulletType.Power, 10f);
        rig.Arena.Seconds(7f);
        // 10 s less 7 s leaves about 3 s; the 0.1 s margin absorbs the rounding of whole steps.
        Assert.InRange(rig.Control.currentTypeTime, 2.9f, 3.1f);

        GameEvents.RaiseOnBulletTypeChange(BulletType.Rocket, 6f);
        Assert.Equal(BulletType.Rocket, rig.Control.currentType);
        // Exact equality works because no step has run since the event. Adding the times would
        // give about 9 here.
        Assert.Equal(6f, rig.Control.currentTypeTime);
        Assert.True(rig.AllFire(rig.Set.Rocket));

        // 5.9 s is just inside the 6 s boost, and 0.2 s more brings the total to 6.1 s, just past
        // it.
        rig.Arena.Seconds(5.9f);
        Assert.True(rig.AllFire(rig.Set.Rocket));
        rig.Arena.Seconds(0.2f);
        Assert.Equal(BulletType.Normal, rig.Control.currentType);
        Assert.True(rig.AllFire(rig.Set.NormalBullet));
    }

    [Theory]
    [InlineData(3f)]    // a shorter second boost cuts the time left
    [InlineData(12f)]   // a longer one sets it, never adds to it
    public void A_second_gun_set_boost_replaces_the_time_left_instead_of_adding(float second)
    {
        using var rig = new Rig();
        GameEvents.RaiseOnBulletModeEnter(BulletMode.Area, 8f);
        rig.Arena.Seconds(2f);
        Assert.InRange(rig.Control.currentModeTime, 5.9f, 6.1f);

        GameEvents.RaiseOnBulletModeEnter(BulletMode.Area, second);
        // About 6 s were left. Adding would give 9 or 18, and keeping the longer time would give 6
        // in the first case, so only replacement passes both rows.
        Assert.Equal(second, rig.Control.currentModeTime);
        Assert.True(rig.AreaOn);

        rig.Arena.Seconds(second - 0.1f);
        Assert.True(rig.AreaOn);
        rig.Arena.Seconds(0.2f);
        Assert.True(rig.NormalOn);
        Assert.Equal(BulletMode.Normal, rig.Control.currentMode);
    }

    [Fact]
    public void Fan_and_laser_together_put_power_bullets_in_whichever_guns_are_on()
    {
        using var rig = new Rig();
        GameEvents.RaiseOnBulletTypeChange(BulletType.Power, 8f);
        rig.Arena.Seconds(1f);
        // No step runs between this reading and the later count, so the rise of 3 comes from the
        // switch itself and not from ordinary firing.
        int before = rig.Pools.Bullets.SpawnedCount;
        GameEvents.RaiseOnBulletModeEnter(BulletMode.Area, 3f);

        Assert.True(rig.AreaOn);
        Assert.True(rig.Animator.GetBool("Big"));
        Assert.True(rig.AllFire(rig.Set.PowerBullet));
        Assert.Equal(before + 3, rig.Pools.Bullets.SpawnedCount); // each area gun fires at once

        // Power runs from 0 to 8 s and the area guns from 1 to 4 s. This stops at 4.1 s, where
        // only the gun set has ended; the next wait reaches 8.2 s, where the bullet type has ended
        // too.
        rig.Arena.Seconds(3.1f);
        Assert.True(rig.NormalOn);
        Assert.False(rig.Animator.GetBool("Big"));
        Assert.True(rig.AllFire(rig.Set.PowerBullet));

        rig.Arena.Seconds(4.1f);
        Assert.True(rig.AllFire(rig.Set.NormalBullet));
    }

    [Fact]
    public void A_boost_of_no_time_switches_back_at_the_next_step()
    {
        using var rig = new Rig();
        // A zero time still switches the guns at once, because expiry is noticed only when the
        // world steps.
        GameEvents.RaiseOnBulletModeEnter(BulletMode.Area, 0f);
        Assert.True(rig.AreaOn);
        rig.Arena.Step();
        Assert.True(rig.NormalOn);
    }

    [Theory]
    [InlineData(BoostItem.BoostType.Laser, "type Power 8")]
    [InlineData(BoostItem.BoostType.Rocket, "type Rocket 6")]
    [InlineData(BoostItem.BoostType.Fan, "mode Area 8")]
    [InlineData(BoostItem.BoostType.Hp, "health 100")]
    public void Each_pickup_raises_its_effect(BoostItem.BoostType type, string effect)
    {
        using var rig = new Rig();
        var seen = new List<string>();
        // The handlers join after the rig is built, so nothing raised during set-up is recorded.
        // Comparing the whole list also proves that a pickup raises no second effect.
        GameEvents.onBulletTypeChange += (t, s) => seen.Add($"type {t} {s}");
        GameEvents.onBulletModeEnter += (m, s) => seen.Add($"mode {m} {s}");
        GameEvents.onHealthUpdate += hp => seen.Add($"health {hp}");
        var pickup = rig.Set.Pickups.Single(p => p.Name == $"{type} Pickup");
        rig.Pools.Boosts.Spawn(pickup, Vector3.Zero, Quaternion.Identity).GetComponent<BoostItem>()!.Boost();
        Assert.Equal([effect], seen);
    }

    [Theory]
    [InlineData(-1f, true)]
    [InlineData(-1.001f, false)]
    public void A_pickup_returns_only_once_it_is_below_minus_one(float y, bool stays)
    {
        using var rig = new Rig();
        var pickup = rig.Pools.Boosts.Spawn(rig.Set.PickupHp, new Vector3(2, y, 0), Quaternion.Identity);
        // Spawn sets the speed from the game speed, so it is zeroed afterwards. The height then
        // stays put and tests the strict limit: -1 stays, -1.001 goes.
        pickup.GetComponent<BoostItem>()!.speed = 0;
        rig.Arena.Step(2);
        Assert.Equal(stays, rig.Pools.Boosts.IsSpawned(pickup));
    }

    [Fact]
    public void A_pickup_keeps_the_fall_speed_of_the_moment_it_appeared()
    {
        using var rig = new Rig();
        var item = rig.Pools.Boosts.Spawn(rig.Set.PickupFan, new Vector3(2, 8, 0), Quaternion.Identity).GetComponent<BoostItem>()!;
        Assert.Equal(1.2f * GameSpeed.main!.currentGameSpeed, item.speed);
        float speed = item.speed;
        GameSpeed.main.ChangeGameSpeed(5f);
        rig.Arena.Seconds(1f);
        Assert.Equal(speed, item.speed);
        // After one second the drop equals the speed read at spawn, to two decimals, although the
        // game speed was changed in between.
        Assert.Equal(8f - speed, item.Transform.Position.Y, 2);
    }

    [Fact]
    public void A_falling_pickup_caught_by_the_ship_boosts_once_and_leaves()
    {
        using var rig = new Rig();
        var pickup = rig.Pools.Boosts.Spawn(rig.Set.PickupLaser, new Vector3(0, 2, 0), Quaternion.Identity);
        // Falling out of the world would also end the spawn, so the Power type checked next is
        // what proves the catch. StepUntil gives up after 300 steps.
        Assert.True(rig.Arena.Host.StepUntil(() => !rig.Pools.Boosts.IsSpawned(pickup), 300));
        Assert.Equal(BulletType.Power, rig.Control.currentType);
        Assert.True(pickup.Transform.Position.Y > -1f || !pickup.ActiveSelf);
        Assert.True(rig.AllFire(rig.Set.PowerBullet));
    }
}
