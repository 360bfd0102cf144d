using System.Collections.Frozen;

namespace Emberdeep.Game.Core;

/// <summary>The layer masks that ray casts, sphere casts, spawn placement and the path grid use, by group.</summary>
public static class LayersConfig
{
    public enum LayerGroups
    {
        None = 0,
        EnemiesAndDestrutables = 1,
        AlliedAndDestrutables = 2,
        PlayerAndAllied = 3,

        /// <summary>Walls, obstacles and destructables: line of sight, motor probes, spawn placement, path-grid obstacles.</summary>
        Enviroment = 4,

        /// <summary>The same group as <see cref="Enviroment"/>; the floor is never in it.</summary>
        EnviromentExceptFloor = 4,

        /// <summary>Ground probes and the path-grid height test.</summary>
        Floor = 5,
    }

    /// <summary>Group number to layer mask. <see cref="LayerGroups.None"/> has no entry.</summary>
    /// <remarks>Derived from fixed layer names only, so one table serves every runtime.</remarks>
    public static FrozenDictionary<LayerGroups, int> LayerGroupDictionary { get; } = Build();

    private static FrozenDictionary<LayerGroups, int> Build()
    {
        var table = new Dictionary<LayerGroups, int>
        {
            [LayerGroups.EnemiesAndDestrutables] = GameLayers.GetMask(["Enemies", "Destructables"]),
            [LayerGroups.AlliedAndDestrutables] = GameLayers.GetMask(["Allies", "Destructables"]),
            [LayerGroups.PlayerAndAllied] = GameLayers.GetMask(["Player", "Allies"]),
            [LayerGroups.Enviroment] = GameLayers.GetMask(["Walls", "Obstacle", "Destructables"]),
            [LayerGroups.Floor] = GameLayers.GetMask(["Floor"]),
        };
        return table.ToFrozenDictionary();
    }
}
