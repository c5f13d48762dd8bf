namespace Skyfist.Tests.Support;

/// <summary>Counts what steady-state work allocates on the test's thread.</summary>
public static class Allocations
{
    /// <summary>
    /// Bytes <paramref name="work"/> allocates, the least of a few runs. Now and then the runtime
    /// itself allocates a little on the thread (GC and compiler bookkeeping); work that allocates
    /// per frame does so on every run.
    /// </summary>
    public static long Least(Action work, int runs = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < runs && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
