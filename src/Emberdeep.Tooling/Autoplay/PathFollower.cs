using System.Numerics;
using Emberdeep.Engine.Navigation;

namespace Emberdeep.Tooling.Autoplay;

/// <summary>
/// Walks the bot along a path of the floor's path grid: asks the path finder for a path to a destination,
/// keeps the last path it was given while a newer one is on its way, and answers the direction to walk in.
/// Allocation-free apart from the finder's own request handles.
/// </summary>
internal sealed class PathFollower
{
    /// <summary>A waypoint this near (horizontally) counts as passed.</summary>
    private const float PassRadius = 0.35f;

    /// <summary>A destination that moved less than this keeps the current path.</summary>
    private const float SameDestination = 0.75f;

    private readonly List<Vector3> _waypoints = new();
    private readonly Action<PathRequest> _onPath;
    private PathRequest? _pending;
    private Vector3 _destination;
    private bool _hasDestination;
    private int _next;
    private float _requestedAt = float.NegativeInfinity;

    public PathFollower() => _onPath = OnPath;

    /// <summary>Why the last request for the current destination failed, or none.</summary>
    public PathError LastError { get; private set; }

    /// <summary>Requests for the current destination that failed in a row.</summary>
    public int Failures { get; private set; }

    public bool HasPath => _waypoints.Count > 0;

    /// <summary>The end of the path being walked (the walkable point that stands in for the destination).</summary>
    public Vector3 PathEnd => _waypoints.Count > 0 ? _waypoints[^1] : _destination;

    /// <summary>
    /// Heads for <paramref name="destination"/>: a new path is asked for when the destination moved or when the
    /// last path is older than <paramref name="maxAge"/> seconds (for moving targets). One request is pending at
    /// a time; <see cref="Clear"/> makes the next call ask afresh.
    /// </summary>
    public void Go(PathFinder finder, Vector3 from, Vector3 destination, float now, float maxAge, in PathOptions options)
    {
        bool moved = !_hasDestination || Flat(destination - _destination).LengthSquared() > SameDestination * SameDestination;
        if (moved)
        {
            Failures = 0;
            LastError = PathError.None;
        }

        bool stale = now - _requestedAt >= maxAge;
        if (!moved && (!stale || _pending is not null))
        {
            return;
        }

        _pending?.Cancel();
        _destination = destination;
        _hasDestination = true;
        _requestedAt = now;
        _pending = finder.RequestPath(from, destination, _onPath, options);
    }

    /// <summary>Forgets the path and any request on its way.</summary>
    public void Clear()
    {
        _pending?.Cancel();
        _pending = null;
        _waypoints.Clear();
        _hasDestination = false;
        _next = 0;
        Failures = 0;
        LastError = PathError.None;
        _requestedAt = float.NegativeInfinity;
    }

    /// <summary>
    /// The unit direction on the ground towards the next waypoint from <paramref name="position"/>; zero when
    /// there is no path yet or the path's end is within <paramref name="arriveRadius"/>.
    /// </summary>
    public Vector3 Steer(Vector3 position, float arriveRadius)
    {
        int count = _waypoints.Count;
        if (count == 0)
        {
            return Vector3.Zero;
        }

        while (_next < count - 1 && Flat(_waypoints[_next] - position).LengthSquared() < PassRadius * PassRadius)
        {
            _next++;
        }

        var end = Flat(_waypoints[count - 1] - position);
        if (end.LengthSquared() <= arriveRadius * arriveRadius)
        {
            return Vector3.Zero;
        }

        var toNext = Flat(_waypoints[_next] - position);
        return toNext.LengthSquared() > 1e-6f ? Vector3.Normalize(toNext) : Vector3.Zero;
    }

    private void OnPath(PathRequest request)
    {
        if (!ReferenceEquals(request, _pending))
        {
            return;
        }

        _pending = null;
        if (request.HasError)
        {
            LastError = request.Error;
            Failures++;

            // The old path leads somewhere else.
            _waypoints.Clear();
            return;
        }

        Failures = 0;
        LastError = PathError.None;
        _waypoints.Clear();
        var found = request.Waypoints;
        for (int i = 0; i < found.Count; i++)
        {
            _waypoints.Add(found[i]);
        }

        // The first waypoint is where the hero stood when it asked.
        _next = _waypoints.Count > 1 ? 1 : 0;
    }

    internal static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
