using System.Collections;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Actions;

public sealed class AttackDelayActionParameters : IActionParameters
{
    /// <summary>Seconds to wait before the nested actions, always divided by the root unit's attack speed.</summary>
    public float Delay;

    /// <summary>Wait in real time, which runs on while the game is paused.</summary>
    public bool RealTime;
}

/// <summary>
/// Waits its delay divided by the root unit's attack speed, read once as the wait starts (later changes do not
/// count), then runs its nested actions inline one after another.
/// </summary>
public sealed class AttackDelayAction : CompositeAction<AttackDelayActionParameters>
{
    [NotCopied]
    private AttackSpeedReader _attackSpeed;

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => StartOwnRoutine(root, origin, target, extraData);

    public override IEnumerator TriggerAsync(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => Body.Start(this, new ActionContext(root, Owner, target, extraData));

    private sealed class Body : ActionRoutine<Body>
    {
        private AttackDelayAction? _action;
        private ActionContext _nested;
        private bool _waited;
        private int _next;

        public static Body Start(AttackDelayAction action, in ActionContext nested)
        {
            var body = Rent();
            body._action = action;
            body._nested = nested;
            body._waited = false;
            body._next = 0;
            return body;
        }

        protected override bool Step(out object? wait)
        {
            var action = _action!;
            if (!_waited)
            {
                _waited = true;
                var parameters = action.Parameters;
                float seconds = parameters.Delay / action._attackSpeed.Divisor(action, _nested.Root);
                wait = parameters.RealTime ? Wait.RealSeconds(seconds) : Wait.Seconds(seconds);
                return true;
            }

            return NestedCalls.NextInline(action.NestedMonoActions, ref _next, _nested, out wait);
        }

        protected override void Clear()
        {
            _action = null;
            _nested = default;
        }
    }
}
