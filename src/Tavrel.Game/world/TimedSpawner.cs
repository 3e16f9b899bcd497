using System.Numerics;
using Tavrel.Platform;

/// <summary>
/// A stream of enemies that joins the run at a run time or a speed level, whichever comes first,
/// and then comes more and more often: its interval falls in a straight line from
/// <see cref="startInterval"/> to <see cref="minInterval"/> over <see cref="rampSeconds"/> of game
/// time, the first enemy one start interval after it joins. With a <see cref="formationSize"/> above
/// one it sends a formation in a V that enters together (see <see cref="Formation"/>). It stands still
/// while <see cref="IsHeld"/> (a boss is on the field) and goes on from where it was.
/// </summary>
public sealed class TimedSpawner : Component
{
    public ObjectPool? pool;
    public Template? enemyTemplate;
    public Vector2 spawnBoundsX;
    public float spawnPosY;
    /// <summary>Whole seconds of run time at which the stream joins.</summary>
    public int fromSeconds;
    /// <summary>The speed level at which the stream joins, if that comes before <see cref="fromSeconds"/>.</summary>
    public int fromLevel = int.MaxValue;
    public float startInterval = 6f;
    public float minInterval = 1f;
    public float rampSeconds = 300f;
    public int formationSize = 1;
    /// <summary>World units between the members of a formation, across and back.</summary>
    public Vector2 formationSpacing = new(0.62f, 0.42f);
    /// <summary>Points for a formation whose every member the player shot down.</summary>
    public int formationBonus;
    public bool IsHeld;
    public bool IsJoined;
    /// <summary>Seconds of game time since joining, not counting held time.</summary>
    public float joinedFor;
    public int spawned;

    private float _wait;

    public float CurrentInterval => startInterval + (minInterval - startInterval) * Math.Clamp(joinedFor / Math.Max(1f, rampSeconds), 0f, 1f);

    protected override void OnUpdate()
    {
        if (!IsJoined)
        {
            int seconds = PlayerScore.main is { IsAlive: true } score ? score.gameDuration : 0;
            int level = GameSpeed.main is { IsAlive: true } speed ? speed.lvl : 0;
            if (seconds < fromSeconds && level < fromLevel) return;
            IsJoined = true;
            _wait = startInterval;
        }
        if (IsHeld) return;
        float dt = Time.DeltaTime;
        joinedFor += dt;
        _wait -= dt;
        if (_wait > 0f) return;
        _wait += CurrentInterval;
        Spawn();
    }

    private void Spawn()
    {
        if (pool is null || enemyTemplate is null) return;
        float x = SharedRandom.Range(spawnBoundsX.X, spawnBoundsX.Y);
        if (formationSize <= 1)
        {
            pool.Spawn(enemyTemplate, new Vector3(x, spawnPosY, 0), Quaternion.Identity, Transform);
            spawned++;
            return;
        }
        var formation = new Formation(formationSize, formationBonus);
        float middle = (formationSize - 1) / 2f;
        for (int i = 0; i < formationSize; i++)
        {
            float across = i - middle;
            var at = new Vector3(x + across * formationSpacing.X, spawnPosY + MathF.Abs(across) * formationSpacing.Y, 0);
            var member = pool.Spawn(enemyTemplate, at, Quaternion.Identity, Transform);
            member.GetComponent<FormationMember>()?.Join(formation);
        }
        spawned++;
    }
}

/// <summary>
/// The enemies of one formation: when the last of them leaves, the player earns the bonus if every
/// one was shot down (none escaped or rammed the shield).
/// </summary>
public sealed class Formation(int size, int bonus)
{
    public int Size { get; } = size;
    public int Bonus { get; } = bonus;
    public int Killed { get; private set; }
    public int Gone { get; private set; }
    public bool IsBroken => Killed == Size;

    public void Leave(bool killed)
    {
        if (killed) Killed++;
        Gone++;
        if (Gone != Size || !IsBroken) return;
        if (PlayerScore.main is { IsAlive: true, CanUpdateScore: true } score)
        {
            score.AddScore(Bonus);
            RunCues.RaiseOnFormationBroken(Bonus);
        }
    }
}

/// <summary>Tells its formation how its enemy left: shot down (its health at 0) or not.</summary>
public sealed class FormationMember : Component
{
    public Enemy? enemy;
    public Formation? formation;

    public void Join(Formation f) => formation = f;

    protected override void OnDisable()
    {
        if (formation is not { } f) return;
        formation = null;
        f.Leave(enemy is not null && enemy.CurrentHealth == 0);
    }
}
