namespace Emberdeep.Game.Core;

/// <summary>
/// The physics layers by name. Their numbers must match the engine's physics layer setup.
/// </summary>
// TODO(#3): read the engine's own layer table once it exists instead of keeping this copy.
public static class GameLayers
{
    private static readonly string[] s_names =
    {
        "Default", "Player", "Allies", "Enemies", "Destructables", "Walls", "Obstacle", "Floor", "Traps", "UI",
    };

    /// <summary>The layer number of <paramref name="name"/>, or -1 for an unknown name.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < s_names.Length; i++)
        {
            if (string.Equals(s_names[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The name of layer <paramref name="layer"/>, or the empty text for an unnamed layer.</summary>
    public static string LayerToName(int layer) => layer >= 0 && layer < s_names.Length ? s_names[layer] : string.Empty;

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(ReadOnlySpan<string> names)
    {
        int mask = 0;
        for (int i = 0; i < names.Length; i++)
        {
            int layer = NameToLayer(names[i]);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }
}
