using System.Collections;
using System.Numerics;
using Tavrel.Platform;

/// <summary>
/// Keeps enemies coming: every <see cref="spawnInterval"/> seconds of game time one enemy at a
/// random x on the line y = <see cref="spawnPosY"/>, under this object. The interval follows the
/// speed level up to level 6; a level-up changes the next wait, not the one in progress.
/// </summary>
public sealed class EnemySpawner : Component
{
    public const int LastIntervalLevel = 6;

    public Vector2 spawnBoundsX;
    public float spawnPosY;
    public ObjectPool? pool;
    public Template? enemyTemplate;
    public float spawnInterval = 2f;
    public bool IsSpawning;
    public WaitSeconds? wait;
    public Vector2 randomPos;
    public List<float> intervals = [];

    private GameEvents.OnLevelUpHandler? _levelUp;
    private WaitSeconds[] _waits = [];

    protected override void OnCreate()
    {
        _levelUp = LevelUp;
        GameEvents.onLevelUp += _levelUp;
    }

    protected override void OnDestroy() => GameEvents.onLevelUp -= _levelUp;

    protected override void OnStart()
    {
        if (intervals.Count == 0) return; // no interval for the start: no enemy comes
        // One wait per listed level, made now: a level-up in the run allocates nothing.
        _waits = new WaitSeconds[Math.Min(intervals.Count, LastIntervalLevel + 1)];
        for (int i = 0; i < _waits.Length; i++) _waits[i] = new WaitSeconds(intervals[i]);
        spawnInterval = intervals[0];
        wait = _waits[0];
        StartTask(SpawnRoutine());
    }

    public void LevelUp(int level)
    {
        if (level > LastIntervalLevel || level < 0 || level >= intervals.Count) return;
        spawnInterval = intervals[level];
        // Intervals changed after the start have no prepared wait.
        wait = level < _waits.Length && _waits[level].Seconds == spawnInterval ? _waits[level] : new WaitSeconds(spawnInterval);
    }

    public IEnumerator SpawnRoutine()
    {
        while (IsSpawning)
        {
            yield return wait;
            randomPos = new Vector2(SharedRandom.Range(spawnBoundsX.X, spawnBoundsX.Y), spawnPosY);
            if (pool is not null && enemyTemplate is not null)
            {
                pool.Spawn(enemyTemplate, new Vector3(randomPos.X, randomPos.Y, 0), Quaternion.Identity, Transform);
            }
        }
    }
}
