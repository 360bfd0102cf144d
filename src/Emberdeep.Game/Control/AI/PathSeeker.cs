using System.Numerics;
using Emberdeep.Engine;
using Emberdeep.Engine.Navigation;

namespace Emberdeep.Game.Control.AI;

/// <summary>
/// A unit's path-finding agent: it asks the runtime's path finder for one path at a time and hands the result to
/// its owner on the main thread. A new request withdraws the one still in flight, so a late answer to an old
/// question never overwrites a newer one. Every answer lands in the seeker's own waypoint list, which changes only
/// at the moment the owner is handed an answer; until then the owner may keep walking the path it was last given.
/// Allocation-free once the list has grown to the longest path.
/// </summary>
internal sealed class PathSeeker
{
    private readonly Action<PathResult> _onFound;
    private readonly Action<PathResult> _onDelivered;
    // Sized for the paths of a floor at the start, so a unit copy's first long path does not grow it mid-fight.
    private readonly List<Vector3> _waypoints = new(32);
    private PathHandle _pending;

    public PathSeeker(Action<PathResult> onFound)
    {
        _onFound = onFound;
        _onDelivered = Delivered;
    }

    /// <summary>Whether no request is in flight: the last one was answered or withdrawn, or none was made.</summary>
    public bool IsDone => !_pending.IsPending;

    /// <summary>
    /// Withdraws the pending request and asks for a path from <paramref name="from"/> to <paramref name="to"/>.
    /// False when the runtime has no working path finder; nothing is then in flight and no answer will come.
    /// </summary>
    public bool StartPath(Runtime runtime, Vector3 from, Vector3 to, in PathOptions options)
    {
        Cancel();
        var finder = runtime.FindService<PathFinder>();
        if (finder is null || finder.IsDisposed)
        {
            return false;
        }

        _pending = finder.RequestPath(from, to, _waypoints, _onDelivered, options);
        return true;
    }

    /// <summary>Withdraws the pending request, if any; its answer is never handed over.</summary>
    public void Cancel()
    {
        _pending.Cancel();
        _pending = default;
    }

    private void Delivered(PathResult result)
    {
        if (result.Handle != _pending)
        {
            return;
        }

        _pending = default;
        _onFound(result);
    }
}
