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

    private sealed class Body : NestedInlineRoutine<Body, AttackDelayAction>
    {
        private bool _waited;

        public static Body Start(AttackDelayAction action, in ActionContext nested)
        {
            var body = Rent(action, nested);
            body._waited = false;
            return body;
        }

        protected override Gate Before(out object? wait)
        {
            wait = null;
            if (_waited)
            {
                return Gate.Open;
            }

            _waited = true;
            var action = Action;
            var parameters = action.Parameters;
            float seconds = parameters.Delay / action._attackSpeed.Divisor(action, Nested.Root);
            wait = parameters.RealTime ? Wait.RealSeconds(seconds) : Wait.Seconds(seconds);
            return Gate.Wait;
        }
    }
}
