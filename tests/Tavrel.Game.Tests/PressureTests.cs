using System.Numerics;
using Tavrel.Platform;

namespace Tavrel.Game.Tests;

/// <summary>
/// The run's rising pressure on headless scenes built from the authored gameplay: enemy shots and
/// what they cost, formations and their bonus, bosses that hold the spawners, and replays of runs
/// with all of it.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class PressureTests : GameStateTest
{
    /// <summary>What <see cref="Arena"/> built.</summary>
    private sealed record Built(TestGame Game, GameplaySet Set, GameplayPools Pools, IReadOnlyList<EnemySpawner> Spawners, BossDirector Director, ShipWeapons Weapons);

    /// <summary>
    /// The authored gameplay (pools, stats, boundary, spawners, streams, bosses, the armed ship) in
    /// a guest's game scene, with the bosses due at <paramref name="bossAt"/> seconds of run time;
    /// optionally without the timed streams, with the ship's guns silent, or with more health.
    /// </summary>
    private static Built Arena(int seed, int[] bossAt, bool streams = true, bool guns = true, int health = Balance.ShipMaxHealth)
    {
        SharedRandom.Seed(seed);
        var set = new GameplaySet(GameContent.Plain());
        GameplayPools? pools = null;
        IReadOnlyList<EnemySpawner>? spawners = null;
        BossDirector? director = null;
        ShipWeapons? weapons = null;
        var game = new TestGame(localGame: true, game: b =>
        {
            WorldFrame.Camera(b);
            pools = GameplayPools.Build(b, set);
            b.Create("Run Stats").AddComponent<RunStats>();
            Gameplay.Boundary(b);
            spawners = Gameplay.Spawners(b, set, pools);
            director = Gameplay.Pressure(b, set, pools, spawners);
            director.appearAt = [.. bossAt];
            if (!streams) foreach (var s in director.timedSpawners) s.fromSeconds = s.fromLevel = int.MaxValue;
            var ship = b.Create("Player");
            ship.Transform.LocalPosition = WorldFrame.ShipPosition;
            ship.AddComponent<SpriteRenderer>(r => r.Size = new Vector2(0.9f));
            GameScene.Steering(ship);
            weapons = ShipWeapons.Arm(ship, set, pools);
            weapons.Health.maxHealth = health;
            if (!guns) weapons.NormalGuns.SetActive(false);
        }).InGame();
        return new Built(game, set, pools!, spawners!, director!, weapons!);
    }

    private static bool StepUntil(HeadlessHost host, Func<bool> condition, int maxSteps)
    {
        for (int i = 0; i < maxSteps; i++)
        {
            if (condition()) return true;
            host.Step();
        }
        return condition();
    }

    private static List<T> Live<T>(Engine engine) where T : class
    {
        var found = new List<T>();
        engine.FindAll(found);
        return found;
    }

    public static TheoryData<string, bool, bool> Strikes => new()
    {
        // Where the shot comes down, whether it strikes, whether the shield lights.
        { "shield", true, true },
        { "hull", true, false },
        { "miss", false, false },
    };

    [Theory]
    [MemberData(nameof(Strikes))]
    public void An_enemy_shot_takes_its_damage_where_it_strikes_the_ship_and_nothing_when_it_misses(string where, bool strikes, bool shieldLights)
    {
        var built = Arena(seed: 7, bossAt: [], streams: false);
        foreach (var s in built.Spawners) s.enemyTemplate = null; // nothing else on the field
        var host = built.Game.Host;
        var ship = built.Weapons.Health.Transform.Position;
        int shieldHits = 0, shipShots = 0, health = built.Weapons.Health.CurrentHealth;
        GameEvents.onShieldHit += () => shieldHits++;
        RunCues.onShipShot += () => shipShots++;

        // Down onto the shield from above; from the side onto the hull, under the shield; or past it.
        var (from, velocity) = where switch
        {
            "shield" => (new Vector3(ship.X + 0.3f, 3f, 0), new Vector2(0, -3f)),
            "hull" => (new Vector3(ship.X - 2.5f, ship.Y, 0), new Vector2(3f, 0)),
            _ => (new Vector3(ship.X + 1.6f, 3f, 0), new Vector2(0, -3f)),
        };
        var shot = built.Pools.EnemyBullets.Spawn(built.Set.EnemyBullet, from, Quaternion.Identity);
        shot.GetComponent<EnemyBullet>()!.Launch(velocity);

        Assert.True(StepUntil(host, () => !built.Pools.EnemyBullets.IsSpawned(shot), 60 * 5), "the shot never left");
        Assert.Equal(strikes ? health - Balance.EnemyBulletDamage : health, built.Weapons.Health.CurrentHealth);
        Assert.Equal(strikes ? 1 : 0, shipShots);
        Assert.Equal(shieldLights ? 1 : 0, shieldHits);
    }

    [Fact]
    public void A_gun_fires_at_the_ship_only_inside_its_band_of_the_view()
    {
        var built = Arena(seed: 11, bossAt: [], streams: false);
        foreach (var s in built.Spawners) s.enemyTemplate = null;
        var host = built.Game.Host;
        var gunner = built.Pools.Enemies.Spawn(built.Set.Gunner, new Vector3(1.5f, 10f, 0), Quaternion.Identity);
        var gun = gunner.GetComponent<EnemyGun>()!;
        // Above the view it holds fire.
        host.Step(60);
        Assert.Equal(0, gun.volleys);

        gunner.Transform.Position = new Vector3(1.5f, 6f, 0);
        Assert.True(StepUntil(host, () => gun.volleys > 0, 60 * 3), "the gun never fired in view");
        var shots = Live<EnemyBullet>(built.Game.Engine);
        var aim = Assert.Single(shots).velocity;
        var toShip = built.Weapons.Health.Transform.Position - gunner.Transform.Position;
        // Aimed at the ship: the shot's direction is the direction to the ship (within the step it moved).
        Assert.True(Vector2.Dot(Vector2.Normalize(aim), Vector2.Normalize(new Vector2(toShip.X, toShip.Y))) > 0.99f);

        // Below its lowest line it holds fire again.
        gunner.Transform.Position = new Vector3(1.5f, 2f, 0);
        int volleys = gun.volleys;
        host.Step(60 * 4);
        Assert.Equal(volleys, gun.volleys);
    }

    [Theory]
    [InlineData(0, true)]   // every drone shot down: the bonus
    [InlineData(1, false)]  // one rammed the shield: none
    public void A_formation_enters_together_and_pays_its_bonus_only_when_every_member_is_shot_down(int rammers, bool paid)
    {
        var built = Arena(seed: 3, bossAt: [], streams: false);
        foreach (var s in built.Spawners) s.enemyTemplate = null;
        var host = built.Game.Host;
        var stream = built.Director.timedSpawners.Single(s => s.formationSize > 1);
        stream.fromSeconds = 0;
        stream.startInterval = 0.5f;
        int bonuses = 0;
        RunCues.onFormationBroken += _ => bonuses++;

        Assert.True(StepUntil(host, () => stream.spawned == 1, 120));
        stream.IsHeld = true; // one formation in this test
        var members = Live<FormationMember>(built.Game.Engine).Select(m => m.enemy!).ToList();
        Assert.Equal(Balance.FormationSize, members.Count);
        Assert.Single(members.Select(m => m.movementSpeed).Distinct());
        int before = built.Game.Score.currentScore;

        for (int i = 0; i < rammers; i++) members[i].DestroyEnemy(false);
        foreach (var m in members.Skip(rammers)) m.Hit(m.data.maxHealth);

        int points = (Balance.FormationSize - rammers) * Balance.Drone.Points;
        Assert.Equal(before + points + (paid ? Balance.FormationBonus : 0), built.Game.Score.currentScore);
        Assert.Equal(paid ? 1 : 0, bonuses);
    }

    [Fact]
    public void A_boss_holds_every_spawner_while_it_lives_and_they_come_back_after_it_is_beaten()
    {
        // The ship's guns are silent so that the boss lives until the test beats it.
        var built = Arena(seed: 5, bossAt: [8], guns: false, health: 100_000);
        var host = built.Game.Host;
        var director = built.Director;
        var engine = built.Game.Engine;
        var templates = built.Spawners.Select(s => s.enemyTemplate).ToArray();
        var streams = director.timedSpawners;

        Assert.True(StepUntil(host, () => director.IsBossAlive, 60 * 12), "no boss came");
        var boss = director.current!;
        Assert.All(built.Spawners, s => Assert.Null(s.enemyTemplate));
        Assert.All(streams, s => Assert.True(s.IsHeld));

        // While it lives nothing comes from a spawner or a stream: every enemy that appears is an escort.
        int fromStreams = streams.Sum(s => s.spawned);
        var passes = built.Spawners.Select(s => s.randomPos).ToArray();
        var live = Live<Enemy>(engine).ToHashSet();
        var appeared = new List<string>();
        for (int i = 0; i < 60 * 20; i++)
        {
            host.Step();
            var now = Live<Enemy>(engine).ToHashSet();
            appeared.AddRange(now.Except(live).Select(e => e.SceneObject.Name));
            live = now;
        }
        Assert.True(director.IsBossAlive);
        Assert.Equal(fromStreams, streams.Sum(s => s.spawned));
        Assert.NotEmpty(appeared);
        Assert.All(appeared, name => Assert.Equal("Drone", name));
        // The spawners keep their rhythm meanwhile (each pass draws its position), with nothing to spawn.
        Assert.All(built.Spawners.Zip(passes), p => Assert.NotEqual(p.Second, p.First.randomPos));

        int score = built.Game.Score.currentScore;
        int boosts = built.Pools.Boosts.SpawnedCount;
        boss.Hit(boss.data.maxHealth);
        host.Step();

        Assert.False(director.IsBossAlive);
        Assert.Equal(1, director.bossesBeaten);
        Assert.Equal(1, RunStats.main!.bossesBeaten);
        Assert.Equal(score + boss.data.points, built.Game.Score.currentScore);
        Assert.True(built.Pools.Boosts.SpawnedCount > boosts, "the boss left no pickup");
        Assert.Equal(templates, built.Spawners.Select(s => s.enemyTemplate).ToArray());
        Assert.All(streams, s => Assert.False(s.IsHeld));
        // And the spawners fill the field again.
        live = Live<Enemy>(engine).ToHashSet();
        Assert.True(StepUntil(host, () => Live<Enemy>(engine).Any(e => !live.Contains(e) && e.SceneObject.Name != "Drone"), 60 * 5), "nothing spawned after the boss");
    }

    [Fact]
    public void A_boss_not_beaten_in_time_dives_and_the_spawners_come_back_when_it_has_passed()
    {
        var built = Arena(seed: 9, bossAt: [2], guns: false, health: 100_000);
        var host = built.Game.Host;
        var director = built.Director;
        Assert.True(StepUntil(host, () => director.IsBossAlive, 60 * 5));
        var boss = director.current!;
        int health = built.Weapons.Health.CurrentHealth;
        Assert.True(StepUntil(host, () => boss.IsDiving, (int)(60 * (boss.patience + 5))), "the boss never dived");
        Assert.True(StepUntil(host, () => !director.IsBossAlive, 60 * 10), "the diving boss never left");
        Assert.Equal(0, director.bossesBeaten);
        // It rammed the shield or got past: either way the ship paid its damage.
        Assert.True(health - built.Weapons.Health.CurrentHealth >= boss.data.damage);
        Assert.All(built.Spawners, s => Assert.NotNull(s.enemyTemplate));
    }

    /// <summary>
    /// A run of the arena steered by the sloppy pilot's rule, its pointer recorded step by step;
    /// played again from the same seed with the recorded pointer alone.
    /// </summary>
    private static (int Score, int Health, int Volleys, int Struck, int Beaten, List<(Vector2, bool)> Pointer) PlayArena(int seed, List<(Vector2 At, bool Held)>? replay)
    {
        var built = Arena(seed, bossAt: [20]);
        var host = built.Game.Host;
        var engine = built.Game.Engine;
        var aim = new Random(seed);
        var recorded = new List<(Vector2, bool)>();
        float aimX = 0f, lookAgain = 0f;
        int volleys = 0, struck = 0;
        RunCues.onShipShot += () => struck++;
        for (int step = 0; step < 60 * 90 && !GameManager.main!.IsGameOver; step++)
        {
            (Vector2 At, bool Held) input;
            if (replay is not null) input = step < replay.Count ? replay[step] : (Vector2.Zero, false);
            else
            {
                if ((lookAgain -= EngineTime.StepLength) <= 0f)
                {
                    lookAgain = 0.3f;
                    var lowest = Live<Enemy>(engine).Where(e => e.Transform.Position.Y is > 0.8f and < 9f).OrderBy(e => e.Transform.Position.Y).FirstOrDefault();
                    if (lowest is not null) aimX = lowest.Transform.Position.X + (float)(aim.NextDouble() - 0.5) * 0.3f;
                }
                var screen = engine.Rendering.MainCamera!.WorldToScreen(new Vector3(aimX, -0.3f, 0f));
                input = (new Vector2(screen.X, screen.Y), true);
            }
            recorded.Add(input);
            engine.Input.FeedPointer(input.At, input.Held);
            host.Step();
            if (built.Director.current is { } boss) volleys = Math.Max(volleys, boss.volleys);
        }
        var result = (built.Game.Score.currentScore, built.Weapons.Health.CurrentHealth, volleys, struck, built.Director.bossesBeaten, recorded);
        foreach (var root in engine.GetRoots()) root.Destroy();
        host.Step();
        ProcessState.ResetAll();
        return result;
    }

    [Fact]
    public void A_run_with_enemy_fire_and_a_boss_plays_again_from_its_input_to_the_same_end()
    {
        var live = PlayArena(seed: 20270102, replay: null);
        Assert.True(live.Volleys > 0, "the boss never fired");
        Assert.True(live.Struck > 0, "no enemy shot struck the ship");
        var again = PlayArena(seed: 20270102, replay: live.Pointer);

        Assert.Equal((live.Score, live.Health, live.Volleys, live.Struck, live.Beaten), (again.Score, again.Health, again.Volleys, again.Struck, again.Beaten));
        Assert.True(live.Score > 0);
    }
}
