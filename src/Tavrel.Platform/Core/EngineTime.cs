namespace Tavrel.Platform;

/// <summary>
/// The step's clocks. Every step is <see cref="StepLength"/> of real time; game time is that
/// multiplied by <see cref="TimeScale"/>, and stops at scale 0. How displayed frames of any length
/// become steps (and what a stall drops) is the <see cref="FixedStepper"/>'s business.
/// </summary>
public sealed class EngineTime
{
    /// <summary>
    /// Real time of one step, and its game time at time scale 1: the window and the headless host
    /// advance the engine in steps of this length (<see cref="FixedStepper"/>), however fast the
    /// display is.
    /// </summary>
    public const float StepLength = 1f / 60f;

    /// <summary>The longest displayed frame the stepper accounts; after a stall the rest is dropped.</summary>
    public const float MaxRealDelta = 0.25f;

    private float _timeScale = 1f;

    /// <summary>Seconds of game time this step (the fixed step while a physics step runs).</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : StepDeltaTime;

    /// <summary>Seconds of game time of the whole step.</summary>
    public float StepDeltaTime { get; private set; }

    /// <summary>Seconds of real time this step: always <see cref="StepLength"/>.</summary>
    public float RealDeltaTime { get; private set; }

    /// <summary>
    /// Game time of one physics step. The same as a step, so that each step at time scale 1 runs
    /// exactly one physics step and drawn motion has no beat between the two.
    /// </summary>
    public float FixedDeltaTime => StepLength;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>
    /// Real seconds of the displayed frame this step belongs to: what a frame-rate counter shows.
    /// The stepper sets it; a step run on its own (<see cref="FixedStepper.Step"/>) counts its own
    /// length. Nothing that changes a run may read it.
    /// </summary>
    public float DisplayDeltaTime { get; private set; }

    internal float? PendingDisplayDelta;

    /// <summary>Game seconds since the engine started.</summary>
    public double GameTime { get; private set; }

    /// <summary>Real seconds since the engine started.</summary>
    public double RealTime { get; private set; }

    /// <summary>Number of the step being run, from 1.</summary>
    public long StepCount { get; private set; }

    public bool InPhysicsStep { get; internal set; }

    internal void BeginStep()
    {
        RealDeltaTime = StepLength;
        DisplayDeltaTime = PendingDisplayDelta ?? RealDeltaTime;
        StepDeltaTime = RealDeltaTime * _timeScale;
        GameTime += StepDeltaTime;
        RealTime += RealDeltaTime;
        StepCount++;
    }
}
