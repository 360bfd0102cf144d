using Emberdeep.Engine.Scene;
using Emberdeep.Game.Skills;

namespace Emberdeep.Game.Actions.Effects;

// TODO(#20): the buff manager is still the stand-in that only announces an offer; the choice itself comes
// with the shrines and buffs.

/// <summary>Offers the player a buff choice that is neither the run's initial one nor a level-up one (a shrine's).</summary>
public sealed class GiveBuffAction : ActionComponent
{
    public override IReadOnlyList<IAction> NestedActions => NoActions;

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => ShrineManager.GetInstance()?.GiveBuff(false, false);
}
