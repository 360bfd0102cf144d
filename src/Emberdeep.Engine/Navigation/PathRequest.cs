using System.Numerics;

namespace Emberdeep.Engine.Navigation;

/// <summary>
/// One path request made through <see cref="PathFinder.RequestPath(Vector3, Vector3, Action{PathRequest}?, in PathOptions)"/>,
/// an object of its own that keeps its result for as long as anyone holds it. Read it on the main thread:
/// <see cref="IsDone"/>, <see cref="Error"/> and <see cref="Waypoints"/> change only there, at the moment the
/// callback runs (or at <see cref="Cancel"/>, or when the finder is disposed). Each one allocates; per-frame code
/// uses the <see cref="PathHandle"/> overloads instead.
/// </summary>
public sealed class PathRequest
{
    private readonly Action<PathRequest>? _callback;
    private bool _ended;
    private PathError _error;

    internal PathRequest(Vector3 start, Vector3 end, Action<PathRequest>? callback, in PathOptions options)
    {
        Start = start;
        End = end;
        Options = options;
        _callback = callback;
        OnResult = Deliver;
    }

    public Vector3 Start { get; }

    public Vector3 End { get; }

    public PathOptions Options { get; }

    /// <summary>True once the result has been delivered or the request was cancelled; no callback follows.</summary>
    public bool IsDone => _ended || !Handle.IsPending;

    /// <summary><see cref="PathError.None"/> while pending and when a path was found.</summary>
    public PathError Error => _ended ? _error : Handle.IsPending ? PathError.None : PathError.Cancelled;

    public bool HasError => Error != PathError.None;

    /// <summary>
    /// The path in world space, start first and end last, each point at its floor height; empty until
    /// delivery and on error. The list is this request's own: the finder never touches it after delivery.
    /// </summary>
    public IReadOnlyList<Vector3> Waypoints => WaypointList;

    internal List<Vector3> WaypointList { get; } = new();

    internal Action<PathResult> OnResult { get; }

    internal PathHandle Handle { get; set; }

    /// <summary>
    /// Withdraws a pending request: it becomes done with <see cref="PathError.Cancelled"/> at once and its
    /// callback never runs, even when its result is already on its way. Does nothing once done. Main thread.
    /// </summary>
    public void Cancel()
    {
        if (IsDone)
        {
            return;
        }

        Handle.Cancel();
        _ended = true;
        _error = PathError.Cancelled;
    }

    private void Deliver(PathResult result)
    {
        _ended = true;
        _error = result.Error;
        _callback?.Invoke(this);
    }
}
