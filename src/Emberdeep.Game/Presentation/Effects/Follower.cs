using System.Numerics;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Presentation.Effects;

/// <summary>
/// Keeps its object at an offset from a target transform without being its child (a pooled effect stuck to a
/// unit or a blade), optionally turning with it. When the target is destroyed or switched off the effect
/// stops emitting (live particles finish), the object stays where it was and the component switches itself
/// off until it is initialized again. An object that is deactivated (back to its pool) forgets its target.
/// </summary>
public sealed class Follower : Component
{
    [NotCopied]
    private Transform? _target;

    [NotCopied]
    private Vector3 _offset;

    [NotCopied]
    private bool _followRotation;

    [NotCopied]
    private UpdateMode _mode;

    [NotCopied]
    private bool _armed;

    [NotCopied]
    private List<ParticleEmitter>? _systems;

    /// <summary>When in the frame the object moves.</summary>
    public enum UpdateMode
    {
        /// <summary>During the frame's updates.</summary>
        DuringFrame = 0,

        /// <summary>After them, so the target's own movement of this frame is already applied.</summary>
        AfterFrame = 1,
    }

    /// <summary>The transform followed, or null once it went away or before the first initialization.</summary>
    public Transform? Target => _armed ? _target : null;

    public Vector3 Offset => _offset;

    /// <summary>Starts following at once: the object jumps to the target plus the offset (world axes) within this call.</summary>
    public void Initialize(Transform target, Vector3 offset, bool followRotation, UpdateMode updateMode)
    {
        ArgumentNullException.ThrowIfNull(target);
        _target = target;
        _offset = offset;
        _followRotation = followRotation;
        _mode = updateMode;
        _armed = true;
        Enabled = true;
        Step();
    }

    protected override void Update()
    {
        if (_mode == UpdateMode.DuringFrame)
        {
            Step();
        }
    }

    protected override void LateUpdate()
    {
        if (_mode == UpdateMode.AfterFrame)
        {
            Step();
        }
    }

    protected override void OnDisable()
    {
        // Back in its pool (or switched off): the next hand-out must not snap to this target.
        if (!Owner.ActiveInHierarchy)
        {
            _armed = false;
            _target = null;
        }
    }

    private void Step()
    {
        if (!_armed)
        {
            Enabled = false;
            return;
        }

        var target = _target;
        if (!target.Exists() || !target.SceneObject.ActiveInHierarchy)
        {
            StopEmitting();
            _armed = false;
            _target = null;
            Enabled = false;
            return;
        }

        if (_followRotation)
        {
            Transform.SetPositionAndRotation(target.Position + _offset, target.Rotation);
        }
        else
        {
            Transform.Position = target.Position + _offset;
        }
    }

    private void StopEmitting()
    {
        var systems = _systems ??= new List<ParticleEmitter>(2);
        GetComponentsInChildren(systems);
        for (int i = 0; i < systems.Count; i++)
        {
            systems[i].Stop();
        }

        systems.Clear();
    }
}
