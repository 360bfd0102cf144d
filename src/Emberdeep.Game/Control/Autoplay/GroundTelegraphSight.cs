using System.Numerics;
using Emberdeep.Engine;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions.Presentation;
using Emberdeep.Game.Presentation.Effects;

namespace Emberdeep.Game.Control.Autoplay;

/// <summary>
/// What the bot sees of the attack warnings drawn on the floor: every shown <see cref="GroundTelegraph"/> whose
/// core is still filling is a hit on its way, shaped as drawn (circle, cone or line, at its object's scale),
/// landing when the fill reaches the end. The floor is looked over a few times a second, as a player glances;
/// the shapes themselves are read live.
/// </summary>
internal sealed class GroundTelegraphSight
{
    private const float LookInterval = 0.1f;

    private readonly List<GroundTelegraph> _found = new();
    private readonly List<Seen> _seen = new();
    private float _nextLook = float.NegativeInfinity;
    private int _count;

    /// <summary>The warnings seen at the last look that are still showing.</summary>
    public int Count => _count;

    public ITelegraph this[int index] => _seen[index];

    /// <summary>Looks over the floor when it is time to; cheap otherwise.</summary>
    public void Look(Runtime runtime)
    {
        float now = runtime.Time.Time;
        if (now < _nextLook)
        {
            return;
        }

        _nextLook = now + LookInterval;
        SceneObject.FindObjectsOfType(_found);
        _count = 0;
        for (int i = 0; i < _found.Count; i++)
        {
            var drawn = _found[i];
            if (!drawn.Visible || drawn.Alpha <= 0f || drawn.Fill >= 1f)
            {
                continue;
            }

            if (_count == _seen.Count)
            {
                _seen.Add(new Seen());
            }

            _seen[_count++].Watch(drawn, now);
        }

        _found.Clear();
    }

    /// <summary>Forgets every warning (a new floor).</summary>
    public void Clear()
    {
        _count = 0;
        _nextLook = float.NegativeInfinity;
        for (int i = 0; i < _seen.Count; i++)
        {
            _seen[i].Watch(null, 0f);
        }
    }

    private sealed class Seen : ITelegraph
    {
        private GroundTelegraph? _drawn;
        private float _lastFill;
        private float _lastTime;
        private float _fillRate;

        public Vector3 Position => _drawn.Exists() ? _drawn!.Transform.Position : Vector3.Zero;

        public float Radius
        {
            get
            {
                if (!_drawn.Exists())
                {
                    return 0f;
                }

                var scale = _drawn!.Transform.LossyScale;
                float reach = _drawn.Length * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
                return _drawn.Outline == TelegraphOutline.Line
                    ? MathF.Sqrt((reach * reach) + (0.25f * _drawn.Width * _drawn.Width * scale.X * scale.X))
                    : reach;
            }
        }

        /// <summary>From the speed the core was seen filling at; a warning seen once is given the usual wind-up.</summary>
        public float TimeLeft
        {
            get
            {
                if (!_drawn.Exists() || !_drawn!.Owner.ActiveInHierarchy || !_drawn.Visible || _drawn.Fill >= 1f)
                {
                    return 0f;
                }

                float left = 1f - _drawn.Fill;
                return _fillRate > 1e-3f ? left / _fillRate : left * EffectTemplates.TelegraphSeconds;
            }
        }

        // A player cannot tell whose warning it is; every drawn one is kept clear of.
        public bool ThreatensHero => _drawn.Exists();

        public void Watch(GroundTelegraph? drawn, float now)
        {
            if (!ReferenceEquals(drawn, _drawn))
            {
                _drawn = drawn;
                _fillRate = 0f;
            }
            else if (drawn is not null && now > _lastTime && drawn.Fill > _lastFill)
            {
                _fillRate = (drawn.Fill - _lastFill) / (now - _lastTime);
            }

            _lastFill = drawn?.Fill ?? 0f;
            _lastTime = now;
        }

        public bool Contains(Vector3 point, float margin)
        {
            if (!_drawn.Exists())
            {
                return false;
            }

            var t = _drawn!.Transform;
            var scale = t.LossyScale;
            var offset = point - t.Position;
            offset.Y = 0f;

            // Into the warning's own frame, unscaled: x across, z along its forward axis.
            var local = Vector3.Transform(offset, Quaternion.Inverse(t.Rotation));
            switch (_drawn.Outline)
            {
                case TelegraphOutline.Circle:
                {
                    float r = (_drawn.Length * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z))) + margin;
                    return (local.X * local.X) + (local.Z * local.Z) < r * r;
                }

                case TelegraphOutline.Line:
                {
                    float halfWidth = (_drawn.Width * MathF.Abs(scale.X) * 0.5f) + margin;
                    float length = _drawn.Length * MathF.Abs(scale.Z);
                    return MathF.Abs(local.X) < halfWidth && local.Z > -margin && local.Z < length + margin;
                }

                default:
                {
                    float reach = (_drawn.Length * MathF.Abs(scale.Z)) + margin;
                    float distance = MathF.Sqrt((local.X * local.X) + (local.Z * local.Z));
                    if (distance >= reach)
                    {
                        return false;
                    }

                    if (distance <= margin)
                    {
                        return true;
                    }

                    // Within the opening, widened by the margin at that distance.
                    float angle = MathF.Atan2(MathF.Abs(local.X), local.Z);
                    return angle < _drawn.HalfAngle + MathF.Asin(MathF.Min(1f, margin / distance));
                }
            }
        }
    }
}
