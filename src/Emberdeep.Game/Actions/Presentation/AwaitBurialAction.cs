using System.Collections;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Actions.Presentation;

public sealed class AwaitBurialActionParameters : IActionParameters
{
    /// <summary>
    /// Seconds of game time the wait lasts at most, for a corpse whose look does not sink (no animator, or one
    /// that leaves its dead lying); long enough for the animator's own fall and sinking.
    /// </summary>
    public float TimeLimit = UnitAnimator.BuryDelaySeconds + (UnitAnimator.BuryDepth / UnitAnimator.BurySpeed) + 1f;
}

/// <summary>
/// The burial of a dead unit: waits while the root unit's corpse falls and sinks into the floor (its animator
/// does both), then runs its nested actions inline, one after another, each to its end. A unit that is no longer
/// dead when the wait ends (revived) skips them. An attack cancel never cuts the burial short.
/// </summary>
public sealed class AwaitBurialAction : CompositeAction<AwaitBurialActionParameters>
{
    public override bool KeptOnAttackCancel => true;

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => StartOwnRoutine(root, origin, target, extraData);

    public override IEnumerator TriggerAsync(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => Body.Start(this, new ActionContext(root, Owner, target, extraData));

    private sealed class Body : ActionRoutine<Body>
    {
        private AwaitBurialAction? _action;
        private UnitManager? _unit;
        private ActionContext _nested;
        private float _endsAt;
        private bool _waiting;
        private int _next;

        public static Body Start(AwaitBurialAction action, in ActionContext nested)
        {
            var body = Rent();
            body._action = action;
            body._nested = nested;
            body._unit = nested.Root.Exists() ? nested.Root!.GetComponent<UnitManager>() : null;
            body._endsAt = action.Owner.Runtime.Time.Time + action.Parameters.TimeLimit;
            body._waiting = true;
            body._next = 0;
            return body;
        }

        protected override bool Step(out object? wait)
        {
            var action = _action!;
            if (_waiting)
            {
                var unit = _unit;
                var animator = unit.Exists() ? unit!.Animator : null;
                bool buried = animator.Exists() && animator!.BuryOnDead && animator.IsBuried;

                // A look that does not sink leaves the corpse lying for the whole limit.
                if (!buried && action.Owner.Runtime.Time.Time < _endsAt)
                {
                    wait = null;
                    return true;
                }

                _waiting = false;
                if (unit.Exists() && !unit!.Dead)
                {
                    wait = null;
                    return false;
                }
            }

            return NestedCalls.NextInline(action.NestedMonoActions, ref _next, _nested, out wait);
        }

        protected override void Clear()
        {
            _action = null;
            _unit = null;
            _nested = default;
        }
    }
}
