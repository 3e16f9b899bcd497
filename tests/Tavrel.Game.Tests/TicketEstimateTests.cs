namespace Tavrel.Game.Tests;

public sealed class TicketEstimateTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(4999, 0)]      // just below a threshold earns nothing for that tier
    [InlineData(5000, 1)]      // reaching it exactly earns one unit
    [InlineData(49999, 9)]
    [InlineData(50000, 30)]    // tiers add up: 10 base + 20 bonus
    [InlineData(123456, 64)]   // 24 + 2 x 20
    [InlineData(600000, 460)]  // 120 + 12 x 20 + 100
    public void Default_coefficients_give_the_tiered_estimate(int score, int expected) =>
        Assert.Equal(expected, GameManager.EstimateTickets(score, 5000, 1, 50000, 20, 500000, 100));

    [Theory]
    [InlineData(0, 50000, 500000, 20)]      // base threshold 0: that tier earns nothing
    [InlineData(-5000, 50000, 500000, 20)]
    [InlineData(5000, 0, -1, 12)]           // both bonus tiers off
    public void Non_positive_thresholds_earn_nothing_instead_of_failing(int baseScore, int bonus1Score, int bonus2Score, int expected) =>
        Assert.Equal(expected, GameManager.EstimateTickets(60000, baseScore, 1, bonus1Score, 20, bonus2Score, 100));

    [Fact]
    public void An_estimate_beyond_the_integer_range_saturates() =>
        Assert.Equal(int.MaxValue, GameManager.EstimateTickets(int.MaxValue, 1, int.MaxValue, 1, int.MaxValue, 1, int.MaxValue));
}
