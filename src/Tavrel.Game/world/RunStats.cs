using Tavrel.Platform;

/// <summary>
/// What the run did, for its result: shots fired, shots that struck an enemy, enemies shot down,
/// the highest speed level and the bosses beaten. Counting stops at game over. One per game scene,
/// reached through <see cref="main"/>; the tallies on bullets and enemies report to it.
/// </summary>
public sealed class RunStats : Component
{
    public static RunStats? main;

    public int shots;
    public int hits;
    public int kills;
    public int highestLevel;
    public int bossesBeaten;
    public bool IsOver;

    private GameEvents.OnLevelUpHandler? _levelUp;
    private RunCues.OnBossHandler? _bossGone;
    private Action? _gameOver;

    /// <summary>Hits over shots, 0 before the first shot.</summary>
    public float Accuracy => shots == 0 ? 0f : (float)hits / shots;

    protected override void OnCreate()
    {
        main = this;
        _levelUp = level => { if (!IsOver) highestLevel = Math.Max(highestLevel, level); };
        _bossGone = boss => { if (!IsOver && boss.CurrentHealth == 0) bossesBeaten++; };
        _gameOver = () => IsOver = true;
        GameEvents.onLevelUp += _levelUp;
        RunCues.onBossGone += _bossGone;
        GameActions.onGameOver += _gameOver;
    }

    protected override void OnDestroy()
    {
        GameEvents.onLevelUp -= _levelUp;
        RunCues.onBossGone -= _bossGone;
        GameActions.onGameOver -= _gameOver;
        if (main == this) main = null;
    }

    /// <summary>The stats of the live run, if it is counting.</summary>
    public static RunStats? Live => main is { IsAlive: true, IsOver: false } stats ? stats : null;
}

/// <summary>On a player's bullet: each time the pool hands it out is a shot; its first strike on an enemy is a hit.</summary>
public sealed class ShotTally : Component
{
    private bool _struck;

    protected override void OnEnable()
    {
        _struck = false;
        if (RunStats.Live is { } stats) stats.shots++;
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (_struck || !other.CompareTag("Enemy")) return;
        _struck = true;
        if (RunStats.Live is { } stats) stats.hits++;
    }
}

/// <summary>On an enemy: it was shot down when it leaves with its health at 0.</summary>
public sealed class KillTally : Component
{
    public Enemy? enemy;

    protected override void OnDisable()
    {
        if (enemy is { CurrentHealth: 0 } && RunStats.Live is { } stats) stats.kills++;
    }
}
