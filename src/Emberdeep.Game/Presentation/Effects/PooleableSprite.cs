using System.Numerics;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Presentation.Effects;

/// <summary>
/// A pooled marker lying on the floor: a round sprite (<see cref="WorldSprite"/>) or a cone or line
/// (<see cref="GroundTelegraph"/>) on its object or below. Taken from the pool it is hidden; a draw
/// (<see cref="Initialice"/>) shows it, fades it from the start to the end opacity and fills it from the
/// attacker outwards at the same time, keeps it for the stay once both are done, then gives it back to the
/// pool. The fill is the countdown of the attack it warns of: it completes when the hit lands. Durations
/// count game time and, for a draw that follows a unit's attack speed, shrink and stretch with it. Markers
/// flagged <see cref="IsDanger"/> are listed while shown, so a bot can read where enemy attacks will land.
/// </summary>
public class PooleableSprite : PoolableComponent
{
    public float StartAlpha = 0.5f;
    public float EndAlpha = 1f;
    public float FadeDuration;
    public float InitialMaskPercent;
    public float MaskDuration;
    public float PostDuration = 1f;

    /// <summary>The mask cutoff left at the end of the fill (a hair above 0, so nothing is cut off any more).</summary>
    public float MaxAlpha = 0.0001f;

    /// <summary>Drawn in the danger colour for an enemy attack: listed while shown.</summary>
    public bool IsDanger;

    [NotCopied]
    private bool _looked;

    [NotCopied]
    private WorldSprite? _sprite;

    [NotCopied]
    private GroundTelegraph? _shape;

    [NotCopied]
    private Vector4 _authoredColor;

    [NotCopied]
    private float _authoredAlpha;

    [NotCopied]
    private bool _drawing;

    [NotCopied]
    private bool _registered;

    [NotCopied]
    private int _draws;

    [NotCopied]
    private int _startFrame;

    [NotCopied]
    private float _elapsed;

    [NotCopied]
    private float _maskStart;

    [NotCopied]
    private bool _masking;

    [NotCopied]
    private bool _fading;

    [NotCopied]
    private float _startAlpha;

    [NotCopied]
    private float _endAlpha;

    [NotCopied]
    private UnitManager? _unit;

    /// <summary>The round sprite of the marker, when it is one.</summary>
    public WorldSprite? Sprite
    {
        get
        {
            Look();
            return _sprite;
        }
    }

    /// <summary>The cone or line of the marker, when it is one.</summary>
    public GroundTelegraph? Shape
    {
        get
        {
            Look();
            return _shape;
        }
    }

    /// <summary>True when the marker has a fill to count down with (a telegraph sprite or a cone or line).</summary>
    public bool HasMask
    {
        get
        {
            Look();
            return _shape is not null || (_sprite is not null && _sprite.Shape == SpriteShape.Telegraph);
        }
    }

    /// <summary>Current opacity factor of the drawing.</summary>
    public float Alpha { get; private set; } = 1f;

    /// <summary>1 nothing filled, down to <see cref="MaxAlpha"/> when filled.</summary>
    public float MaskCutoff { get; private set; } = 1f;

    /// <summary>0..1: how much of the marker is filled.</summary>
    public float Fill => Math.Clamp(1f - MaskCutoff, 0f, 1f);

    /// <summary>Between a draw and its end (back to the pool).</summary>
    public bool IsDrawing => _drawing && IsActive;

    /// <summary>Seconds until the fill completes at the current attack speed; 0 when filled or not counting down.</summary>
    public float SecondsUntilFilled => IsDrawing && _masking ? MathF.Max(0f, (MaskDuration - _elapsed) / Speed()) : 0f;

    /// <summary>
    /// Starts a draw with these times: shows the marker, masks and fades it, stays, then gives it back to
    /// the pool. A mask time of 0 or less, or a marker without a fill, shows it filled at once; a fade time
    /// of 0 or less keeps its authored opacity. An opacity outside 0..1 counts as 0 to start and 1 to end.
    /// With <paramref name="scaleByAtkSpeed"/> every time is divided by <paramref name="unitManager"/>'s
    /// attack speed, following its changes. The first step happens within this call; the times count from
    /// the next frame.
    /// </summary>
    public SpriteDraw Initialice(
        float startAlpha, float endAlpha, float fadeDuration, float initialMaskPercent, float maskDuration, float postDuration, UnitManager? unitManager, bool scaleByAtkSpeed)
    {
        StartAlpha = startAlpha;
        EndAlpha = endAlpha;
        FadeDuration = fadeDuration;
        InitialMaskPercent = initialMaskPercent;
        MaskDuration = maskDuration;
        PostDuration = postDuration;
        _unit = scaleByAtkSpeed ? unitManager : null;
        _draws++;
        _drawing = true;
        _elapsed = 0f;
        _startFrame = Runtime.Time.FrameCount;

        _masking = HasMask && maskDuration > 0f;
        _maskStart = initialMaskPercent <= 0f || initialMaskPercent >= 1f ? 1f : 1f - initialMaskPercent;
        MaskCutoff = _masking ? _maskStart : MaxAlpha;

        _fading = fadeDuration > 0f;
        _startAlpha = startAlpha is >= 0f and <= 1f ? startAlpha : 0f;
        _endAlpha = endAlpha is >= 0f and <= 1f ? endAlpha : 1f;
        Alpha = _fading ? _startAlpha : _authoredAlpha;

        SetVisible(true);
        ApplyLook();
        if (IsDanger && !_registered)
        {
            _registered = true;
            Runtime.Service<DangerMarkerList>().Shown.Add(this);
        }

        return new SpriteDraw(this, _draws);
    }

    /// <summary>Colours the marker for this hand-out; the next one starts from the authored colour again.</summary>
    public void SetColor(Vector4 color)
    {
        Look();
        if (_sprite is not null)
        {
            _sprite.Color = color;
        }

        if (_shape is not null)
        {
            _shape.Color = color;
        }
    }

    /// <summary>Hidden and in its authored colour, before the object wakes.</summary>
    public override void OnPoolActivate()
    {
        Look();
        _drawing = false;
        SetColorSilently(_authoredColor);
        Alpha = _authoredAlpha;
        MaskCutoff = 1f;
        SetVisible(false);
        base.OnPoolActivate();
    }

    public override void OnPoolDeactivate()
    {
        _drawing = false;
        _unit = null;
        Unregister();
        SetVisible(false);
        base.OnPoolDeactivate();
    }

    internal bool IsRunning(int draw) => _drawing && _draws == draw && IsActive;

    /// <summary>Gives the marker back if it still serves draw <paramref name="draw"/>.</summary>
    internal void End(int draw)
    {
        if (_draws == draw && IsActive)
        {
            IsActive = false;
        }
    }

    protected override void Update()
    {
        if (!_drawing || !IsActive || Runtime.Time.FrameCount == _startFrame)
        {
            return;
        }

        _elapsed += Runtime.Time.DeltaTime * Speed();
        if (_masking)
        {
            if (_elapsed >= MaskDuration)
            {
                _masking = false;
                MaskCutoff = MaxAlpha;
            }
            else
            {
                MaskCutoff = _maskStart * (1f - (_elapsed / MaskDuration));
            }
        }

        if (_fading)
        {
            if (_elapsed >= FadeDuration)
            {
                _fading = false;
                Alpha = _endAlpha;
            }
            else
            {
                Alpha = _startAlpha + ((_endAlpha - _startAlpha) * (_elapsed / FadeDuration));
            }
        }

        ApplyLook();
        if (!_masking && !_fading && _elapsed >= LongestOpening() + MathF.Max(0f, PostDuration))
        {
            IsActive = false;
        }
    }

    protected override void OnDisable() => Unregister();

    /// <summary>How long the mask and fade ran in all (the stay starts after the longer one).</summary>
    private float LongestOpening()
    {
        float mask = HasMask && MaskDuration > 0f ? MaskDuration : 0f;
        float fade = FadeDuration > 0f ? FadeDuration : 0f;
        return MathF.Max(mask, fade);
    }

    private float Speed()
    {
        if (_unit is null)
        {
            return 1f;
        }

        float speed = _unit.Exists() && _unit.Stats is { } stats ? stats.AtkSpeed : 1f;
        return speed > 0f && float.IsFinite(speed) ? speed : 1f;
    }

    private void Unregister()
    {
        if (_registered)
        {
            _registered = false;
            Runtime.Service<DangerMarkerList>().Shown.Remove(this);
        }
    }

    private void Look()
    {
        if (_looked)
        {
            return;
        }

        _looked = true;
        _sprite = GetComponentInChildren<WorldSprite>(includeInactive: true);
        _shape = GetComponentInChildren<GroundTelegraph>(includeInactive: true);
        if (_shape is not null)
        {
            _authoredColor = _shape.Color;
            _authoredAlpha = _shape.Alpha;
        }
        else if (_sprite is not null)
        {
            _authoredColor = _sprite.Color;
            _authoredAlpha = _sprite.Alpha;
        }
    }

    private void SetColorSilently(Vector4 color)
    {
        if (_sprite is not null)
        {
            _sprite.Color = color;
        }

        if (_shape is not null)
        {
            _shape.Color = color;
        }
    }

    private void SetVisible(bool visible)
    {
        Look();
        if (_sprite is not null)
        {
            _sprite.Enabled = visible;
        }

        if (_shape is not null)
        {
            _shape.Visible = visible;
        }
    }

    private void ApplyLook()
    {
        if (_sprite is not null)
        {
            _sprite.Alpha = Alpha;
            _sprite.Fill = Fill;
        }

        _shape?.SetLook(Alpha, Fill);
    }
}

/// <summary>
/// One draw of a <see cref="PooleableSprite"/>: lets its caller wait for it and give the marker back early,
/// without touching the marker once the pool has handed it to a later draw. The default value holds nothing.
/// </summary>
public readonly struct SpriteDraw
{
    private readonly PooleableSprite? _sprite;
    private readonly int _draw;

    internal SpriteDraw(PooleableSprite sprite, int draw)
    {
        _sprite = sprite;
        _draw = draw;
    }

    /// <summary>The marker of this draw, while the draw runs.</summary>
    public PooleableSprite? Sprite => IsRunning ? _sprite : null;

    /// <summary>True until the marker has finished this draw or gone back to its pool.</summary>
    public bool IsRunning => _sprite.Exists() && _sprite.IsRunning(_draw);

    /// <summary>Gives the marker back to its pool now if it still serves this draw.</summary>
    public void Release()
    {
        if (_sprite.Exists())
        {
            _sprite.End(_draw);
        }
    }
}

/// <summary>The danger markers of a runtime that are shown right now, in the order they were drawn.</summary>
internal sealed class DangerMarkerList
{
    public List<PooleableSprite> Shown { get; } = new();
}
