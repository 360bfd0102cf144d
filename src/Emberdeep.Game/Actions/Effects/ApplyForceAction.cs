using System.Numerics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Actions.Effects;

public sealed class ApplyForceActionParameters : IActionParameters
{
    /// <summary>Length of the push, in world units per second.</summary>
    public float Magnitude = 2f;

    /// <summary>Push along this action's own forward instead of away from the source.</summary>
    public bool LocalDirection;
}

/// <summary>
/// Knocks the target unit back through its knock-back component. Away from the source means against the
/// direction entry [1] of the extra data holds, flattened onto the ground: for a target, hit or projectile
/// context that points away from the finder, the hit surface or along the flight. Extra data without a
/// direction, or one that is vertical or zero, pushes nothing.
/// </summary>
public sealed class ApplyForceAction : ActionComponent<ApplyForceActionParameters>
{
    public override IReadOnlyList<IAction> NestedActions => NoActions;

    /// <summary>The ground-plane unit vector of <paramref name="v"/>; zero for a vertical, zero or non-finite vector.</summary>
    public static Vector3 FlatDirection(Vector3 v)
    {
        v.Y = 0f;
        float length = v.Length();
        return length > 1e-6f && float.IsFinite(length) ? v / length : Vector3.Zero;
    }

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
    {
        Vector3 direction;
        if (Parameters.LocalDirection)
        {
            direction = Transform.Forward;
        }
        else if (extraData.TryGetDirection(out var towardSource))
        {
            direction = FlatDirection(-towardSource);
        }
        else
        {
            return;
        }

        if (direction == Vector3.Zero)
        {
            return;
        }

        var physics = UnitLookup.On(target)?.GetComponent<UnitPhysics>();
        physics?.AddForce(direction * Parameters.Magnitude);
    }
}
