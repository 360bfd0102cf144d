using System.Globalization;
using System.Numerics;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Actions;

/// <summary>What one entry of <see cref="ExtraData"/> holds.</summary>
public enum ExtraDataKind : byte
{
    Position,
    Direction,
    Stat,
    Float,
}

/// <summary>One tagged entry of <see cref="ExtraData"/>: a position, a direction, a stat or a float. Read it only through its Try accessors.</summary>
public readonly struct ExtraDataEntry : IEquatable<ExtraDataEntry>
{
    private readonly Vector3 _vector;
    private readonly float _value;
    private readonly StatType _stat;

    private ExtraDataEntry(ExtraDataKind kind, Vector3 vector, float value, StatType stat)
    {
        Kind = kind;
        _vector = vector;
        _value = value;
        _stat = stat;
    }

    public ExtraDataKind Kind { get; }

    public static ExtraDataEntry Position(Vector3 position) => new(ExtraDataKind.Position, position, 0f, default);

    public static ExtraDataEntry Direction(Vector3 direction) => new(ExtraDataKind.Direction, direction, 0f, default);

    public static ExtraDataEntry Stat(StatType stat) => new(ExtraDataKind.Stat, default, 0f, stat);

    public static ExtraDataEntry Float(float value) => new(ExtraDataKind.Float, default, value, default);

    /// <summary>The vector of a position or direction entry.</summary>
    public bool TryGetVector(out Vector3 vector)
    {
        vector = _vector;
        return Kind is ExtraDataKind.Position or ExtraDataKind.Direction;
    }

    public bool TryGetStat(out StatType stat)
    {
        stat = _stat;
        return Kind == ExtraDataKind.Stat;
    }

    public bool TryGetFloat(out float value)
    {
        value = _value;
        return Kind == ExtraDataKind.Float;
    }

    public bool Equals(ExtraDataEntry other) => Kind == other.Kind && Kind switch
    {
        ExtraDataKind.Stat => _stat == other._stat,
        ExtraDataKind.Float => _value.Equals(other._value),
        _ => _vector.Equals(other._vector),
    };

    public override bool Equals(object? obj) => obj is ExtraDataEntry other && Equals(other);

    public override int GetHashCode() => Kind switch
    {
        ExtraDataKind.Stat => HashCode.Combine(Kind, _stat),
        ExtraDataKind.Float => HashCode.Combine(Kind, _value),
        _ => HashCode.Combine(Kind, _vector),
    };

    public override string ToString() => Kind switch
    {
        ExtraDataKind.Stat => _stat.ToString(),
        ExtraDataKind.Float => _value.ToString(CultureInfo.InvariantCulture),
        _ => Kind + _vector.ToString(null, CultureInfo.InvariantCulture),
    };
}

/// <summary>
/// The per-trigger data of an action: an ordered list of at most two tagged entries, held inline so that
/// passing it down a graph never allocates. The default value is the empty list. The forms the game uses
/// have their own constructors; readers use the Try accessors, which report a different form instead of
/// failing, so an action handed data it does not expect skips that trigger.
/// </summary>
public readonly struct ExtraData : IEquatable<ExtraData>
{
    private readonly ExtraDataEntry _first;
    private readonly ExtraDataEntry _second;

    public ExtraData(ExtraDataEntry first)
    {
        Count = 1;
        _first = first;
        _second = default;
    }

    public ExtraData(ExtraDataEntry first, ExtraDataEntry second)
    {
        Count = 2;
        _first = first;
        _second = second;
    }

    public static ExtraData Empty => default;

    public int Count { get; }

    public bool IsEmpty => Count == 0;

    public ExtraDataEntry this[int index] => (uint)index < (uint)Count
        ? (index == 0 ? _first : _second)
        : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>[0] a position: where a random point was picked, where a health drop lay.</summary>
    public static ExtraData Position(Vector3 position) => new(ExtraDataEntry.Position(position));

    /// <summary>[0] the target's position, [1] the finder's own position minus the target's.</summary>
    public static ExtraData TargetContext(Vector3 targetPosition, Vector3 ownMinusTarget)
        => new(ExtraDataEntry.Position(targetPosition), ExtraDataEntry.Direction(ownMinusTarget));

    /// <summary>[0] the hit point, [1] the hit surface's normal.</summary>
    public static ExtraData HitContext(Vector3 point, Vector3 normal)
        => new(ExtraDataEntry.Position(point), ExtraDataEntry.Direction(normal));

    /// <summary>[0] the projectile's position, [1] a direction.</summary>
    public static ExtraData ProjectileContext(Vector3 position, Vector3 direction)
        => new(ExtraDataEntry.Position(position), ExtraDataEntry.Direction(direction));

    /// <summary>[0] the stat, [1] the value that stands in for it.</summary>
    public static ExtraData StatOverride(StatType stat, float value) => new(ExtraDataEntry.Stat(stat), ExtraDataEntry.Float(value));

    /// <summary>Entry [0] when it is a position; false for every other form, the empty one included.</summary>
    public bool TryGetPosition(out Vector3 position)
    {
        if (Count > 0 && _first.Kind == ExtraDataKind.Position)
        {
            _first.TryGetVector(out position);
            return true;
        }

        position = default;
        return false;
    }

    /// <summary>Entry [1] when it is a direction; false for every other form.</summary>
    public bool TryGetDirection(out Vector3 direction)
    {
        if (Count > 1 && _second.Kind == ExtraDataKind.Direction)
        {
            _second.TryGetVector(out direction);
            return true;
        }

        direction = default;
        return false;
    }

    /// <summary>The value entry [1] holds for <paramref name="stat"/> when the data is a stat override of that stat.</summary>
    public bool TryGetStatOverride(StatType stat, out float value)
    {
        if (Count > 1 && _first.TryGetStat(out var held) && held == stat && _second.TryGetFloat(out value))
        {
            return true;
        }

        value = 0f;
        return false;
    }

    public bool Equals(ExtraData other)
        => Count == other.Count && (Count < 1 || _first.Equals(other._first)) && (Count < 2 || _second.Equals(other._second));

    public override bool Equals(object? obj) => obj is ExtraData other && Equals(other);

    public override int GetHashCode() => Count switch
    {
        0 => 0,
        1 => _first.GetHashCode(),
        _ => HashCode.Combine(_first, _second),
    };

    public static bool operator ==(ExtraData left, ExtraData right) => left.Equals(right);

    public static bool operator !=(ExtraData left, ExtraData right) => !left.Equals(right);

    public override string ToString() => Count switch
    {
        0 => "[]",
        1 => "[" + _first + "]",
        _ => "[" + _first + ", " + _second + "]",
    };
}
