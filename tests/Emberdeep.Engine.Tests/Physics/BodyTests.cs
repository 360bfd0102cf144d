/*
 * Checks how rigid bodies fall, collide, turn, take forces and report contacts, by stepping a real
 * physics world and reading back transforms, velocities and logged messages. Each test gets its
 * own PhysicsFixture in _fx, creates objects with the fixture's static helpers, then advances time
 * with _fx.Host.Step, where one step is 0.02 s. Step counts are therefore durations: 50 steps are
 * one second. Walker drives units the way a motor would, and VectorTolerance compares positions
 * that the solver only approximates.
 */
using System.Numerics;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Engine.Tests.Physics;

public sealed class BodyTests : IDisposable
{
    private readonly PhysicsFixture _fx = new();
    private readonly List<string> _log = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// A box of size 1 on a floor at height 0 rests with its centre at 0.5. The pair is set after
    /// both objects exist, and with the floor named first, so neither the order of setup nor the
    /// order of the two layers may matter.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_body_falls_through_a_layer_it_must_not_collide_with(bool collides)
    {
        PhysicsFixture.Floor();
        var crate = PhysicsFixture.Box("Crate", new Vector3(0f, 2f, 0f), Vector3.One, Layers.Destructables);
        PhysicsFixture.AddBody(crate);
        _fx.World.CollisionMatrix.SetCollides(Layers.Floor, Layers.Destructables, collides);

        _fx.Host.Step(100);

        if (collides)
        {
            Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
        }
        else
        {
            Assert.True(crate.Transform.Position.Y < -5f);
        }
    }

    [Fact]
    public void Switching_a_pair_off_at_run_time_drops_a_body_already_resting_on_it()
    {
        PhysicsFixture.Floor();
        var crate = PhysicsFixture.Box("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One, Layers.Destructables);
        PhysicsFixture.AddBody(crate);
        // Two seconds let the crate settle, so the switch below has to undo a contact that already
        // exists rather than prevent a new one.
        _fx.Host.Step(100);

        _fx.World.CollisionMatrix.SetCollides(Layers.Destructables, Layers.Floor, false);
        _fx.Host.Step(50);

        Assert.True(crate.Transform.Position.Y < -1f);
    }

    /// <summary>
    /// The capsule's centre should stop at 4.5 - 0.4 = 4.1. Even at 30 degrees the unit closes in
    /// at 4 · cos 30° = 3.46 m/s and arrives after about 1.2 of the 3 seconds, so it spends the
    /// rest pressing on the wall. It slides 6 m along Z, well within the wall's half length of 10.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    public void A_unit_driven_into_a_wall_stays_outside_upright_and_slides_along_it(float slantDegrees)
    {
        PhysicsFixture.Floor();
        PhysicsFixture.Box("Wall", new Vector3(5f, 1f, 0f), new Vector3(1f, 2f, 20f), Layers.Walls);
        var unit = PhysicsFixture.Unit("Unit", Vector3.Zero);
        var body = unit.GetComponent<Rigidbody>()!;
        var motor = unit.AddComponent<Walker>();
        float slant = slantDegrees * MathF.PI / 180f;
        motor.Velocity = new Vector3(MathF.Cos(slant), 0f, MathF.Sin(slant)) * 4f;

        _fx.Host.Step(150);

        // Wall face at x = 4.5, capsule radius 0.4.
        var position = unit.Transform.Position;
        Assert.InRange(position.X, 4.0f, 4.12f);
        Assert.InRange(position.Y, -0.05f, 0.05f);
        // A quaternion and its negation are the same rotation, hence the absolute value; 1 means
        // the unit has not turned at all.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(unit.Transform.Rotation, Quaternion.Identity)), 4);

        // Sliding loses nothing to friction: 3 s at 4·sin(slant).
        Assert.Equal(3f * 4f * MathF.Sin(slant), position.Z, 1);
        // Movement through MovePosition must not build up as momentum, even while the unit is
        // pressed against the wall.
        Assert.True(body.Velocity.Length() < 0.05f);
    }

    /// <summary>
    /// The small Z offset keeps the two from meeting exactly head-on. Two capsules of radius 0.4
    /// touch at 0.8 between centres, and 0.78 leaves 2 cm for the solver's softness.
    /// </summary>
    [Fact]
    public void Two_units_walking_into_each_other_push_apart_instead_of_overlapping()
    {
        PhysicsFixture.Floor();
        var left = PhysicsFixture.Unit("Left", new Vector3(-2f, 0f, 0f));
        var right = PhysicsFixture.Unit("Right", new Vector3(2f, 0f, 0.1f));
        left.AddComponent<Walker>().Velocity = new Vector3(3f, 0f, 0f);
        right.AddComponent<Walker>().Velocity = new Vector3(-3f, 0f, 0f);

        _fx.Host.Step(100);

        var gap = right.Transform.Position - left.Transform.Position;
        // Only the distance on the ground counts; a difference in height must not hide an overlap.
        gap.Y = 0f;
        Assert.True(gap.Length() >= 0.78f, $"units overlap: centres {gap.Length()} apart");
    }

    /// <summary>
    /// An impulse of 10 on mass 2 gives 5 m/s. With drag 5 the travel is 5 · (1 - e^-5) / 5 = 0.99
    /// m, and the final speed is 5 · e^-5 = 0.03 m/s, inside the limit of 0.1.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f)]
    [InlineData(5f, 1f)]
    public void An_impulse_knocks_a_body_back_and_drag_brings_it_to_rest(float drag, float expectedTravel)
    {
        var ball = PhysicsFixture.Sphere("Ball", Vector3.Zero, 0.5f);
        var body = PhysicsFixture.AddBody(ball, gravity: false);
        body.Mass = 2f;
        body.Drag = drag;

        body.AddForce(new Vector3(10f, 0f, 0f), ForceMode.Impulse);
        // Read before any step, because an impulse must change the velocity at once.
        var right = body.Velocity;
        _fx.Host.Step(50);

        // Speed decays as exp(-drag·t): over one second that travels (1 - e^-drag) / drag, or 5 without drag.
        Assert.Equal(new Vector3(5f, 0f, 0f), right);
        Assert.Equal(expectedTravel, ball.Transform.Position.X, 1);
        if (drag > 0f)
        {
            Assert.InRange(body.Velocity.X, 0f, 0.1f);
        }
    }

    /// <summary>
    /// Impulse and VelocityChange do not depend on the step length: 50 on mass 2 gives 25 m/s, and
    /// VelocityChange ignores the mass and gives the full 50. Gravity is off so that nothing else
    /// changes the speed.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.5f)]
    [InlineData(ForceMode.Acceleration, 1f)]
    [InlineData(ForceMode.Impulse, 25f)]
    [InlineData(ForceMode.VelocityChange, 50f)]
    public void AddForce_reads_its_vector_by_mode(ForceMode mode, float expectedSpeed)
    {
        var ball = PhysicsFixture.Sphere("Ball", Vector3.Zero, 0.5f);
        var body = PhysicsFixture.AddBody(ball, gravity: false);
        body.Mass = 2f;

        body.AddForce(new Vector3(50f, 0f, 0f), mode);
        _fx.Host.Step();

        // Forces act over the one 0.02 s step: 50 N on 2 kg gives 0.5 m/s, 50 m/s² gives 1 m/s.
        Assert.Equal(expectedSpeed, body.Velocity.X, 3);
    }

    [Fact]
    public void A_kinematic_body_moved_by_MovePosition_arrives_pushes_dynamic_bodies_and_is_not_pushed_back()
    {
        PhysicsFixture.Floor();
        var pusher = PhysicsFixture.Box("Pusher", new Vector3(-3f, 1f, 0f), new Vector3(1f, 2f, 2f), Layers.Obstacle);
        var pusherBody = PhysicsFixture.AddBody(pusher, kinematic: true);
        var crate = PhysicsFixture.Box("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One, Layers.Destructables);
        PhysicsFixture.AddBody(crate).Mass = 50f;
        _fx.Host.Step(10);

        // Each target lies 0.04 m beyond the last, so the pusher travels at 2 m/s from x = -3 to x
        // = 1. Its front face ends at 1.5, past the place where the crate began.
        for (int i = 1; i <= 100; i++)
        {
            pusherBody.MovePosition(new Vector3(-3f + (i * 0.04f), 1f, 0f));
            _fx.Host.Step();
        }

        Assert.Equal(new Vector3(1f, 1f, 0f), pusher.Transform.Position, new VectorTolerance(1e-3f));
        Assert.True(crate.Transform.Position.X > 1.4f, $"crate at {crate.Transform.Position.X}");
        // The motion came from positions alone, so no velocity may remain after the last move.
        Assert.Equal(Vector3.Zero, pusherBody.Velocity);
    }

    /// <summary>
    /// The torque about Z would topple a free body. The unit must ignore it and still take the
    /// rotation asked for, so the freeze applies to forces and not to MoveRotation.
    /// </summary>
    [Fact]
    public void MoveRotation_turns_an_upright_unit_that_physics_cannot_tip()
    {
        PhysicsFixture.Floor();
        var unit = PhysicsFixture.Unit("Unit", Vector3.Zero);
        var body = unit.GetComponent<Rigidbody>()!;
        var facing = MathUtil.FromYaw(90f);

        body.MoveRotation(facing);
        body.AddTorque(new Vector3(0f, 0f, 500f), ForceMode.Impulse);
        _fx.Host.Step(20);

        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(unit.Transform.Rotation, facing)), 4);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
    }

    /// <summary>
    /// The bar is 4 long and 0.2 thick, so a point 1.7 from its centre is inside it along one axis
    /// and clear of it along the other. The two rays thus tell the new pose from the old one, which
    /// a query structure that lags behind the body would mix up.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bar_turned_step_by_step_is_found_where_it_now_lies(bool restingMidway)
    {
        var bar = PhysicsFixture.Box("Bar", new Vector3(0f, 1f, 0f), new Vector3(4f, 0.2f, 0.2f));
        var body = PhysicsFixture.AddBody(bar, gravity: false);
        body.FreezeRotation = true;
        _fx.Host.Step();

        // A quarter turn in steps of 0.1 rad, the last one short.
        for (int i = 1; i <= 16; i++)
        {
            // The body is put to sleep and stepped once in that state, so the next MoveRotation
            // has to take effect on a sleeping body.
            if (restingMidway && i == 8)
            {
                body.Sleep();
                _fx.Host.Step();
            }

            // FromYaw takes degrees. The cap matters only for i = 16, where 1.6 rad becomes π/2.
            body.MoveRotation(MathUtil.FromYaw(MathF.Min(i * 0.1f, MathF.PI / 2f) * (180f / MathF.PI)));
            _fx.Host.Step();
        }

        var world = _fx.World;
        Assert.True(world.Raycast(new Vector3(0f, 5f, 1.7f), -Vector3.UnitY, out var hit, 10f), "the bar lies along Z now");
        // The ray starts at height 5 and the bar's top is at 1 + 0.1, which leaves 3.9.
        Assert.Equal(3.9f, hit.Distance, 3);
        Assert.False(world.Raycast(new Vector3(1.7f, 5f, 0f), -Vector3.UnitY, out _, 10f), "nothing is left along X");
    }

    /// <summary>
    /// The unit turns 6 degrees per step without changing place. The contact must be reported as
    /// staying exactly once in each of the 150 steps, with no exit and new enter in between.
    /// </summary>
    [Fact]
    public void A_unit_turning_on_the_floor_keeps_its_contact()
    {
        var floor = PhysicsFixture.Floor();
        var unit = PhysicsFixture.Unit("Unit", Vector3.Zero);
        var body = unit.GetComponent<Rigidbody>()!;
        var lines = new List<string>();
        PairLog.On(unit, lines);
        _fx.Host.Step(10);
        // Drops the enter message from settling on the floor, which would fail the check below.
        lines.Clear();

        // Three seconds: longer than a body that does not move takes to be put to rest.
        for (int i = 1; i <= 150; i++)
        {
            body.MoveRotation(MathUtil.FromYaw(i * 6f));
            _fx.Host.Step();
            Assert.False(body.IsSleeping, "a turning body is awake");
        }

        Assert.Equal(150, lines.Count(l => l == "CollisionStay:" + floor.Name));
        Assert.DoesNotContain(lines, l => l.StartsWith("CollisionExit", StringComparison.Ordinal) || l.StartsWith("CollisionEnter", StringComparison.Ordinal));
        Assert.Equal(0f, unit.Transform.Position.Y, 2);
    }

    /// <summary>
    /// The ray checks that queries find the crate at its new place too, not only that its transform
    /// kept the value.
    /// </summary>
    [Fact]
    public void Setting_the_transform_of_a_dynamic_body_teleports_it()
    {
        PhysicsFixture.Floor();
        var crate = PhysicsFixture.Box("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One);
        PhysicsFixture.AddBody(crate);
        _fx.Host.Step(100);

        crate.Transform.Position = new Vector3(10f, 0.5f, 3f);
        _fx.Host.Step(5);

        Assert.Equal(new Vector3(10f, 0.5f, 3f), crate.Transform.Position, new VectorTolerance(0.02f));
        Assert.True(_fx.World.Raycast(new Vector3(10f, 5f, 3f), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal("Crate", hit.Collider.Name);
    }

    [Fact]
    public void A_rigid_body_added_later_carries_its_colliders_and_leaves_them_static_when_removed()
    {
        var crate = PhysicsFixture.Box("Crate", new Vector3(0f, 5f, 0f), Vector3.One);
        var collider = crate.GetComponent<BoxCollider>()!;
        _fx.Host.Step(10);
        // Must be read before the body is added, since AddBody changes the answer.
        bool staticBefore = collider.AttachedRigidbody is null;

        var body = PhysicsFixture.AddBody(crate);
        _fx.Host.Step(25);
        float fallen = crate.Transform.Position.Y;
        SceneObject.Destroy(body);
        _fx.Host.Step();
        // The height after the step that follows Destroy is the reference. Another 25 steps must
        // leave it exactly equal, because a static collider does not fall.
        float removedAt = crate.Transform.Position.Y;
        _fx.Host.Step(25);

        Assert.True(staticBefore);
        Assert.InRange(fallen, 1f, 4.9f);
        Assert.Null(collider.AttachedRigidbody);
        Assert.Equal(removedAt, crate.Transform.Position.Y);
        Assert.True(_fx.World.OverlapsAny(crate.Transform.Position, 0.1f, Layers.AllMask));
    }

    /// <summary>
    /// Both objects write to the same log under their own prefixes. One enter each over 60 steps
    /// also shows that the contact does not flicker while the crate settles. The crate's normal
    /// points up, away from the floor, and the floor's points down, away from the crate.
    /// </summary>
    [Fact]
    public void A_landing_reports_contact_enter_with_normals_pointing_away_from_the_other_and_exit_when_lifted()
    {
        var floor = PhysicsFixture.Floor();
        var crate = PhysicsFixture.Box("Crate", new Vector3(0f, 1.5f, 0f), Vector3.One);
        PhysicsFixture.AddBody(crate);
        var crateLog = PairLog.On(crate, _log, "crate.");
        var floorLog = PairLog.On(floor, _log, "floor.");

        _fx.Host.Step(60);
        // Moving the crate far up breaks the contact without a bounce, so exactly one exit is
        // expected within the next two steps.
        crate.Transform.Position = new Vector3(0f, 10f, 0f);
        _fx.Host.Step(2);

        Assert.Equal(1, _log.Count(l => l == "crate.CollisionEnter:Floor"));
        Assert.Equal(1, _log.Count(l => l == "floor.CollisionEnter:Crate"));
        Assert.Equal(1, _log.Count(l => l == "crate.CollisionExit:Floor"));
        Assert.Contains("crate.CollisionStay:Floor", _log);
        Assert.Equal(Vector3.UnitY, crateLog.LastNormal, new VectorTolerance(1e-3f));
        Assert.Equal(-Vector3.UnitY, floorLog.LastNormal, new VectorTolerance(1e-3f));
    }

    /// <summary>
    /// The template is created active and then switched off, which must take its collider out of
    /// the world. The copy is activated explicitly, and the overlap tests at 0 and 5 confirm what
    /// the flags say.
    /// </summary>
    [Fact]
    public void Colliders_on_template_objects_never_join_the_world_but_their_copies_do()
    {
        var template = PhysicsFixture.Box("Template", new Vector3(0f, 0f, 0f), Vector3.One);
        template.SetActive(false);

        var copy = SceneObject.Instantiate(template, new Vector3(5f, 0f, 0f), Quaternion.Identity);
        copy.SetActive(true);

        Assert.False(template.GetComponent<BoxCollider>()!.IsInWorld);
        Assert.True(copy.GetComponent<BoxCollider>()!.IsInWorld);
        Assert.False(_fx.World.OverlapsAny(Vector3.Zero, 0.1f, Layers.AllMask));
        Assert.True(_fx.World.OverlapsAny(new Vector3(5f, 0f, 0f), 0.1f, Layers.AllMask));
    }

    [Fact]
    public void A_body_the_solver_loses_is_put_back_and_logged_instead_of_spreading_nan()
    {
        var warnings = new List<string>();
        // Only warnings are kept, so the last check fails if the event is logged at another level.
        _fx.Host.Runtime.Log.AddSink((level, message) =>
        {
            if (level == Diagnostics.LogLevel.Warning)
            {
                warnings.Add(message);
            }
        });
        PhysicsFixture.Floor();
        var crate = PhysicsFixture.Box("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One);
        var body = PhysicsFixture.AddBody(crate);
        _fx.Host.Step(5);
        var before = crate.Transform.Position;

        // What a solver blow-up leaves behind; game code cannot set this (the setter refuses it).
        body._body!.Velocity = new Jitter2.LinearMath.JVector(float.NaN, 0f, 0f);
        _fx.Host.Step(3);

        Assert.Equal(before, crate.Transform.Position, new VectorTolerance(0.01f));
        Assert.True(float.IsFinite(body.Velocity.X));
        Assert.Contains(warnings, w => w.Contains("'Crate'", StringComparison.Ordinal));
    }

    /// <summary>
    /// The test passes in a BoxCollider, which is why the casts hold. The Rigidbody cases add their
    /// own body to the same object first.
    /// </summary>
    public static TheoryData<Action<Collider>> BadGeometry => new()
    {
        c => ((BoxCollider)c).Size = new Vector3(-1f, 1f, 1f),
        c => ((BoxCollider)c).Center = new Vector3(float.NaN, 0f, 0f),
        c => c.Owner.AddComponent<Rigidbody>().Mass = 0f,
        c => c.Owner.AddComponent<Rigidbody>().Drag = -1f,
        c => c.Owner.AddComponent<Rigidbody>().MovePosition(new Vector3(float.PositiveInfinity, 0f, 0f)),
    };

    /// <summary>
    /// The exception must come from the assignment or call itself; no physics step runs here.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadGeometry))]
    public void Bad_sizes_masses_and_moves_are_refused_with_a_clear_error(Action<Collider> change)
    {
        var box = PhysicsFixture.Box("Box", Vector3.Zero, Vector3.One).GetComponent<BoxCollider>()!;

        Assert.Throws<ArgumentOutOfRangeException>(() => change(box));
    }

    /// <summary>Moves its body by a constant velocity through MovePosition, as a unit's motor does each physics step.</summary>
    public sealed class Walker : Component
    {
        /// <summary>
        /// In metres per second; may be changed between steps, since it is read anew in each
        /// FixedUpdate.
        /// </summary>
        public Vector3 Velocity;

        private Rigidbody? _body;

        /// <summary>
        /// The Rigidbody must be on the object before Walker is added, because it is looked up only
        /// once.
        /// </summary>
        protected internal override void Awake() => _body = GetComponent<Rigidbody>();

        /// <summary>
        /// Aims from where the body is now, not from where it should have been, so a unit held up
        /// by a wall does not build up a backlog of distance.
        /// </summary>
        protected internal override void FixedUpdate() => _body!.MovePosition(_body.Position + (Velocity * Runtime.Time.FixedDeltaTime));
    }

    /// <summary>
    /// Treats two vectors as equal when they are at most epsilon apart, measured as one distance
    /// and not per axis.
    /// </summary>
    private sealed class VectorTolerance(float epsilon) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= epsilon;

        /// <summary>
        /// Vectors that count as equal must share a hash code, and with a tolerance only a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
