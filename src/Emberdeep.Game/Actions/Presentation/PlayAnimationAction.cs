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

    private sealed class Body : NestedInlineRoutine<Body, PlayAnimationAction>
    {
        private bool _played;

        public static Body Start(PlayAnimationAction action, in ActionContext nested)
        {
            var body = Rent(action, nested);
            body._played = false;
            return body;
        }

        protected override Gate Before(out object? wait)
        {
            wait = null;
            if (_played)
            {
                return Gate.Open;
            }

            _played = true;
            var action = Action;
            var root = Nested.Root;
            var animator = (root.Exists() ? root!.GetComponentInChildren<Animator>() : null) ?? action.GetComponentInChildren<Animator>();
            animator?.Play(action.Parameters.AnimationName);
            wait = Wait.Seconds(action.Parameters.Duration);
            return Gate.Wait;
        }
    }
}
