using Tavrel.Platform;

/// <summary>
/// Turns the score into speed levels: each score change past the next power of ten raises the level
/// by one and sets the game speed from the table. The game speed is a multiplier that moving things
/// read when they appear; it never touches the engine's time scale.
/// </summary>
public sealed class GameSpeed : Component
{
    public float currentGameSpeed;
    public float startGameSpeed = 0.1f;
    public float maxGameSpeed = 20f;
    public static GameSpeed? main;
    public float[] gameSpeeds = [1.5f, 1.6f, 1.8f, 2.0f, 2.2f, 2.5f, 4.0f, 5.0f, 6.0f, 7.0f, 8.0f, 9.0f, 10.0f];
    public int lvl;
    public int threshhold;

    protected override void OnCreate()
    {
        if (main is { IsAlive: true } other && other != this)
        {
            SceneObject.SetActive(false);
            return;
        }
        main = this;
        currentGameSpeed = startGameSpeed;
        GameActions.onScoreUpdated += ScoreChange;
    }

    protected override void OnStart()
    {
        currentGameSpeed = gameSpeeds[0];
        GameEvents.RaiseOnGameSpeedUpdate();
    }

    protected override void OnDestroy() => GameActions.onScoreUpdated -= ScoreChange;

    /// <summary>At most one level per score change; a score equal to the threshold does not level up.</summary>
    public void ScoreChange(int newScore)
    {
        threshhold = Threshold(lvl);
        if (threshhold >= newScore) return;
        lvl++;
        GameEvents.RaiseOnLevelUp(lvl);
        currentGameSpeed = Clamp(gameSpeeds[lvl], startGameSpeed, maxGameSpeed);
        GameEvents.RaiseOnGameSpeedUpdate();
    }

    public float GetGameSpeed() => currentGameSpeed;

    public void ChangeGameSpeed(float newSpeed)
    {
        currentGameSpeed = Clamp(newSpeed, startGameSpeed, maxGameSpeed);
        GameEvents.RaiseOnGameSpeedUpdate();
    }

    /// <summary>10^(level + 1), saturating at int.MaxValue, which no score exceeds: level 9 is the last.</summary>
    internal static int Threshold(int level)
    {
        long t = 1;
        for (int i = 0; i <= level; i++)
        {
            t *= 10;
            if (t >= int.MaxValue) return int.MaxValue;
        }
        return (int)t;
    }

    // Bounds come from the editor: a crossed pair must not throw in the middle of a score delivery.
    private static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;
}
