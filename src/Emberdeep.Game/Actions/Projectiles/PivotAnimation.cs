using System.Numerics;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Actions.Projectiles;

/// <summary>
/// A clip of a projectile's pivot: a turn toward a pose over <see cref="PoseSeconds"/>, a spin about a local
/// axis, or both. Clips are shared by every copy of a template.
/// </summary>
[SharedAsset]
public sealed class PivotClip
{
    public PivotClip(string name, float length)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!float.IsFinite(length) || length < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "A clip length must be finite and not negative.");
        }

        Name = name;
        Length = length;
    }

    public string Name { get; }

    /// <summary>Seconds of game time the clip lasts; what waits on it wait this long.</summary>
    public float Length { get; }

    /// <summary>Local axis of the spin.</summary>
    public Vector3 SpinAxis { get; init; } = Vector3.UnitX;

    public float SpinDegreesPerSecond { get; init; }

    /// <summary>Whether the clip turns the pivot to <see cref="Pose"/>.</summary>
    public bool HasPose { get; init; }

    /// <summary>Local rotation the pivot turns to, from where it was when the clip started.</summary>
    public Quaternion Pose { get; init; } = Quaternion.Identity;

    public float PoseSeconds { get; init; }
}

/// <summary>
/// Plays one <see cref="PivotClip"/> at a time on <see cref="Target"/> during the frame's updates, on game time.
/// Each activation puts the target back to its rest rotation and plays <see cref="DefaultClip"/>, if any.
/// </summary>
public sealed class PivotAnimation : Component
{
    public Transform? Target;

    public PivotClip? DefaultClip;

    [NotCopied]
    private PivotClip? _clip;

    [NotCopied]
    private Quaternion _from = Quaternion.Identity;

    [NotCopied]
    private float _time;

    public PivotClip? CurrentClip => _clip;

    /// <summary>Seconds the current clip has played.</summary>
    public float Time => _time;

    /// <summary>Starts <paramref name="clip"/> from where the target is now; null stops playing.</summary>
    public void Play(PivotClip? clip)
    {
        _clip = clip;
        _time = 0f;
        _from = Target.Exists() ? Target.LocalRotation : Quaternion.Identity;
        Apply();
    }

    protected override void OnEnable()
    {
        // A pooled projectile comes back from its last landing pose.
        if (Target.Exists())
        {
            Target.LocalRotation = Quaternion.Identity;
        }

        Play(DefaultClip);
    }

    protected override void Update()
    {
        if (_clip is null)
        {
            return;
        }

        _time += Runtime.Time.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        var clip = _clip;
        if (clip is null || !Target.Exists())
        {
            return;
        }

        var rotation = _from;
        if (clip.HasPose)
        {
            float t = clip.PoseSeconds > 0f ? Math.Clamp(_time / clip.PoseSeconds, 0f, 1f) : 1f;
            rotation = Quaternion.Slerp(_from, clip.Pose, t);
        }

        if (clip.SpinDegreesPerSecond != 0f)
        {
            // The angle wraps so long flights keep their precision.
            float degrees = (clip.SpinDegreesPerSecond * _time) % 360f;
            rotation *= Quaternion.CreateFromAxisAngle(Vector3.Normalize(clip.SpinAxis), degrees * (MathF.PI / 180f));
        }

        Target.LocalRotation = Quaternion.Normalize(rotation);
    }
}
