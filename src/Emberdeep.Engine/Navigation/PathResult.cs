using System.Numerics;

namespace Emberdeep.Engine.Navigation;

/// <summary>What a path request's callback receives, on the main thread, once, when the result is delivered.</summary>
public readonly struct PathResult
{
    internal PathResult(PathHandle handle, PathError error, IReadOnlyList<Vector3> waypoints)
    {
        Handle = handle;
        Error = error;
        Waypoints = waypoints;
    }

    /// <summary>The request answered; already no longer pending.</summary>
    public PathHandle Handle { get; }

    /// <summary><see cref="PathError.None"/> when a path was found.</summary>
    public PathError Error { get; }

    public bool HasError => Error != PathError.None;

    /// <summary>
    /// The caller's own list given with the request, just filled: start first, end last, each point at its floor
    /// height; empty on error. The finder does not touch it again unless it is given with another request.
    /// </summary>
    public IReadOnlyList<Vector3> Waypoints { get; }
}
