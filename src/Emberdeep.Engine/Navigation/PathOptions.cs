namespace Emberdeep.Engine.Navigation;

/// <summary>How one path request is searched and shaped. <c>new PathOptions()</c> gives the defaults.</summary>
public readonly record struct PathOptions
{
    public PathOptions()
    {
    }

    /// <summary>
    /// Pull the path taut: drop every waypoint the agent can skip by walking straight to a later one
    /// over walkable nodes. Off, the path has one waypoint per node it crosses.
    /// </summary>
    public bool Smooth { get; init; } = true;

    /// <summary>
    /// Radius of the walking agent in world units. The search keeps the path at least this far from
    /// blocked nodes wherever the floor is wide enough, and squeezes through narrower gaps only when it
    /// must; endpoints that lie closer to a wall stay where they are.
    /// </summary>
    public float AgentRadius { get; init; }

    /// <summary>
    /// How far (world units, horizontally) an endpoint may be from the walkable node that stands in for it
    /// when the endpoint lies off the grid or on a blocked node. Beyond it the request fails.
    /// </summary>
    public float MaxSnapDistance { get; init; } = 2f;

    internal void Validate()
    {
        if (!float.IsFinite(AgentRadius) || AgentRadius < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(AgentRadius), AgentRadius, "An agent radius must be finite and zero or more.");
        }

        if (!float.IsFinite(MaxSnapDistance) || MaxSnapDistance < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(MaxSnapDistance), MaxSnapDistance, "A snap distance must be finite and zero or more.");
        }
    }
}
