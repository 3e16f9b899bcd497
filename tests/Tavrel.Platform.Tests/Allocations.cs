namespace Tavrel.Platform.Tests;

internal static class Allocations
{
    /// <summary>
    /// Bytes allocated on this thread by the quietest of several runs of <paramref name="work"/>.
    /// A per-frame allocation shows in every run; the runtime's own one-off work (tiering up while
    /// other tests keep the JIT busy) in one at most.
    /// </summary>
    public static long Fewest(Action work, int runs = 5)
    {
        long fewest = long.MaxValue;
        for (int i = 0; i < runs; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }
}
