using System.Diagnostics;

namespace Tavrel.Platform;

public enum FramePhase { Load, Physics, Input, Update, Tasks, Tweens, LateUpdate, Audio, Cleanup }

/// <summary>Accumulated wall time per phase of the frame, for benchmarks and the frame counter.</summary>
public sealed class FrameProfile
{
    private readonly long[] _ticks = new long[Enum.GetValues<FramePhase>().Length];
    private long _last;

    public long Frames { get; private set; }

    internal void Begin()
    {
        Frames++;
        _last = Stopwatch.GetTimestamp();
    }

    internal void Mark(FramePhase phase)
    {
        long now = Stopwatch.GetTimestamp();
        _ticks[(int)phase] += now - _last;
        _last = now;
    }

    /// <summary>Mean microseconds per frame spent in a phase.</summary>
    public double MicrosPerFrame(FramePhase phase) =>
        Frames == 0 ? 0 : _ticks[(int)phase] * 1e6 / Stopwatch.Frequency / Frames;

    public void Reset()
    {
        Array.Clear(_ticks);
        Frames = 0;
    }
}
