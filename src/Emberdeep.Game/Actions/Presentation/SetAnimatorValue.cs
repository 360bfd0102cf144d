using Emberdeep.Engine.Animation;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Actions.Presentation;

public sealed class SetAnimatorValueParameters : IActionParameters
{
    /// <summary>The animator to set; when none, the first target's animator is taken and kept.</summary>
    public Animator? TargetAnimator;

    public AnimatorParameterType ParamType = AnimatorParameterType.Bool;

    public string? ParamName;

    public bool BoolValue;
    public float FloatValue;
    public int IntValue;

    /// <summary>The kind of parameter set.</summary>
    public enum AnimatorParameterType
    {
        Bool = 0,
        Int = 1,
        Float = 2,

        /// <summary>Fired; it holds no value.</summary>
        Trigger = 3,
    }
}

/// <summary>
/// Sets an animator parameter by name. Without an animator of its own it takes the one on (or under) the
/// first target it is triggered with and keeps using it for every later trigger.
/// </summary>
public sealed class SetAnimatorValue : ActionComponent<SetAnimatorValueParameters>
{
    public override IReadOnlyList<IAction> NestedActions => NoActions;

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
    {
        var parameters = Parameters;
        if (!parameters.TargetAnimator.Exists() && target.Exists())
        {
            parameters.TargetAnimator = target.GetComponentInChildren<Animator>();
        }

        var animator = parameters.TargetAnimator;
        string? name = parameters.ParamName;
        if (!animator.Exists() || string.IsNullOrEmpty(name))
        {
            return;
        }

        switch (parameters.ParamType)
        {
            case SetAnimatorValueParameters.AnimatorParameterType.Int:
                animator.SetInteger(name, parameters.IntValue);
                break;
            case SetAnimatorValueParameters.AnimatorParameterType.Float:
                animator.SetFloat(name, parameters.FloatValue);
                break;
            case SetAnimatorValueParameters.AnimatorParameterType.Trigger:
                animator.SetTrigger(name);
                break;
            default:
                animator.SetBool(name, parameters.BoolValue);
                break;
        }
    }
}
