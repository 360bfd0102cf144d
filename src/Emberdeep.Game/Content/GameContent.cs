using Emberdeep.Engine;
using Emberdeep.Engine.Assets;
using Emberdeep.Game.Run;

namespace Emberdeep.Game.Content;

/// <summary>
/// The game's authored data in a runtime's asset catalogue: the JSON files embedded under Content/Data,
/// optionally overlaid by a folder of tuned files.
/// </summary>
public static class GameContent
{
    public const string DungeonsPath = "Run/Dungeons.json";
    public const string ChallengesPath = "Run/Challenges.json";

    /// <summary>
    /// Adds the embedded content files to <paramref name="runtime"/>'s catalogue, then the files of
    /// <paramref name="overlayDirectory"/> over them. Files added to the catalogue afterwards replace both.
    /// </summary>
    public static void Install(Runtime runtime, string? overlayDirectory = null)
    {
        var catalogue = runtime.Service<AssetCatalogue>();
        catalogue.AddEmbeddedResources(typeof(GameContent).Assembly);
        if (overlayDirectory is not null)
        {
            foreach (string warning in catalogue.AddOverlayDirectory(overlayDirectory))
            {
                runtime.Log.Warning(warning);
            }
        }

    }

    /// <summary>Makes <paramref name="prepared"/>, already filled by the caller, the content of <paramref name="runtime"/>.</summary>
    public static void Install(Runtime runtime, AssetCatalogue prepared)
    {
        runtime.SetService(prepared);
    }

    /// <summary>Whether <paramref name="runtime"/>'s catalogue holds the game's content (the host or a test put it there).</summary>
    public static bool IsInstalled(Runtime runtime) => runtime.Service<AssetCatalogue>().Exists(DungeonsPath);

    /// <summary>The dungeon list (loaded and validated once); bad content throws a <see cref="ContentException"/> naming file and field.</summary>
    public static DungeonList Dungeons(Runtime runtime)
        => runtime.Service<AssetCatalogue>().Load(DungeonsPath, RunJson.Default.DungeonList);

    public static ChallengeList Challenges(Runtime runtime)
        => runtime.Service<AssetCatalogue>().Load(ChallengesPath, RunJson.Default.ChallengeList);
}
