using Emberdeep.Engine.Navigation;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Run;

/// <summary>
/// Gives a scene whose layout is not generated (a challenge arena) its path grid: on its first frame it makes
/// sure the runtime has a path finder and adds the grids stored in <see cref="GraphData"/> to it, keeping the
/// grids already there.
/// </summary>
public class UpdatePathfinding : Component
{
    /// <summary>One or more grids one after another, each in the path grid's stored form.</summary>
    public byte[]? GraphData;

    /// <summary>The runtime's path finder, made with its holder object when it has none yet.</summary>
    public static PathFinder EnsurePathFinder(Engine.Runtime runtime) => AStarPath.GetOrCreate(runtime);

    protected override void Start()
    {
        var finder = EnsurePathFinder(Owner.Runtime);
        if (GraphData is null || GraphData.Length == 0)
        {
            return;
        }

        using var stream = new MemoryStream(GraphData, writable: false);
        int index = 0;
        try
        {
            while (stream.Position < stream.Length)
            {
                finder.AddGraph(GridGraph.Load(stream));
                index++;
            }
        }
        catch (InvalidDataException e)
        {
            // The grids read so far stay; the arena is playable with them, only pathing beyond them is lost.
            Runtime.Log.Error($"Path grid {index} stored on '{Owner.Name}' cannot be read: {e.Message}");
        }
    }
}
