using System.Collections;
using Emberdeep.Engine.Scene;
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
public sealed class TriggerWeaponFXAction : ActionComponent<TriggerWeaponFXActionParameters>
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
        => Body.Start(this, root);

    public override void Terminate()
    {
        if (_swingsOpen == 0)
        {
            return;
        }

        _swingsOpen = 0;
        Weapon()?.OnFinishAttack();
    }

    private UnitWeapon? Weapon()
    {
        var weapon = _unitManager.Exists() ? _unitManager!.Weapon : null;
        return weapon.Exists() ? weapon : null;
    }

    private sealed class Body : ActionRoutine<Body>
    {
        private TriggerWeaponFXAction? _action;
        private SceneObject? _root;
        private bool _started;

        public static Body Start(TriggerWeaponFXAction action, SceneObject? root)
        {
            var body = Rent();
            body._action = action;
            body._root = root;
            body._started = false;
            return body;
        }

        protected override bool Step(out object? wait)
        {
            var action = _action!;
            if (!_started)
            {
                _started = true;
                if (!action._unitManager.Exists() && _root.Exists())
                {
                    action._unitManager = _root!.GetComponent<UnitManager>();
                }

                action.Weapon()?.OnStartAttack();
                action._swingsOpen++;
                wait = Wait.Seconds(action.Parameters.Duration / action._attackSpeed.Divisor(action, _root));
                return true;
            }

            // A termination in between has already ended the effects.
            if (action._swingsOpen > 0)
            {
                action._swingsOpen--;
                action.Weapon()?.OnFinishAttack();
            }

            wait = null;
            return false;
        }

        protected override void Clear()
        {
            _action = null;
            _root = null;
        }
    }
}
