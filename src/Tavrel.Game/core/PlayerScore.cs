using System.Collections;
using Tavrel.Platform;

/// <summary>
/// The run's score and its duration in whole seconds of game time. Points count only while the run
/// is live (from <see cref="GameStart"/> to the first game over), but every change is reported.
/// </summary>
public sealed class PlayerScore : Component
{
    public static PlayerScore? main;

    public bool CanUpdateScore;

    /// <summary>
    /// Made once and reused by every second of <see cref="CountTime"/>: counting allocates nothing.
    /// It keeps to the clock, so the count is the run's whole seconds whatever the frame times.
    /// </summary>
    public readonly WaitSeconds wait = new(1f) { KeepsTime = true };

    public int gameDuration;
    public int currentScore;

    protected override void OnCreate()
    {
        main = this;
        currentScore = 0;
        GameActions.onScoreUpdated?.Invoke(currentScore);
        GameActions.onGameOver += GameOver;
    }

    protected override void OnDestroy() => GameActions.onGameOver -= GameOver;

    /// <summary>Begins the run; called once per run by the game HUD on its creation.</summary>
    public void GameStart()
    {
        CanUpdateScore = true;
        currentScore = 0;
        StartTask(CountTime());
        GameActions.onScoreUpdated?.Invoke(currentScore);
    }

    public void AddScore(int points)
    {
        if (CanUpdateScore) currentScore += points;
        GameActions.onScoreUpdated?.Invoke(currentScore);
    }

    public int GetCurrentScore() => currentScore;

    public int GetCurrentTime() => gameDuration;

    public void GameOver() => CanUpdateScore = false;

    // The second in progress at game over still counts if it completes; the HUD stops time at
    // game over, so in play it does not.
    internal IEnumerator CountTime()
    {
        while (CanUpdateScore)
        {
            yield return wait;
            gameDuration++;
        }
    }
}
