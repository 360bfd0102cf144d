namespace Emberdeep.Game.Core;

/// <summary>
/// Lists lent for the length of one call (a search, a cancel) on the main thread. A call that triggers more
/// work borrows its own list, so nested calls never share one; every list goes back empty. Once as many lists
/// as calls nest have grown to the largest use, borrowing allocates nothing, however many unit copies make the
/// calls: a per-copy scratch list would grow again in every copy a pool hands out.
/// </summary>
internal static class ScratchLists<T>
{
    // Main-thread work of a runtime; a store per thread keeps parallel test runtimes apart.
    [ThreadStatic]
    private static Stack<List<T>>? s_free;

    /// <summary>An empty list that is the caller's until it gives it back with <see cref="Return"/>.</summary>
    public static List<T> Rent()
    {
        var free = s_free;
        return free is { Count: > 0 } ? free.Pop() : new List<T>(16);
    }

    /// <summary>Empties <paramref name="list"/> (so it keeps nothing alive) and takes it back; the caller lets go of it.</summary>
    public static void Return(List<T> list)
    {
        list.Clear();
        (s_free ??= new Stack<List<T>>()).Push(list);
    }
}
