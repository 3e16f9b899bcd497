using Tavrel.Platform;

/// <summary>
/// What one run was: its seed and the input of every step from the step in which the game scene
/// came up to the first step that saw the run over, and what it ended with. Playing the seed and
/// the steps through <see cref="RunPlayer"/> gives the same score, duration and step count.
/// </summary>
public sealed record RunRecord(int Seed, IReadOnlyList<StepInput> Steps, int Score, int Duration)
{
    public int StepCount => Steps.Count;
}

/// <summary>
/// Starts a run the same way live and replayed: seeds the run random before any run object draws
/// from it, and records the engine's input of every step until the run is over. The first object
/// of the game scene, so its creation precedes every other of the run.
/// </summary>
public sealed class RunRecorder : Component
{
    /// <summary>
    /// The seed of the next run, taken (and cleared) when it starts; unset, an online run seeds itself
    /// from the session's game salt and a guest's from the cryptographic generator. Whoever decides a run's pattern (a server's nonce, a replay)
    /// sets it before the game scene loads.
    /// </summary>
    public static int? NextSeed;

    /// <summary>The last run played that ended (left runs and watched replays are not kept), or null.</summary>
    public static RunRecord? Last { get; internal set; }

    /// <summary>Raised with each run that ends, after <see cref="Last"/> is set.</summary>
    public static event Action<RunRecord>? RunEnded;

    public int seed;
    public bool IsRecording;

    private readonly List<StepInput> _steps = new(60 * 60 * 5);
    private Action<StepInput>? _record;

    protected override void OnCreate()
    {
        seed = NextSeed ?? RunReplays.SeedOfThisRun();
        NextSeed = null;
        SharedRandom.Seed(seed);
        _steps.Clear();
        IsRecording = true;
        _record = Record;
        Engine.StepRecorder = _record;
    }

    protected override void OnDestroy()
    {
        IsRecording = false;
        if (Engine.StepRecorder == _record) Engine.StepRecorder = null;
    }

    /// <summary>The steps recorded so far.</summary>
    public IReadOnlyList<StepInput> Steps => _steps;

    private void Record(StepInput input)
    {
        if (!IsRecording) return;
        _steps.Add(input);
        if (GameManager.main is not { IsAlive: true, IsGameOver: true } manager) return;
        IsRecording = false;
        if (Engine.StepRecorder == _record) Engine.StepRecorder = null;
        // A watched replay's run is not played: the last run stays the one the player played.
        if (RunReplays.Watching) return;
        var record = new RunRecord(seed, _steps.ToArray(), manager.EndScore, manager.EndDuration);
        Last = record;
        RunEnded?.Invoke(record);
    }

    /// <summary>Forgets the last run (tests).</summary>
    public static void Reset()
    {
        Last = null;
        NextSeed = null;
        RunEnded = null;
    }
}
