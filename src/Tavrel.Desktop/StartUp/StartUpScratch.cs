using System.Diagnostics;
using Tavrel.Platform;

namespace Tavrel.Desktop;

/// <summary>
/// Gives back the memory that start-up leaves behind. Making the art and rendering the music loops
/// (scratch tracks of the whole loop's length) and the built-in server's start (the demo account's
/// password hash) leave well over a hundred megabytes of garbage; the collector keeps the space it
/// freed committed for reuse that a running game, which allocates little, never asks for. Once all
/// of that is done, one full collection that also returns the free space to the system: a pause of
/// a few tens of milliseconds, taken after the first frame so that it does not delay it.
/// </summary>
internal static class StartUpScratch
{
    private static readonly TaskCompletionSource s_shown = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The window has shown its first frame.</summary>
    public static void FirstFrameShown() => s_shown.TrySetResult();

    /// <summary>Waits in the background for the first frame, the run's music and the platform's start, then collects once.</summary>
    public static void ReturnWhenDone(GeneratedContent content, Task opening)
    {
        var thread = new Thread(() =>
        {
            s_shown.Task.Wait();
            _ = content.Sound.Music;
            try { opening.Wait(); }
            catch (AggregateException) { } // the start-up path reports it; here it only means there is no more start-up work
            long before = Environment.WorkingSet;
            var clock = Stopwatch.StartNew();
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            DebugLog.Info($"Start-up scratch returned in {clock.ElapsedMilliseconds} ms: resident {before >> 20} MB -> {Environment.WorkingSet >> 20} MB.");
        })
        { IsBackground = true, Name = "Start-up scratch", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }
}
