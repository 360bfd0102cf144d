using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Emberdeep.Engine.Physics;

// Queries. All of them take a layer mask (of the colliders' object layers) and a trigger setting, fill
// buffers the caller owns, allocate nothing, and refuse (report nothing) a zero or non-finite direction, a
// non-finite origin, a negative or NaN distance or radius. A collider that is out of the world is never
// reported.
public sealed partial class PhysicsWorld
{
    /// <summary>Sweeps are cut at this distance; a longer or infinite sweep would only grow the candidate box.</summary>
    public const float MaxSweepDistance = 10000f;

    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<RaycastHit> _hitScratch = new();
    private readonly List<ColliderShape> _shapeScratch = new();
    private readonly OverlapGrid _grid = new();
    private int _worldVersion;
    private int _gridVersion = -1;
    private DynamicTree.RayCastFilterPre _rayPre = null!;
    private DynamicTree.RayCastFilterPost _rayPost = null!;
    private int _queryMask;
    private bool _queryTriggers;

    /// <summary>
    /// The closest hit along a ray within <paramref name="maxDistance"/> (inclusive). A collider that contains
    /// the origin is skipped entirely, so a probe may start inside its own unit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!TryDirection(origin, direction, maxDistance, out var unit) || layerMask == 0 || _disposed)
        {
            return false;
        }

        BeginQuery(layerMask, triggers);
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        if (float.IsPositiveInfinity(maxDistance))
        {
            found = _world.DynamicTree.RayCast(origin, unit, _rayPre, _rayPost, out proxy, out normal, out lambda);
        }
        else
        {
            // The engine's bound is exclusive; widen it by a hair so a hit exactly at the distance counts.
            found = _world.DynamicTree.RayCast(origin, unit, InclusiveBound(maxDistance), _rayPre, _rayPost, out proxy, out normal, out lambda);
            found &= lambda <= maxDistance;
        }

        if (!found || proxy is not ColliderShape shape)
        {
            return false;
        }

        hit = new RaycastHit
        {
            Point = origin + (unit * lambda),
            Normal = Vector3.Normalize(normal),
            Distance = lambda,
            Collider = shape.Collider,
        };
        return true;
    }

    /// <summary>
    /// Every collider the ray hits within <paramref name="maxDistance"/>, nearest first, each once (its first
    /// entry point). Fills at most <c>results.Length</c> (the nearest ones) and returns how many.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, RaycastHit[] results,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectRayHits(origin, direction, maxDistance, layerMask, triggers);
        return CopyHits(results);
    }

    /// <summary>As the array form; <paramref name="results"/> is cleared first and receives every hit.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, List<RaycastHit> results,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectRayHits(origin, direction, maxDistance, layerMask, triggers);
        return CopyHits(results);
    }

    /// <summary>
    /// The first collider a sphere of <paramref name="radius"/> meets when its centre moves from
    /// <paramref name="origin"/> along <paramref name="direction"/>. Colliders the sphere already overlaps or
    /// touches at the start are skipped, and so are those of <paramref name="ignoredBody"/> (a unit probing from
    /// inside its own capsule). Distance is how far the centre travelled.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal, Rigidbody? ignoredBody = null)
    {
        hit = default;
        if (!CollectSweepHits(origin, radius, direction, maxDistance, layerMask, triggers, includeStartOverlaps: false, ignoredBody))
        {
            return false;
        }

        hit = _hitScratch[0];
        _hitScratch.Clear();
        return true;
    }

    /// <summary>
    /// Every collider the moving sphere meets, nearest first; those it overlaps at the start come first at
    /// distance 0, with the start centre as point and the reversed direction as normal. Fills at most
    /// <c>results.Length</c> and returns how many. The colliders of <paramref name="ignoredBody"/> are never
    /// reported, so they take no room in <paramref name="results"/>.
    /// </summary>
    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, RaycastHit[] results,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal, Rigidbody? ignoredBody = null)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectSweepHits(origin, radius, direction, maxDistance, layerMask, triggers, includeStartOverlaps: true, ignoredBody);
        return CopyHits(results);
    }

    /// <summary>As the array form; <paramref name="results"/> is cleared first and receives every hit.</summary>
    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, List<RaycastHit> results,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectSweepHits(origin, radius, direction, maxDistance, layerMask, triggers, includeStartOverlaps: true, ignoredBody: null);
        return CopyHits(results);
    }

    /// <summary>
    /// Every collider whose shape touches the sphere (exact shapes, not their bounds), in no promised order.
    /// Fills at most <c>results.Length</c> and returns how many.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, Collider[] results,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0 || !BeginOverlap(center, radius, layerMask, triggers))
        {
            return 0;
        }

        var sink = new ArraySink(results);
        _grid.Query(center, radius, layerMask, _queryTriggers, ref sink);
        return sink.Count;
    }

    /// <summary>As the array form; <paramref name="results"/> is cleared first and receives every collider.</summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!BeginOverlap(center, radius, layerMask, triggers))
        {
            return 0;
        }

        var sink = new ListSink(results);
        return _grid.Query(center, radius, layerMask, _queryTriggers, ref sink);
    }

    /// <summary>
    /// For the navigation grid: the height of the first non-trigger collider on <paramref name="floorMask"/>
    /// straight below <paramref name="from"/> within <paramref name="maxDistance"/>.
    /// </summary>
    public bool TryFindFloor(Vector3 from, float maxDistance, int floorMask, out float height)
    {
        if (Raycast(from, -Vector3.UnitY, out var hit, maxDistance, floorMask, QueryTriggerInteraction.Ignore))
        {
            height = hit.Point.Y;
            return true;
        }

        height = 0f;
        return false;
    }

    /// <summary>For the navigation grid: whether any non-trigger collider on <paramref name="mask"/> touches the sphere.</summary>
    public bool OverlapsAny(Vector3 centre, float radius, int mask)
    {
        if (!BeginOverlap(centre, radius, mask, QueryTriggerInteraction.Ignore))
        {
            return false;
        }

        var sink = default(AnySink);
        return _grid.Query(centre, radius, mask, triggers: false, ref sink) > 0;
    }

    private void InitializeQueries()
    {
        _rayPre = AcceptsProxy;
        _rayPost = AcceptsRayResult;
    }

    private void BeginQuery(int layerMask, QueryTriggerInteraction triggers)
    {
        _queryMask = layerMask;
        _queryTriggers = triggers switch
        {
            QueryTriggerInteraction.Ignore => false,
            QueryTriggerInteraction.Collide => true,
            _ => QueriesHitTriggers,
        };
    }

    private bool AcceptsProxy(IDynamicTreeProxy proxy)
        => proxy is ColliderShape shape && Layers.Contains(_queryMask, shape.Collider.Owner.Layer) && (_queryTriggers || !shape.IsTrigger);

    // A ray that starts inside a shape reports it at lambda 0 with a zero normal: such a shape contains the
    // origin and is not a hit.
    private static bool AcceptsRayResult(DynamicTree.RayCastResult result) => result.Normal.LengthSquared() > 0f;

    private bool BeginOverlap(Vector3 center, float radius, int layerMask, QueryTriggerInteraction triggers)
    {
        if (_disposed || layerMask == 0 || !Rigidbody.IsFiniteVector(center) || !float.IsFinite(radius) || radius < 0f)
        {
            return false;
        }

        BeginQuery(layerMask, triggers);
        if (_gridVersion != _worldVersion)
        {
            _shapeScratch.Clear();
            for (int i = 0; i < _statics.Count; i++)
            {
                _shapeScratch.Add(_statics[i]._shape!);
            }

            for (int i = 0; i < _rigidbodies.Count; i++)
            {
                if (_rigidbodies[i]._colliders is { } colliders)
                {
                    for (int k = 0; k < colliders.Count; k++)
                    {
                        _shapeScratch.Add(colliders[k]._shape!);
                    }
                }
            }

            _grid.Rebuild(_shapeScratch);
            _shapeScratch.Clear();
            _gridVersion = _worldVersion;
        }

        return true;
    }

    private void CollectRayHits(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        _hitScratch.Clear();
        if (!TryDirection(origin, direction, maxDistance, out var unit) || layerMask == 0 || _disposed)
        {
            return;
        }

        BeginQuery(layerMask, triggers);
        _candidates.Clear();
        var sink = new CandidateSink(_candidates);
        JVector o = origin;
        JVector d = unit;
        bool bounded = float.IsFinite(maxDistance);
        JVector span = unit * (bounded ? maxDistance : 0f);
        JVector end = o + span;
        if (bounded)
        {
            var box = new JBoundingBox(JVector.Min(o, end), JVector.Max(o, end));
            _world.DynamicTree.Query(ref sink, in box);
        }
        else
        {
            _world.DynamicTree.Query(ref sink, in o, in d);
        }

        for (int i = 0; i < _candidates.Count; i++)
        {
            var proxy = _candidates[i];
            if (!AcceptsProxy(proxy))
            {
                continue;
            }

            var shape = (ColliderShape)proxy;
            if (bounded)
            {
                var bounds = shape.WorldBoundingBox;
                // The segment test takes the way from start to end, not the end point.
                if (!bounds.SegmentIntersect(in o, in span))
                {
                    continue;
                }
            }

            if (!shape.RayCast(in o, in d, out var normal, out float lambda) || normal.LengthSquared() == 0f || lambda > maxDistance)
            {
                continue;
            }

            InsertSorted(new RaycastHit
            {
                Point = origin + (unit * lambda),
                Normal = Vector3.Normalize(normal),
                Distance = lambda,
                Collider = shape.Collider,
            });
        }

        _candidates.Clear();
    }

    private bool CollectSweepHits(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask,
        QueryTriggerInteraction triggers, bool includeStartOverlaps, Rigidbody? ignoredBody)
    {
        _hitScratch.Clear();
        if (!TryDirection(origin, direction, maxDistance, out var unit) || !float.IsFinite(radius) || radius < 0f || layerMask == 0 || _disposed)
        {
            return false;
        }

        BeginQuery(layerMask, triggers);
        float distance = MathF.Min(maxDistance, MaxSweepDistance);
        var end = origin + (unit * distance);
        var reach = new Vector3(radius);
        _candidates.Clear();
        var sink = new CandidateSink(_candidates);
        var box = new JBoundingBox(Vector3.Min(origin, end) - reach, Vector3.Max(origin, end) + reach);
        _world.DynamicTree.Query(ref sink, in box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var identity = JQuaternion.Identity;
        JVector start = origin;
        JVector sweep = unit;
        JVector span = unit * distance;
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (!AcceptsProxy(_candidates[i]))
            {
                continue;
            }

            // The full sweep is by far the dearest step; the cheap tests before it only drop shapes it would not
            // report anyway. The tree's boxes are padded for moving bodies, the shape's own box is not: the swept
            // sphere stays within its segment's reach of the radius.
            var shape = (ColliderShape)_candidates[i];
            if (ignoredBody is not null && ReferenceEquals(shape.Collider.AttachedRigidbody, ignoredBody))
            {
                continue;
            }

            var bounds = shape.WorldBoundingBox;
            var pad = new JVector(radius + SweepBoundsMargin);
            var reachable = new JBoundingBox(bounds.Min - pad, bounds.Max + pad);
            if (!reachable.SegmentIntersect(in start, in span))
            {
                continue;
            }

            // What the sphere starts in is found in closed form; the sweep would only say lambda 0 after a
            // longer search.
            if (shape.OverlapsSphere(origin, radius))
            {
                if (includeStartOverlaps)
                {
                    InsertSorted(new RaycastHit { Point = origin, Normal = -unit, Distance = 0f, Collider = shape.Collider });
                }

                continue;
            }

            if (!shape.Sweep(in sphere, in identity, in start, in sweep, out _, out var onShape, out var normal, out float lambda) || lambda > distance)
            {
                continue;
            }

            RaycastHit hit;
            if (lambda <= 0f)
            {
                // Overlapping or touching at the start: no meaningful surface point or normal.
                if (!includeStartOverlaps)
                {
                    continue;
                }

                hit = new RaycastHit { Point = origin, Normal = -unit, Distance = 0f, Collider = shape.Collider };
            }
            else
            {
                // The engine's sweep normal points into the hit shape; ours points back toward the caster.
                var outward = -(Vector3)normal;
                float length = outward.Length();
                hit = new RaycastHit
                {
                    Point = onShape,
                    Normal = length > 0f ? outward / length : -unit,
                    Distance = lambda,
                    Collider = shape.Collider,
                };
            }

            InsertSorted(hit);
        }

        _candidates.Clear();
        return _hitScratch.Count > 0;
    }

    private void InsertSorted(RaycastHit hit)
    {
        // Few hits per query: an insertion keeps them ordered, and equal distances keep their tree order.
        int i = _hitScratch.Count;
        _hitScratch.Add(hit);
        while (i > 0 && _hitScratch[i - 1].Distance > hit.Distance)
        {
            _hitScratch[i] = _hitScratch[i - 1];
            i--;
        }

        _hitScratch[i] = hit;
    }

    private int CopyHits(RaycastHit[] results)
    {
        int count = Math.Min(results.Length, _hitScratch.Count);
        for (int i = 0; i < count; i++)
        {
            results[i] = _hitScratch[i];
        }

        _hitScratch.Clear();
        return count;
    }

    private int CopyHits(List<RaycastHit> results)
    {
        results.Clear();
        for (int i = 0; i < _hitScratch.Count; i++)
        {
            results.Add(_hitScratch[i]);
        }

        _hitScratch.Clear();
        return results.Count;
    }

    private static bool TryDirection(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 unit)
    {
        unit = default;
        if (!Rigidbody.IsFiniteVector(origin) || float.IsNaN(maxDistance) || maxDistance < 0f)
        {
            return false;
        }

        float lengthSquared = direction.LengthSquared();
        if (!(lengthSquared > 1e-12f) || !float.IsFinite(lengthSquared))
        {
            return false;
        }

        unit = direction / MathF.Sqrt(lengthSquared);
        return true;
    }

    /// <summary>Anything that moves or changes a collider in the world calls this, so the next overlap query takes a new snapshot.</summary>
    private void WorldChanged() => _worldVersion++;

    /// <summary>Slack on the swept sphere's reach in the box test before a sweep, so rounding never drops a grazing hit.</summary>
    private const float SweepBoundsMargin = 1e-3f;

    private static float InclusiveBound(float maxDistance) => (maxDistance * (1f + 1e-6f)) + 1e-6f;
}

/// <summary>
/// Writes through a span, which unlike an array store needs no covariance check per element; an array of a
/// derived collider type cannot be a span of colliders and is written element by element.
/// </summary>
internal ref struct ArraySink : IOverlapSink
{
    private readonly Span<Collider> _span;
    private readonly Collider[]? _array;
    private readonly int _length;

    public ArraySink(Collider[] results)
    {
        _length = results.Length;
        if (results.GetType() == typeof(Collider[]))
        {
            _span = results;
        }
        else
        {
            _array = results;
        }
    }

    public int Count { get; private set; }

    public bool Add(Collider collider)
    {
        if (_array is null)
        {
            _span[Count++] = collider;
        }
        else
        {
            _array[Count++] = collider;
        }

        return Count < _length;
    }
}

internal struct ListSink : IOverlapSink
{
    private readonly List<Collider> _results;

    public ListSink(List<Collider> results) => _results = results;

    public bool Add(Collider collider)
    {
        _results.Add(collider);
        return true;
    }
}

internal struct AnySink : IOverlapSink
{
    public bool Add(Collider collider) => false;
}
