/*
 * Times grid path finding at two levels: direct searches on one snapshot of a dungeon grid, and
 * requests that pass through the path finder's queue and worker. The direct class prepares layout
 * and snapshot in setup, then runs the same start-to-end query with different options, with a
 * Dijkstra search as the baseline. The request class issues a request, waits for the worker to go
 * idle and then steps the runtime, in that order, so that the answer is ready when the step
 * delivers it to the callback.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Navigation;

namespace Emberdeep.Benchmarks.Navigation;

/// <summary>One search corner to corner across a 100 × 80 floor, into a reused waypoint list.</summary>
[MemoryDiagnoser]
public class PathSearchBenchmark
{
    private readonly List<Vector3> _waypoints = new();
    private readonly GridPathSearch _search = new();
    private readonly PlainDijkstra _dijkstra = new();
    private DungeonLayout _layout = null!;
    private GridSnapshot _graph = null!;

    [Params(LayoutKind.Rooms, LayoutKind.Serpentine)]
    public LayoutKind Layout { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _layout = new DungeonLayout(Layout);
        _graph = _layout.Graph.Snapshot;
        // The searches here run before timing, to print how much work each variant does.
        // LastExpanded holds the count of the latest search, so it is copied out before the next
        // call replaces it.
        var error = _search.FindPath(_graph, _layout.Start, _layout.End, new PathOptions { Smooth = false }, _waypoints);
        int aStar = _search.LastExpanded;
        _search.FindPath(_graph, _layout.Start, _layout.End, new PathOptions { AgentRadius = 0.4f }, _waypoints);
        int withRadius = _search.LastExpanded;
        // Runs last of the three because the line below prints _waypoints.Count as the smoothed
        // count, and the searches share that list.
        _search.FindPath(_graph, _layout.Start, _layout.End, new PathOptions(), _waypoints);
        float cost = Dijkstra();
        Console.WriteLine($"// {Layout}: {error}, {_waypoints.Count} smoothed waypoints; A* expanded {aStar} nodes ({withRadius} with an agent radius), Dijkstra {_dijkstra.LastExpanded} (cost {cost:F1} nodes)");
    }

    [Benchmark(Baseline = true)]
    public float Dijkstra() => _dijkstra.Cost(_graph, _layout.StartNode.X, _layout.StartNode.Z, _layout.EndNode.X, _layout.EndNode.Z);

    /// <summary>
    /// Smoothing is off so that the comparison with the Dijkstra baseline, which has no such pass,
    /// covers the search alone.
    /// </summary>
    [Benchmark]
    public PathError AStar() => _search.FindPath(_graph, _layout.Start, _layout.End, new PathOptions { Smooth = false }, _waypoints);

    [Benchmark]
    public PathError AStarSmoothed() => _search.FindPath(_graph, _layout.Start, _layout.End, new PathOptions(), _waypoints);

    [Benchmark]
    public PathError AStarSmoothedWithAgentRadius() => _search.FindPath(_graph, _layout.Start, _layout.End, new PathOptions { AgentRadius = 0.4f }, _waypoints);
}

/// <summary>
/// A request through the public path finder: queued, searched on the worker, delivered at the next frame.
/// Shows what one request costs end to end, thread hand-offs included, and what it allocates: nothing through a
/// handle into a reused list, the request object and its list through the allocating overload.
/// </summary>
[MemoryDiagnoser]
public class PathRequestBenchmark
{
    private HeadlessHost _host = null!;
    private PathFinder _finder = null!;
    private DungeonLayout _layout = null!;
    private readonly List<Vector3> _waypoints = new();
    private Action<PathRequest> _onPath = null!;
    private Action<PathResult> _onResult = null!;
    /// <summary>
    /// Running total over the invocations, not reset between them; returning it gives the benchmark
    /// a result to consume.
    /// </summary>
    private int _delivered;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _layout = new DungeonLayout(LayoutKind.Rooms);
        _finder = new PathFinder(_host.Runtime);
        _finder.AddGraph(_layout.Graph);
        _onPath = _ => _delivered++;
        _onResult = _ => _delivered++;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public int RequestAndDeliver()
    {
        _finder.RequestPath(_layout.Start, _layout.End, _onPath);
        // Without this wait the step could run before the worker has finished, and the delivery
        // would fall into a later invocation.
        _finder.WaitForIdle(TimeSpan.FromSeconds(10));
        _host.Runtime.Step(1.0 / 60.0);
        return _delivered;
    }

    [Benchmark]
    public int RequestIntoListAndDeliver()
    {
        _finder.RequestPath(_layout.Start, _layout.End, _waypoints, _onResult);
        _finder.WaitForIdle(TimeSpan.FromSeconds(10));
        _host.Runtime.Step(1.0 / 60.0);
        return _delivered;
    }
}
