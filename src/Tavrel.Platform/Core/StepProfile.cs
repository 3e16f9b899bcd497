using System.Diagnostics;

namespace Tavrel.Platform;

public enum StepPhase { Load, Physics, Input, Update, Tasks, Tweens, LateUpdate, Audio, Cleanup }

/// <summary>Accumulated wall time per phase of the step, for benchmarks and the frame counter.</summary>
public sealed class StepProfile
{
    private readonly long[] _ticks = new long[Enum.GetValues<StepPhase>().Length];
    private long _last;

    public long Steps { get; private set; }

    internal void Begin()
    {
        Steps++;
        _last = Stopwatch.GetTimestamp();
    }

    internal void Mark(StepPhase phase)
    {
        long now = Stopwatch.GetTimestamp();
        _ticks[(int)phase] += now - _last;
        _last = now;
    }

    /// <summary>Mean microseconds per step spent in a phase.</summary>
    public double MicrosPerStep(StepPhase phase) =>
        Steps == 0 ? 0 : _ticks[(int)phase] * 1e6 / Stopwatch.Frequency / Steps;

    public void Reset()
    {
        Array.Clear(_ticks);
        Steps = 0;
    }
}
