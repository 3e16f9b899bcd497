/*
 * Pins down how PlayerHealth counts hits and heals and in what order it tells others. Arena
 * supplies the component and records what is raised: reports in HealthReports, game overs in
 * GameOvers, and both in sequence in Order. Each test steps once first, so the starting report is
 * out of the way before the health is changed.
 */
namespace Tavrel.Game.Tests;

[Collection(GameStateCollection.Name)]
public sealed class ShipHealthTests : GameStateTest
{
    [Fact]
    public void A_run_starts_by_reporting_the_maximum()
    {
        using var arena = new Arena(camera: false);
        var health = arena.Health(max: 80);
        arena.Step();
        Assert.Same(health, PlayerHealth.main);
        Assert.Equal(80, health.CurrentHealth);
        Assert.Equal([80], arena.HealthReports);
    }

    [Theory]
    [InlineData(20, 30, -10, true)]
    [InlineData(10, 10, 0, true)]
    [InlineData(11, 10, 1, false)]
    public void A_hit_is_not_clamped_and_zero_or_less_ends_the_run_before_the_bar_hears(int start, int hit, int left, bool over)
    {
        using var arena = new Arena(camera: false);
        var health = arena.Health();
        arena.Step();
        health.CurrentHealth = start;
        // Drops the starting report, leaving just what the hit raises. For 20 - 30 that is "game
        // over" followed by "health -10"; for 11 - 10 it is "health 1" alone.
        arena.Order.Clear();

        health.ReduceHp(hit);

        Assert.Equal(left, health.CurrentHealth);
        Assert.Equal(over ? ["game over", $"health {left}"] : [$"health {left}"], arena.Order);
    }

    [Fact]
    public void Every_further_hit_below_zero_raises_game_over_again()
    {
        using var arena = new Arena(camera: false);
        var health = arena.Health(max: 10);
        arena.Step();
        // The first hit brings 10 to 0 and the second brings 0 to -5. Both results are zero or
        // less, so both raise game over.
        health.ReduceHp(10);
        health.ReduceHp(5);
        Assert.Equal(2, arena.GameOvers);
        Assert.Equal(-5, arena.HealthReports[^1]);
    }

    [Theory]
    [InlineData(95, 100)]
    [InlineData(100, 100)]
    [InlineData(-10, 0)]
    [InlineData(50, 60)]
    public void A_heal_is_clamped_to_zero_and_the_maximum_and_always_reported(int start, int after)
    {
        using var arena = new Arena(camera: false);
        var health = arena.Health();
        arena.Step();
        health.CurrentHealth = start;
        arena.HealthReports.Clear();

        // From 95 the sum of 105 is cut to 100. From 100 nothing changes, yet a report is still
        // expected.
        health.AddHp(10);

        Assert.Equal(after, health.CurrentHealth);
        Assert.Equal([after], arena.HealthReports);
    }
}
