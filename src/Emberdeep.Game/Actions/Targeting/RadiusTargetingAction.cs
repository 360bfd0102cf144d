using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using PhysicsQueries = Emberdeep.Engine.Physics.Physics;

namespace Emberdeep.Game.Actions.Targeting;

public sealed class RadiusTargetingActionParameters : TargetingActionParameters
{
    /// <summary>World units around the centre.</summary>
    public float Radius;
}

/// <summary>
/// Every damageable object within <see cref="RadiusTargetingActionParameters.Radius"/> of a centre: the position
/// the extra data hands in (a projectile's or a hit's), else this action's own position. All are found first,
/// then each gets the nested actions, in the order the physics query returned them, with the target context:
/// the target's position and this action's own position (not the centre) minus the target's.
/// </summary>
public sealed class RadiusTargetingAction : TargetingAction<RadiusTargetingActionParameters>
{
    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
    {
        var parameters = Parameters;
        var own = Transform.Position;
        var center = extraData.TryGetPosition(out var handedIn) ? handedIn : own;
        var colliders = ScratchLists<Collider>.Rent();
        PhysicsQueries.OverlapSphere(center, parameters.Radius, parameters.TargetMask, colliders, parameters.TriggerInteraction);
        var found = HitDamagables;
        try
        {
            for (int i = 0; i < colliders.Count; i++)
            {
                TryAddTarget(colliders[i], out _);
            }

            colliders.Clear();

            for (int i = 0; i < found.Count; i++)
            {
                var hit = ((Component)found[i]).Owner;
                var position = hit.Transform.Position;
                TriggerOn(root, hit, ExtraData.TargetContext(position, own - position));
            }

            EndSearch(root);
        }
        finally
        {
            // A failing nested action must not leave this trigger's targets counted as found by the next one.
            ReleaseTargets();
            ScratchLists<Collider>.Return(colliders);
        }
    }
}
