using System.Numerics;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Engine.Rendering;

/// <summary>
/// A particle system as plain data and a small simulation: emits from its object at a rate and in
/// bursts, moves particles by speed, gravity and drag, and fades size and colour over each particle's
/// life. It steps in Update with game time (so it freezes with the game) and can be stepped by hand
/// with <see cref="Simulate"/>. Randomness comes from the runtime's seeded source. Storage is sized once
/// on first play; steady-state frames allocate nothing.
/// </summary>
public sealed class ParticleEmitter : RegisteredComponent
{
    public bool PlayOnEnable = true;

    /// <summary>Starts a new emission cycle whenever <see cref="Duration"/> runs out.</summary>
    public bool Looping = true;

    /// <summary>Seconds of emission per cycle.</summary>
    public float Duration = 1f;

    public float RatePerSecond = 20f;

    /// <summary>Particles emitted at once when a cycle starts.</summary>
    public int Burst;

    public int MaxParticles = 128;

    /// <summary>Seconds a particle lives, before <see cref="LifetimeMultiplier"/>.</summary>
    public float StartLifetime = 1f;

    /// <summary>Scales the lifetime of particles emitted from now on (effects stretch or shorten themselves).</summary>
    public float LifetimeMultiplier = 1f;

    /// <summary>Each particle's lifetime and speed vary by up to this fraction either way.</summary>
    public float Jitter = 0.2f;

    public float StartSpeed = 1f;

    /// <summary>Emission direction in the object's frame, spread inside a cone of <see cref="SpreadDegrees"/>.</summary>
    public Vector3 Direction = Vector3.UnitY;

    public float SpreadDegrees = 25f;

    /// <summary>Particles start anywhere inside a sphere of this radius around the object.</summary>
    public float ShapeRadius;

    public float StartSize = 0.2f;
    public float EndSize = 0.05f;
    public Vector4 StartColor = Vector4.One;
    public Vector4 EndColor = new(1f, 1f, 1f, 0f);
    public Vector3 Gravity;

    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag;

    public BlendMode Blend = BlendMode.Additive;

    /// <summary>Scales sizes, speeds, gravity and the emission shape together (bigger hits, bigger bursts).</summary>
    public float Scale = 1f;

    /// <summary>Particles left behind stay where they are when the object moves; otherwise they move with it.</summary>
    public bool WorldSpace = true;

    [NotCopied]
    private Live[]? _live;
    [NotCopied]
    private Particle[]? _render;
    [NotCopied]
    private int _count;
    [NotCopied]
    private float _cycleTime;
    [NotCopied]
    private float _emitDebt;
    [NotCopied]
    private bool _emitting;

    /// <summary>True while the emitter is still emitting.</summary>
    public bool IsEmitting => _emitting;

    /// <summary>True while emitting or while any particle is alive.</summary>
    public bool IsPlaying => _emitting || _count > 0;

    public int LiveCount => _count;

    /// <summary>The live particles as the renderer draws them, refreshed by every simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => _render is null ? ReadOnlySpan<Particle>.Empty : _render.AsSpan(0, _count);

    /// <summary>Starts a new cycle (with its burst); live particles keep going.</summary>
    public void Play()
    {
        EnsureStorage();
        _emitting = true;
        _cycleTime = 0f;
        _emitDebt = 0f;
        Emit(Burst);
        RefreshRender();
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> every live particle goes at once.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear)
        {
            _count = 0;
        }
    }

    /// <summary>Cuts every live particle's remaining life to at most <paramref name="seconds"/>.</summary>
    public void SetRemainingLifetime(float seconds)
    {
        seconds = MathF.Max(0f, seconds);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _live![i];
            p.Lifetime = MathF.Min(p.Lifetime, p.Age + seconds);
        }
    }

    /// <summary>Advances the system by <paramref name="deltaTime"/> seconds (negative or non-finite counts as 0).</summary>
    public void Simulate(float deltaTime)
    {
        if (!(deltaTime > 0f) || !float.IsFinite(deltaTime))
        {
            RefreshRender();
            return;
        }

        EnsureStorage();
        Age(deltaTime);
        if (_emitting)
        {
            _cycleTime += deltaTime;
            float emitFor = deltaTime;
            if (_cycleTime >= Duration)
            {
                emitFor -= _cycleTime - Duration;
                if (Looping && Duration > 0f)
                {
                    _cycleTime %= Duration;
                    Emit(Burst);
                }
                else
                {
                    _emitting = false;
                }
            }

            _emitDebt += MathF.Max(0f, RatePerSecond) * MathF.Max(0f, emitFor);
            int due = (int)_emitDebt;
            _emitDebt -= due;
            Emit(due);
        }

        RefreshRender();
    }

    protected internal override void OnEnable()
    {
        Runtime.Service<RenderRegistry>().Emitters.Add(this);
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        Runtime.Service<RenderRegistry>().Emitters.Remove(this);
        Stop(clear: true);
    }

    protected internal override void Update() => Simulate(Runtime.Time.DeltaTime);

    private void EnsureStorage()
    {
        int capacity = Math.Max(1, MaxParticles);
        if (_live is null || _live.Length != capacity)
        {
            _live = new Live[capacity];
            _render = new Particle[capacity];
            _count = 0;
        }
    }

    private void Age(float dt)
    {
        float drag = MathF.Max(0f, 1f - (Drag * dt));
        var gravity = Gravity * (Scale * dt);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _live![i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Unordered removal: the last particle takes this slot and is looked at next.
                _live[i] = _live[_count - 1];
                _count--;
                i--;
                continue;
            }

            p.Velocity = (p.Velocity * drag) + gravity;
            p.Position += p.Velocity * dt;
        }
    }

    private void Emit(int n)
    {
        if (n <= 0 || _live is null)
        {
            return;
        }

        var random = Runtime.Random;
        var rotation = Transform.Rotation;
        var origin = WorldSpace ? Transform.Position : Vector3.Zero;
        var axis = Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(Direction) : Vector3.UnitY;
        if (WorldSpace)
        {
            axis = Vector3.Transform(axis, rotation);
        }

        float spread = Math.Clamp(SpreadDegrees, 0f, 180f) * (MathF.PI / 180f);
        for (int k = 0; k < n && _count < _live.Length; k++)
        {
            float jitterLife = 1f + (Jitter * random.Range(-1f, 1f));
            float jitterSpeed = 1f + (Jitter * random.Range(-1f, 1f));
            var direction = InCone(axis, spread, random.Value(), random.Value());
            var offset = ShapeRadius > 0f ? InBall(random) * (ShapeRadius * Scale) : Vector3.Zero;
            _live[_count++] = new Live
            {
                Position = origin + offset,
                Velocity = direction * (StartSpeed * Scale * jitterSpeed),
                Age = 0f,
                Lifetime = MathF.Max(1e-3f, StartLifetime * MathF.Abs(LifetimeMultiplier) * jitterLife),
            };
        }
    }

    private void RefreshRender()
    {
        if (_render is null)
        {
            return;
        }

        var toWorld = WorldSpace ? Matrix4x4.Identity : Transform.LocalToWorld;
        for (int i = 0; i < _count; i++)
        {
            ref readonly var p = ref _live![i];
            float t = p.Age / p.Lifetime;
            _render[i] = new Particle(
                WorldSpace ? p.Position : Vector3.Transform(p.Position, toWorld),
                (StartSize + ((EndSize - StartSize) * t)) * Scale,
                Vector4.Lerp(StartColor, EndColor, t));
        }
    }

    private static Vector3 InCone(Vector3 axis, float spread, float u, float v)
    {
        float angle = spread * MathF.Sqrt(u);
        float around = MathF.Tau * v;
        var side = MathF.Abs(axis.Y) < 0.99f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.UnitX;
        var other = Vector3.Cross(axis, side);
        var (sinA, cosA) = MathF.SinCos(angle);
        var (sinB, cosB) = MathF.SinCos(around);
        return (axis * cosA) + (((side * cosB) + (other * sinB)) * sinA);
    }

    private static Vector3 InBall(Time.SeededRandom random)
    {
        for (int attempt = 0; attempt < 8; attempt++)
        {
            var p = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f));
            if (p.LengthSquared() <= 1f)
            {
                return p;
            }
        }

        return Vector3.Zero;
    }

    private struct Live
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
    }
}
