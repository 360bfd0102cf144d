namespace Emberdeep.Game.Tests;

/// <summary>
/// Measures what a steady-state loop allocates on the calling thread. Background work of the runtime (tiered
/// compilation, the thread pool) can allocate on this thread at unlucky moments, so the loop is measured in
/// several rounds and the smallest figure counts: code that allocates on every pass allocates in every round.
/// </summary>
internal static class SteadyState
{
    public static long MinAllocatedBytes(Action round, int rounds = 5)
    {
        long least = long.MaxValue;
        for (int i = 0; i < rounds; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            round();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return least;
    }
}
