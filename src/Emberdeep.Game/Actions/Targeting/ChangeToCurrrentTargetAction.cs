using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions.Effects;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Actions.Targeting;

/// <summary>
/// Re-targets on the root unit's current target: the nested actions get it as target, this action's object as
/// origin and the target context (the target's position, this action's own position minus it). A root without a
/// unit, or a unit without a current target, does nothing.
/// </summary>
public sealed class ChangeToCurrrentTargetAction : ActionComponent, IActionList
{
    public ActionComponent[] NestedMonoActions = Array.Empty<ActionComponent>();

    [NotCopied]
    private UnitManager? _unitManager;

    public override IReadOnlyList<IAction> NestedActions => NestedMonoActions;

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
    {
        var unit = root.Exists() ? UnitLookup.Cached(ref _unitManager, root) : null;
        var current = unit is not null && unit.Targeting.Exists() ? unit.Targeting.CurrentTarget : null;
        if (!current.Exists())
        {
            return;
        }

        var position = current.Transform.Position;
        var context = new ActionContext(root, Owner, current, ExtraData.TargetContext(position, Transform.Position - position));
        NestedCalls.TriggerAll(NestedMonoActions, context);
    }

    void IActionList.Append(ActionComponent action) => NestedMonoActions = [.. NestedMonoActions, action];
}
