/*
 * Checks when and where EnemySpawner creates enemies. Each test builds a Rig, which wires a
 * spawner to a pool and a counting template, then advances the arena and compares the count with
 * the intervals that should have passed. Times are chosen 0.05 s or more either side of a due
 * moment, so step rounding does not decide the result. Level changes arrive through the static
 * GameEvents.
 */
using System.Numerics;
using Tavrel.Platform;

namespace Tavrel.Game.Tests;

[Collection(GameStateCollection.Name)]
public sealed class SpawnerTests : GameStateTest
{
    /// <summary>
    /// Indexed by level: entry 0 is the interval at the start, entries 1 to 6 belong to levels 1 to
    /// 6.
    /// </summary>
    private static readonly float[] Intervals = [1f, 0.9f, 0.8f, 0.7f, 0.6f, 0.5f, 0.4f];

    private sealed class Rig : IDisposable
    {
        public Rig(bool spawning = true, float[]? intervals = null)
        {
            Arena = new Arena(camera: false);
            Pool = Arena.Pool("enemies");
            Spawner = Arena.Add<EnemySpawner>("Spawner", s =>
            {
                s.spawnBoundsX = new Vector2(-2.2f, 2.2f);
                s.spawnPosY = 10;
                s.pool = Pool;
                s.enemyTemplate = Enemy.Template;
                s.IsSpawning = spawning;
                // Copied, so the spawner never holds the shared table itself.
                s.intervals = [.. intervals ?? Intervals];
            }, WorldFrame.SpawnerPosition);
        }

        public Arena Arena { get; }
        public ObjectPool Pool { get; }
        public EnemySpawner Spawner { get; }
        /// <summary>
        /// Initialised before the constructor body runs, which already needs its Template.
        /// </summary>
        public Counted Enemy { get; } = new("enemy");

        public void Dispose() => Arena.Dispose();
    }

    [Fact]
    public void The_first_enemy_comes_one_interval_after_the_start()
    {
        using var rig = new Rig();
        rig.Arena.Step(); // first activity
        rig.Arena.Seconds(0.95f);
        Assert.Equal(0, rig.Enemy.Count);
        rig.Arena.Seconds(0.1f);
        Assert.Equal(1, rig.Enemy.Count);
        var enemy = rig.Enemy.Objects[0];
        Assert.Same(rig.Spawner.Transform, enemy.Transform.Parent);
        // spawnPosY is a world height: 10 in the world, but 6 relative to the spawner that is the
        // parent.
        Assert.Equal(10f, enemy.Transform.Position.Y, 4);
        Assert.Equal(6f, enemy.Transform.LocalPosition.Y, 4);
    }

    [Theory]
    [InlineData(false, 7)]
    [InlineData(true, 0)]
    public void Without_spawning_or_without_a_start_interval_no_enemy_comes(bool spawning, int intervalCount)
    {
        // An empty array is not null, so the Rig passes it on instead of falling back to the
        // default table.
        using var rig = new Rig(spawning, Intervals.Take(intervalCount).ToArray());
        rig.Arena.Seconds(5f);
        Assert.Equal(0, rig.Enemy.Count);
    }

    [Theory]
    [InlineData(1, 0.9f)]
    [InlineData(6, 0.4f)]
    [InlineData(7, 0.5f)]
    [InlineData(9, 0.5f)]
    public void Levels_choose_their_interval_up_to_six_and_later_levels_keep_it(int level, float expected)
    {
        using var rig = new Rig();
        rig.Arena.Step();
        // Level 5 first sets 0.5, which differs from both the start and the last entry. Levels 7
        // and 9 must leave exactly that value.
        GameEvents.RaiseOnLevelUp(5);
        GameEvents.RaiseOnLevelUp(level);
        Assert.Equal(expected, rig.Spawner.spawnInterval);
        Assert.Equal(expected, rig.Spawner.wait!.Seconds);
    }

    [Fact]
    public void A_level_up_during_a_wait_changes_only_the_waits_after_it()
    {
        using var rig = new Rig();
        rig.Arena.Step();
        rig.Arena.Seconds(0.5f);
        GameEvents.RaiseOnLevelUp(6); // 0.4 s from the next pass
        rig.Arena.Seconds(0.45f);
        Assert.Equal(0, rig.Enemy.Count); // the 1 s wait in progress is not cut short
        rig.Arena.Seconds(0.1f);
        Assert.Equal(1, rig.Enemy.Count);
        // Now at 1.45 s: the first enemy came at about 1 s and the second was due 0.4 s later.
        rig.Arena.Seconds(0.4f);
        Assert.Equal(2, rig.Enemy.Count);
    }

    [Fact]
    public void At_time_scale_zero_nothing_spawns_and_time_resumes_without_a_burst()
    {
        using var rig = new Rig();
        rig.Arena.Step();
        rig.Arena.Seconds(0.5f);
        rig.Arena.Engine.Time.TimeScale = 0;
        rig.Arena.Seconds(10f);
        Assert.Equal(0, rig.Enemy.Count);
        rig.Arena.Engine.Time.TimeScale = 1;
        // 0.5 s before the pause and 0.55 s after it make 1.05 s of game time, so one enemy. The
        // next is due at about 2 s, and the last check stops at 1.95 s.
        rig.Arena.Seconds(0.55f);
        Assert.Equal(1, rig.Enemy.Count);
        rig.Arena.Seconds(0.9f);
        Assert.Equal(1, rig.Enemy.Count);
    }

    [Fact]
    public void Spawn_positions_cover_the_bounds_at_the_spawn_height()
    {
        using var rig = new Rig(intervals: [0.02f, 0.02f, 0.02f, 0.02f, 0.02f, 0.02f, 0.02f]);
        rig.Arena.Seconds(20f);
        var xs = rig.Enemy.Objects.Select(o => o.Transform.Position.X).ToList();
        // The count matters for the range checks below: if positions are drawn evenly over the
        // width of 4.4, 500 draws miss an outer 0.1 strip about once in 100,000 runs.
        Assert.True(xs.Count > 500);
        Assert.All(rig.Enemy.Objects, o => Assert.Equal(10f, o.Transform.Position.Y, 4));
        Assert.InRange(xs.Min(), -2.2f, -2.1f);
        Assert.InRange(xs.Max(), 2.1f, 2.2f);
    }
}
