namespace Emberdeep.Game.Core;

/// <summary>The names of the two fixed scenes.</summary>
public static class GameSceneNames
{
    /// <summary>The menus.</summary>
    public const string Main = "GameScene";

    /// <summary>The run screens and run objects, loaded beside every floor.</summary>
    public const string Core = "GameCore";
}
