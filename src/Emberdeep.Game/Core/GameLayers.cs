using Emberdeep.Engine.Physics;

namespace Emberdeep.Game.Core;

/// <summary>The physics layers by name, as the engine's physics layer table defines them.</summary>
public static class GameLayers
{
    /// <summary>The layer number of <paramref name="name"/>, or -1 for an unknown name.</summary>
    public static int NameToLayer(string name) => Layers.NameToLayer(name);

    /// <summary>The name of layer <paramref name="layer"/>, or the empty text for an unnamed layer.</summary>
    public static string LayerToName(int layer) => Layers.LayerToName(layer);

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(ReadOnlySpan<string> names)
    {
        int mask = 0;
        for (int i = 0; i < names.Length; i++)
        {
            mask |= Layers.MaskOf(Layers.NameToLayer(names[i]));
        }

        return mask;
    }
}
