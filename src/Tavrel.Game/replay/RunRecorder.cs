using Tavrel.Platform;

/// <summary>
/// What one run was: its seed and the input of every step from the step in which the game scene
/// came up to the first step that saw the run over, and what it ended with. Playing the seed and
/// the steps through <see cref="RunPlayer"/> gives the same score, duration and step count.
/// </summary>
public sealed record RunRecord(int Seed, IReadOnlyList<StepInput> Steps, int Score, int Duration)
{
    public int StepCount => Steps.Count;

    /// <summary>A daily run's day and player seed (its seed is then the day's); null for any other run.</summary>
    public ReplayDaily? Daily { get; init; }
}

/// <summary>
/// Starts a run the same way live and replayed: seeds the run random before any run object draws
/// from it, and records the engine's input of every step until the run is over. The first object
/// of the game scene, so its creation precedes every other of the run.
/// </summary>
public sealed class RunRecorder : Component
{
    /// <summary>The runs this one belongs to: its seed comes from there, and it goes there when it ends.</summary>
    public RunState? runs;

    public int seed;
    /// <summary>Set when the run is a daily run: its day, and its player's own stream's seed.</summary>
    public ReplayDaily? daily;
    public bool IsRecording;

    private readonly List<StepInput> _steps = new(60 * 60 * 5);
    private Action<StepInput>? _record;

    protected override void OnCreate()
    {
        seed = runs?.TakeSeed() ?? RunState.SeedOfThisRun();
        daily = runs?.TakeDaily();
        SharedRandom.Seed(seed);
        if (daily is not null) SharedRandom.SeedPlayer(daily.PlayerSeed);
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
        if (runs is null || runs.Watching) return;
        runs.Ended(new RunRecord(seed, _steps.ToArray(), manager.EndScore, manager.EndDuration) { Daily = daily });
    }
}
