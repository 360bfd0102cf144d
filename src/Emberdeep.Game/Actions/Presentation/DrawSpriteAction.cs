using System.Collections;
using System.Numerics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using Emberdeep.Game.Presentation.Effects;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Actions.Presentation;

public sealed class DrawSpriteActionParameters : IActionParameters
{
    /// <summary>The pooled marker drawn.</summary>
    public PooleableSprite? Sprite;

    /// <summary>Added to the marker's place, in world axes; also the offset it follows at.</summary>
    public Vector3 PositionOffset;

    /// <summary>Draw at the action's own place rather than at the position handed in.</summary>
    public bool FixedPosition = true;

    public bool Follow;

    public bool FollowRotation;

    public float StartAlpha = 0.5f;

    public float EndAlpha = 1f;

    public float FadeDuration;

    public float InitialMaskPercent;

    /// <summary>Seconds the fill takes: the warning's countdown to the hit.</summary>
    public float MaskDuration;

    /// <summary>Seconds the marker stays once filled and faded.</summary>
    public float PostDuration = 1f;

    public bool SetColor;

    public Vector4 Color = new(1f, 0f, 0f, 1f);

    /// <summary>Divide every time by the root unit's attack speed, following its changes.</summary>
    public bool ScaleByAttackSpeed;
}

/// <summary>
/// Draws a timed marker on the floor (an attack warning, a target ring) and ends when the marker has gone
/// back to its pool. The marker takes the action's rotation and its scale relative to its parent (markers
/// are sized by the scale). Terminating gives the marker of the latest draw back at once.
/// </summary>
public sealed class DrawSpriteAction : ActionComponent<DrawSpriteActionParameters>
{
    [NotCopied]
    private SpriteDraw _spriteObject;

    public override IReadOnlyList<IAction> NestedActions => NoActions;

    /// <summary>The marker of the latest draw while it is on the floor.</summary>
    public PooleableSprite? CurrentSprite => _spriteObject.Sprite;

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => StartOwnRoutine(root, origin, target, extraData);

    public override IEnumerator TriggerAsync(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => Body.Start(this, new ActionContext(root, origin, target, extraData));

    public override void Terminate()
    {
        _spriteObject.Release();
        _spriteObject = default;
    }

    /// <summary>Draws the marker; the default draw when there is nothing to draw or nowhere to draw it.</summary>
    private SpriteDraw Draw(in ActionContext context)
    {
        var parameters = Parameters;
        var template = parameters.Sprite;
        if (!template.Exists())
        {
            return default;
        }

        Vector3 position;
        if (parameters.FixedPosition)
        {
            position = Transform.Position;
        }
        else if (!context.ExtraData.TryGetPosition(out position))
        {
            return default;
        }

        position += parameters.PositionOffset;
        var marker = Runtime.Service<GlobalPool>().GetElement(template, position, Transform.Rotation);
        if (marker is null)
        {
            return default;
        }

        marker.Transform.LocalScale = Transform.LocalScale;
        if (parameters.SetColor)
        {
            marker.SetColor(parameters.Color);
        }

        if (parameters.Follow)
        {
            var followed = parameters.FixedPosition ? Transform : context.Target.Exists() ? context.Target.Transform : null;
            if (followed is not null)
            {
                marker.Owner.GetOrAddComponent<Follower>().Initialize(followed, parameters.PositionOffset, parameters.FollowRotation, Follower.UpdateMode.DuringFrame);
            }
        }

        var unit = parameters.ScaleByAttackSpeed && context.Root.Exists() ? context.Root.GetComponent<UnitManager>() : null;
        _spriteObject = marker.Initialice(
            parameters.StartAlpha, parameters.EndAlpha, parameters.FadeDuration, parameters.InitialMaskPercent, parameters.MaskDuration, parameters.PostDuration, unit, parameters.ScaleByAttackSpeed);
        return _spriteObject;
    }

    private sealed class Body : ActionRoutine<Body>
    {
        private DrawSpriteAction? _action;
        private ActionContext _context;
        private SpriteDraw _draw;
        private bool _started;

        public static Body Start(DrawSpriteAction action, in ActionContext context)
        {
            var body = Rent();
            body._action = action;
            body._context = context;
            body._draw = default;
            body._started = false;
            return body;
        }

        protected override bool Step(out object? wait)
        {
            if (!_started)
            {
                _started = true;
                _draw = _action!.Draw(_context);
            }

            wait = null;
            return _draw.IsRunning;
        }

        protected override void Clear()
        {
            _action = null;
            _context = default;
            _draw = default;
        }
    }
}
