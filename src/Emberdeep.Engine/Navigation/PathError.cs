namespace Emberdeep.Engine.Navigation;

/// <summary>Why a path request ended without a path.</summary>
public enum PathError
{
    /// <summary>A path was found (or the request is still pending).</summary>
    None,

    /// <summary>No walkable node lies within the snap distance of the start, on any graph.</summary>
    NoNodeNearStart,

    /// <summary>No walkable node of the start's graph lies within the snap distance of the end.</summary>
    NoNodeNearEnd,

    /// <summary>Start and end lie in regions of the grid that no walk connects.</summary>
    Unreachable,

    /// <summary>The request was cancelled, or its path finder was disposed, before the result was delivered.</summary>
    Cancelled,
}
