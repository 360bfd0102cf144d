using System.Numerics;

namespace Emberdeep.Engine.Navigation;

/// <summary>
/// One pooled request slot of a <see cref="PathFinder"/>. It is in exactly one place at a time: the finder's free
/// list, its request queue, the worker's hands, or its finished queue; it goes back to the free list only on the
/// main thread, after the worker has let go of it, so the worker never sees a slot that was handed out again.
/// </summary>
internal sealed class PathJob
{
    // Filled on the main thread before the slot is queued; the queue's lock publishes them to the worker.
    public Vector3 Start;
    public Vector3 End;
    public PathOptions Options;
    public GridGraph[] Graphs = Array.Empty<GridGraph>();
    public List<Vector3>? Target;
    public Action<PathResult>? Callback;

    // Written by the worker before it hands the slot back; the finished queue publishes them to the main thread.
    public readonly List<Vector3> Found = new();
    public PathError FoundError;

    /// <summary>Raised on the main thread when the request is withdrawn; a search on the worker then gives up.</summary>
    public volatile bool Withdrawn;

    /// <summary>
    /// Main thread only. Moves on when the slot is handed out and again when its request ends (delivered or
    /// withdrawn), so a handle is live exactly while its version is the slot's current one.
    /// </summary>
    public int Version;

    /// <summary>Ends the request of <paramref name="version"/> without delivery; false when that request is no longer pending.</summary>
    public bool Withdraw(int version)
    {
        if (Version != version)
        {
            return false;
        }

        Withdrawn = true;
        unchecked
        {
            Version++;
        }

        return true;
    }
}
