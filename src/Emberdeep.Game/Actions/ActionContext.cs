using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Actions;

/// <summary>
/// The four values every trigger carries: <see cref="Root"/> the owner the graph runs for (as a rule a unit),
/// <see cref="Origin"/> where control came from, <see cref="Target"/> what the action acts on, and the
/// per-trigger <see cref="ExtraData"/>.
/// </summary>
public readonly record struct ActionContext(SceneObject? Root, SceneObject? Origin, SceneObject? Target, ExtraData ExtraData)
{
    /// <summary>The same context with the origin replaced, as composites hand it to their nested actions.</summary>
    public ActionContext From(SceneObject? origin) => this with { Origin = origin };
}
