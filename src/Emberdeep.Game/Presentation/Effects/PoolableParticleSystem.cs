using System.Numerics;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;

namespace Emberdeep.Game.Presentation.Effects;

/// <summary>
/// A pooled particle effect (sparks, dust, glows): its particle systems are those on its object and below.
/// It goes back to its pool on the first frame none of them plays any more, or gives back
/// <see cref="ParentPoolable"/> instead when that is set. Every hand-out starts from the authored colours
/// and sizes, so a tint or a scale given to one use does not carry over to the next. A looping effect ends
/// only when something stops it (a <see cref="Follower"/> whose target went away, or <see cref="Stop"/>).
/// </summary>
public class PoolableParticleSystem : PoolableComponent
{
    /// <summary>The pooled object given back in this one's place when the effect is part of a bigger one.</summary>
    public PoolableComponent? ParentPoolable;

    [NotCopied]
    private List<ParticleEmitter>? _systems;

    [NotCopied]
    private Authored[]? _authored;

    [NotCopied]
    private float _scale = 1f;

    /// <summary>The particle systems of the effect, in depth-first order.</summary>
    public IReadOnlyList<ParticleEmitter> Systems
    {
        get
        {
            Collect();
            return _systems!;
        }
    }

    /// <summary>True while any of the effect's particle systems emits or has live particles.</summary>
    public bool IsPlaying
    {
        get
        {
            Collect();
            var systems = _systems!;
            for (int i = 0; i < systems.Count; i++)
            {
                if (systems[i].IsPlaying)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>
    /// Sizes the effect: its object takes <paramref name="scale"/> and its particles (sizes, speeds, spread)
    /// grow with the largest of its axes. A change of size restarts the systems that are playing, so the
    /// opening burst already has the new size.
    /// </summary>
    public void SetScale(Vector3 scale)
    {
        Transform.LocalScale = scale;
        float uniform = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        if (!float.IsFinite(uniform) || uniform == _scale)
        {
            return;
        }

        _scale = uniform;
        Collect();
        var systems = _systems!;
        for (int i = 0; i < systems.Count; i++)
        {
            var system = systems[i];
            system.Scale = _authored![i].Scale * uniform;
            if (system.IsEmitting)
            {
                system.Stop(clear: true);
                system.Play();
            }
        }
    }

    /// <summary>
    /// Tints every particle system: particles start in <paramref name="color"/> and fade to it at each system's
    /// authored end opacity. Live particles change at once.
    /// </summary>
    public void SetColor(Vector4 color)
    {
        Collect();
        var systems = _systems!;
        for (int i = 0; i < systems.Count; i++)
        {
            systems[i].StartColor = color;
            systems[i].EndColor = new Vector4(color.X, color.Y, color.Z, _authored![i].End.W);
        }
    }

    /// <summary>Stops emitting; without <paramref name="clear"/> live particles finish first, then the effect goes back to its pool.</summary>
    public void Stop(bool clear = false)
    {
        Collect();
        var systems = _systems!;
        for (int i = 0; i < systems.Count; i++)
        {
            systems[i].Stop(clear);
        }
    }

    /// <summary>Puts the authored colours and sizes back before the object wakes, so its systems play them from the first particle.</summary>
    public override void OnPoolActivate()
    {
        Restore();
        base.OnPoolActivate();
    }

    protected override void Update()
    {
        if (IsActive && !IsPlaying)
        {
            var giveBack = ParentPoolable.Exists() ? ParentPoolable! : this;
            giveBack.IsActive = false;
        }
    }

    private void Restore()
    {
        Collect();
        var systems = _systems!;
        for (int i = 0; i < systems.Count; i++)
        {
            var authored = _authored![i];
            systems[i].StartColor = authored.Start;
            systems[i].EndColor = authored.End;
            systems[i].Scale = authored.Scale;
        }

        _scale = 1f;
        Transform.LocalScale = Vector3.One;
    }

    private void Collect()
    {
        if (_systems is not null)
        {
            return;
        }

        _systems = new List<ParticleEmitter>(2);
        GetComponentsInChildren(_systems, includeInactive: true);
        _authored = new Authored[_systems.Count];
        for (int i = 0; i < _authored.Length; i++)
        {
            var system = _systems[i];
            _authored[i] = new Authored(system.StartColor, system.EndColor, system.Scale);
        }
    }

    private readonly record struct Authored(Vector4 Start, Vector4 End, float Scale);
}
