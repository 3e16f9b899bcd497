using System.Numerics;
using Tavrel.Platform;

/// <summary>
/// Brings a boss at set points of the run: at each of <see cref="appearAt"/> (whole seconds of run
/// time) and then every <see cref="repeatEvery"/> seconds, each boss the next of
/// <see cref="bosses"/> (the last repeats), never sooner than <see cref="rest"/> seconds after the
/// last one left. While a boss lives the other streams pause: the timed spawners hold, and each
/// enemy spawner keeps its rhythm with its template held back, so nothing spawns; when the boss
/// leaves, by death or otherwise, all of it comes back as it was.
/// </summary>
public sealed class BossDirector : Component
{
    public static BossDirector? main;

    public List<Template> bosses = [];
    public ObjectPool? pool;
    public List<int> appearAt = [];
    public int repeatEvery = 120;
    public int rest = 30;
    public float spawnY = 10.6f;
    public List<EnemySpawner> spawners = [];
    public List<TimedSpawner> timedSpawners = [];
    public int bossesMet;
    public int bossesBeaten;
    public EnemyBoss? current;

    private readonly List<Template?> _held = [];
    private int _nextAt = int.MaxValue;
    private int _lastAt;

    public bool IsBossAlive => current is not null;
    public int NextAt => _nextAt;

    protected override void OnCreate() => main = this;

    protected override void OnDestroy()
    {
        if (main == this) main = null;
    }

    protected override void OnStart() => _nextAt = appearAt.Count > 0 ? appearAt[0] : int.MaxValue;

    protected override void OnUpdate()
    {
        int seconds = PlayerScore.main is { IsAlive: true } score ? score.gameDuration : 0;
        if (current is { } boss)
        {
            if (pool is not null && pool.IsSpawned(boss.SceneObject) && boss.IsActiveAndEnabled) return;
            End(boss, seconds);
            return;
        }
        if (seconds >= _nextAt && PlayerScore.main is { CanUpdateScore: true }) Begin();
    }

    private void Begin()
    {
        if (pool is null || bosses.Count == 0) return;
        var template = bosses[Math.Min(bossesMet, bosses.Count - 1)];
        bossesMet++;
        _lastAt = _nextAt;
        _held.Clear();
        foreach (var s in spawners)
        {
            _held.Add(s.enemyTemplate);
            s.enemyTemplate = null;
        }
        foreach (var t in timedSpawners) t.IsHeld = true;
        var obj = pool.Spawn(template, new Vector3(0, spawnY, 0), Quaternion.Identity, Transform);
        current = obj.GetComponent<EnemyBoss>();
        if (current is null) Release();
        else RunCues.RaiseOnBossArrives(current);
    }

    private void End(EnemyBoss boss, int seconds)
    {
        current = null;
        if (boss.CurrentHealth == 0) bossesBeaten++;
        Release();
        int next = bossesMet < appearAt.Count ? appearAt[bossesMet] : _lastAt + repeatEvery;
        _nextAt = Math.Max(next, seconds + rest);
        RunCues.RaiseOnBossGone(boss);
    }

    private void Release()
    {
        for (int i = 0; i < spawners.Count && i < _held.Count; i++) spawners[i].enemyTemplate = _held[i];
        _held.Clear();
        foreach (var t in timedSpawners) t.IsHeld = false;
    }
}
