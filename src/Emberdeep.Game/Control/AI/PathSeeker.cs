using System.Numerics;
using Emberdeep.Engine;
using Emberdeep.Engine.Navigation;

namespace Emberdeep.Game.Control.AI;

/// <summary>
/// A unit's path-finding agent: it asks the runtime's path finder for one path at a time and hands the result to
/// its owner on the main thread. A new request withdraws the one still in flight, so a late answer to an old
/// question never overwrites a newer one. Allocation-free apart from what the path finder makes per request.
/// </summary>
internal sealed class PathSeeker
{
    private readonly Action<PathRequest> _onFound;
    private readonly Action<PathRequest> _onDelivered;
    private PathRequest? _pending;

    public PathSeeker(Action<PathRequest> onFound)
    {
        _onFound = onFound;
        _onDelivered = Delivered;
    }

    /// <summary>Whether no request is in flight: the last one was answered or withdrawn, or none was made.</summary>
    public bool IsDone => _pending is null || _pending.IsDone;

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

        _pending = finder.RequestPath(from, to, _onDelivered, options);
        return true;
    }

    /// <summary>Withdraws the pending request, if any; its answer is never handed over.</summary>
    public void Cancel()
    {
        _pending?.Cancel();
        _pending = null;
    }

    private void Delivered(PathRequest request)
    {
        if (!ReferenceEquals(request, _pending))
        {
            return;
        }

        _pending = null;
        _onFound(request);
    }
}
