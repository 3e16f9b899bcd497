namespace Tavrel.Platform;

/// <summary>
/// The frame's clocks. Game time is real time multiplied by <see cref="TimeScale"/>; it stops at
/// scale 0. Real time is the host's measured frame time, clamped so that a stalled or minimised
/// window does not fast-forward the game when it comes back.
/// </summary>
public sealed class EngineTime
{
    /// <summary>
    /// Game time of one step at time scale 1: the window and the headless host advance the engine
    /// in steps of this length (<see cref="FixedStepper"/>), however fast the display is.
    /// </summary>
    public const float StepLength = 1f / 60f;

    /// <summary>The longest real frame the engine accepts; longer frames are cut to this.</summary>
    public const float MaxRealDelta = 0.25f;

    private float _timeScale = 1f;

    /// <summary>Seconds of game time this frame (the fixed step while a physics step runs).</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Seconds of game time of the whole frame.</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>Seconds of real time this frame, after clamping.</summary>
    public float RealDeltaTime { get; private set; }

    /// <summary>
    /// Game time of one physics step. The same as a step, so that each step at time scale 1 runs
    /// exactly one physics step and drawn motion has no beat between the two.
    /// </summary>
    public float FixedDeltaTime { get; set; } = StepLength;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>
    /// Real seconds of the displayed frame this step belongs to: what a frame-rate counter shows.
    /// The stepper sets it; a frame run directly has its own length. Nothing that changes a run
    /// may read it.
    /// </summary>
    public float DisplayDeltaTime { get; private set; }

    internal float? PendingDisplayDelta;

    /// <summary>Game seconds since the engine started.</summary>
    public double GameTime { get; private set; }

    /// <summary>Real seconds since the engine started.</summary>
    public double RealTime { get; private set; }

    /// <summary>Number of the frame being run, from 1.</summary>
    public long FrameCount { get; private set; }

    public bool InPhysicsStep { get; internal set; }

    internal void BeginFrame(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0) realDelta = 0;
        RealDeltaTime = Math.Min(realDelta, MaxRealDelta);
        DisplayDeltaTime = PendingDisplayDelta ?? RealDeltaTime;
        FrameDeltaTime = RealDeltaTime * _timeScale;
        GameTime += FrameDeltaTime;
        RealTime += RealDeltaTime;
        FrameCount++;
    }
}
