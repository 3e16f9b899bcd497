/*
 * Checks how score drives level and speed, and how the run's clock counts whole seconds of game
 * time. Most tests put a TestGame in its game scene, add points or step the host, and compare the
 * singletons' values with the events heard. The clock tests vary the time scale, because game
 * time, not the number of steps, must decide the count; the last one drives the counting coroutine
 * by hand with no scene at all.
 */
using Tavrel.Platform;

namespace Tavrel.Game.Tests;

[Collection(GameStateCollection.Name)]
public sealed class ScoreAndSpeedTests : GameStateTest
{
    /// <summary>
    /// Indexed by level: level 0 runs at 1.5 and level 9, the highest, at 7.
    /// </summary>
    private static readonly float[] s_defaultSpeeds = [1.5f, 1.6f, 1.8f, 2.0f, 2.2f, 2.5f, 4.0f, 5.0f, 6.0f, 7.0f];

    /// <summary>
    /// Each row pairs the points added with the level expected after each addition. A threshold
    /// must be exceeded, not met: a total of 100 stays at level 1, and 101 gives level 2.
    /// </summary>
    public static TheoryData<int[], int[]> ScoreChanges => new()
    {
        { [10], [0] },                 // equal to the threshold: no level
        { [11], [1] },
        { [5, 500, 1, 1], [0, 1, 2, 2] }, // 505 passes two thresholds: one level now, one at the next change
        { [100, 0, 1], [1, 1, 2] },    // a kill worth nothing is still a score change
        { [11, 89, 1], [1, 1, 2] },
    };

    [Theory]
    [MemberData(nameof(ScoreChanges))]
    public void Each_score_change_raises_the_level_by_one_at_most(int[] points, int[] levels)
    {
        var game = new TestGame().InGame();
        var levelUps = new List<int>();
        GameEvents.onLevelUp += levelUps.Add;

        for (int i = 0; i < points.Length; i++)
        {
            game.Score.AddScore(points[i]);
            Assert.Equal(levels[i], game.Speed.lvl);
            Assert.Equal(s_defaultSpeeds[levels[i]], game.Speed.currentGameSpeed);
        }
        // Events must come once per level, in order and without gaps; a final level of 0 gives an
        // empty range, so no event at all.
        Assert.Equal(Enumerable.Range(1, levels[^1]), levelUps);
    }

    [Fact]
    public void Level_stops_at_nine_and_the_default_speed_never_exceeds_seven()
    {
        var game = new TestGame().InGame();
        var speeds = new List<float>();
        var levelUps = new List<int>();
        GameEvents.onGameSpeedUpdate += () => speeds.Add(GameSpeed.main!.currentGameSpeed);
        GameEvents.onLevelUp += levelUps.Add;

        game.Score.AddScore(int.MaxValue);
        // The first addition passes every finite threshold but gives only level 1. Eight of these
        // zero additions climb to 9, and the other 22 show that it stays there; adding zero also
        // keeps the full score from overflowing.
        for (int i = 0; i < 30; i++) game.Score.AddScore(0);

        Assert.Equal(int.MaxValue, game.Score.currentScore);
        Assert.Equal(9, game.Speed.lvl);
        Assert.Equal(Enumerable.Range(1, 9), levelUps);
        Assert.All(speeds, s => Assert.True(s <= 7.0f, $"speed {s}"));
        Assert.Equal(7.0f, game.Speed.currentGameSpeed);
        // No int exceeds this value, so the threshold cannot be passed again.
        Assert.Equal(int.MaxValue, game.Speed.threshhold);
    }

    [Theory]
    [InlineData(50f, 20f)]
    [InlineData(0f, 0.1f)]
    [InlineData(3.25f, 3.25f)]
    public void Changed_speed_is_clamped_and_signalled(float asked, float expected)
    {
        var game = new TestGame().InGame();
        int heard = 0;
        GameEvents.onGameSpeedUpdate += () => heard++;

        game.Speed.ChangeGameSpeed(asked);

        Assert.Equal(expected, game.Speed.GetGameSpeed());
        Assert.Equal(1, heard);
        // The game's speed is a value of its own; changing it must leave the engine's time scale
        // alone.
        Assert.Equal(1f, game.Engine.Time.TimeScale);
    }

    [Fact]
    public void Points_outside_the_live_run_are_ignored_but_still_reported()
    {
        var game = new TestGame(startRun: false).InGame();
        var reported = new List<int>();
        GameActions.onScoreUpdated += reported.Add;

        game.Score.AddScore(500);  // before the run starts
        game.Score.GameStart();
        game.Score.AddScore(20);
        TestGame.GameOver();
        game.Score.AddScore(300);  // after game over

        // One report for each call, carrying the total and not the points: 0 for the refused 500,
        // 0 at the start, 20, then 20 again for the refused 300.
        Assert.Equal([0, 0, 20, 20], reported);
        Assert.Equal(20, game.Score.GetCurrentScore());
        Assert.Equal(1, game.Speed.lvl); // 20 passed 10; the refused 500 and 300 never counted
    }

    [Theory]
    [InlineData(0f, 59)] // the HUD stops time at game over: the second in progress never completes
    [InlineData(1f, 60)] // with time running it completes, and no further second starts
    public void Run_over_after_59_and_a_half_seconds_of_game_time(float timeScaleAfterGameOver, int expected)
    {
        var game = new TestGame().InGame();

        game.Host.StepFor(59.5f);
        Assert.Equal(59, game.Score.GetCurrentTime());

        TestGame.GameOver();
        // Set after game over so that the test's scale is the one in force. At 1, the second under
        // way completes after half a second, and the remaining 2.5 s must add nothing.
        game.Engine.Time.TimeScale = timeScaleAfterGameOver;
        game.Host.StepFor(3f);

        Assert.Equal(expected, game.Score.GetCurrentTime());
    }

    [Theory]
    [InlineData(0.996f)] // game steps of 0.0166 s
    [InlineData(1.8f)]   // 0.03 s
    [InlineData(1.278f)] // 0.0213 s
    public void The_run_clock_counts_whole_seconds_at_uneven_game_deltas(float timeScale)
    {
        var game = new TestGame().InGame();
        // Scale 1.8 gives 1983 steps of 0.03 s, or 59.49 s. A clock that dropped the overshoot
        // would need 34 steps (1.02 s) for each second and show only 58.
        game.Host.Step((int)Math.Round(59.5f / (EngineTime.StepLength * timeScale)), timeScale);
        Assert.Equal(59, game.Score.GetCurrentTime());
    }

    [Fact]
    public void Paused_time_does_not_count()
    {
        var game = new TestGame().InGame();
        game.Host.StepFor(2.5f);
        game.Engine.Time.TimeScale = 0;
        game.Host.StepFor(10f);
        game.Engine.Time.TimeScale = 1;
        game.Host.StepFor(0.5f);

        // The half second begun before the pause must be kept: 2.5 + 0.5 makes 3, while losing it
        // would give 2.
        Assert.Equal(3, game.Score.GetCurrentTime());
    }

    [Fact]
    public void Count_time_reuses_the_one_wait_made_at_construction()
    {
        var score = new PlayerScore { CanUpdateScore = true };
        var wait = score.wait;
        var count = score.CountTime();

        for (int second = 0; second < 3; second++)
        {
            Assert.True(count.MoveNext());
            Assert.Same(wait, count.Current);
        }
        // The first MoveNext only reaches the first wait, so three calls complete two seconds.
        Assert.Equal(2, score.gameDuration);

        score.CanUpdateScore = false;
        // Clearing the flag does not cancel the second being waited for: it is counted, making 3,
        // and only then does the loop end.
        Assert.False(count.MoveNext());
        Assert.Equal(3, score.gameDuration);
        Assert.Equal(1f, wait.Seconds);
    }
}
