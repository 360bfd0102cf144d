using System.Numerics;

namespace Emberdeep.Engine.Rendering;

/// <summary>
/// Leaves a fading ribbon behind its object (weapon swings, projectiles, dashes). After each frame's
/// updates it records the object's position when it has moved at least <see cref="MinVertexDistance"/>;
/// points older than <see cref="Lifetime"/> seconds of game time fall off the tail.
/// </summary>
public sealed class TrailRenderer : RegisteredComponent
{
    public float Lifetime = 0.3f;
    public float MinVertexDistance = 0.05f;
    public float HeadWidth = 0.3f;
    public float TailWidth;
    public Vector4 HeadColor = Vector4.One;
    public Vector4 TailColor = new(1f, 1f, 1f, 0f);
    public BlendMode Blend = BlendMode.Additive;

    /// <summary>While false no new points are added; the existing ones still fade away.</summary>
    public bool Emitting = true;

    /// <summary>Longest ribbon kept; the oldest point goes when a new one would exceed it.</summary>
    public int MaxPoints = 64;

    // Ring buffer of recorded points, oldest at _start.
    [Scene.NotCopied]
    private Vector3[]? _points;
    [Scene.NotCopied]
    private float[]? _times;
    [Scene.NotCopied]
    private int _start;
    [Scene.NotCopied]
    private int _count;

    public int PointCount => _count;

    public TrailStyle Style => new(HeadWidth, TailWidth, HeadColor, TailColor, Blend);

    /// <summary>Forgets every point (a pooled projectile put away must not drag a ribbon from its old place).</summary>
    public void Clear()
    {
        _start = 0;
        _count = 0;
    }

    /// <summary>Records the current position now, as the frame's late update does.</summary>
    public void Sample(float time)
    {
        var points = EnsureBuffers();

        while (_count > 0 && time - _times![_start] > Lifetime)
        {
            _start = (_start + 1) % points.Length;
            _count--;
        }

        if (!Emitting)
        {
            return;
        }

        var position = Transform.Position;
        if (_count > 0)
        {
            int newest = (_start + _count - 1) % points.Length;
            if (Vector3.DistanceSquared(points[newest], position) < MinVertexDistance * MinVertexDistance)
            {
                return;
            }
        }

        if (_count == points.Length)
        {
            _start = (_start + 1) % points.Length;
            _count--;
        }

        int at = (_start + _count) % points.Length;
        points[at] = position;
        _times![at] = time;
        _count++;
    }

    /// <summary>Copies the points, newest first, into <paramref name="destination"/>; returns how many were written.</summary>
    public int CopyPoints(Span<Vector3> destination)
    {
        if (_points is null)
        {
            return 0;
        }

        int n = Math.Min(_count, destination.Length);
        for (int i = 0; i < n; i++)
        {
            destination[i] = _points[(_start + _count - 1 - i) % _points.Length];
        }

        return n;
    }

    /// <summary>On creation the ring gets its room, so a pooled copy's first flight allocates nothing.</summary>
    protected internal override void Awake() => _ = EnsureBuffers();

    protected internal override void OnEnable()
    {
        Clear();
        Runtime.Service<RenderRegistry>().Trails.Add(this);
    }

    protected internal override void OnDisable() => Runtime.Service<RenderRegistry>().Trails.Remove(this);

    protected internal override void LateUpdate() => Sample(Runtime.Time.Time);

    private Vector3[] EnsureBuffers()
    {
        int capacity = Math.Max(2, MaxPoints);
        if (_points is null || _points.Length != capacity)
        {
            _points = new Vector3[capacity];
            _times = new float[capacity];
            _start = 0;
            _count = 0;
        }

        return _points;
    }
}
