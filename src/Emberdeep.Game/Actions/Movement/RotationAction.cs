using System.Collections;
using System.Numerics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions.Effects;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Actions.Movement;

public sealed class RotationActionParameters : IActionParameters
{
    /// <summary>Degrees about the unit's own vertical axis; positive turns from its forward toward its right.</summary>
    public float Angle;
}

/// <summary>
/// Turns the root unit by <see cref="RotationActionParameters.Angle"/> at once, then starts every nested action
/// (with this action's object as origin) and ends when all of them have. Its fire-and-forget form only triggers
/// the nested actions: it leaves the unit's facing alone.
/// </summary>
public sealed class RotationAction : CompositeAction<RotationActionParameters>
{
    private const float DegreesToRadians = MathF.PI / 180f;

    [NotCopied]
    private UnitManager? _unitManager;

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => NestedCalls.TriggerAll(NestedMonoActions, new ActionContext(root, Owner, target, extraData));

    public override IEnumerator TriggerAsync(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => Turn.Start(this, new ActionContext(root, Owner, target, extraData));

    /// <summary>The turn, then every nested action started at once and waited for.</summary>
    private sealed class Turn : OneStepRoutine<Turn, RotationAction>
    {
        public static Turn Start(RotationAction action, in ActionContext context) => Rent(action, context);

        protected override bool Act(out object? wait)
        {
            var action = Action;
            var unit = UnitLookup.Cached(ref action._unitManager, Context.Root);
            if (unit is not null)
            {
                var transform = unit.Transform;
                transform.Rotation = transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, action.Parameters.Angle * DegreesToRadians);
            }

            wait = StartAllAndWait.Start(action, action.NestedMonoActions, Context);
            return true;
        }
    }
}
