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

    private sealed class Turn : ActionRoutine<Turn>
    {
        private RotationAction? _action;
        private ActionContext _context;
        private bool _turned;

        public static Turn Start(RotationAction action, in ActionContext context)
        {
            var body = Rent();
            body._action = action;
            body._context = context;
            body._turned = false;
            return body;
        }

        protected override bool Step(out object? wait)
        {
            var action = _action!;
            if (_turned)
            {
                wait = null;
                return false;
            }

            _turned = true;
            var unit = UnitLookup.Cached(ref action._unitManager, _context.Root);
            if (unit is not null)
            {
                var transform = unit.Transform;
                transform.Rotation = transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, action.Parameters.Angle * DegreesToRadians);
            }

            wait = StartAllAndWait.Start(action, action.NestedMonoActions, null, _context);
            return true;
        }

        protected override void Clear()
        {
            _action = null;
            _context = default;
        }
    }
}
