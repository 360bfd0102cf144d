/*
 * Checks that bodies and colliders survive being switched off and on with `SetActive`, the way a
 * pool hands objects out again. The tests share one pattern: build and step, put the object away,
 * step some more or not at all, change it while it is away, take it back, then compare motion,
 * callbacks, ray hits or allocations with what a new object would give. A zero for the steps away
 * means that no physics step runs between leaving and returning. Callback tests write into `_log`,
 * which `Collapse` shortens before it is compared.
 */
using System.Numerics;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Engine.Tests.Physics;

/// <summary>Objects put away and taken again, as the game's pools do: bodies and colliders must come back as good as new.</summary>
public sealed class PoolReuseTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each theory row, so a row starts with its own
    /// host and an empty log.
    /// </summary>
    private readonly PhysicsFixture _fx = new();
    private readonly List<string> _log = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// How the ball is driven after it returns: by one velocity set before the loop, or by a new
    /// target position before each step.
    /// </summary>
    public enum Drive
    {
        Velocity,
        MovePosition,
    }

    [Theory]
    [InlineData(true, 0, Drive.Velocity)]
    [InlineData(true, 1, Drive.Velocity)]
    [InlineData(true, 2, Drive.Velocity)]
    [InlineData(true, 60, Drive.Velocity)]
    [InlineData(true, 1, Drive.MovePosition)]
    [InlineData(false, 0, Drive.Velocity)]
    [InlineData(false, 1, Drive.Velocity)]
    [InlineData(false, 60, Drive.Velocity)]
    [InlineData(false, 1, Drive.MovePosition)]
    public void A_body_taken_again_is_awake_and_moves_as_it_is_told_however_long_it_was_away(bool kinematic, int stepsAway, Drive drive)
    {
        var ball = PhysicsFixture.Sphere("Ball", Vector3.Zero, 0.5f, Layers.Projectiles);
        var body = PhysicsFixture.AddBody(ball, kinematic, gravity: false);
        // The ball carries a velocity of its own into the pool, so it comes back from real motion
        // and not from a body that never moved.
        body.Velocity = new Vector3(0f, 0f, 1f);
        _fx.Host.Step(5);

        ball.SetActive(false);
        _fx.Host.Step(stepsAway);
        ball.Transform.Position = new Vector3(5f, 0f, 0f);
        ball.SetActive(true);
        // Read before any velocity or target is given, because those could wake the body and hide
        // that it came back asleep.
        bool sleepingWhenTaken = body.IsSleeping;
        var start = new Vector3(5f, 0f, 0f);

        // A projectile is launched once; a unit's motor moves it every step.
        if (drive == Drive.Velocity)
        {
            body.Velocity = new Vector3(0f, 0f, 6f);
        }

        for (int i = 1; i <= 10; i++)
        {
            if (drive == Drive.MovePosition)
            {
                // Targets are measured from the start and not from the current position, so a lost
                // step is not carried along. With i starting at 1 the first step already moves the
                // ball by 0.12, and the tenth target is 0.12 * 10 = 1.2, the distance the velocity
                // rows cover.
                body.MovePosition(start + new Vector3(0f, 0f, 0.12f * i));
            }

            _fx.Host.Step();
        }

        // Ten steps of 0.02 s at 6 units per second, the first one included.
        Assert.False(sleepingWhenTaken);
        Assert.Equal(start + new Vector3(0f, 0f, 1.2f), ball.Transform.Position, new VectorTolerance(1e-3f));
        Assert.False(body.IsSleeping);
    }

    public static TheoryData<bool, int> RestRows()
    {
        // Around the second the engine waits before it puts a still body to rest.
        var rows = new TheoryData<bool, int>();
        // At 0.02 s a step, one second is 50 steps, so 47 to 54 covers counts just before, at and
        // just after that moment. The exact step at which the body is put to rest need not be
        // known here.
        for (int steps = 47; steps <= 54; steps++)
        {
            rows.Add(true, steps);
            rows.Add(false, steps);
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(RestRows))]
    public void A_still_body_set_moving_just_as_it_is_put_to_rest_moves_at_once(bool kinematic, int stillSteps)
    {
        var ball = PhysicsFixture.Sphere("Ball", Vector3.Zero, 0.5f, Layers.Projectiles);
        var body = PhysicsFixture.AddBody(ball, kinematic, gravity: false);
        _fx.Host.Step(stillSteps);

        // No step runs between the still period and this assignment, so the new velocity meets the
        // body in whatever state the last still step left it. Ten steps at 6 units per second then
        // give 10 * 0.02 * 6 = 1.2; a single lost step would leave 1.08, far outside the
        // tolerance.
        body.Velocity = new Vector3(6f, 0f, 0f);
        _fx.Host.Step(10);

        Assert.Equal(new Vector3(1.2f, 0f, 0f), ball.Transform.Position, new VectorTolerance(1e-3f));
    }

    /// <summary>
    /// The dynamic rows without gravity carry drag, so their motion dies away and the bodies can
    /// come to rest. The dynamic rows with gravity have no floor beneath them and keep falling.
    /// </summary>
    public static TheoryData<bool, bool, bool, float, int> SettingRows => new()
    {
        // kinematic, freeze rotation, gravity, drag, steps away
        { false, false, true, 0f, 1 },
        { false, true, false, 2f, 1 },
        { false, false, false, 3f, 0 },
        { false, true, true, 1f, 30 },
        { true, false, false, 0f, 1 },
        { true, true, false, 0f, 30 },
    };

    [Theory]
    [MemberData(nameof(SettingRows))]
    public void A_body_taken_again_moves_and_falls_asleep_exactly_as_a_new_one(bool kinematic, bool freezeRotation, bool gravity, float drag, int stepsAway)
    {
        // Both bodies are built by this one function, so their settings are the same and a
        // difference in the samples can only come from the earlier use of one of them. The one
        // drag value serves linear and angular motion alike.
        Rigidbody Make(string name, float x)
        {
            var obj = PhysicsFixture.Box(name, new Vector3(x, 0f, 0f), Vector3.One, Layers.Projectiles);
            var body = PhysicsFixture.AddBody(obj, kinematic, gravity);
            body.Mass = 3f;
            body.Drag = drag;
            body.AngularDrag = drag;
            body.FreezeRotation = freezeRotation;
            return body;
        }

        // The reused body has been pushed about and spun before it went back to the pool.
        var reused = Make("Reused", 0f);
        reused.Velocity = new Vector3(2f, 1f, 0f);
        reused.AddForce(new Vector3(0f, 30f, 0f), ForceMode.Impulse);
        reused.AddTorque(new Vector3(0f, 5f, 0f), ForceMode.VelocityChange);
        _fx.Host.Step(20);
        reused.Owner.SetActive(false);
        _fx.Host.Step(stepsAway);
        // Position and rotation are the caller's to reset, since the earlier push moved and may
        // have turned the box. Velocity, spin and sleep timing are not reset here; they are what
        // the comparison is about.
        reused.Transform.SetPositionAndRotation(new Vector3(-20f, 0f, 0f), Quaternion.Identity);
        reused.Owner.SetActive(true);
        // Made right after the reused body returns, with no step in between, so both have lived
        // through the same number of steps when their sleep is compared. They stand 40 apart and
        // do not touch.
        var fresh = Make("Fresh", 20f);

        var samples = new List<string>();
        for (int i = 0; i < 150; i++)
        {
            foreach (var body in new[] { reused, fresh })
            {
                // Both bodies get the same push before the first step. For a dynamic body of mass
                // 3 the impulse (6, 3, 0) is a velocity change of (2, 1, 0), while the torque is
                // given directly as a change of angular velocity. Kinematic rows are also given a
                // velocity to move by.
                if (i == 0)
                {
                    body.AddForce(new Vector3(6f, 3f, 0f), ForceMode.Impulse);
                    body.AddTorque(new Vector3(0f, 0f, 2f), ForceMode.VelocityChange);
                    if (kinematic)
                    {
                        body.Velocity = new Vector3(1f, 0f, 0f);
                    }
                }
                else if (i == 10 && kinematic)
                {
                    // The kinematic bodies have by now moved for ten steps, 10 * 0.02 * 1 = 0.2
                    // units. They are stopped by hand, which leaves 140 steps, or 2.8 s, in which
                    // to be put to rest.
                    body.Velocity = Vector3.Zero;
                }
            }

            _fx.Host.Step();
            // Each pose is written relative to its own starting point, so the two halves match as
            // text although the bodies are 40 apart. The bar that joins them does not occur in
            // `Describe`, so the check below can split on its first occurrence.
            samples.Add(Describe(reused, new Vector3(-20f, 0f, 0f)) + " | " + Describe(fresh, new Vector3(20f, 0f, 0f)));
        }

        // Both moved, and both were put to rest at the same step.
        Assert.All(samples, s => Assert.Equal(s[..s.IndexOf('|')].Trim(), s[(s.IndexOf('|') + 1)..].Trim()));
        // Two bodies that never moved would also give equal samples, so this makes sure that the
        // push had an effect.
        Assert.NotEqual(new Vector3(-20f, 0f, 0f), reused.Transform.Position);
        // Rows with gravity are let off, because a body that falls for the whole run does not come
        // to rest.
        Assert.True(fresh.IsSleeping || gravity, "a body at rest without gravity is put to rest");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    public void A_projectile_taken_again_enters_the_zone_it_flies_through_again(int stepsAway)
    {
        // The zone reaches 0.5 from the origin and the ball has radius 0.5, so they overlap while
        // the ball's centre is within 1 of the zone's. At 5 units per second the ball covers 0.1 a
        // step: from x = -3 it enters after about 20 steps, leaves after about 40 and ends at x =
        // 3 after 60. The first exit therefore comes from flight and not from being put away.
        var zone = PhysicsFixture.Box("Zone", Vector3.Zero, Vector3.One, Layers.Traps, trigger: true);
        var ball = PhysicsFixture.Sphere("Ball", new Vector3(-3f, 0f, 0f), 0.5f, Layers.Projectiles, trigger: true);
        var body = PhysicsFixture.AddBody(ball, kinematic: true, gravity: false);
        PairLog.On(zone, _log);
        body.Velocity = new Vector3(5f, 0f, 0f);
        _fx.Host.Step(60);

        ball.SetActive(false);
        _fx.Host.Step(stepsAway);
        ball.Transform.Position = new Vector3(-3f, 0f, 0f);
        ball.SetActive(true);
        body.Velocity = new Vector3(5f, 0f, 0f);
        _fx.Host.Step(60);

        // The second half must repeat the first. A pair still remembered from the first flight
        // would drop the second enter, and a ball swept from its old place at x = 3 back to -3
        // would add one.
        Assert.Equal(new[] { "TriggerEnter:Ball", "TriggerStay:Ball*", "TriggerExit:Ball", "TriggerEnter:Ball", "TriggerStay:Ball*", "TriggerExit:Ball" }, Collapse());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    public void A_crate_put_away_leaves_the_floor_and_lands_on_it_again_when_taken(int stepsAway)
    {
        var floor = PhysicsFixture.Floor();
        var crate = PhysicsFixture.Box("Crate", new Vector3(0f, 1f, 0f), Vector3.One, Layers.Destructables);
        PhysicsFixture.AddBody(crate);
        PairLog.On(floor, _log);
        // Long enough for the crate to fall 0.5 and settle, so it is touching the floor when it is
        // put away.
        _fx.Host.Step(80);

        crate.SetActive(false);
        _fx.Host.Step(stepsAway);
        // The crate returns in the air at another spot, its bottom again 0.5 above the floor, so
        // the second enter has to come from a new landing.
        crate.Transform.Position = new Vector3(3f, 1f, 0f);
        crate.SetActive(true);
        _fx.Host.Step(80);

        // Nothing lifts the crate off the floor, so the one exit has to come from putting it away,
        // even in the row where no step runs before it returns.
        Assert.Equal(new[] { "CollisionEnter:Crate", "CollisionStay:Crate*", "CollisionExit:Crate", "CollisionEnter:Crate", "CollisionStay:Crate*" }, Collapse());
        Assert.Equal(new Vector3(3f, 0.5f, 0f), crate.Transform.Position, new VectorTolerance(0.02f));
    }

    // The collider sits on a child "Part" of the pooled object; each change is made while the object is away.
    private static readonly Dictionary<string, (Func<SceneObject, Collider> Make, Action<Collider> Change, Vector3 Centre, Vector3 Size)> s_geometryChanges = new()
    {
        ["unchanged"] = (Box, c => { }, Vector3.Zero, Vector3.One),
        ["box size"] = (Box, c => ((BoxCollider)c).Size = new Vector3(3f, 1f, 1f), Vector3.Zero, new Vector3(3f, 1f, 1f)),
        ["box centre"] = (Box, c => ((BoxCollider)c).Center = new Vector3(1f, 0f, 0f), new Vector3(1f, 0f, 0f), Vector3.One),
        ["object scale"] = (Box, c => c.Transform.Parent!.LocalScale = new Vector3(2f), Vector3.Zero, new Vector3(2f)),
        ["part moved"] = (Box, c => c.Transform.LocalPosition = new Vector3(0f, 0f, 2f), new Vector3(0f, 0f, 2f), Vector3.One),
        ["part turned"] = (Bar, c => c.Transform.LocalRotation = MathUtil.FromYaw(90f), Vector3.Zero, new Vector3(1f, 1f, 3f)),
        ["sphere radius"] = (part => part.AddComponent<SphereCollider>(), c => ((SphereCollider)c).Radius = 1f, Vector3.Zero, new Vector3(2f)),
        ["capsule height"] = (part => part.AddComponent<CapsuleCollider>(), c => ((CapsuleCollider)c).Height = 4f, Vector3.Zero, new Vector3(1f, 4f, 1f)),
    };

    /// <summary>
    /// Rows carry the name of a change and not its delegates; the test looks the rest up by that
    /// name, which also labels the row in a failure. Each change runs with its collider standing
    /// alone and as part of a kinematic body.
    /// </summary>
    public static TheoryData<string, bool> GeometryRows()
    {
        var rows = new TheoryData<string, bool>();
        foreach (var change in s_geometryChanges.Keys)
        {
            rows.Add(change, false);
            rows.Add(change, true);
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(GeometryRows))]
    public void A_collider_changed_while_away_comes_back_with_its_new_shape(string change, bool onBody)
    {
        var (make, changeWhileAway, centre, size) = s_geometryChanges[change];
        // The collider is on the child while the body and `SetActive` are on the parent, so the
        // new shape has to come through the hierarchy. The scale row changes the parent, the part
        // rows change the child.
        var thing = new SceneObject("Thing");
        var part = new SceneObject("Part", thing.Transform);
        var collider = make(part);
        if (onBody)
        {
            PhysicsFixture.AddBody(thing, kinematic: true, gravity: false);
        }

        // The old shape goes through steps first, so there is something outdated to replace when
        // the object returns.
        _fx.Host.Step(2);
        thing.SetActive(false);
        _fx.Host.Step();
        changeWhileAway(collider);
        thing.SetActive(true);
        _fx.Host.Step();

        // Rays from outside through the expected centre meet the faces where the new shape has them.
        var world = _fx.World;
        // The rays run through the centre, so a sphere or capsule is also met at its outermost
        // point, where its bounding box has the face. For the turned bar the expected size is (1,
        // 1, 3): the side rays meet it at x = -0.5 and 0.5, and the front ray at z = -1.5.
        var half = size / 2f;
        Assert.True(world.Raycast(centre - new Vector3(10f, 0f, 0f), Vector3.UnitX, out var fromLeft, 20f), change);
        Assert.True(world.Raycast(centre + new Vector3(10f, 0f, 0f), -Vector3.UnitX, out var fromRight, 20f), change);
        Assert.True(world.Raycast(centre + new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var fromAbove, 20f), change);
        Assert.True(world.Raycast(centre - new Vector3(0f, 0f, 10f), Vector3.UnitZ, out var fromFront, 20f), change);
        Assert.Equal(centre.X - half.X, fromLeft.Point.X, 3);
        Assert.Equal(centre.X + half.X, fromRight.Point.X, 3);
        Assert.Equal(centre.Y + half.Y, fromAbove.Point.Y, 3);
        Assert.Equal(centre.Z - half.Z, fromFront.Point.Z, 3);
        // The body sits on the parent, so the child's collider must find it again after the
        // return; without a body the expected value is null.
        Assert.Equal(onBody ? thing.GetComponent<Rigidbody>() : null, collider.AttachedRigidbody);
    }

    /// <summary>
    /// The last value tells whether the crate should come to rest on the platform. The texts must
    /// match the cases of the switch in the test, because a text without a case changes nothing,
    /// which is how "unchanged" works.
    /// </summary>
    public static TheoryData<string, bool, bool> FilterRows()
    {
        var rows = new TheoryData<string, bool, bool>();
        foreach (bool onBody in new[] { false, true })
        {
            rows.Add("unchanged", onBody, true);
            rows.Add("made a trigger", onBody, false);
            rows.Add("made solid", onBody, true);
            rows.Add("moved to a layer the crate passes through", onBody, false);
            rows.Add("moved to a layer the crate lands on", onBody, true);
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(FilterRows))]
    public void A_platform_changed_while_away_holds_or_lets_through_what_falls_on_it_by_its_new_settings(string change, bool onBody, bool crateRests)
    {
        // Turned off before anything is built. The crate is on Destructables, so a platform moved
        // to Walls lets it through, while Default, where the platform starts, and Floor still hold
        // it.
        _fx.World.CollisionMatrix.SetCollides(Layers.Walls, Layers.Destructables, false);
        // The row that becomes solid has to start as a trigger; the other rows start solid.
        var platform = PhysicsFixture.Box("Platform", Vector3.Zero, new Vector3(4f, 1f, 4f), trigger: change == "made solid");
        var collider = platform.GetComponent<BoxCollider>()!;
        if (onBody)
        {
            PhysicsFixture.AddBody(platform, kinematic: true, gravity: false);
        }

        _fx.Host.Step(2);
        platform.SetActive(false);
        _fx.Host.Step();
        switch (change)
        {
            case "made a trigger":
                collider.IsTrigger = true;
                break;
            case "made solid":
                collider.IsTrigger = false;
                break;
            case "moved to a layer the crate passes through":
                platform.Layer = Layers.Walls;
                break;
            case "moved to a layer the crate lands on":
                platform.Layer = Layers.Floor;
                break;
        }

        platform.SetActive(true);
        // Created only after the platform is back, so it meets nothing but the new settings. Its
        // bottom starts at y = 1 and the platform's top is at y = 0.5, which leaves a fall of 0.5.
        var crate = PhysicsFixture.Box("Crate", new Vector3(0f, 1.5f, 0f), Vector3.One, Layers.Destructables);
        PhysicsFixture.AddBody(crate);
        _fx.Host.Step(60);

        // Resting on the top at 0.5, a crate of half height 0.5 has its centre at y = 1. A crate
        // that went through has left the platform once its centre is below -1, so -2 is clear of
        // it.
        if (crateRests)
        {
            Assert.Equal(1f, crate.Transform.Position.Y, 1);
        }
        else
        {
            Assert.True(crate.Transform.Position.Y < -2f, $"{change}: the crate rests at {crate.Transform.Position.Y}");
        }
    }

    [Fact]
    public void Putting_away_and_taking_again_allocates_nothing_once_warm()
    {
        PhysicsFixture.Floor();
        var zone = PhysicsFixture.Box("Zone", new Vector3(0f, 1f, 0f), new Vector3(6f, 2f, 6f), Layers.Traps, trigger: true);
        zone.AddComponent<PairCounter>();
        var pooled = new List<SceneObject>
        {
            PhysicsFixture.Unit("Unit", new Vector3(-1f, 0f, 0f)),
            PhysicsFixture.Sphere("Drop", new Vector3(1f, 0.3f, 1f), 0.3f, Layers.Traps, trigger: true),
            PhysicsFixture.Box("Crate", new Vector3(2f, 0.5f, -1f), Vector3.One, Layers.Destructables),
        };
        var projectile = PhysicsFixture.Sphere("Projectile", new Vector3(0f, 1f, -2f), 0.2f, Layers.Projectiles, trigger: true);
        PhysicsFixture.AddBody(projectile, kinematic: true, gravity: false);
        pooled.Add(projectile);
        // The indexes follow the order of the list above: 2 is the crate and 0 the unit. The drop
        // gets no body, so the cycle covers a collider that stands alone beside those that belong
        // to bodies.
        PhysicsFixture.AddBody(pooled[2]);
        // A second collider on the unit, on a child with a layer of its own. It is not in the
        // list, because it goes away and returns with its parent.
        var hitBox = new SceneObject("HitBox", pooled[0].Transform);
        hitBox.Transform.LocalPosition = new Vector3(0f, 1f, 0.6f);
        hitBox.AddComponent<SphereCollider>().Radius = 0.3f;
        hitBox.Layer = Layers.Projectiles;
        foreach (var obj in pooled)
        {
            obj.AddComponent<PairCounter>();
        }

        void Cycle()
        {
            for (int i = 0; i < pooled.Count; i++)
            {
                pooled[i].SetActive(false);
            }

            // This step runs with the objects away, so their pairs have ended before they return;
            // the two steps after the return let new pairs begin and go on.
            _fx.Host.Step();
            for (int i = 0; i < pooled.Count; i++)
            {
                pooled[i].SetActive(true);
            }

            projectile.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 1f);
            _fx.Host.Step(2);
        }

        // Buffers that grow on first use and early compilation may allocate, so these cycles run
        // before anything is measured.
        for (int i = 0; i < 300; i++)
        {
            Cycle();
        }

        long bytes = SteadyState.MinAllocatedBytes(() =>
        {
            for (int i = 0; i < 20; i++)
            {
                Cycle();
            }
        });

        Assert.Equal(0, bytes);
        // Guards the zero above: cycles in which nothing touched would also allocate nothing. The
        // bound is the number of warm-up cycles.
        Assert.True(zone.GetComponent<PairCounter>()!.Enters > 300, "each use enters the zone again");
    }

    private static Collider Box(SceneObject part) => part.AddComponent<BoxCollider>();

    /// <summary>
    /// Longer along X than along Z, because a cube turned by 90 degrees looks the same and could
    /// not show whether the turn was taken up.
    /// </summary>
    private static Collider Bar(SceneObject part)
    {
        var collider = part.AddComponent<BoxCollider>();
        collider.Size = new Vector3(3f, 1f, 1f);
        return collider;
    }

    /// <summary>
    /// Values are rounded to four decimals in the invariant culture, so smaller differences mostly
    /// vanish and the text does not depend on the machine's language. Spin is given by its length
    /// only.
    /// </summary>
    private static string Describe(Rigidbody body, Vector3 origin)
    {
        var p = body.Transform.Position - origin;
        var q = body.Transform.Rotation;
        var v = body.Velocity;
        return FormattableString.Invariant($"p=({p.X:F4},{p.Y:F4},{p.Z:F4}) q=({q.X:F4},{q.Y:F4},{q.Z:F4},{q.W:F4}) v=({v.X:F4},{v.Y:F4},{v.Z:F4}) w={body.AngularVelocity.Length():F4} sleeping={body.IsSleeping}");
    }

    /// <summary>The log with each run of stays written once as "…Stay:X*".</summary>
    private string[] Collapse()
    {
        var result = new List<string>();
        foreach (var line in _log)
        {
            var entry = line.Contains("Stay", StringComparison.Ordinal) ? line + "*" : line;
            // An entry is dropped only if it is a stay equal to the one before it. Enter, Stay,
            // Stay, Exit becomes Enter, Stay*, Exit, while a doubled enter or exit is kept and
            // fails the comparison.
            if (result.Count == 0 || result[^1] != entry || !entry.EndsWith('*'))
            {
                result.Add(entry);
            }
        }

        return result.ToArray();
    }

    /// <summary>Counts trigger and contact callbacks without allocating.</summary>
    private sealed class PairCounter : Component
    {
        /// <summary>
        /// Trigger and contact enters share this count. Stays are not counted, so a long overlap
        /// adds one and not one per step.
        /// </summary>
        public int Enters;
        public int Exits;

        protected internal override void OnTriggerEnter(Collider other) => Enters++;

        protected internal override void OnTriggerExit(Collider other) => Exits++;

        protected internal override void OnCollisionEnter(Collision collision) => Enters++;

        protected internal override void OnCollisionExit(Collision collision) => Exits++;
    }

    private sealed class VectorTolerance(float epsilon) : IEqualityComparer<Vector3>
    {
        /// <summary>
        /// Compares the straight-line distance, not each axis. A NaN coordinate makes the distance
        /// NaN, which is never within the tolerance.
        /// </summary>
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= epsilon;

        /// <summary>
        /// Vectors that count as equal must hash alike, and no hash of the coordinates could
        /// promise that for a tolerance, so one value serves them all.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
