using System.Collections;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Actions.Effects;

/// <summary>
/// Runs the root unit's on-hit effects (<see cref="UnitAttack.OnHitActions"/>) on the target with the context
/// exactly as received: this is how effects added to a unit at run time take part in every hit of its attacks.
/// All of them start at once, as routines of this action; the routine form ends when all have.
/// </summary>
public sealed class ApplyOnHitAction : ActionComponent
{
    [NotCopied]
    private UnitManager? _unitManager;

    public override IReadOnlyList<IAction> NestedActions => NoActions;

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
    {
        // Nobody waits for them here, so they are only started.
        var list = OnHitList(root);
        if (list is null)
        {
            return;
        }

        var context = new ActionContext(root, origin, target, extraData);
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Exists())
            {
                NestedCalls.Start(this, list[i], context);
            }
        }
    }

    public override IEnumerator TriggerAsync(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => StartAllAndWait.Start(this, OnHitList(root), new ActionContext(root, origin, target, extraData));

    private List<ActionComponent>? OnHitList(SceneObject? root)
    {
        var attacker = UnitLookup.Cached(ref _unitManager, root)?.Attacker;
        return attacker.Exists() && attacker.OnHitActions.Count > 0 ? attacker.OnHitActions : null;
    }
}
