using System.Collections;
using Emberdeep.Engine.Animation;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Actions.Presentation;

public sealed class PlayAnimationActionParameters : IActionParameters
{
    /// <summary>The animator state played.</summary>
    public string AnimationName = "Attack01";

    /// <summary>Seconds of game time between the start of the state and the nested actions.</summary>
    public float Duration = 0.5f;
}

/// <summary>
/// Plays a state on the first animator under the root (or, when the root has none, under the action's own
/// object), waits its duration, then runs its nested actions inline one after another, each to its end.
/// </summary>
public sealed class PlayAnimationAction : CompositeAction<PlayAnimationActionParameters>
{
    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => StartOwnRoutine(root, origin, target, extraData);

    public override IEnumerator TriggerAsync(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => Body.Start(this, new ActionContext(root, Owner, target, extraData));

    private sealed class Body : ActionRoutine<Body>
    {
        private PlayAnimationAction? _action;
        private ActionContext _nested;
        private bool _played;
        private int _next;

        public static Body Start(PlayAnimationAction action, in ActionContext nested)
        {
            var body = Rent();
            body._action = action;
            body._nested = nested;
            body._played = false;
            body._next = 0;
            return body;
        }

        protected override bool Step(out object? wait)
        {
            var action = _action!;
            if (!_played)
            {
                _played = true;
                var root = _nested.Root;
                var animator = (root.Exists() ? root.GetComponentInChildren<Animator>() : null) ?? action.GetComponentInChildren<Animator>();
                animator?.Play(action.Parameters.AnimationName);
                wait = Wait.Seconds(action.Parameters.Duration);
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
