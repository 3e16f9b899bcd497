/*
 * Covers how enemies take damage, die, drop, escape and move, using the real gameplay templates in
 * a small arena. EnemyRig builds the pools, score, health and speed keepers and an enemy whose
 * death effect, sound and drop are counted templates; tests spawn through the rig, step the arena
 * and compare counts and totals. The pool hands a despawned object out again, so several tests
 * check what a new life resets and what it keeps. Tests dispose the rig, which disposes the arena.
 */
using System.Numerics;
using Tavrel.Platform;

namespace Tavrel.Game.Tests;

/// <summary>
/// Enemies from the real templates, spawned from their pool under a spawner-like parent at (0, 4)
/// so that local y -5 is the bottom edge. Death effects, sounds and drops are counted templates.
/// </summary>
internal sealed class EnemyRig : IDisposable
{
    /// <summary>
    /// The defaults make an enemy with 3 health that never drops. The fixed seed makes the random
    /// rolls repeat from run to run.
    /// </summary>
    public EnemyRig(int dropChance = 0, int maxHealth = 3, int seed = 7)
    {
        Arena = new Arena(seed: seed);
        Pools = Arena.GamePools();
        Speed = Arena.Speed();
        Score = Arena.LiveScore();
        Health = Arena.Health();
        Spawner = Arena.Add<Placeholder>("Spawner", at: WorldFrame.SpawnerPosition).SceneObject;
        Set = new GameplaySet(GameContent.Plain());
        // Damage 10 and 4 points are the numbers behind the later checks: health goes from 100 to
        // 90, and a kill scores 4. The counted templates exist already, because property
        // initialisers run before the constructor body.
        Data = GameplayTemplates.EnemyData(new Balance.EnemyStats(maxHealth, Damage: 10, Points: 4, SpeedMultiplier: 1f, DropChance: dropChance), barLength: 0.7f,
            DeathFx.Template, DeathSound.Template, null, Drop.Template);
        Satellite = GameplayTemplates.EnemySatellite(Set.Content, Data, Color.White);
        Ship = GameplayTemplates.EnemyShip(Set.Content, Data, sways: true, Color.White);
        Arena.Step(); // first activity of the keepers
        // Drops what the first step reported, so a test sees only the health changes it causes.
        Arena.HealthReports.Clear();
    }

    public Arena Arena { get; }
    public (ObjectPool Bullets, ObjectPool Enemies, ObjectPool Effects, ObjectPool Sounds, ObjectPool Boosts) Pools { get; }
    public GameSpeed Speed { get; }
    public PlayerScore Score { get; }
    public PlayerHealth Health { get; }
    public SceneObject Spawner { get; }
    public GameplaySet Set { get; }
    public EnemySO Data { get; }
    public Template Satellite { get; }
    public Template Ship { get; }
    public Counted DeathFx { get; } = new("death fx");
    public Counted DeathSound { get; } = new("death sound", o => o.AddComponent<AudioSource>());
    public Counted Drop { get; } = new("drop");

    /// <summary>
    /// The position is in world space, but the enemy becomes a child of the spawner at y 4, so its
    /// local y is 4 lower: world y -1 is local y -5.
    /// </summary>
    public T Spawn<T>(Template template, Vector2 world) where T : Enemy =>
        Pools.Enemies.Spawn(template, new Vector3(world, 0), Quaternion.Identity, Spawner.Transform).GetComponent<T>()!;

    /// <summary>An enemy in plain view whose collider has come on, standing still.</summary>
    public EnemySatellite Visible(Vector2 world)
    {
        // The speed is set to zero after the spawn, because spawning assigns it. The step that
        // follows is what lets the collider come on.
        var enemy = Spawn<EnemySatellite>(Satellite, world);
        enemy.movementSpeed = 0;
        Arena.Step();
        Assert.True(enemy.col!.Enabled);
        return enemy;
    }

    public void Dispose() => Arena.Dispose();
}

/// <summary>
/// An empty component, there only to give the spawner object something to be added with.
/// </summary>
internal sealed class Placeholder : Component;

[Collection(GameStateCollection.Name)]
public sealed class EnemyTests : GameStateTest
{
    [Fact]
    public void A_hit_lights_the_body_which_fades_in_game_time_and_a_new_life_starts_unlit()
    {
        // Five health, so the single hits below light the body without killing the enemy.
        using var rig = new EnemyRig(maxHealth: 5);
        var enemy = rig.Visible(new Vector2(0, 5));
        var body = enemy.GetComponent<SpriteRenderer>()!;
        Assert.Equal(0f, body.Flash);

        enemy.Hit(1);
        rig.Arena.Step();
        Assert.Equal(1f, body.Flash);
        rig.Arena.Engine.Time.TimeScale = 0;
        rig.Arena.Step(10);
        Assert.Equal(1f, body.Flash);              // paused, the flash holds
        rig.Arena.Engine.Time.TimeScale = 1;
        rig.Arena.Step(10);                         // 0.17 s, past the 0.12 s fade
        Assert.Equal(0f, body.Flash);

        // Sent back to the pool while still lit, so a flash that was not reset would show in the
        // next life.
        enemy.Hit(1);
        rig.Arena.Step();
        rig.Pools.Enemies.Despawn(enemy.SceneObject);
        var again = rig.Visible(new Vector2(1, 5));
        Assert.Same(enemy, again);                  // the same object, a new life
        Assert.Equal(0f, body.Flash);
    }

    [Fact]
    public void Over_kill_leaves_zero_health_and_awards_points_once()
    {
        using var rig = new EnemyRig();
        var enemy = rig.Visible(new Vector2(0, 5));

        enemy.Hit(100);
        // The enemy is already dead and back in the pool; this second hit must not pay, drop or
        // play anything again.
        enemy.Hit(100);

        Assert.Equal(0, enemy.CurrentHealth);
        Assert.Equal(4, rig.Score.currentScore);
        Assert.Equal(1, rig.DeathFx.Count);
        Assert.Equal(1, rig.DeathSound.Count);
        Assert.False(rig.Pools.Enemies.IsSpawned(enemy.SceneObject));
    }

    [Fact]
    public void Health_and_bar_follow_hits_and_a_negative_hit_heals_no_higher_than_the_maximum()
    {
        using var rig = new EnemyRig(maxHealth: 4);
        var enemy = rig.Visible(new Vector2(0, 5));
        enemy.Hit(1);
        Assert.Equal(3, enemy.CurrentHealth);
        // The bar's width follows the health share: 0.7 * 3 / 4 = 0.525, with the height
        // unchanged.
        Assert.Equal(new Vector2(0.7f * 3 / 4, 0.07f), enemy.hpBar!.Size);
        // Three health plus ten would be 13, and is held at the maximum of 4.
        enemy.Hit(-10);
        Assert.Equal(4, enemy.CurrentHealth);
        Assert.Equal(new Vector2(0.7f, 0.07f), enemy.hpBar.Size);
    }

    [Fact]
    public void Two_bullets_in_one_frame_give_one_death()
    {
        // A drop chance of ten in ten makes a drop certain, so a second death would show as a
        // second drop.
        using var rig = new EnemyRig(dropChance: 10, maxHealth: 1);
        var enemy = rig.Visible(new Vector2(0, 5));
        // Two bullets already overlapping the enemy: both contacts begin in the same physics step.
        var a = rig.Pools.Bullets.Spawn(rig.Set.NormalBullet, new Vector3(-0.1f, 5, 0), Quaternion.Identity);
        var b = rig.Pools.Bullets.Spawn(rig.Set.NormalBullet, new Vector3(0.1f, 5, 0), Quaternion.Identity);
        // Standing still, both bullets stay on the enemy and neither arrives first.
        a.GetComponent<BulletNormal>()!.bulletSpeed = 0;
        b.GetComponent<BulletNormal>()!.bulletSpeed = 0;

        rig.Arena.Step(2);

        Assert.False(rig.Pools.Enemies.IsSpawned(enemy.SceneObject));
        Assert.Equal(4, rig.Score.currentScore);
        Assert.Equal(1, rig.DeathFx.Count);
        Assert.Equal(1, rig.DeathSound.Count);
        Assert.Equal(1, rig.Drop.Count);
        // Both bullets are used up, including the one whose contact did not cause the death.
        Assert.False(rig.Pools.Bullets.IsSpawned(a) || rig.Pools.Bullets.IsSpawned(b));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 400, 400)]
    [InlineData(3, 80, 160)]
    [InlineData(25, 400, 400)]
    public void The_drop_roll_gives_drop_chance_in_ten(int chance, int least, int most)
    {
        // For chance 3 the mean is 400 * 3 / 10 = 120, and the bounds leave 40 on either side. A
        // chance of 25 acts as 10, so all 400 drop.
        using var rig = new EnemyRig(dropChance: chance, maxHealth: 1);
        Assert.InRange(rig.Data.dropChance, 0, EnemySO.MaxDropChance);
        // Hit is called directly, so no step or collider is needed, and each enemy is dead before
        // the next one spawns.
        for (int i = 0; i < 400; i++) rig.Spawn<EnemySatellite>(rig.Satellite, new Vector2(0, 5)).Hit(1);
        Assert.InRange(rig.Drop.Count, least, most);
    }

    [Theory]
    [InlineData(-3, -3)]
    [InlineData(0, 0)]
    [InlineData(10, 10)]
    [InlineData(11, 10)]
    [InlineData(int.MaxValue, 10)]
    public void A_drop_chance_above_ten_is_kept_at_ten_when_the_asset_is_loaded(int authored, int kept)
    {
        var data = new EnemySO { dropChance = authored };
        // Only the upper end is limited on assignment: 11 becomes 10, while -3 stays as it is.
        Assert.Equal(kept, data.dropChance);
    }

    [Fact]
    public void The_shield_costs_health_flashes_shows_the_death_may_drop_and_gives_no_points()
    {
        using var rig = new EnemyRig(dropChance: 10);
        rig.Arena.Wall("Shield", new Vector3(0, 2, 0), new Vector2(1.2f, 0.3f));
        // Starts one unit above the shield and comes down on it at its own speed; the 300 steps
        // below are an upper limit.
        var enemy = rig.Spawn<EnemySatellite>(rig.Satellite, new Vector2(0, 3));

        Assert.True(rig.Arena.Host.StepUntil(() => !enemy.IsActiveAndEnabled, 300));

        // One contact costs the enemy's damage once: 100 - 10 = 90, reported a single time.
        Assert.Equal(90, rig.Health.CurrentHealth);
        Assert.Equal([90], rig.Arena.HealthReports);
        Assert.Equal(1, rig.Arena.ShieldHits);
        Assert.Equal(1, rig.DeathFx.Count);
        Assert.Equal(1, rig.DeathSound.Count);
        Assert.Equal(1, rig.Drop.Count);
        Assert.Equal(0, rig.Score.currentScore);
    }

    [Theory]
    [InlineData(-5f, false)]
    [InlineData(-5.01f, true)]
    public void Below_local_minus_five_the_enemy_escapes_without_effect_points_or_drop(float localY, bool escapes)
    {
        using var rig = new EnemyRig(dropChance: 10);
        var enemy = rig.Spawn<EnemySatellite>(rig.Satellite, Vector2.Zero);
        // Placed before the first step, so the limit is tested at just this height. The comparison
        // is strict: -5 stays in play and -5.01 is out.
        enemy.Transform.LocalPosition = new Vector3(0, localY, 0);
        enemy.movementSpeed = 0;
        int healthWhenRaised = -1, raised = 0;
        // Health is captured inside the handler, so 90 proves that the loss came before the
        // announcement.
        GameEvents.onEnemyEscaped += () => { raised++; healthWhenRaised = rig.Health.CurrentHealth; };

        rig.Arena.Step();
        // The second step would reveal an escape that is announced or charged twice.
        rig.Arena.Step();

        Assert.Equal(!escapes, rig.Pools.Enemies.IsSpawned(enemy.SceneObject));
        Assert.Equal(escapes ? 90 : 100, rig.Health.CurrentHealth);
        // Announced once, after the loss (what a sound or the HUD's flash attaches to).
        Assert.Equal(escapes ? (1, 90) : (0, -1), (raised, healthWhenRaised));
        Assert.Equal(0, rig.DeathFx.Count + rig.DeathSound.Count + rig.Drop.Count + rig.Score.currentScore);
    }

    [Fact]
    public void An_enemy_above_the_view_cannot_be_hit_until_it_is_visible()
    {
        using var rig = new EnemyRig(maxHealth: 1);
        var enemy = rig.Spawn<EnemySatellite>(rig.Satellite, new Vector2(0, 10));
        enemy.movementSpeed = 0;
        // The bomb lies on the enemy and does 5 damage to 1 health, so only the disabled collider
        // keeps the enemy alive.
        var bomb = rig.Arena.Add<Bomb>("Bomb", b => b.damage = 5, new Vector3(0, 10, 0));
        bomb.SceneObject.AddComponent<BoxCollider2D>();
        rig.Arena.Step(3);
        Assert.True(rig.Pools.Enemies.IsSpawned(enemy.SceneObject));
        Assert.False(enemy.col!.Enabled);

        // Both move into view together; the collider comes on, the waiting bomb hits and the kill
        // pays 4 points.
        enemy.Transform.Position = new Vector3(0, 8.5f, 0);
        bomb.Transform.Position = new Vector3(0, 8.5f, 0);
        rig.Arena.Step(3);
        Assert.False(rig.Pools.Enemies.IsSpawned(enemy.SceneObject));
        Assert.Equal(4, rig.Score.currentScore);
    }

    [Theory]
    [InlineData(2.15f, 1f, -1f)]
    [InlineData(-2.15f, -1f, 1f)]
    [InlineData(2.3f, 0f, -1f)]
    [InlineData(-2.2f, 0f, 1f)]
    [InlineData(1.0f, 0f, 0f)]
    public void A_swaying_ship_bounces_at_the_walls(float x, float factor, float after)
    {
        using var rig = new EnemyRig();
        var ship = rig.Spawn<EnemyShip>(rig.Ship, new Vector2(x, 6));
        rig.Arena.Step(); // the start factor is drawn on first activity
        // Set after the first step, since the random draw made there would overwrite it.
        ship.dir = new Vector2(factor, 0);
        ship.Transform.Position = new Vector3(x, 6, 0);

        rig.Arena.Step(10);

        // Past a wall the factor is set to point inwards and not just negated, as the cases that
        // start at 0 show: 2.3 gives -1 and -2.2 gives 1. At 2.15 with factor 1 the ship crosses
        // the limit within the ten steps.
        Assert.Equal(new Vector2(after, 0), ship.dir);
        // Away from the walls a factor of 0 stays 0, and the ship must not drift sideways.
        if (factor == 0 && after == 0) Assert.Equal(x, ship.Transform.Position.X, 4);
    }

    [Fact]
    public void The_start_factor_is_drawn_once_per_object_and_kept_across_spawns()
    {
        using var rig = new EnemyRig();
        var ship = rig.Spawn<EnemyShip>(rig.Ship, new Vector2(0, 6));
        rig.Arena.Step();
        // Remembered across the despawn: unlike health and flash, the factor belongs to the object
        // and not to one life.
        var drawn = ship.dir;
        Assert.InRange(drawn.X, -2f, 2f);
        rig.Pools.Enemies.Despawn(ship.SceneObject);
        var again = rig.Spawn<EnemyShip>(rig.Ship, new Vector2(0, 6));
        rig.Arena.Step();
        Assert.Same(ship, again);
        Assert.Equal(drawn, again.dir);
    }

    [Fact]
    public void Enemies_spawned_after_a_speed_up_are_faster_and_older_ones_keep_their_speed()
    {
        using var rig = new EnemyRig();
        var old = rig.Spawn<EnemySatellite>(rig.Satellite, new Vector2(0, 6));
        float before = old.movementSpeed;
        // Speed is read when an enemy spawns; with a multiplier of 1, a game speed of 4 gives the
        // new enemy exactly 4.
        rig.Speed.ChangeGameSpeed(4f);
        var fresh = rig.Spawn<EnemySatellite>(rig.Satellite, new Vector2(1, 6));
        Assert.Equal(before, old.movementSpeed);
        Assert.Equal(4f, fresh.movementSpeed);

        float y = old.Transform.Position.Y;
        rig.Arena.Seconds(1f);
        // One second moves the old enemy down by its old speed, so the position confirms what the
        // field says.
        Assert.Equal(y - before, old.Transform.Position.Y, 2);
    }
}
