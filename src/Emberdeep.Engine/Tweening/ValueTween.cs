using System.Numerics;

namespace Emberdeep.Engine.Tweening;

/// <summary>How one kind of value is interpolated; implemented by empty structs so calls inline.</summary>
internal interface ILerp<T>
    where T : struct
{
    /// <summary>Whether a write that would repeat the last written value is skipped.</summary>
    static abstract bool SkipsRepeats { get; }

    static abstract T Lerp(T from, T to, float t);
}

internal struct FloatLerp : ILerp<float>
{
    public static bool SkipsRepeats => false;

    public static float Lerp(float from, float to, float t) => from + ((to - from) * t);
}

internal struct Vector2Lerp : ILerp<Vector2>
{
    public static bool SkipsRepeats => false;

    public static Vector2 Lerp(Vector2 from, Vector2 to, float t) => from + ((to - from) * t);
}

internal struct Vector3Lerp : ILerp<Vector3>
{
    public static bool SkipsRepeats => false;

    public static Vector3 Lerp(Vector3 from, Vector3 to, float t) => from + ((to - from) * t);
}

internal struct RgbaLerp : ILerp<Rgba>
{
    public static bool SkipsRepeats => false;

    public static Rgba Lerp(Rgba from, Rgba to, float t) => Rgba.Lerp(from, to, t);
}

/// <summary>A whole number shown on screen: rounded to nearest (halves to even) and written only when it changes.</summary>
internal struct CounterLerp : ILerp<int>
{
    public static bool SkipsRepeats => true;

    public static int Lerp(int from, int to, float t)
    {
        double value = Math.Round(from + (((double)to - from) * t), MidpointRounding.ToEven);
        return value >= int.MaxValue ? int.MaxValue : value <= int.MinValue ? int.MinValue : (int)value;
    }
}

/// <summary>A tween of one value from a start to an end, written through a setter.</summary>
internal abstract class ValueTween<TValue, TLerp> : TweenCore
    where TValue : struct
    where TLerp : struct, ILerp<TValue>
{
    private TValue _start;
    private TValue _end;
    private bool _startsFromCurrent;
    private bool _hasWritten;
    private TValue _lastWritten;

    protected void SetValues(TValue start, TValue end, bool startsFromCurrent)
    {
        _start = start;
        _end = end;
        _startsFromCurrent = startsFromCurrent;
        _hasWritten = false;
        _lastWritten = default;
    }

    protected abstract TValue Read();

    protected abstract void Write(TValue value);

    protected override void Capture()
    {
        if (_startsFromCurrent)
        {
            _start = Read();
        }
    }

    protected override bool Render(double from, double to, int cycle)
    {
        Show(to, cycle);
        return true;
    }

    protected override void RenderSilently(double position, int cycle) => Show(position, cycle);

    private void Show(double position, int cycle)
    {
        float e = Eased(Progress(position, cycle));

        // The ends are written as given, never as a product of the lerp, so a finished tween sits exactly
        // on its end value.
        TValue value = e == 1f ? _end : e == 0f ? _start : TLerp.Lerp(_start, _end, e);
        if (TLerp.SkipsRepeats && _hasWritten && EqualityComparer<TValue>.Default.Equals(value, _lastWritten))
        {
            return;
        }

        _hasWritten = true;
        _lastWritten = value;
        Write(value);
    }
}

/// <summary>Reads and writes a member of a target through static accessors, so nothing is captured.</summary>
internal sealed class TargetTween<TTarget, TValue, TLerp> : ValueTween<TValue, TLerp>
    where TTarget : class
    where TValue : struct
    where TLerp : struct, ILerp<TValue>
{
    private TTarget? _target;
    private Func<TTarget, TValue>? _getter;
    private Action<TTarget, TValue>? _setter;

    internal void Set(TTarget target, Func<TTarget, TValue>? getter, Action<TTarget, TValue> setter, TValue start, TValue end)
    {
        _target = target;
        _getter = getter;
        _setter = setter;
        SetValues(start, end, getter is not null);
    }

    internal override void Release()
    {
        _target = null;
        _getter = null;
        _setter = null;
        base.Release();
    }

    protected override TValue Read() => _getter!(_target!);

    protected override void Write(TValue value) => _setter!(_target!, value);
}

/// <summary>Reads and writes through caller-made delegates.</summary>
internal sealed class DelegateTween<TValue, TLerp> : ValueTween<TValue, TLerp>
    where TValue : struct
    where TLerp : struct, ILerp<TValue>
{
    private Func<TValue>? _getter;
    private Action<TValue>? _setter;

    internal void Set(Func<TValue>? getter, Action<TValue> setter, TValue start, TValue end)
    {
        _getter = getter;
        _setter = setter;
        SetValues(start, end, getter is not null);
    }

    internal override void Release()
    {
        _getter = null;
        _setter = null;
        base.Release();
    }

    protected override TValue Read() => _getter!();

    protected override void Write(TValue value) => _setter!(value);
}

/// <summary>A tween with nothing to animate: a timer whose callbacks do the work.</summary>
internal sealed class TimerTween : TweenCore
{
    protected override bool Render(double from, double to, int cycle) => true;

    protected override void RenderSilently(double position, int cycle)
    {
    }
}
