using System.Numerics;

namespace Emberdeep.Engine.Navigation;

/// <summary>
/// One path request, from <see cref="PathFinder.RequestPath(Vector3, Vector3, Action{PathRequest}?, in PathOptions)"/>
/// until its result is delivered. Read it on the main thread: <see cref="IsDone"/>, <see cref="Error"/> and
/// <see cref="Waypoints"/> change only there, at the moment the callback runs (or at <see cref="Cancel"/>).
/// </summary>
public sealed class PathRequest
{
    private readonly Action<PathRequest>? _callback;
    private volatile bool _cancelled;
    private IReadOnlyList<Vector3> _waypoints = Array.Empty<Vector3>();

    // Written by the worker before it hands the request to the main thread, read there at delivery.
    private PathError _foundError;
    private List<Vector3>? _found;

    internal PathRequest(Vector3 start, Vector3 end, Action<PathRequest>? callback, in PathOptions options, GridGraph[] graphs)
    {
        Graphs = graphs;
        Start = start;
        End = end;
        Options = options;
        _callback = callback;
    }

    public Vector3 Start { get; }

    public Vector3 End { get; }

    public PathOptions Options { get; }

    /// <summary>True once the result has been delivered or the request was cancelled; no callback follows.</summary>
    public bool IsDone { get; private set; }

    /// <summary><see cref="PathError.None"/> while pending and when a path was found.</summary>
    public PathError Error { get; private set; }

    public bool HasError => Error != PathError.None;

    /// <summary>
    /// The path in world space, start first and end last, each point at its floor height; empty until
    /// delivery and on error. The list is this request's own: the finder never touches it after delivery.
    /// </summary>
    public IReadOnlyList<Vector3> Waypoints => _waypoints;

    /// <summary>The finder's graphs when the request was made (the finder replaces, never changes, that array).</summary>
    internal GridGraph[] Graphs { get; }

    /// <summary>Whether a search on a worker should give up on this request.</summary>
    internal bool IsCancelledForWorker => _cancelled;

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

        _cancelled = true;
        IsDone = true;
        Error = PathError.Cancelled;
    }

    /// <summary>Worker side: keeps the result for delivery; false when nobody wants it any more.</summary>
    internal bool StoreResult(PathError error, List<Vector3> waypoints)
    {
        if (_cancelled || error == PathError.Cancelled)
        {
            return false;
        }

        _foundError = error;
        _found = error == PathError.None ? new List<Vector3>(waypoints) : null;
        return true;
    }

    /// <summary>Main thread: publishes the stored result and runs the callback, unless cancelled meanwhile.</summary>
    internal void Deliver()
    {
        if (IsDone)
        {
            return;
        }

        _waypoints = (IReadOnlyList<Vector3>?)_found ?? Array.Empty<Vector3>();
        _found = null;
        Error = _foundError;
        IsDone = true;
        _callback?.Invoke(this);
    }
}
