using System.Diagnostics;
using System.Globalization;

namespace Tavrel.Desktop;

/// <summary>
/// The figures of <c>--frame-stats N</c>: time from process start to the first shown frame, and
/// over N frames the frame interval (what a player sees, cap included) and the host's work per
/// frame (steps, drawing, audio; without the cap's wait).
/// </summary>
internal sealed class FrameStats(int frames)
{
    private readonly double[] _intervals = new double[frames];
    private readonly double[] _work = new double[frames];
    private int _count;

    public bool Done => _count >= _intervals.Length;

    public void Add(double intervalSeconds, double workSeconds)
    {
        if (Done) return;
        _intervals[_count] = intervalSeconds;
        _work[_count] = workSeconds;
        _count++;
    }

    public static TimeSpan SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return DateTime.Now - self.StartTime;
    }

    public string Report(string scene, int width, int height, int fpsCap) => string.Create(CultureInfo.InvariantCulture,
        $"frame stats: {_count} frames of '{scene}' at {width}x{height}, cap {(fpsCap > 0 ? fpsCap + " fps" : "none")}: " +
        $"interval median {Percentile(_intervals, 0.5) * 1000:F2} ms, p99 {Percentile(_intervals, 0.99) * 1000:F2} ms; " +
        $"work median {Percentile(_work, 0.5) * 1000:F2} ms, p99 {Percentile(_work, 0.99) * 1000:F2} ms");

    private double Percentile(double[] values, double p)
    {
        if (_count == 0) return 0;
        var sorted = values.AsSpan(0, _count).ToArray();
        Array.Sort(sorted);
        int index = (int)Math.Ceiling(p * _count) - 1; // nearest rank
        return sorted[Math.Clamp(index, 0, _count - 1)];
    }
}
