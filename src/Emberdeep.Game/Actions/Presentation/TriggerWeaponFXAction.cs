using System.Collections;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions.Effects;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Actions.Presentation;

public sealed class TriggerWeaponFXActionParameters : IActionParameters
{
    /// <summary>Seconds the weapon's swing effects last at an attack speed of 1.</summary>
    public float Duration = 0.5f;
}

/// <summary>
/// Runs the weapon's swing effects (trails, glows) for one swing: the root unit's weapon starts them, and
/// ends them after the duration divided by the unit's attack speed as it is at the start. A swing cancelled
/// before its end still ends them, so no trail is left on.
/// </summary>
public sealed class TriggerWeaponFXAction : ActionComponent<TriggerWeaponFXActionParameters>, IHeldEffect
{
    [NotCopied]
    private UnitManager? _unitManager;

    [NotCopied]
    private AttackSpeedReader _attackSpeed;

    [NotCopied]
    private int _swingsOpen;

    public override IReadOnlyList<IAction> NestedActions => NoActions;

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => StartOwnRoutine(root, origin, target, extraData);

    public override IEnumerator TriggerAsync(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => HeldEffectRoutine.Start(this, root);

    public override void Terminate()
    {
        if (_swingsOpen == 0)
        {
            return;
        }

        _swingsOpen = 0;
        Weapon()?.OnFinishAttack();
    }

    bool IHeldEffect.Begin(SceneObject? root)
    {
        if (!_unitManager.Exists() && root.Exists())
        {
            _unitManager = root.GetComponent<UnitManager>();
        }

        Weapon()?.OnStartAttack();
        _swingsOpen++;
        return true;
    }

    float IHeldEffect.HoldSeconds(SceneObject? root) => Parameters.Duration / _attackSpeed.Divisor(this, root);

    void IHeldEffect.End()
    {
        // A termination in between has already ended the effects.
        if (_swingsOpen > 0)
        {
            _swingsOpen--;
            Weapon()?.OnFinishAttack();
        }
    }

    private UnitWeapon? Weapon()
    {
        var weapon = _unitManager.Exists() ? _unitManager.Weapon : null;
        return weapon.Exists() ? weapon : null;
    }
}
