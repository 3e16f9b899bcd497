/*
 * Exercises the player's gun and its bullets: when shots fall, what each shot spawns, and what a
 * bullet does on contact. Rig wires a gun to pools for bullets, flashes and sounds, and its
 * Counted templates record spawns, with the frame of each in Steps. Tests of the bullets
 * themselves skip the rig and spawn from an Arena's pools directly. Timing is counted in engine
 * steps of 1/60 s, so the 0.1 s interval is six steps.
 */
using System.Numerics;
using Tavrel.Platform;

namespace Tavrel.Game.Tests;

[Collection(GameStateCollection.Name)]
public sealed class ShooterTests : GameStateTest
{
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The gun is configured before the commit because an active gun fires its first shot
        /// during the commit, when the templates and pools must already be set.
        /// </summary>
        public Rig(bool sound = true, bool active = true)
        {
            Arena = new Arena(camera: false);
            Bullets = Arena.Pool("bullets");
            Effects = Arena.Pool("effects");
            Sounds = Arena.Pool("sfx");
            var obj = Arena.Engine.Author("Gun");
            obj.SetActive(active);
            Gun = obj.AddComponent<NormalBulletShooter>(g =>
            {
                g.shootInterval = 0.1f;
                g.bulletTemplate = Bullet.Template;
                g.pool = Bullets;
                g.DoesPlaySound = sound;
                g.sfx = Sound.Template;
                g.pitchRange = new Vector2(0.8f, 1.2f);
                g.audioPoolName = "sfx";
                // Flash, Bullet and Sound are declared further down, but property initializers run
                // before the constructor's body, so they exist here.
                g.muzzleFlashTemplate = Flash.Template;
                g.vfxPoolName = "effects";
            });
            Arena.Engine.Commit(obj);
        }

        public Arena Arena { get; }
        public ObjectPool Bullets { get; }
        public ObjectPool Effects { get; }
        public ObjectPool Sounds { get; }
        public NormalBulletShooter Gun { get; }
        public Counted Bullet { get; } = new("bullet");
        public Counted Flash { get; } = new("flash");
        public Counted Sound { get; } = new("sound", o => o.AddComponent<AudioSource>());

        public void Dispose() => Arena.Dispose();
    }

    [Fact]
    public void The_first_enabling_fires_at_once_then_after_one_frame_then_every_interval()
    {
        using var rig = new Rig();
        rig.Arena.Step(20);
        // Committed outside a frame (frame 0): shot, one frame, then 0.1 s = 6 frames apart.
        Assert.Equal([0L, 1, 7, 13, 19], rig.Bullet.Steps);
        Assert.Equal(rig.Bullet.Count, rig.Flash.Count);
        Assert.Equal(rig.Bullet.Count, rig.Sound.Count);

        rig.Gun.SceneObject.SetActive(false);
        // Clearing the record isolates the second enabling. Its shots fall at 20, 26 and 32,
        // without the extra shot one frame after the first that the initial enabling gave at frame
        // 1.
        rig.Bullet.Steps.Clear();
        rig.Gun.SceneObject.SetActive(true); // in frame 20: from now on the interval holds from the first shot
        rig.Arena.Step(12);
        Assert.Equal([20L, 26, 32], rig.Bullet.Steps);
    }

    [Theory]
    [InlineData("start twice")]
    [InlineData("stop then start")]
    [InlineData("deactivate then activate")]
    public void There_is_only_ever_one_firing_task(string how)
    {
        using var rig = new Rig();
        rig.Arena.Step(2);
        switch (how)
        {
            case "start twice":
                rig.Gun.StartShoot();
                rig.Gun.StartShoot();
                break;
            case "stop then start":
                rig.Gun.StopShoot();
                Assert.False(rig.Gun.IsShooting);
                rig.Gun.StartShoot();
                break;
            default:
                rig.Gun.SceneObject.SetActive(false);
                Assert.False(rig.Gun.IsShooting);
                rig.Gun.SceneObject.SetActive(true);
                break;
        }
        Assert.True(rig.Gun.IsShooting);
        int before = rig.Bullet.Count;
        rig.Arena.Seconds(1f);
        // One second is 60 steps, so one task fires 10 times, or 11 when a shot falls at the edge
        // of the window. A leftover second task would roughly double that.
        Assert.InRange(rig.Bullet.Count - before, 10, 11);
        Assert.Equal(1, rig.Arena.Engine.Tasks.RunningCount);
    }

    [Fact]
    public void Without_sound_it_spawns_bullets_and_flashes_and_touches_no_sound_pool()
    {
        using var rig = new Rig(sound: false);
        rig.Arena.Seconds(0.5f);
        // Guards the comparisons below it, which would also hold if the gun had not fired at all.
        Assert.True(rig.Bullet.Count > 3);
        Assert.Equal(rig.Bullet.Count, rig.Flash.Count);
        Assert.Equal(0, rig.Sound.Count);
    }

    [Fact]
    public void At_time_scale_zero_guns_hold_fire_and_bullets_stand_still()
    {
        using var arena = new Arena(camera: false);
        var set = new GameplaySet(GameContent.Plain());
        var (bullets, _, _, _, _) = arena.GamePools();
        var gun = arena.Add<NormalBulletShooter>("Gun", g => { g.shootInterval = 0.1f; g.bulletTemplate = set.NormalBullet; g.pool = bullets; });
        arena.Step(3);
        int shots = bullets.SpawnedCount;
        var bullet = bullets.Spawn(set.NormalBullet, new Vector3(0, 1, 0), Quaternion.Identity);
        // Gives the new bullet a step of normal time before the clock stops. The gun's next shot
        // isn't due yet, so the later count grows by just the bullet spawned by hand.
        arena.Step();
        arena.Engine.Time.TimeScale = 0;
        var at = bullet.Transform.Position;
        arena.Seconds(1f);
        Assert.Equal(shots + 1, bullets.SpawnedCount);
        Assert.Equal(at, bullet.Transform.Position);
        // Holding fire at zero is a wait, not a stop: the firing task is still there when time
        // runs again.
        Assert.True(gun.IsShooting);
    }

    [Fact]
    public void A_bullet_flies_along_its_facing()
    {
        using var arena = new Arena(camera: false);
        var set = new GameplaySet(GameContent.Plain());
        var (bullets, _, _, _, _) = arena.GamePools();
        // A bullet's facing is its local up, and a quarter turn of -90 degrees about z takes (0,
        // 1) to (1, 0). Half a second then covers 5 units along x, a speed of 10 per second.
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2); // facing right
        var bullet = bullets.Spawn(set.NormalBullet, Vector3.Zero, turned);
        arena.Seconds(0.5f);
        Assert.Equal(5f, bullet.Transform.Position.X, 2);
        Assert.Equal(0f, bullet.Transform.Position.Y, 2);
    }

    /// <summary>
    /// The tag decides whether the hit plays, and the component decides whether there is health to
    /// take. The second row has the tag alone and gets effects without damage; the third has an
    /// Enemy under another tag and gets neither.
    /// </summary>
    [Theory]
    [InlineData("Enemy", true, true)]
    [InlineData("Enemy", false, true)]
    [InlineData("Shield", true, false)]
    public void A_bullet_plays_its_hit_only_on_enemies_and_damages_only_an_enemy_component(string tag, bool hasEnemy, bool hits)
    {
        using var arena = new Arena(camera: false);
        var hitFx = new Counted("hit fx");
        var hitSound = new Counted("hit sound", o => o.AddComponent<AudioSource>());
        var bullets = arena.Pool("bullets");
        // The bullet refers to these pools by name, so they must exist under "fx" and "sfx" before
        // it hits, although the test keeps no reference to them.
        arena.Pool("fx");
        arena.Pool("sfx");
        var bulletTemplate = new Template("bullet", o =>
        {
            o.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.2f));
            // Speed 0 keeps the bullet where it is spawned, on top of the target, so the contact
            // doesn't depend on flight time.
            o.AddComponent<BulletNormal>(b => { b.bulletSpeed = 0; b.damage = 2; b.hitFx = hitFx.Template; b.hitSfx = hitSound.Template; b.fxPoolName = "fx"; b.sfxPoolName = "sfx"; });
        });
        var target = arena.Engine.Author("Target");
        target.Tag = tag;
        target.Transform.LocalPosition = new Vector3(0, 3, 0);
        target.AddComponent<BoxCollider2D>();
        var enemy = hasEnemy ? target.AddComponent<Enemy>(e => e.data = new EnemySO { maxHealth = 5 }) : null;
        arena.Engine.Commit(target);
        enemy?.col?.SceneObject.SetActive(true);
        arena.Step();
        bullets.Spawn(bulletTemplate, new Vector3(0, 3, 0), Quaternion.Identity);
        arena.Step(2);

        Assert.Equal(hits ? 1 : 0, hitFx.Count);
        Assert.Equal(hits ? 1 : 0, hitSound.Count);
        // Damage of 2 takes the enemy from 5 to 3; the shielded one keeps its 5. The row without
        // an Enemy has no health to compare.
        if (enemy is not null) Assert.Equal(hits ? 3 : 5, enemy.CurrentHealth);
    }
}
