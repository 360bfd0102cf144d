using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions.Targeting;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Actions.Effects;

public sealed class FreezeActionParameters : IActionParameters
{
    /// <summary>Seconds the target stays frozen.</summary>
    public float Duration = 5f;

    /// <summary>Applied to the frozen unit for the duration.</summary>
    public StatModifier[] Modifiers = Array.Empty<StatModifier>();

    /// <summary>Effect template shown on the target while it is frozen.</summary>
    public SceneObject? Particles;
}

/// <summary>
/// Freezes the target unit, or replaces its running freeze when this one is longer than the time that freeze has
/// left (so any freeze replaces one that is thawing); see <see cref="FreezeController.Apply"/>.
/// </summary>
public sealed class FreezeAction : ActionComponent<FreezeActionParameters>, IContentCheckedAction
{
    [NotCopied]
    private UnitManager? _unitManager;

    public override IReadOnlyList<IAction> NestedActions => NoActions;

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
    {
        UnitLookup.Cached(ref _unitManager, root);
        var victim = UnitLookup.On(target);
        if (victim is null)
        {
            return;
        }

        var parameters = Parameters;
        FreezeController.Apply(victim, parameters.Duration, parameters.Particles, parameters.Modifiers ?? Array.Empty<StatModifier>());
    }

    public void Validate(ContentValidator validator, string field)
        => FreezeController.Validate(validator, Parameters.Duration, field + ".Duration");
}
