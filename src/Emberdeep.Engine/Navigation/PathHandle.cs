namespace Emberdeep.Engine.Navigation;

/// <summary>
/// Names one request made through <see cref="PathFinder.RequestPath(System.Numerics.Vector3, System.Numerics.Vector3, List{System.Numerics.Vector3}, Action{PathResult}?, in PathOptions)"/>.
/// The finder reuses its request slots, and a handle carries the version of the use it was given for: once that
/// request is delivered or withdrawn the handle is stale for good, so it can neither withdraw nor report on a later
/// request that happens to get the same slot. <c>default</c> names no request. Use it on the main thread.
/// </summary>
public readonly struct PathHandle : IEquatable<PathHandle>
{
    private readonly PathJob? _job;
    private readonly int _version;

    internal PathHandle(PathJob job, int version)
    {
        _job = job;
        _version = version;
    }

    /// <summary>
    /// True from the request until its result is delivered (the callback is then running or has run), or until
    /// it is withdrawn, or its finder is disposed.
    /// </summary>
    public bool IsPending => _job is not null && _job.Version == _version;

    /// <summary>The slot the request lives in, for tests that need to know a slot was reused.</summary>
    internal object? Slot => _job;

    public static bool operator ==(PathHandle left, PathHandle right) => left.Equals(right);

    public static bool operator !=(PathHandle left, PathHandle right) => !left.Equals(right);

    /// <summary>
    /// Withdraws the request: its callback never runs and its waypoint list is never written, even when the
    /// result is already on its way. False, and nothing happens, when the request is no longer pending.
    /// </summary>
    public bool Cancel() => _job is not null && _job.Withdraw(_version);

    public bool Equals(PathHandle other) => ReferenceEquals(_job, other._job) && _version == other._version;

    public override bool Equals(object? obj) => obj is PathHandle other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_job, _version);
}
