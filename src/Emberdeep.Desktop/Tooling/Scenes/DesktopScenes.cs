using Emberdeep.Engine;
using Emberdeep.Engine.Hosting;

namespace Emberdeep.Desktop.Tooling.Scenes;

/// <summary>The look-development scenes the desktop host can start in with <c>--scene NAME</c>.</summary>
internal static class DesktopScenes
{
    public const string Showcase = "showcase";
    public const string DungeonPreview = "dungeon-preview";

    /// <summary>Registers the scenes; <c>--seed</c> picks the floor the preview shows.</summary>
    public static void Register(Runtime runtime, HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);
        int seed = options.Seed;
        runtime.RegisterScene(Showcase, _ => ShowcaseScene.Build());
        runtime.RegisterScene(DungeonPreview, _ => DungeonPreviewScene.Build(seed));
    }
}
