/*
 * Checks that grids saved back to back into a component's GraphData are appended to the runtime's
 * path finder behind a grid registered earlier, and that stray bytes after them cost one logged
 * error but none of the grids read before.
 */
using System.Numerics;
using Emberdeep.Engine.Diagnostics;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Navigation;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Run;

namespace Emberdeep.Game.Tests.Run;

public class PathGridLoadTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Stored_grids_are_added_beside_the_ones_already_there(bool brokenTail)
    {
        var errors = new List<string>();
        var log = new Logger { WritesToConsole = false };
        // Gathers lines of Error level and above, so the final count tells a clean load (0) from a
        // broken tail (1).
        log.AddSink((level, line) =>
        {
            if (level >= LogLevel.Error)
            {
                errors.Add(line);
            }
        });
        using var host = new HeadlessHost(log: log);
        var existing = new GridGraph(Vector3.Zero, 4, 4);
        UpdatePathfinding.EnsurePathFinder(host.Runtime).AddGraph(existing);
        using var stored = new MemoryStream();
        new GridGraph(new Vector3(10f, 0f, 0f), 6, 3).Save(stored);
        new GridGraph(new Vector3(-10f, 0f, 0f), 2, 8).Save(stored);
        if (brokenTail)
        {
            stored.Write([1, 2, 3]);
        }

        new SceneObject("arena").AddComponent<UpdatePathfinding>().GraphData = stored.ToArray();
        host.Step();

        var graphs = UpdatePathfinding.EnsurePathFinder(host.Runtime).Graphs;
        Assert.Equal(3, graphs.Count);
        // The same instance must still be first: loading neither replaces nor reorders what was
        // registered.
        Assert.Same(existing, graphs[0]);
        Assert.Equal((6, 3), (graphs[1].Width, graphs[1].Depth));
        Assert.Equal((2, 8), (graphs[2].Width, graphs[2].Depth));
        Assert.Equal(brokenTail ? 1 : 0, errors.Count);
    }
}
