using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Emberdeep.Engine.Navigation;

/// <summary>
/// A* over a <see cref="GridSnapshot"/>: 8-connected, no corner cutting, octile estimate, scratch arrays
/// and heap kept between searches so a search allocates nothing once they have grown to the grid's size
/// (the caller's waypoint list aside). One instance per thread.
/// </summary>
internal sealed class GridPathSearch
{
    /// <summary>
    /// Extra cost, in node lengths, of entering a node for every ring of clearance it lacks for the agent.
    /// Large enough that a path walks a few nodes out of its way to stay off a wall, small enough that a
    /// doorway narrower than the agent is still used when it is the only way through.
    /// </summary>
    public const float ClearancePenalty = 4f;

    private const float Diagonal = 1.41421356f;
    private const int AbortCheckInterval = 256;

    private static readonly float[] s_stepCost = { 1f, 1f, 1f, 1f, Diagonal, Diagonal, Diagonal, Diagonal };
    private static readonly int[] s_stepX = { 1, -1, 0, 0, 1, -1, 1, -1 };
    private static readonly int[] s_stepZ = { 0, 0, 1, -1, 1, 1, -1, -1 };

    private readonly NodeHeap _heap = new();
    private readonly List<int> _nodes = new();
    private readonly Step[] _steps = new Step[8];
    private NodeState[] _state = Array.Empty<NodeState>();
    private int _stepsStride = -1;
    private int _openMark;

    /// <summary>Set from another thread to make a running search give up with <see cref="PathError.Cancelled"/>.</summary>
    public volatile bool Abort;

    /// <summary>Nodes taken off the open list by the last search.</summary>
    public int LastExpanded { get; private set; }

    /// <summary>Clearance, in rings, a node needs so that an agent of the given radius stands clear of blocked nodes.</summary>
    public static int RequiredClearance(float agentRadius, float nodeSize)
    {
        if (agentRadius <= 0f)
        {
            return 1;
        }

        // A node k rings clear has (k − ½) node sizes of floor between its centre and the nearest blocked square.
        return (int)Math.Min(255.0, Math.Ceiling((agentRadius / nodeSize) + 0.5));
    }

    public PathError FindPath(GridSnapshot graph, Vector3 start, Vector3 end, in PathOptions options, List<Vector3> waypoints, PathJob? owner = null)
        => FindPath(new ReadOnlySpan<GridSnapshot>(in graph), start, end, options, waypoints, owner);

    /// <summary>
    /// Finds a path on whichever graph has a walkable node nearest the start. Fills
    /// <paramref name="waypoints"/> (cleared first; empty on error): the start, the turns, the end, each at
    /// its node's floor height. An endpoint on a walkable node is kept as given; one off the grid or on a
    /// blocked node is replaced by the nearest walkable node's centre.
    /// </summary>
    public PathError FindPath(ReadOnlySpan<GridSnapshot> graphs, Vector3 start, Vector3 end, in PathOptions options, List<Vector3> waypoints, PathJob? owner = null)
    {
        waypoints.Clear();
        LastExpanded = 0;
        GridSnapshot? graph = null;
        int startNode = 0;
        bool startExact = false;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < graphs.Length; i++)
        {
            if (TrySnap(graphs[i], start, options.MaxSnapDistance, 0, out int node, out bool exact, out float distance) && distance < bestDistance)
            {
                graph = graphs[i];
                startNode = node;
                startExact = exact;
                bestDistance = distance;
            }
        }

        if (graph is null)
        {
            return PathError.NoNodeNearStart;
        }

        int component = graph.Component[startNode];
        if (!TrySnap(graph, end, options.MaxSnapDistance, component, out int endNode, out bool endExact, out _))
        {
            return PathError.NoNodeNearEnd;
        }

        if (graph.Component[endNode] != component)
        {
            return PathError.Unreachable;
        }

        int required = RequiredClearance(options.AgentRadius, graph.NodeSize);
        var error = Search(graph, startNode, endNode, required, owner);
        if (error != PathError.None)
        {
            return error;
        }

        var startPoint = startExact ? new Vector3(start.X, graph.Height[startNode], start.Z) : Centre(graph, startNode);
        var endPoint = endExact ? new Vector3(end.X, graph.Height[endNode], end.Z) : Centre(graph, endNode);
        if (options.Smooth)
        {
            Pull(graph, startPoint, endPoint, required, waypoints);
        }
        else
        {
            waypoints.Add(startPoint);
            for (int i = 1; i < _nodes.Count - 1; i++)
            {
                waypoints.Add(Centre(graph, _nodes[i]));
            }

            waypoints.Add(endPoint);
        }

        return PathError.None;
    }

    /// <summary>
    /// The walkable node standing in for a point: the node under it when walkable, else the nearest
    /// walkable node centre within <paramref name="maxDistance"/>, preferring nodes of
    /// <paramref name="preferComponent"/> (0: no preference). <paramref name="distance"/> is squared, in world units.
    /// </summary>
    internal static bool TrySnap(GridSnapshot graph, Vector3 point, float maxDistance, int preferComponent, out int node, out bool exact, out float distance)
    {
        node = 0;
        exact = false;
        distance = float.PositiveInfinity;
        float size = graph.NodeSize;
        float gx = (point.X - graph.OriginX) / size;
        float gz = (point.Z - graph.OriginZ) / size;
        if (!float.IsFinite(gx) || !float.IsFinite(gz))
        {
            return false;
        }

        if (gx >= 0f && gz >= 0f && gx < graph.Width && gz < graph.Depth)
        {
            int own = graph.Index(Math.Min((int)gx, graph.Width - 1), Math.Min((int)gz, graph.Depth - 1));
            if (graph.Clearance[own] != 0)
            {
                node = own;
                exact = true;
                distance = 0f;
                return true;
            }
        }

        // Only nodes whose centre (x + ½, z + ½) can lie within reach are looked at.
        float reach = maxDistance / size;
        double x0 = Math.Max(0.0, Math.Ceiling(gx - reach - 0.5));
        double x1 = Math.Min(graph.Width - 1.0, Math.Floor(gx + reach - 0.5));
        double z0 = Math.Max(0.0, Math.Ceiling(gz - reach - 0.5));
        double z1 = Math.Min(graph.Depth - 1.0, Math.Floor(gz + reach - 0.5));
        float reachSquared = reach * reach;
        float bestAny = float.PositiveInfinity;
        float bestPreferred = float.PositiveInfinity;
        int anyNode = -1;
        int preferredNode = -1;
        var clearance = graph.Clearance;
        var components = graph.Component;
        for (int z = (int)z0; z <= z1; z++)
        {
            float dz = z + 0.5f - gz;
            for (int x = (int)x0; x <= x1; x++)
            {
                float dx = x + 0.5f - gx;
                float d2 = (dx * dx) + (dz * dz);
                int i = graph.Index(x, z);
                if (d2 > reachSquared || clearance[i] == 0)
                {
                    continue;
                }

                if (d2 < bestAny)
                {
                    bestAny = d2;
                    anyNode = i;
                }

                if (preferComponent != 0 && components[i] == preferComponent && d2 < bestPreferred)
                {
                    bestPreferred = d2;
                    preferredNode = i;
                }
            }
        }

        if (preferredNode >= 0)
        {
            node = preferredNode;
            distance = bestPreferred * size * size;
            return true;
        }

        if (anyNode >= 0)
        {
            node = anyNode;
            distance = bestAny * size * size;
            return true;
        }

        return false;
    }

    private static Vector3 Centre(GridSnapshot graph, int node)
        => new(graph.OriginX + ((graph.X(node) + 0.5f) * graph.NodeSize), graph.Height[node], graph.OriginZ + ((graph.Z(node) + 0.5f) * graph.NodeSize));

    private static float Octile(int dx, int dz)
    {
        dx = Math.Abs(dx);
        dz = Math.Abs(dz);
        return Math.Max(dx, dz) + ((Diagonal - 1f) * Math.Min(dx, dz));
    }

    private void BuildSteps(int[] offsets, int stride)
    {
        for (int dir = 0; dir < 8; dir++)
        {
            _steps[dir] = new Step(offsets[dir], s_stepX[dir], s_stepZ[dir], s_stepCost[dir]);
        }

        _stepsStride = stride;
    }

    private void Prepare(int length)
    {
        if (_state.Length < length)
        {
            _state = new NodeState[length];
            _openMark = 0;
        }

        // Stamps mark a node open (mark) or closed (mark + 1) for this search only, so nothing is cleared per search.
        if (_openMark >= int.MaxValue - 2)
        {
            Array.Clear(_state);
            _openMark = 0;
        }

        _openMark += 2;
        _heap.Reset(length);
    }

    private PathError Search(GridSnapshot graph, int start, int goal, int required, PathJob? owner)
    {
        Prepare(graph.PaddedLength);
        int open = _openMark;
        int closed = open + 1;
        var state = _state;
        var heap = _heap;
        var clearance = graph.Clearance;
        var moves = graph.Moves;
        var offsets = graph.NeighbourOffsets;
        int stride = graph.Stride;
        int goalX = goal % stride;
        int goalZ = goal / stride;

        state[start] = new NodeState { G = 0f, Parent = -1, Stamp = open };
        float h0 = Octile((start % stride) - goalX, (start / stride) - goalZ);
        heap.Push(start, h0, h0);
        int expanded = 0;

        // The inner loop runs for every neighbour of every expanded node: index without bounds checks.
        // Every index stays inside the padded arrays because blocked border nodes are never entered.
        ref NodeState states = ref MemoryMarshal.GetArrayDataReference(state);
        ref byte moveMasks = ref MemoryMarshal.GetArrayDataReference(moves);
        ref byte clear = ref MemoryMarshal.GetArrayDataReference(clearance);
        ref Step steps = ref MemoryMarshal.GetArrayDataReference(_steps);
        if (_stepsStride != stride)
        {
            BuildSteps(offsets, stride);
        }

        while (heap.Count > 0)
        {
            int current = heap.Pop();
            ref var here = ref Unsafe.Add(ref states, current);
            here.Stamp = closed;
            expanded++;
            if (current == goal)
            {
                LastExpanded = expanded;
                BuildNodes(goal);
                return PathError.None;
            }

            if (expanded % AbortCheckInterval == 0 && (Abort || (owner is not null && owner.Withdrawn)))
            {
                LastExpanded = expanded;
                return PathError.Cancelled;
            }

            int cz = current / stride;
            int dxGoal = current - (cz * stride) - goalX;
            int dzGoal = cz - goalZ;
            float gCurrent = here.G;

            // The scan stored which of the eight moves are allowed here, corner rule included.
            int mask = Unsafe.Add(ref moveMasks, current);
            while (mask != 0)
            {
                int dir = BitOperations.TrailingZeroCount(mask);
                mask &= mask - 1;
                ref readonly Step step = ref Unsafe.Add(ref steps, dir);
                int n = current + step.Offset;
                ref var next = ref Unsafe.Add(ref states, n);
                int stamp = next.Stamp;
                if (stamp == closed)
                {
                    continue;
                }

                float ng = gCurrent + step.Cost;
                if (required > 1)
                {
                    int c = Unsafe.Add(ref clear, n);
                    if (c < required)
                    {
                        ng += (required - c) * ClearancePenalty;
                    }
                }

                if (stamp == open)
                {
                    if (ng >= next.G)
                    {
                        continue;
                    }

                    next.G = ng;
                    next.Parent = current;
                    float h = Octile(dxGoal + step.X, dzGoal + step.Z);
                    heap.Decrease(n, ng + h, h);
                }
                else
                {
                    next.Stamp = open;
                    next.G = ng;
                    next.Parent = current;
                    float h = Octile(dxGoal + step.X, dzGoal + step.Z);
                    heap.Push(n, ng + h, h);
                }
            }
        }

        LastExpanded = expanded;
        return PathError.Unreachable;
    }

    private void BuildNodes(int goal)
    {
        _nodes.Clear();
        for (int n = goal; n >= 0; n = _state[n].Parent)
        {
            _nodes.Add(n);
        }

        _nodes.Reverse();
    }

    /// <summary>
    /// String pulling: from each kept waypoint, skip ahead along the node path as far as a straight walk
    /// stays on walkable nodes, keep the last node that could be reached and go on from there. Sight is
    /// tested at the ends of the path's straight runs; only along a run whose end is hidden does it go
    /// node by node, so a long path costs a test per turn rather than per node.
    /// </summary>
    private void Pull(GridSnapshot graph, Vector3 startPoint, Vector3 endPoint, int required, List<Vector3> waypoints)
    {
        var nodes = _nodes;
        int last = nodes.Count - 1;
        waypoints.Add(startPoint);
        int anchor = 0;

        // Nodes up to `reached` can be walked to straight from the anchor (a neighbour always can).
        int reached = Math.Min(1, last);
        while (reached < last)
        {
            int runEnd = reached + 1;
            int step = nodes[reached + 1] - nodes[reached];
            while (runEnd < last && nodes[runEnd + 1] - nodes[runEnd] == step)
            {
                runEnd++;
            }

            if (Visible(graph, anchor, runEnd, startPoint, endPoint, required))
            {
                reached = runEnd;
                continue;
            }

            while (reached + 1 < runEnd && Visible(graph, anchor, reached + 1, startPoint, endPoint, required))
            {
                reached++;
            }

            anchor = reached;
            waypoints.Add(Centre(graph, nodes[anchor]));
            reached = anchor + 1;
        }

        waypoints.Add(endPoint);
    }

    private bool Visible(GridSnapshot graph, int fromIndex, int toIndex, Vector3 startPoint, Vector3 endPoint, int required)
    {
        int last = _nodes.Count - 1;
        int a = _nodes[fromIndex];
        int b = _nodes[toIndex];
        float size = graph.NodeSize;
        int ax = graph.X(a);
        int az = graph.Z(a);
        int bx = graph.X(b);
        int bz = graph.Z(b);
        float fax = fromIndex == 0 ? (startPoint.X - graph.OriginX) / size : ax + 0.5f;
        float faz = fromIndex == 0 ? (startPoint.Z - graph.OriginZ) / size : az + 0.5f;
        float fbx = toIndex == last ? (endPoint.X - graph.OriginX) / size : bx + 0.5f;
        float fbz = toIndex == last ? (endPoint.Z - graph.OriginZ) / size : bz + 0.5f;
        return LineWalkable(graph, ax, az, fax, faz, bx, bz, fbx, fbz, required);
    }

    /// <summary>
    /// Whether every node a straight segment touches is walkable, stepping through both side nodes where
    /// it passes exactly through a corner. In grid units (a node is a unit square). With an agent radius,
    /// a node also needs the agent's clearance, relaxed near an endpoint that itself sits closer to a wall
    /// (by one ring per node of distance from it), so a segment may leave a tight spot but not run along a wall.
    /// </summary>
    internal static bool LineWalkable(GridSnapshot graph, int ax, int az, float fax, float faz, int bx, int bz, float fbx, float fbz, int required)
    {
        int clearA = graph.Clearance[graph.Index(ax, az)];
        int clearB = graph.Clearance[graph.Index(bx, bz)];
        float dx = fbx - fax;
        float dz = fbz - faz;
        float deltaX = dx != 0f ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        float deltaZ = dz != 0f ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        float nextX = dx > 0f ? (ax + 1 - fax) * deltaX : dx < 0f ? (fax - ax) * deltaX : float.PositiveInfinity;
        float nextZ = dz > 0f ? (az + 1 - faz) * deltaZ : dz < 0f ? (faz - az) * deltaZ : float.PositiveInfinity;
        int x = ax;
        int z = az;
        int stepX = Math.Sign(bx - ax);
        int stepZ = Math.Sign(bz - az);
        while (x != bx || z != bz)
        {
            bool moveX;
            bool moveZ;
            if (x == bx)
            {
                moveX = false;
                moveZ = true;
            }
            else if (z == bz)
            {
                moveX = true;
                moveZ = false;
            }
            else if (MathF.Abs(nextX - nextZ) <= 1e-5f)
            {
                if (!Passable(graph, x + stepX, z, required, ax, az, clearA, bx, bz, clearB)
                    || !Passable(graph, x, z + stepZ, required, ax, az, clearA, bx, bz, clearB))
                {
                    return false;
                }

                moveX = true;
                moveZ = true;
            }
            else
            {
                moveX = nextX < nextZ;
                moveZ = !moveX;
            }

            if (moveX)
            {
                x += stepX;
                nextX += deltaX;
            }

            if (moveZ)
            {
                z += stepZ;
                nextZ += deltaZ;
            }

            if (!Passable(graph, x, z, required, ax, az, clearA, bx, bz, clearB))
            {
                return false;
            }
        }

        return true;
    }

    private static bool Passable(GridSnapshot graph, int x, int z, int required, int ax, int az, int clearA, int bx, int bz, int clearB)
    {
        int c = graph.Clearance[graph.Index(x, z)];
        if (c == 0)
        {
            return false;
        }

        if (c >= required)
        {
            return true;
        }

        int fromA = clearA + Math.Max(Math.Abs(x - ax), Math.Abs(z - az));
        int fromB = clearB + Math.Max(Math.Abs(x - bx), Math.Abs(z - bz));
        return c >= Math.Min(fromA, fromB);
    }

    private readonly record struct Step(int Offset, int X, int Z, float Cost);

    private struct NodeState
    {
        public float G;
        public int Parent;
        public int Stamp;
    }
}
