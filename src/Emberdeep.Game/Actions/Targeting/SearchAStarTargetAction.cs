using System.Numerics;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using PhysicsQueries = Emberdeep.Engine.Physics.Physics;

namespace Emberdeep.Game.Actions.Targeting;

public sealed class SearchAStarTargetActionParameters : IActionParameters
{
    /// <summary>World units around this action's own position.</summary>
    public float Radius;

    public int TargetMask;

    public QueryTriggerInteraction TriggerInteraction;

    /// <summary>Answer the nearest collider instead of the first one the query returns.</summary>
    public bool SortByDistance;

    /// <summary>Carried with the authored data; not read.</summary>
    public bool Repeating;

    /// <summary>Carried with the authored data; not read.</summary>
    public bool RepeatDelay;
}

/// <summary>
/// A target lookup for path-following graphs: triggering it has no effect; <see cref="GetTarget"/> answers a
/// collider near the action.
/// </summary>
public sealed class SearchAStarTargetAction : ActionComponent<SearchAStarTargetActionParameters>
{
    [NotCopied]
    private List<Collider>? _hitCache;

    public override IReadOnlyList<IAction> NestedActions => NoActions;

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
    {
    }

    /// <summary>
    /// The transform of a collider within <see cref="SearchAStarTargetActionParameters.Radius"/> of this action's
    /// position: the nearest one (measured to the collider's transform; the first found of equally near ones)
    /// with <see cref="SearchAStarTargetActionParameters.SortByDistance"/>, otherwise the first the query returns.
    /// Null when there is none.
    /// </summary>
    public Transform? GetTarget()
    {
        var parameters = Parameters;
        var center = Transform.Position;
        var colliders = _hitCache ??= new List<Collider>(16);
        PhysicsQueries.OverlapSphere(center, parameters.Radius, parameters.TargetMask, colliders, parameters.TriggerInteraction);
        Transform? best = null;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < colliders.Count; i++)
        {
            var candidate = colliders[i].Transform;
            if (!parameters.SortByDistance)
            {
                best = candidate;
                break;
            }

            float distance = Vector3.DistanceSquared(center, candidate.Position);
            if (best is null || distance < bestDistance)
            {
                best = candidate;
                bestDistance = distance;
            }
        }

        colliders.Clear();
        return best;
    }
}
