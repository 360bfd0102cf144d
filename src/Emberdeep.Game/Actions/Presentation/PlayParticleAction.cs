using System.Numerics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using Emberdeep.Game.Presentation.Effects;

namespace Emberdeep.Game.Actions.Presentation;

public sealed class PlayParticleActionParameters : IActionParameters
{
    /// <summary>The pooled effect played (sparks, dust, glows).</summary>
    public SceneObject? ParticleTemplate;

    /// <summary>Added to the place of the effect, in world axes; also the offset it follows at.</summary>
    public Vector3 PositionOffset;

    /// <summary>Turn the effect as the action's object is turned relative to its parent.</summary>
    public bool LocalRotation;

    /// <summary>Play at the action's own place rather than at the position handed in.</summary>
    public bool FixedPosition;

    public bool Follow;

    public bool FollowRotation;

    /// <summary>A descendant of the root, searched at every depth, to follow instead.</summary>
    public string? FollowTransformName;

    public bool SetColor;

    public Vector4 Color = Vector4.One;

    /// <summary>Size the effect by the action object's world scale rather than its scale relative to its parent.</summary>
    public bool GlobalScale;
}

/// <summary>
/// Takes an effect from the pool and plays it: at the action's own place, or at the position handed in
/// facing back along the direction handed in (sparks fly back the way a projectile came). It can follow the
/// action's object, the target, or a named part of the root, and be tinted. A trigger without the position it
/// needs plays nothing.
/// </summary>
public sealed class PlayParticleAction : ActionComponent<PlayParticleActionParameters>
{
    [NotCopied]
    private Transform? _cachedFollowTarget;

    public override IReadOnlyList<IAction> NestedActions => NoActions;

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
    {
        var parameters = Parameters;
        var template = parameters.ParticleTemplate;
        if (!template.Exists())
        {
            return;
        }

        Vector3 position;
        Quaternion rotation;
        if (parameters.FixedPosition)
        {
            position = Transform.Position + parameters.PositionOffset;
            rotation = parameters.LocalRotation ? Transform.LocalRotation : Transform.Rotation;
        }
        else
        {
            if (!extraData.TryGetPosition(out var handedIn))
            {
                return;
            }

            position = handedIn + parameters.PositionOffset;
            rotation = parameters.LocalRotation
                ? Transform.LocalRotation
                : extraData.TryGetDirection(out var direction) && direction.LengthSquared() > 1e-12f
                    ? MathUtil.LookRotation(-direction, Vector3.UnitY)
                    : Transform.Rotation;
        }

        var instance = Runtime.Service<GlobalPool>().GetElement(template, position, rotation);
        if (instance is null)
        {
            return;
        }

        var scale = parameters.GlobalScale ? Transform.LossyScale : Transform.LocalScale;
        var effect = instance.GetComponent<PoolableParticleSystem>();
        if (effect is not null)
        {
            effect.SetScale(scale);
        }
        else
        {
            instance.Transform.LocalScale = scale;
        }

        if (parameters.Follow && FollowTarget(root, target) is { } followed)
        {
            instance.GetOrAddComponent<Follower>().Initialize(followed, parameters.PositionOffset, parameters.FollowRotation, Follower.UpdateMode.AfterFrame);
        }

        if (parameters.SetColor)
        {
            effect?.SetColor(parameters.Color);
        }
    }

    /// <summary>Chosen on the first trigger that finds one and kept for the life of the action.</summary>
    private Transform? FollowTarget(SceneObject? root, SceneObject? target)
    {
        if (_cachedFollowTarget.Exists())
        {
            return _cachedFollowTarget;
        }

        var parameters = Parameters;
        Transform? chosen;
        if (!string.IsNullOrEmpty(parameters.FollowTransformName))
        {
            chosen = root.Exists() ? root.Transform.FindDeepChild(parameters.FollowTransformName) : null;
        }
        else if (parameters.FixedPosition)
        {
            chosen = Transform;
        }
        else
        {
            chosen = target.Exists() ? target.Transform : null;
        }

        _cachedFollowTarget = chosen;
        return chosen;
    }
}
