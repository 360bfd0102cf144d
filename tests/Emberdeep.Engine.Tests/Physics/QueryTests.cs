using System.Numerics;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Engine.Tests.Physics;

public sealed class QueryTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor's body, so the host exists by the time the
    /// boxes are built.
    /// </summary>
    private readonly PhysicsFixture _fx = new();

    // Three walls across +X: an enemy at x=2.5, a trigger zone at 5.5 and a wall at 8.5 (their near faces).
    public QueryTests()
    {
        PhysicsFixture.Box("Enemy", new Vector3(3f, 0f, 0f), new Vector3(1f, 2f, 2f), Layers.Enemies);
        PhysicsFixture.Box("Zone", new Vector3(6f, 0f, 0f), new Vector3(1f, 2f, 2f), Layers.Traps, trigger: true);
        PhysicsFixture.Box("Wall", new Vector3(9f, 0f, 0f), new Vector3(1f, 2f, 2f), Layers.Walls);
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// A null name stands for a miss, and its distance is not read. The two Walls rows fix the edge
    /// of the range: a length of 8.5 just reaches the face at 8.5 and counts as a hit, while 8.4
    /// falls short. The UseGlobal row finds the zone because the world's setting lets queries hit
    /// triggers unless a test turns it off.
    /// </summary>
    public static TheoryData<string[], QueryTriggerInteraction, float, string?, float> RayRows => new()
    {
        { new[] { "Enemies", "Traps", "Walls" }, QueryTriggerInteraction.Collide, 100f, "Enemy", 2.5f },
        { new[] { "Traps", "Walls" }, QueryTriggerInteraction.Collide, 100f, "Zone", 5.5f },
        { new[] { "Traps", "Walls" }, QueryTriggerInteraction.Ignore, 100f, "Wall", 8.5f },
        { new[] { "Traps", "Walls" }, QueryTriggerInteraction.UseGlobal, 100f, "Zone", 5.5f },
        { new[] { "Walls" }, QueryTriggerInteraction.Collide, 8.5f, "Wall", 8.5f },
        { new[] { "Walls" }, QueryTriggerInteraction.Collide, 8.4f, null, 0f },
        { new[] { "Player" }, QueryTriggerInteraction.Collide, 100f, null, 0f },
    };

    [Theory]
    [MemberData(nameof(RayRows))]
    public void Raycast_reports_the_nearest_collider_the_mask_and_trigger_setting_allow(string[] layers, QueryTriggerInteraction triggers, float maxDistance, string? expected, float distance)
    {
        bool hit = _fx.World.Raycast(Vector3.Zero, Vector3.UnitX, out var result, maxDistance, Layers.GetMask(layers), triggers);

        Assert.Equal(expected is not null, hit);
        if (expected is not null)
        {
            Assert.Equal(expected, result.Collider.Name);
            Assert.Equal(distance, result.Distance, 3);
            // The ray starts at the origin along +X, so the distance is also the X of the point.
            // Point and normal are compared exactly, the distance to three decimals.
            Assert.Equal(new Vector3(distance, 0f, 0f), result.Point);
            Assert.Equal(-Vector3.UnitX, result.Normal);
        }
    }

    [Fact]
    public void The_global_setting_decides_for_queries_that_use_it()
    {
        _fx.World.QueriesHitTriggers = false;

        // The trigger argument is left out, so the world's setting decides. The zone at 5.5 is
        // nearer and on the mask, so reaching the wall shows that it was passed over.
        _fx.World.Raycast(Vector3.Zero, Vector3.UnitX, out var result, 100f, Layers.GetMask("Traps", "Walls"));

        Assert.Equal("Wall", result.Collider.Name);
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_skips_it_and_reports_what_lies_beyond()
    {
        // From inside the enemy box, as a unit's wall probe starts inside its own capsule.
        bool hit = _fx.World.Raycast(new Vector3(3f, 0f, 0f), Vector3.UnitX, out var result, 100f, Layers.AllMask, QueryTriggerInteraction.Ignore);
        var all = new List<RaycastHit>();
        _fx.World.RaycastAll(new Vector3(3f, 0f, 0f), Vector3.UnitX, 100f, Layers.AllMask, all, QueryTriggerInteraction.Ignore);

        Assert.True(hit);
        Assert.Equal("Wall", result.Collider.Name);
        Assert.Equal(new[] { "Wall" }, Names(all));
    }

    [Fact]
    public void RaycastAll_returns_every_hit_nearest_first_and_keeps_the_nearest_when_the_buffer_is_short()
    {
        var all = new List<RaycastHit>();
        var two = new RaycastHit[2];

        // Cast from the far side so the tree order cannot happen to match distance order.
        int count = _fx.World.RaycastAll(new Vector3(20f, 0f, 0f), -Vector3.UnitX, 100f, Layers.AllMask, all);
        int kept = _fx.World.RaycastAll(new Vector3(20f, 0f, 0f), -Vector3.UnitX, 100f, Layers.AllMask, two);

        Assert.Equal(3, count);
        Assert.Equal(new[] { "Wall", "Zone", "Enemy" }, Names(all));
        Assert.Equal(new[] { 10.5f, 13.5f, 16.5f }, new[] { all[0].Distance, all[1].Distance, all[2].Distance });
        // With an array the result is the number of hits stored, not the number found: three boxes
        // lie on the ray and two fit.
        Assert.Equal(2, kept);
        Assert.Equal("Wall", two[0].Collider.Name);
        Assert.Equal("Zone", two[1].Collider.Name);
    }

    [Fact]
    public void A_bounded_RaycastAll_far_from_the_origin_reports_what_lies_on_its_own_segment()
    {
        var all = new List<RaycastHit>();

        // Down through the enemy box only; the zone and the wall lie beside this segment.
        _fx.World.RaycastAll(new Vector3(3f, 0f, 5f), -Vector3.UnitZ, 10f, Layers.AllMask, all, QueryTriggerInteraction.Collide);

        Assert.Equal(new[] { "Enemy" }, Names(all));
        // The box is 2 deep along Z, so its face is at z = 1, and 5 - 1 = 4.
        Assert.Equal(4f, all[0].Distance, 3);
    }

    [Fact]
    public void SphereCast_skips_what_it_starts_in_while_SphereCastAll_reports_it_at_distance_zero()
    {
        var start = new Vector3(3f, 0f, 0f);
        var all = new RaycastHit[8];

        bool hit = _fx.World.SphereCast(start, 0.5f, Vector3.UnitX, out var first, 100f, Layers.AllMask, QueryTriggerInteraction.Ignore);
        int count = _fx.World.SphereCastAll(start, 0.5f, Vector3.UnitX, 100f, Layers.AllMask, all, QueryTriggerInteraction.Ignore);

        Assert.True(hit);
        Assert.Equal("Wall", first.Collider.Name);
        // The sphere touches when its centre is one radius short of the wall: 8.5 - 0.5 - 3 = 5.
        // The contact point itself lies on the face at 8.5.
        Assert.Equal(5f, first.Distance, 2);
        Assert.Equal(-Vector3.UnitX, first.Normal);
        Assert.Equal(8.5f, first.Point.X, 2);
        Assert.Equal(2, count);
        Assert.Equal("Enemy", all[0].Collider.Name);
        // A sphere that already overlaps has no surface to report from its path, so the distance
        // is 0 and the normal is the cast direction reversed.
        Assert.Equal(0f, all[0].Distance);
        Assert.Equal(-Vector3.UnitX, all[0].Normal);
        Assert.Equal("Wall", all[1].Collider.Name);
    }

    // A unit probing from inside its own capsule, with a shield on a child of its own body ahead of the start,
    // and another unit further on: the ignored body drops both of its colliders, even the one the sweep meets
    // after leaving the capsule, and they take no room in the results.
    [Fact]
    public void A_sweep_never_reports_the_colliders_of_the_ignored_body()
    {
        var self = PhysicsFixture.Unit("Self", new Vector3(0f, 0f, -10f));
        var shield = new SceneObject("Shield") { Layer = Layers.Enemies };
        shield.Transform.SetParent(self.Transform);
        shield.Transform.Position = new Vector3(0f, 0.9f, -9f);
        shield.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.2f);
        PhysicsFixture.Unit("Other", new Vector3(0f, 0f, -6f));
        var body = self.GetComponent<Rigidbody>()!;
        Assert.Same(body, shield.GetComponent<BoxCollider>()!.AttachedRigidbody);
        var start = new Vector3(0f, 0.9f, -10f);
        var one = new RaycastHit[1];
        var all = new RaycastHit[8];

        bool plain = _fx.World.SphereCast(start, 0.3f, Vector3.UnitZ, out var plainHit, 10f, Layers.AllMask, QueryTriggerInteraction.Ignore);
        int plainCount = _fx.World.SphereCastAll(start, 0.3f, Vector3.UnitZ, 10f, Layers.AllMask, all, QueryTriggerInteraction.Ignore);
        bool skipped = _fx.World.SphereCast(start, 0.3f, Vector3.UnitZ, out var skippedHit, 10f, Layers.AllMask, QueryTriggerInteraction.Ignore, body);
        int skippedCount = _fx.World.SphereCastAll(start, 0.3f, Vector3.UnitZ, 10f, Layers.AllMask, one, QueryTriggerInteraction.Ignore, body);

        Assert.True(plain);
        Assert.Equal("Shield", plainHit.Collider.Name);
        Assert.Equal(3, plainCount);
        Assert.True(skipped);
        Assert.Equal("Other", skippedHit.Collider.Name);
        Assert.Equal(3.3f, skippedHit.Distance, 2);
        Assert.Equal(1, skippedCount);
        Assert.Equal("Other", one[0].Collider.Name);
        Assert.Equal(3.3f, one[0].Distance, 2);
    }

    [Fact]
    public void SphereCastAll_orders_hits_by_distance_with_normals_pointing_back_at_the_caster()
    {
        var hits = new List<RaycastHit>();

        // Each distance is one radius less than a ray's, 10.5 - 0.25 = 10.25 for the wall. The
        // start is off the axis but stays well inside the 2 by 2 faces, so the sphere meets them
        // flat and the normal is exactly along X.
        _fx.World.SphereCastAll(new Vector3(20f, 0.3f, 0.2f), 0.25f, -Vector3.UnitX, 30f, Layers.AllMask, hits);

        Assert.Equal(new[] { "Wall", "Zone", "Enemy" }, Names(hits));
        Assert.Equal(new[] { 10.25f, 13.25f, 16.25f }, new[] { hits[0].Distance, hits[1].Distance, hits[2].Distance }, new Tolerance(0.01f));
        foreach (var h in hits)
        {
            Assert.Equal(Vector3.UnitX, h.Normal, new VectorTolerance(1e-3f));
        }
    }

    [Theory]
    [InlineData(2.6f, 0.6f, 0.1f, false)]
    [InlineData(2.6f, 0.6f, 0.4f, true)]
    [InlineData(2.5f, 0.1f, 0.1f, true)]
    public void OverlapSphere_tests_the_exact_shape_not_its_bounds(float x, float z, float radius, bool expected)
    {
        // A unit box turned 45° about Y: a diamond reaching 0.707 along X and Z, whose bounds corner is at
        // (2.707, 0.707). The first probe lies inside the bounds but 0.35 away from the box.
        PhysicsFixture.Box("Turned", new Vector3(2f, 10f, 0f), Vector3.One, Layers.Obstacle, rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f));
        var found = new Collider[4];

        // With radius 0.4 the same probe spans the 0.35 gap and hits. The third probe is offset by
        // (0.5, 0.1), and 0.5 + 0.1 is less than 0.707, so its centre is already inside the
        // diamond. At y = 10 the three boxes of the constructor are far away.
        int count = _fx.World.OverlapSphere(new Vector3(x, 10f, z), radius, Layers.GetMask("Obstacle"), found);

        Assert.Equal(expected ? 1 : 0, count);
    }

    [Theory]
    [InlineData(QueryTriggerInteraction.Collide, new[] { "Enemy", "Zone", "Wall" })]
    [InlineData(QueryTriggerInteraction.Ignore, new[] { "Enemy", "Wall" })]
    public void OverlapSphere_reports_everything_it_touches_on_the_mask(QueryTriggerInteraction triggers, string[] expected)
    {
        var found = new List<Collider>();

        // The sphere reaches from x = 3.4 to 8.6, which passes the enemy's face at 3.5 and the
        // wall's at 8.5 by only 0.1 each.
        _fx.World.OverlapSphere(new Vector3(6f, 0f, 0f), 2.6f, Layers.AllMask, found, triggers);

        // Both sides are sorted by name, because the test does not depend on the order in which an
        // overlap lists its finds.
        Assert.Equal(expected.OrderBy(n => n), found.Select(c => c.Name).OrderBy(n => n));
    }

    /// <summary>
    /// Each row has a single fault: a direction without length or not finite, a NaN origin, then a
    /// NaN or negative distance and radius. The other values would reach the enemy at 2.5 within
    /// the length of 10, so finding nothing comes from the fault and not from an empty path.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, float> RefusedRows => new()
    {
        { Vector3.Zero, Vector3.Zero, 10f, 0.5f },
        { Vector3.Zero, new Vector3(float.NaN, 0f, 0f), 10f, 0.5f },
        { Vector3.Zero, new Vector3(float.PositiveInfinity, 0f, 0f), 10f, 0.5f },
        { new Vector3(float.NaN, 0f, 0f), Vector3.UnitX, 10f, 0.5f },
        { Vector3.Zero, Vector3.UnitX, float.NaN, 0.5f },
        { Vector3.Zero, Vector3.UnitX, -1f, 0.5f },
        { Vector3.Zero, Vector3.UnitX, 10f, float.NaN },
        { Vector3.Zero, Vector3.UnitX, 10f, -1f },
    };

    [Theory]
    [MemberData(nameof(RefusedRows))]
    public void A_bad_direction_distance_or_radius_finds_nothing(Vector3 origin, Vector3 direction, float distance, float radius)
    {
        var hits = new RaycastHit[4];

        Assert.False(_fx.World.SphereCast(origin, radius, direction, out _, distance));
        Assert.Equal(0, _fx.World.SphereCastAll(origin, radius, direction, distance, Layers.AllMask, hits));

        // Rows whose only fault is the radius describe a good ray.
        if (radius >= 0f)
        {
            Assert.False(_fx.World.Raycast(origin, direction, out _, distance));
            Assert.Equal(0, _fx.World.RaycastAll(origin, direction, distance, Layers.AllMask, hits));
        }
    }

    [Fact]
    public void Disabled_and_inactive_colliders_are_not_found_and_come_back_where_their_object_now_is()
    {
        var enemy = SceneObject.Find("Enemy")!;
        var found = new List<Collider>();

        enemy.GetComponent<BoxCollider>()!.Enabled = false;
        int whileDisabled = _fx.World.OverlapSphere(new Vector3(3f, 0f, 0f), 0.2f, Layers.AllMask, found);
        // Enabled again before the object is switched off, so the next query depends on the
        // inactive object alone.
        enemy.GetComponent<BoxCollider>()!.Enabled = true;
        enemy.SetActive(false);
        enemy.Transform.Position = new Vector3(3f, 0f, 10f);
        int whileInactive = _fx.World.OverlapSphere(new Vector3(3f, 0f, 10f), 0.2f, Layers.AllMask, found);
        enemy.SetActive(true);
        // No step runs between the return and this query, so the collider must be at its object's
        // new position as soon as it is active.
        int afterReturn = _fx.World.OverlapSphere(new Vector3(3f, 0f, 10f), 0.2f, Layers.AllMask, found);

        Assert.Equal(0, whileDisabled);
        Assert.Equal(0, whileInactive);
        Assert.Equal(1, afterReturn);
    }

    [Fact]
    public void A_static_collider_moved_by_its_transform_is_found_at_its_new_place_after_a_step()
    {
        var wall = SceneObject.Find("Wall")!;
        wall.Transform.Position = new Vector3(0f, 0f, 9f);

        _fx.Host.Step();

        // The wall is 2 deep along Z, so its near face is at z = 8.
        Assert.True(_fx.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20f, Layers.GetMask("Walls")));
        Assert.Equal(8f, hit.Distance, 3);
        // The ray along X would have met the wall at its former place, so a miss shows that no
        // copy stayed behind.
        Assert.False(_fx.World.Raycast(Vector3.Zero, Vector3.UnitX, out _, 20f, Layers.GetMask("Walls")));
    }

    [Fact]
    public void Grid_probes_find_floor_height_and_obstacles_but_not_triggers()
    {
        // The top is at -3.5 + 0.5 = -3, below the three boxes. From y = 5 that is 8 down, so a
        // probe of 20 reaches it and one of 7 stops at y = -2.
        PhysicsFixture.Box("Floor", new Vector3(0f, -3.5f, 0f), new Vector3(10f, 1f, 10f), Layers.Floor);
        int floor = Layers.GetMask("Floor");

        bool found = _fx.World.TryFindFloor(new Vector3(1f, 5f, 1f), 20f, floor, out float height);
        bool tooShort = _fx.World.TryFindFloor(new Vector3(1f, 5f, 1f), 7f, floor, out _);

        Assert.True(found);
        Assert.Equal(-3f, height, 3);
        Assert.False(tooShort);
        // The enemy's side is at z = 1, 0.2 from the centre and so within the radius of 0.3. The
        // second probe sits in the middle of the zone, with solid boxes 2.5 away on either side,
        // so only the trigger could have made it true.
        Assert.True(_fx.World.OverlapsAny(new Vector3(3f, 0f, 1.2f), 0.3f, Layers.AllMask));
        Assert.False(_fx.World.OverlapsAny(new Vector3(6f, 0f, 0f), 0.3f, Layers.AllMask));
    }

    [Fact]
    public void Queries_allocate_nothing_once_warm()
    {
        // The buffers are made once outside `Run` and the array overloads are used, so the test
        // itself adds nothing to the measured bytes.
        var hits = new RaycastHit[8];
        var colliders = new Collider[8];
        void Run()
        {
            _fx.World.Raycast(Vector3.Zero, Vector3.UnitX, out _, 100f);
            _fx.World.RaycastAll(Vector3.Zero, Vector3.UnitX, 100f, Layers.AllMask, hits);
            _fx.World.SphereCast(Vector3.Zero, 0.3f, Vector3.UnitX, out _, 100f);
            _fx.World.SphereCastAll(Vector3.Zero, 0.3f, Vector3.UnitX, 100f, Layers.AllMask, hits);
            _fx.World.OverlapSphere(new Vector3(5f, 0f, 0f), 4f, Layers.AllMask, colliders);
        }

        // Warm past tiered compilation's call counting, whose first tier-ups may allocate on this thread.
        for (int i = 0; i < 300; i++)
        {
            Run();
        }

        Assert.Equal(0, SteadyState.MinAllocatedBytes(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                Run();
            }
        }));
    }

    private static string[] Names(List<RaycastHit> hits) => hits.Select(h => h.Collider.Name).ToArray();

    private sealed class Tolerance(float epsilon) : IEqualityComparer<float>
    {
        /// <summary>
        /// A NaN on either side gives a NaN difference, which fails the comparison and so counts as
        /// unequal.
        /// </summary>
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= epsilon;

        /// <summary>
        /// Constant, because values within the tolerance of each other count as equal and must then
        /// share a hash.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }

    private sealed class VectorTolerance(float epsilon) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= epsilon;

        public int GetHashCode(Vector3 obj) => 0;
    }
}
