using Tavrel.Platform;
using Velmora;

/// <summary>
/// The run's statistics on the result panels at game over: enemies shot down, accuracy (hits over
/// shots, in whole per cent), the highest speed level and the bosses beaten, from
/// <see cref="RunStats"/>. Each field is optional; both panels can have their own.
/// </summary>
public sealed class RunStatsUI : Component
{
    public List<Text> killsTexts = [];
    public List<Text> accuracyTexts = [];
    public List<Text> levelTexts = [];
    public List<Text> bossesTexts = [];

    private Action? _gameOver;

    protected override void OnCreate()
    {
        _gameOver = GameOver;
        GameActions.onGameOver += _gameOver;
    }

    protected override void OnDestroy() => GameActions.onGameOver -= _gameOver;

    public static string Percent(int hits, int shots) =>
        (shots == 0 ? 0 : (int)((long)hits * 100 / shots)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";

    public void GameOver()
    {
        if (RunStats.main is not { IsAlive: true } stats) return;
        int level = GameSpeed.main is { IsAlive: true } speed ? Math.Max(speed.lvl, stats.highestLevel) : stats.highestLevel;
        foreach (var t in killsTexts) t.Value = DurationText.Number(stats.kills);
        foreach (var t in accuracyTexts) t.Value = Percent(stats.hits, stats.shots);
        foreach (var t in levelTexts) t.Value = DurationText.Number(level);
        foreach (var t in bossesTexts) t.Value = DurationText.Number(stats.bossesBeaten);
    }
}
