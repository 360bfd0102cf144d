using System.Numerics;

namespace Emberdeep.Game.Presentation.Floors;

/// <summary>
/// Deterministic variation for dressing: the same place on the same floor always gets the same stone
/// shade and the same prop, whatever order things are built in.
/// </summary>
internal struct Noise
{
    private uint _state;

    public Noise(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>A generator seeded by a position (rounded to centimetres) and a salt.</summary>
    public static Noise At(Vector3 position, uint salt)
    {
        int x = (int)MathF.Round(position.X * 100f);
        int y = (int)MathF.Round(position.Y * 100f);
        int z = (int)MathF.Round(position.Z * 100f);
        return new Noise(Mix(Mix(Mix(salt ^ 0x85EBCA6Bu, (uint)x), (uint)y), (uint)z));
    }

    /// <summary>In [0, 1).</summary>
    public float Next()
    {
        // xorshift32
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (_state >> 8) * (1f / 16777216f);
    }

    public float Range(float min, float max) => min + ((max - min) * Next());

    public int Pick(int count) => Math.Min(count - 1, (int)(Next() * count));

    private static uint Mix(uint h, uint v)
    {
        h ^= v * 0xCC9E2D51u;
        h = (h << 15) | (h >> 17);
        h *= 0x1B873593u;
        h ^= h >> 16;
        h *= 0x85EBCA6Bu;
        h ^= h >> 13;
        return h;
    }
}
