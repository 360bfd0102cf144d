/*
 * Finds the cheapest walk on a grid snapshot by expanding nodes in order of cost from the start.
 * Cost and stamp arrays are kept between searches, with stamps telling which entries belong to the
 * current one. One instance therefore serves one search at a time, and LastExpanded describes the
 * latest finished search.
 */
using System.Numerics;
using Emberdeep.Engine.Navigation;

namespace Emberdeep.Benchmarks.Navigation;

/// <summary>
/// Uniform-cost search over the same grid, moves and heap as the A* search, without the estimate:
/// the yardstick for what the estimate saves.
/// </summary>
internal sealed class PlainDijkstra
{
    private const float Diagonal = 1.41421356f;
    /// <summary>
    /// Indexed by move direction, matching the bits of Moves: 0 to 3 are straight, 4 to 7 diagonal.
    /// </summary>
    private static readonly float[] s_stepCost = { 1f, 1f, 1f, 1f, Diagonal, Diagonal, Diagonal, Diagonal };

    private readonly NodeHeap _heap = new();
    private float[] _g = Array.Empty<float>();
    private int[] _stamp = Array.Empty<int>();
    private int _mark;

    public int LastExpanded { get; private set; }

    /// <summary>Cost of the cheapest walk between two nodes, in node lengths; infinity when there is none.</summary>
    public float Cost(GridSnapshot graph, int startX, int startZ, int goalX, int goalZ)
    {
        int length = graph.PaddedLength;
        if (_g.Length < length)
        {
            _g = new float[length];
            _stamp = new int[length];
        }

        // Two fresh stamp values per search (2 and 3, then 4 and 5) make older entries count as
        // unvisited without clearing the arrays.
        _mark += 2;
        int open = _mark;
        int closed = open + 1;
        _heap.Reset(length);
        int start = graph.Index(startX, startZ);
        int goal = graph.Index(goalX, goalZ);
        _g[start] = 0f;
        _stamp[start] = open;
        _heap.Push(start, 0f, 0f);
        int expanded = 0;
        while (_heap.Count > 0)
        {
            int current = _heap.Pop();
            _stamp[current] = closed;
            expanded++;
            // Tested on popping, not on pushing, since a queued goal may still get a cheaper
            // route.
            if (current == goal)
            {
                LastExpanded = expanded;
                return _g[goal];
            }

            int mask = graph.Moves[current];
            while (mask != 0)
            {
                int dir = BitOperations.TrailingZeroCount(mask);
                // Clears the lowest set bit: 10010 yields direction 1, then 10000 yields direction
                // 4.
                mask &= mask - 1;
                int n = current + graph.NeighbourOffsets[dir];
                // Step costs are positive, so a popped node's cost is already final.
                if (_stamp[n] == closed)
                {
                    continue;
                }

                float ng = _g[current] + s_stepCost[dir];
                if (_stamp[n] == open)
                {
                    if (ng < _g[n])
                    {
                        _g[n] = ng;
                        _heap.Decrease(n, ng, 0f);
                    }
                }
                else
                {
                    _stamp[n] = open;
                    _g[n] = ng;
                    _heap.Push(n, ng, 0f);
                }
            }
        }

        LastExpanded = expanded;
        return float.PositiveInfinity;
    }
}
