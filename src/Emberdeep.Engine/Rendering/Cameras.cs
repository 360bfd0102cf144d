using System.Numerics;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Engine.Rendering;

/// <summary>A camera pose: where it is, where it looks, how wide.</summary>
public readonly record struct CameraPose(Vector3 Position, Quaternion Rotation, float FieldOfView)
{
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>Weighted mix of poses; weights need not be normalised but must not all be zero.</summary>
    public static CameraPose Blend(CameraPose a, CameraPose b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new CameraPose(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t), a.FieldOfView + ((b.FieldOfView - a.FieldOfView) * t));
    }
}

/// <summary>The live camera sources of a runtime; sources add themselves while enabled.</summary>
public sealed class CameraRegistry
{
    public List<ICameraSource> Sources { get; } = new();
}

/// <summary>Anything that proposes a camera pose: a virtual camera or a mix of them.</summary>
public interface ICameraSource
{
    int Priority { get; }

    bool IsLive { get; }

    CameraPose Pose { get; }
}

/// <summary>
/// A virtual camera. With a <see cref="Follow"/> target it keeps <see cref="FollowOffset"/> (world axes) from
/// it, damped with delta time, and looks at the target plus <see cref="LookOffset"/>; without one it uses
/// its own transform.
/// </summary>
public sealed class VirtualCamera : Component, ICameraSource
{
    public int CameraPriority = 10;
    public Transform? Follow;
    public Vector3 FollowOffset = new(0f, 11f, -8.5f);
    public Vector3 LookOffset = new(0f, 0.8f, 0f);
    public float FieldOfView = 45f;

    /// <summary>How quickly the camera catches up with its target, per second; 0 snaps.</summary>
    public float Damping = 8f;

    private bool _placed;
    private Vector3 _position;

    public int Priority => CameraPriority;

    public bool IsLive => IsActiveAndEnabled;

    protected internal override void OnEnable()
    {
        // Children of a mixing camera are heard through the mix, not on their own.
        if (GetComponentInParentExcludingSelf<MixingCamera>() is null)
        {
            Runtime.Service<CameraRegistry>().Sources.Add(this);
        }
    }

    protected internal override void OnDisable() => Runtime.Service<CameraRegistry>().Sources.Remove(this);

    private T? GetComponentInParentExcludingSelf<T>()
        where T : class => Transform.Parent?.SceneObject.GetComponentInParent<T>();

    public CameraPose Pose
    {
        get
        {
            if (!Follow.Exists())
            {
                return new CameraPose(Transform.Position, Transform.Rotation, FieldOfView);
            }

            var position = _placed ? _position : Follow.Position + FollowOffset;
            var look = Follow.Position + LookOffset;
            return new CameraPose(position, MathUtil.LookRotation(look - position, Vector3.UnitY), FieldOfView);
        }
    }

    /// <summary>A top-down, angled rig behind and above the target.</summary>
    public static Vector3 AngledOffset(float height, float distance) => new(0f, height, -distance);

    /// <summary>Jumps to the target at once (after a teleport or a scene change).</summary>
    public void Snap()
    {
        _placed = false;
        Step(0f);
    }

    protected internal override void LateUpdate() => Step(Runtime.Time.UnscaledDeltaTime);

    private void Step(float deltaTime)
    {
        if (!Follow.Exists())
        {
            _placed = false;
            return;
        }

        var desired = Follow.Position + FollowOffset;
        if (!_placed || Damping <= 0f)
        {
            _position = desired;
            _placed = true;
        }
        else
        {
            _position = Vector3.Lerp(_position, desired, MathUtil.Damp(Damping, deltaTime));
        }

        Transform.Position = _position;
        Transform.Rotation = MathUtil.LookRotation(Follow.Position + LookOffset - _position, Vector3.UnitY);
    }
}

/// <summary>
/// Mixes its child virtual cameras by weight. Weights are kept in [0, 1]; the pose uses them normalised, so
/// the mix always sums to 1 (all zero falls back to the first child).
/// </summary>
public sealed class MixingCamera : Component, ICameraSource
{
    public int CameraPriority = 20;
    public float[] Weights = Array.Empty<float>();

    private readonly List<VirtualCamera> _children = new();
    private float[] _blendFrom = Array.Empty<float>();
    private int _blendTarget = -1;
    private float _blendTime;
    private float _blendElapsed;

    public int Priority => CameraPriority;

    public bool IsBlending => _blendTarget >= 0;

    /// <summary>
    /// Moves the whole weight to child <paramref name="index"/> over <paramref name="seconds"/> (0 or less:
    /// at once). A blend that interrupts another starts from the weights of that moment, so the mix stays
    /// continuous and always sums to 1.
    /// </summary>
    public void BlendTo(int index, float seconds)
    {
        Collect();
        if (index < 0 || index >= _children.Count)
        {
            return;
        }

        if (Weights.Length < _children.Count)
        {
            Array.Resize(ref Weights, _children.Count);
        }

        if (_blendFrom.Length < _children.Count)
        {
            _blendFrom = new float[_children.Count];
        }

        NormalisedWeights(_blendFrom);
        _blendTarget = index;
        _blendTime = seconds;
        _blendElapsed = 0f;
        StepBlend(0f);
    }

    /// <summary>Advances a running blend; called every frame on real time.</summary>
    public void StepBlend(float deltaTime)
    {
        if (_blendTarget < 0)
        {
            return;
        }

        _blendElapsed += deltaTime;
        float p = _blendTime > 0f ? Math.Clamp(_blendElapsed / _blendTime, 0f, 1f) : 1f;
        for (int i = 0; i < _children.Count && i < Weights.Length; i++)
        {
            float target = i == _blendTarget ? 1f : 0f;
            Weights[i] = Math.Clamp(_blendFrom[i] + ((target - _blendFrom[i]) * p), 0f, 1f);
        }

        if (p >= 1f)
        {
            _blendTarget = -1;
        }
    }

    protected internal override void LateUpdate() => StepBlend(Runtime.Time.UnscaledDeltaTime);

    public bool IsLive => IsActiveAndEnabled && ChildCount > 0;

    protected internal override void OnEnable() => Runtime.Service<CameraRegistry>().Sources.Add(this);

    protected internal override void OnDisable() => Runtime.Service<CameraRegistry>().Sources.Remove(this);

    public int ChildCount
    {
        get
        {
            Collect();
            return _children.Count;
        }
    }

    public VirtualCamera GetChild(int index)
    {
        Collect();
        return _children[index];
    }

    public float GetWeight(int index) => index >= 0 && index < Weights.Length ? Weights[index] : 0f;

    public void SetWeight(int index, float weight)
    {
        Collect();
        if (index < 0 || index >= _children.Count)
        {
            return;
        }

        if (Weights.Length < _children.Count)
        {
            Array.Resize(ref Weights, _children.Count);
        }

        Weights[index] = float.IsFinite(weight) ? Math.Clamp(weight, 0f, 1f) : 0f;
    }

    /// <summary>Weights normalised to sum to 1, written into <paramref name="result"/>.</summary>
    public void NormalisedWeights(Span<float> result)
    {
        Collect();
        float sum = 0f;
        for (int i = 0; i < _children.Count; i++)
        {
            sum += GetWeight(i);
        }

        for (int i = 0; i < _children.Count && i < result.Length; i++)
        {
            result[i] = sum > 1e-6f ? GetWeight(i) / sum : (i == 0 ? 1f : 0f);
        }
    }

    public CameraPose Pose
    {
        get
        {
            Collect();
            if (_children.Count == 0)
            {
                return new CameraPose(Transform.Position, Transform.Rotation, 45f);
            }

            Span<float> weights = stackalloc float[_children.Count];
            NormalisedWeights(weights);
            var pose = _children[0].Pose;
            float accumulated = weights[0];
            for (int i = 1; i < _children.Count; i++)
            {
                if (weights[i] <= 0f)
                {
                    continue;
                }

                accumulated += weights[i];
                pose = CameraPose.Blend(pose, _children[i].Pose, weights[i] / accumulated);
            }

            return pose;
        }
    }

    private void Collect()
    {
        if (_children.Count > 0 && _children[0].Exists())
        {
            return;
        }

        _children.Clear();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var camera = Transform.GetChild(i).SceneObject.GetComponent<VirtualCamera>();
            if (camera is not null)
            {
                _children.Add(camera);
            }
        }
    }
}

/// <summary>
/// The rendering camera. Each frame it takes the pose of the live camera source with the highest priority
/// (blending over <see cref="DefaultBlend"/> seconds when that source changes) and adds the shakes. The
/// renderer draws from <see cref="FinalPose"/>.
/// </summary>
public sealed class RenderCamera : Component
{
    public float DefaultBlend = 0.5f;
    public float NearPlane = 0.1f;
    public float FarPlane = 200f;

    private ICameraSource? _active;
    private ICameraSource? _previous;
    private float _blendElapsed;
    private float _blendTime;

    public CameraShakeStack Shakes { get; } = new();

    /// <summary>Pose before shakes.</summary>
    public CameraPose Pose { get; private set; } = new(new Vector3(0, 10, -10), Quaternion.Identity, 45f);

    /// <summary>Pose with the running shakes applied.</summary>
    public CameraPose FinalPose { get; private set; } = new(new Vector3(0, 10, -10), Quaternion.Identity, 45f);

    public ICameraSource? ActiveSource => _active;

    /// <summary>The main rendering camera of the current runtime, if any.</summary>
    public static RenderCamera? Main => SceneObject.FindObjectOfType<RenderCamera>();

    protected internal override void Awake()
    {
        Pose = new CameraPose(Transform.Position, Transform.Rotation, 45f);
        FinalPose = Pose;
    }

    protected internal override void LateUpdate() => Evaluate(Runtime.Time.UnscaledDeltaTime);

    public void Evaluate(float deltaTime)
    {
        ICameraSource? best = null;
        var sources = Runtime.Service<CameraRegistry>().Sources;
        for (int i = 0; i < sources.Count; i++)
        {
            var source = sources[i];
            if (source.IsLive && (best is null || source.Priority > best.Priority))
            {
                best = source;
            }
        }

        if (!ReferenceEquals(best, _active))
        {
            _previous = _active;
            _active = best;
            _blendElapsed = 0f;
            _blendTime = _previous is null ? 0f : DefaultBlend;
        }

        if (_active is null)
        {
            Pose = new CameraPose(Transform.Position, Transform.Rotation, Pose.FieldOfView);
        }
        else if (_previous is not null && _blendElapsed < _blendTime && _previous.IsLive)
        {
            _blendElapsed += deltaTime;
            Pose = CameraPose.Blend(_previous.Pose, _active.Pose, _blendElapsed / _blendTime);
        }
        else
        {
            Pose = _active.Pose;
        }

        Transform.Position = Pose.Position;
        Transform.Rotation = Pose.Rotation;
        Shakes.Step(deltaTime);
        var offset = Shakes.Offset(out var rotation);
        FinalPose = new CameraPose(Pose.Position + Vector3.Transform(offset, Pose.Rotation), Pose.Rotation * rotation, Pose.FieldOfView);
    }
}

/// <summary>The shape of a camera shake: how far and how fast it moves and turns, for how long.</summary>
[SharedAsset]
public sealed record CameraShakeTemplate(string Name, Vector3 MoveExtents, Vector3 RotateExtents, float Speed, float Duration, bool Loop = false);

/// <summary>A running shake: smooth noise inside its extents, fading out over its duration.</summary>
public sealed class CameraShake
{
    private const float StopFade = 0.2f;
    private float _seed;
    private float _elapsed;
    private bool _stopping;
    private float _stopElapsed;

    public CameraShake(CameraShakeTemplate template, float? duration = null, int seed = 0)
    {
        Template = template;
        Duration = Math.Max(duration ?? template.Duration, 0f);
        _seed = seed * 17.13f;
    }

    public CameraShakeTemplate Template { get; private set; }

    public float Duration { get; private set; }

    /// <summary>Started by <see cref="CameraShakeStack.Shake"/>: nobody holds it, so the stack reuses it once finished.</summary>
    internal bool Unheld { get; init; }

    /// <summary>The shake from its start again, with another shape and seed.</summary>
    internal void Restart(CameraShakeTemplate template, float? duration, int seed)
    {
        Template = template;
        Duration = Math.Max(duration ?? template.Duration, 0f);
        _seed = seed * 17.13f;
        _elapsed = 0f;
        _stopping = false;
        _stopElapsed = 0f;
    }

    /// <summary>0 at start, 1 (or more) when finished.</summary>
    public float Progress
    {
        get
        {
            if (_stopping && _stopElapsed >= StopFade)
            {
                return 1f;
            }

            if (Template.Loop)
            {
                return 0f;
            }

            return Duration <= 0f ? 1f : Math.Min(_elapsed / Duration, 1f);
        }
    }

    public bool IsFinished => Progress >= 1f;

    /// <summary>Finish the shake: at once, or with a short fade.</summary>
    public void Stop(bool immediate)
    {
        _stopping = true;
        if (immediate)
        {
            _stopElapsed = StopFade;
        }
    }

    public void Step(float deltaTime)
    {
        _elapsed += deltaTime;
        if (_stopping)
        {
            _stopElapsed += deltaTime;
        }
    }

    public void Sample(out Vector3 offset, out Vector3 eulerDegrees)
    {
        float fade = Template.Loop ? 1f : Math.Clamp(1f - (_elapsed / Math.Max(Duration, 1e-4f)), 0f, 1f);
        if (_stopping)
        {
            fade *= Math.Clamp(1f - (_stopElapsed / StopFade), 0f, 1f);
        }

        fade *= fade;
        float t = (_elapsed * Template.Speed) + _seed;
        var n1 = new Vector3(Noise(t, 0.1f), Noise(t, 3.7f), Noise(t, 7.3f));
        var n2 = new Vector3(Noise(t, 11.1f), Noise(t, 13.9f), Noise(t, 19.3f));
        offset = n1 * Template.MoveExtents * fade;
        eulerDegrees = n2 * Template.RotateExtents * fade;
    }

    // Smooth value noise in [-1, 1]: two octaves of sines at unrelated rates are enough for a camera.
    private static float Noise(float t, float phase) => (0.65f * MathF.Sin((t * 1.7f) + phase)) + (0.35f * MathF.Sin((t * 3.1f) + (phase * 2.3f)));
}

/// <summary>Running shakes combined into one offset; finished ones leave the stack.</summary>
public sealed class CameraShakeStack
{
    private readonly List<CameraShake> _shakes = new();
    private readonly List<CameraShake> _spare = new();
    private int _seed;

    public int Count => _shakes.Count;

    /// <summary>Starts a shake and hands it out, to be stopped early; it is never reused.</summary>
    public CameraShake Play(CameraShakeTemplate template, float? duration = null)
    {
        var shake = new CameraShake(template, duration, ++_seed);
        _shakes.Add(shake);
        return shake;
    }

    /// <summary>
    /// Starts a shake that nobody stops early (the jolt of a heavy blow). Finished ones of these are reused, so
    /// shaking on every blow allocates nothing once as many have run at once as ever do.
    /// </summary>
    public void Shake(CameraShakeTemplate template, float? duration = null)
    {
        CameraShake shake;
        if (_spare.Count > 0)
        {
            shake = _spare[^1];
            _spare.RemoveAt(_spare.Count - 1);
            shake.Restart(template, duration, ++_seed);
        }
        else
        {
            shake = new CameraShake(template, duration, ++_seed) { Unheld = true };
        }

        _shakes.Add(shake);
    }

    public void StopAll(bool immediate)
    {
        for (int i = 0; i < _shakes.Count; i++)
        {
            _shakes[i].Stop(immediate);
        }
    }

    public void Step(float deltaTime)
    {
        for (int i = _shakes.Count - 1; i >= 0; i--)
        {
            var shake = _shakes[i];
            shake.Step(deltaTime);
            if (shake.IsFinished)
            {
                _shakes.RemoveAt(i);
                if (shake.Unheld)
                {
                    _spare.Add(shake);
                }
            }
        }
    }

    /// <summary>Summed position offset (camera axes) and rotation of every running shake, newest first.</summary>
    public Vector3 Offset(out Quaternion rotation)
    {
        var offset = Vector3.Zero;
        rotation = Quaternion.Identity;
        for (int i = _shakes.Count - 1; i >= 0; i--)
        {
            _shakes[i].Sample(out var move, out var euler);
            offset += move;
            rotation *= Quaternion.CreateFromYawPitchRoll(euler.Y * MathUtil.Deg2Rad, euler.X * MathUtil.Deg2Rad, euler.Z * MathUtil.Deg2Rad);
        }

        return offset;
    }
}
