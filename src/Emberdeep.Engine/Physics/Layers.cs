namespace Emberdeep.Engine.Physics;

/// <summary>
/// The fixed physics layers of the game, by index and name. Masks are 32-bit sets of layer indices; layers
/// without a name can still be used by index.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int Player = 1;
    public const int Allies = 2;
    public const int Enemies = 3;
    public const int Destructables = 4;
    public const int Walls = 5;
    public const int Obstacle = 6;
    public const int Floor = 7;
    public const int Traps = 8;
    public const int UI = 9;
    public const int Projectiles = 10;
    public const int Pickups = 11;
    public const int Triggers = 12;

    /// <summary>Every layer.</summary>
    public const int AllMask = ~0;

    /// <summary>No layer.</summary>
    public const int NoneMask = 0;

    public const int Count = 32;

    private static readonly string[] s_names = BuildNames();

    /// <summary>The index of the layer called <paramref name="name"/> (exact, case-sensitive), or -1.</summary>
    public static int NameToLayer(string? name)
    {
        if (name is null)
        {
            return -1;
        }

        for (int i = 0; i < s_names.Length; i++)
        {
            if (s_names[i].Length != 0 && string.Equals(s_names[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The name of a layer, or the empty string for an unnamed or out-of-range index.</summary>
    public static string LayerToName(int layer) => (uint)layer < (uint)s_names.Length ? s_names[layer] : string.Empty;

    /// <summary>The mask of one layer index; 0 for an index outside 0–31.</summary>
    public static int MaskOf(int layer) => (uint)layer < Count ? 1 << layer : 0;

    /// <summary>True when <paramref name="mask"/> contains <paramref name="layer"/>.</summary>
    public static bool Contains(int mask, int layer) => (uint)layer < Count && (mask & (1 << layer)) != 0;

    /// <summary>The mask of the named layers. An unknown name throws, so a typo in content fails at load.</summary>
    public static int GetMask(ReadOnlySpan<string> names)
    {
        int mask = 0;
        for (int i = 0; i < names.Length; i++)
        {
            mask |= MaskOfName(names[i]);
        }

        return mask;
    }

    public static int GetMask(string name) => MaskOfName(name);

    public static int GetMask(string first, string second) => MaskOfName(first) | MaskOfName(second);

    public static int GetMask(string first, string second, string third) => MaskOfName(first) | MaskOfName(second) | MaskOfName(third);

    public static int GetMask(string first, string second, string third, string fourth)
        => MaskOfName(first) | MaskOfName(second) | MaskOfName(third) | MaskOfName(fourth);

    private static int MaskOfName(string name)
    {
        int layer = NameToLayer(name);
        if (layer < 0)
        {
            throw new ArgumentException($"There is no physics layer named '{name}'.", nameof(name));
        }

        return 1 << layer;
    }

    private static string[] BuildNames()
    {
        var names = new string[Count];
        Array.Fill(names, string.Empty);
        names[Default] = "Default";
        names[Player] = "Player";
        names[Allies] = "Allies";
        names[Enemies] = "Enemies";
        names[Destructables] = "Destructables";
        names[Walls] = "Walls";
        names[Obstacle] = "Obstacle";
        names[Floor] = "Floor";
        names[Traps] = "Traps";
        names[UI] = "UI";
        names[Projectiles] = "Projectiles";
        names[Pickups] = "Pickups";
        names[Triggers] = "Triggers";
        return names;
    }
}

/// <summary>
/// Which pairs of layers collide (contacts and trigger reports). Symmetric; every pair collides until
/// switched off. Each physics world has its own matrix; a change takes effect from the next physics step.
/// </summary>
public sealed class LayerCollisionMatrix
{
    private readonly uint[] _rows = new uint[Layers.Count];

    public LayerCollisionMatrix() => Array.Fill(_rows, uint.MaxValue);

    /// <summary>Raised after a pair changed, so the world can drop contacts that no longer apply.</summary>
    internal event Action? Changed;

    public bool GetCollides(int layerA, int layerB)
    {
        Check(layerA);
        Check(layerB);
        return (_rows[layerA] & (1u << layerB)) != 0;
    }

    public void SetCollides(int layerA, int layerB, bool collides)
    {
        Check(layerA);
        Check(layerB);
        if (GetCollides(layerA, layerB) == collides)
        {
            return;
        }

        if (collides)
        {
            _rows[layerA] |= 1u << layerB;
            _rows[layerB] |= 1u << layerA;
        }
        else
        {
            _rows[layerA] &= ~(1u << layerB);
            _rows[layerB] &= ~(1u << layerA);
        }

        Changed?.Invoke();
    }

    /// <summary>Switches every pair back on.</summary>
    public void Reset()
    {
        Array.Fill(_rows, uint.MaxValue);
        Changed?.Invoke();
    }

    /// <summary>The layers that <paramref name="layer"/> collides with, as a mask.</summary>
    public int GetCollisionMask(int layer)
    {
        Check(layer);
        return unchecked((int)_rows[layer]);
    }

    // Read from the physics worker threads during a step; only changed between steps.
    internal bool Collides(int layerA, int layerB) => (_rows[layerA & 31] & (1u << (layerB & 31))) != 0;

    private static void Check(int layer)
    {
        if ((uint)layer >= Layers.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is between 0 and 31.");
        }
    }
}
