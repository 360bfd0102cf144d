using Emberdeep.Engine;
using Emberdeep.Engine.Navigation;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Run;

/// <summary>
/// Holds the process's path finder on a surviving object named "AStarPath". The finder is also the runtime's
/// <see cref="PathFinder"/> service, which is how units reach it.
/// </summary>
public sealed class AStarPath : Component
{
    public const string ObjectName = "AStarPath";

    [NotCopied]
    private PathFinder? _finder;

    public PathFinder? Finder => _finder;

    /// <summary>The runtime's path finder, made on first use with its holder object.</summary>
    public static PathFinder GetOrCreate(Runtime runtime)
    {
        var finder = runtime.FindService<PathFinder>();
        if (finder is not null && !finder.IsDisposed)
        {
            return finder;
        }

        finder = new PathFinder(runtime);
        runtime.SetService(finder);
        var holder = new SceneObject(ObjectName);
        holder.AddComponent<AStarPath>()._finder = finder;
        SceneObject.DontDestroyOnLoad(holder);
        return finder;
    }
}
