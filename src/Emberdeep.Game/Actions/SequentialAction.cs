using System.Collections;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Actions;

public sealed class SequentialActionParameters : IActionParameters
{
    /// <summary>Extra passes over the nested actions; zero or less runs the list once.</summary>
    public int RepeatTimes;
}

/// <summary>
/// Runs its nested actions one after another: each is started as a routine of this component and waited for
/// before the next starts, over 1 + <see cref="SequentialActionParameters.RepeatTimes"/> passes.
/// </summary>
public sealed class SequentialAction : CompositeAction<SequentialActionParameters>
{
    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => StartOwnRoutine(root, origin, target, extraData);

    public override IEnumerator TriggerAsync(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => Body.Start(this, new ActionContext(root, Owner, target, extraData));

    private sealed class Body : ActionRoutine<Body>
    {
        private SequentialAction? _action;
        private ActionContext _nested;
        private int _passesLeft;
        private int _next;
        private bool _startedInPass;

        public static Body Start(SequentialAction action, in ActionContext nested)
        {
            var body = Rent();
            body._action = action;
            body._nested = nested;
            int repeat = action.Parameters.RepeatTimes;
            body._passesLeft = repeat <= 0 ? 1 : repeat + 1;
            body._next = 0;
            body._startedInPass = false;
            return body;
        }

        protected override bool Step(out object? wait)
        {
            var action = _action!;
            var list = action.NestedMonoActions;
            while (true)
            {
                if (_next >= list.Length)
                {
                    // A pass that found nothing to run would find nothing again.
                    if (--_passesLeft <= 0 || !_startedInPass)
                    {
                        wait = null;
                        return false;
                    }

                    _next = 0;
                    _startedInPass = false;
                }

                var nested = list[_next++];
                if (nested.Exists())
                {
                    // Waiting even on a routine that ended in its first step keeps a long run of instant
                    // actions from spinning inside one frame.
                    _startedInPass = true;
                    wait = Wait.For(NestedCalls.Start(action, nested, _nested));
                    return true;
                }
            }
        }

        protected override void Clear()
        {
            _action = null;
            _nested = default;
        }
    }
}
