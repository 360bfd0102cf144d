namespace Emberdeep.Tests;

/// <summary>
/// Measures what a steady-state loop allocates on the calling thread. Background work of the runtime (tiered
/// compilation, the thread pool) can allocate on this thread at unlucky moments, so the loop is measured in
/// several rounds and the smallest figure counts: code that allocates on every pass allocates in every round.
/// Linked into every test project, so each measures the same way.
/// </summary>
internal static class SteadyState
{
    public static long MinAllocatedBytes(Action round, int rounds = 5) => MinAllocatedBytes(static () => { }, round, rounds);

    /// <summary>
    /// As <see cref="MinAllocatedBytes(Action, int)"/>, with <paramref name="prepare"/> run unmeasured before each
    /// round: for a check of something fresh (a first use, a new place) that one round would use up.
    /// </summary>
    public static long MinAllocatedBytes(Action prepare, Action round, int rounds = 5)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(rounds, 1);
        long least = long.MaxValue;
        for (int i = 0; i < rounds; i++)
        {
            prepare();
            long before = GC.GetAllocatedBytesForCurrentThread();
            round();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return least;
    }
}
