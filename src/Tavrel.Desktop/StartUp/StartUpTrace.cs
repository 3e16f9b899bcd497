using System.Diagnostics;
using System.Globalization;

namespace Tavrel.Desktop;

/// <summary>
/// Where the time to the first frame goes: with TAVREL_STARTUP_TRACE=1 in the environment, each
/// step of the start prints "start-up N ms [thread] step" to the standard error, N from the process
/// start, with the garbage collections so far (generations 0/1/2) and the time they paused the
/// process, and the methods compiled so far at run time (those the ahead-of-time code left out) and
/// the time that took on all threads. Off, a step costs one read of a static field.
/// </summary>
internal static class StartUpTrace
{
    private static readonly bool s_on = Environment.GetEnvironmentVariable("TAVREL_STARTUP_TRACE") == "1";
    private static readonly DateTime s_processStart = s_on ? Process.GetCurrentProcess().StartTime : default;

    public static void Mark(string step)
    {
        if (!s_on) return;
        double ms = (DateTime.Now - s_processStart).TotalMilliseconds;
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start-up {ms,6:F1} ms [{Environment.CurrentManagedThreadId,2}] {step} (collections so far {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, paused {GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms; {System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled at run time in {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:F0} ms)"));
    }
}
