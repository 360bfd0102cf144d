namespace Emberdeep.Engine.Tweening;

/// <summary>One point of an authored easing curve: at progress <see cref="Time"/> the ease is <see cref="Value"/>.</summary>
public readonly record struct CurveKey(float Time, float Value);

/// <summary>
/// An authored easing: keys over the tween's progress (0 at its start, 1 at its end), straight lines between
/// them, and the first or last key's value outside them. A curve may leave 0…1 (overshoot, a punch that
/// returns to the start); the tween's value follows it, ending wherever the curve's value at 1 puts it.
/// Immutable, so one curve can serve any number of tweens.
/// </summary>
public sealed class EaseCurve
{
    private readonly CurveKey[] _keys;

    /// <exception cref="ArgumentException">No keys, a key that is not a finite number, or keys out of time order.</exception>
    public EaseCurve(IReadOnlyList<CurveKey> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Count == 0)
        {
            throw new ArgumentException("An easing curve needs at least one key.", nameof(keys));
        }

        _keys = new CurveKey[keys.Count];
        for (int i = 0; i < keys.Count; i++)
        {
            CurveKey key = keys[i];
            if (!float.IsFinite(key.Time) || !float.IsFinite(key.Value))
            {
                throw new ArgumentException($"Easing curve key {i} is not a finite number ({key.Time}, {key.Value}).", nameof(keys));
            }

            if (i > 0 && key.Time < _keys[i - 1].Time)
            {
                throw new ArgumentException($"Easing curve key {i} at time {key.Time} comes before the key ahead of it at {_keys[i - 1].Time}.", nameof(keys));
            }

            _keys[i] = key;
        }
    }

    /// <summary>The straight ease from 0 to 1.</summary>
    public static EaseCurve Linear { get; } = new(new[] { new CurveKey(0f, 0f), new CurveKey(1f, 1f) });

    public int KeyCount => _keys.Length;

    public CurveKey this[int index] => _keys[index];

    /// <summary>The curve's value at <paramref name="t"/>; allocation-free.</summary>
    public float Evaluate(float t)
    {
        CurveKey[] keys = _keys;
        if (!(t > keys[0].Time))
        {
            return keys[0].Value;
        }

        int last = keys.Length - 1;
        if (t >= keys[last].Time)
        {
            return keys[last].Value;
        }

        // First key strictly after t; keys[hi - 1].Time <= t < keys[hi].Time.
        int lo = 0;
        int hi = last;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= t)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        CurveKey a = keys[hi - 1];
        CurveKey b = keys[hi];
        float f = (t - a.Time) / (b.Time - a.Time);
        return a.Value + ((b.Value - a.Value) * f);
    }
}
