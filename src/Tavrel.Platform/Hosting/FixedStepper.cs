namespace Tavrel.Platform;

/// <summary>
/// The one stepper: turns displayed frames of any length into whole engine steps of
/// <see cref="EngineTime.StepLength"/>. Real time accumulates; each display frame runs 0..N steps;
/// after a stall only <see cref="EngineTime.MaxRealDelta"/> counts and the rest is dropped, so a
/// minimised or dragged window does not fast-forward the game. <see cref="Alpha"/> tells the
/// renderer how far the display is between the last two steps. The window and the headless host
/// both step through this class; nothing else calls <see cref="Engine.Step"/> in play.
/// </summary>
public sealed class FixedStepper(Engine engine)
{
    /// <summary>Steps one display frame may run at most: the longest frame the stepper accounts.</summary>
    public static readonly int MaxStepsPerFrame = (int)MathF.Round(EngineTime.MaxRealDelta / EngineTime.StepLength);

    // Sums of frame times fall a hair short of whole steps (144 x 1/144 < 1).
    private const double Tolerance = 1e-7;

    private double _banked;

    public Engine Engine { get; } = engine;

    /// <summary>Steps run since the stepper was made.</summary>
    public long Steps { get; private set; }

    /// <summary>
    /// Where the display stands between the step before the last (0) and the last (1): the
    /// renderer draws moving things at that blend of their two latest positions.
    /// </summary>
    public float Alpha { get; private set; } = 1f;

    /// <summary>
    /// Steps per step's worth of real time: 2 or 4 plays a replay faster, each step still 1/60 s
    /// of game time. The stall limit grows with it, so a slow display still keeps the pace.
    /// </summary>
    public float Speed
    {
        get => _speed;
        set => _speed = value > 0 && float.IsFinite(value) ? value : 1f;
    }

    private float _speed = 1f;

    /// <summary>Real time banked toward the next step, in seconds (less than one step).</summary>
    public double Banked => _banked;

    /// <summary>Accounts one displayed frame of <paramref name="realSeconds"/>; returns the steps it ran.</summary>
    public int Advance(double realSeconds)
    {
        if (double.IsNaN(realSeconds) || realSeconds < 0) realSeconds = 0;
        _banked += Math.Min(realSeconds, EngineTime.MaxRealDelta) * _speed;
        int most = (int)Math.Ceiling(MaxStepsPerFrame * _speed);
        int steps = 0;
        Engine.Time.PendingDisplayDelta = (float)realSeconds;
        try
        {
            while (_banked + Tolerance >= EngineTime.StepLength && steps < most)
            {
                _banked = Math.Max(0, _banked - EngineTime.StepLength);
                RunStep();
                steps++;
            }
        }
        finally { Engine.Time.PendingDisplayDelta = null; }
        if (_banked + Tolerance >= EngineTime.StepLength) _banked = 0; // a stall: the excess is dropped
        Alpha = (float)Math.Clamp(_banked / EngineTime.StepLength, 0, 1);
        return steps;
    }

    /// <summary>Runs whole steps at once, whatever is banked (tests, replays, verification).</summary>
    public void Step(int count = 1)
    {
        for (int i = 0; i < count; i++) RunStep();
        Alpha = 1f;
    }

    private void RunStep()
    {
        Engine.Step();
        Steps++;
    }
}
