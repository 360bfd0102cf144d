using System.Collections;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Actions;

public sealed class DelayActionParameters : IActionParameters
{
    /// <summary>Seconds to wait before the nested actions.</summary>
    public float Delay;

    /// <summary>Wait in real time, which runs on while the game is paused; the attack speed is then ignored.</summary>
    public bool RealTime;

    /// <summary>Divide the wait by the root unit's attack speed, following its changes while waiting.</summary>
    public bool ScaleByAttackSpeed;
}

/// <summary>Waits, then runs its nested actions inline one after another, each to its end.</summary>
public sealed class DelayAction : CompositeAction<DelayActionParameters>
{
    [NotCopied]
    private AttackSpeedReader _attackSpeed;

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => StartOwnRoutine(root, origin, target, extraData);

    /// <summary>
    /// A wait of game or real time lasts at least until the next frame, even at 0 seconds. The attack-speed
    /// countdown starts in the triggering frame, takes the frame's game delta each frame and, when the speed
    /// changes from s to s', scales what is left by s / s'; with a delay of 0 it does not wait at all.
    /// </summary>
    public override IEnumerator TriggerAsync(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => Body.Start(this, new ActionContext(root, Owner, target, extraData));

    private sealed class Body : NestedInlineRoutine<Body, DelayAction>
    {
        private const int Waiting = 0;
        private const int CountingDown = 1;
        private const int Waited = 2;

        private int _phase;
        private float _remaining;
        private float _speed;

        public static Body Start(DelayAction action, in ActionContext nested)
        {
            var body = Rent(action, nested);
            body._phase = Waiting;
            return body;
        }

        protected override Gate Before(out object? wait)
        {
            var action = Action;
            var parameters = action.Parameters;
            wait = null;
            if (_phase == Waiting)
            {
                if (parameters.RealTime || !parameters.ScaleByAttackSpeed)
                {
                    _phase = Waited;
                    wait = parameters.RealTime ? Wait.RealSeconds(parameters.Delay) : Wait.Seconds(parameters.Delay);
                    return Gate.Wait;
                }

                _speed = action._attackSpeed.Divisor(action, Nested.Root);
                _remaining = parameters.Delay / _speed;
                _phase = CountingDown;
            }

            if (_phase == CountingDown && _remaining > 0f)
            {
                _remaining -= action.Owner.Runtime.Time.DeltaTime;
                float speed = action._attackSpeed.Divisor(action, Nested.Root);
                if (speed != _speed)
                {
                    _remaining *= _speed / speed;
                    _speed = speed;
                }

                return Gate.Wait;
            }

            return Gate.Open;
        }
    }
}
