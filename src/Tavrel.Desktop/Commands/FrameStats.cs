using System.Diagnostics;
using System.Globalization;

namespace Tavrel.Desktop;

/// <summary>
/// The figures of <c>--frame-stats N</c>: time from process start to the first shown frame, and
/// over N frames the frame interval (what a player sees, cap included) and the host's work per
/// frame (steps, drawing, audio; without the cap's wait), and the processor time the whole process
/// spent a frame (every thread, the GL driver's included: on software GL the drawing's real cost,
/// and a figure a loaded machine disturbs less than a clock), and the memory it holds at the last one
/// (resident, and of that the anonymous part: the heaps rather than mapped files).
/// </summary>
internal sealed class FrameStats(int frames)
{
    private readonly double[] _intervals = new double[frames];
    private readonly double[] _work = new double[frames];
    private int _count;
    private TimeSpan _cpuAtFirst;
    private TimeSpan _cpuAtLast;
    private string _memory = "";

    public bool Done => _count >= _intervals.Length;

    public void Add(double intervalSeconds, double workSeconds)
    {
        if (Done) return;
        _intervals[_count] = intervalSeconds;
        _work[_count] = workSeconds;
        _count++;
        if (_count == 1) _cpuAtFirst = ProcessorTime();
        if (Done)
        {
            _cpuAtLast = ProcessorTime();
            _memory = Memory();
        }
    }

    /// <summary>"rss N MB (anon N MB)" from the kernel's own account; empty where there is none.</summary>
    public static string Memory()
    {
        try
        {
            var lines = File.ReadAllLines("/proc/self/status");
            string Field(string name) => lines.FirstOrDefault(l => l.StartsWith(name, StringComparison.Ordinal)) is { } line
                ? (long.Parse(line[name.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024).ToString(CultureInfo.InvariantCulture)
                : "?";
            return $"; rss {Field("VmRSS:")} MB (anon {Field("RssAnon:")} MB)";
        }
        catch (IOException)
        {
            return "";
        }
    }

    private static TimeSpan ProcessorTime()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }

    public static TimeSpan SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return DateTime.Now - self.StartTime;
    }

    public string Report(string scene, int width, int height, int fpsCap) => string.Create(CultureInfo.InvariantCulture,
        $"frame stats: {_count} frames of '{scene}' at {width}x{height}, cap {(fpsCap > 0 ? fpsCap + " fps" : "none")}: " +
        $"interval median {Percentile(_intervals, 0.5) * 1000:F2} ms, p99 {Percentile(_intervals, 0.99) * 1000:F2} ms; " +
        $"work median {Percentile(_work, 0.5) * 1000:F2} ms, p99 {Percentile(_work, 0.99) * 1000:F2} ms; " +
        $"cpu {(_count > 1 ? (_cpuAtLast - _cpuAtFirst).TotalMilliseconds / (_count - 1) : 0):F2} ms a frame{_memory}");

    private double Percentile(double[] values, double p)
    {
        if (_count == 0) return 0;
        var sorted = values.AsSpan(0, _count).ToArray();
        Array.Sort(sorted);
        int index = (int)Math.Ceiling(p * _count) - 1; // nearest rank
        return sorted[Math.Clamp(index, 0, _count - 1)];
    }
}
