/*
 * Checks which trigger callbacks are raised, how often and to whom, as bodies enter, rest in and
 * leave trigger zones. Each test builds objects through PhysicsFixture, attaches PairLog listeners
 * that append lines to the shared _log, steps the host and compares the log. Listeners have to be
 * attached before the stepping whose callbacks they should record. Where the number of stays does
 * not matter, Collapse folds them so that only the order of events is compared.
 */
using System.Numerics;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Engine.Tests.Physics;

public sealed class TriggerTests : IDisposable
{
    private readonly PhysicsFixture _fx = new();
    /// <summary>
    /// Listeners on different objects write to this one list, so it also records the order between
    /// them; prefixes such as "zone." and "ball." tell the sides apart.
    /// </summary>
    private readonly List<string> _log = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The test reads only the dynamic or kinematic half of this value. Whether the ball is a
    /// trigger comes from zoneIsTrigger, so a row has to pair the Solid movers with true and the
    /// Trigger movers with false.
    /// </summary>
    public enum Mover
    {
        DynamicSolid,
        KinematicSolid,
        DynamicTrigger,
        KinematicTrigger,
    }

    [Theory]
    [InlineData(Mover.DynamicSolid, true, false)]
    [InlineData(Mover.KinematicSolid, true, false)]
    [InlineData(Mover.DynamicTrigger, false, false)]
    [InlineData(Mover.KinematicTrigger, false, false)]
    [InlineData(Mover.DynamicSolid, true, true)]
    [InlineData(Mover.DynamicTrigger, false, true)]
    public void A_body_passing_through_reports_one_enter_stays_and_one_exit_to_both_sides(Mover mover, bool zoneIsTrigger, bool multiThreaded)
    {
        _fx.World.MultiThreaded = multiThreaded;
        // Whichever side is the trigger, the other is a static box: trigger zones and walls alike.
        var zone = PhysicsFixture.Box("Zone", Vector3.Zero, Vector3.One, Layers.Traps, trigger: zoneIsTrigger);
        var ball = PhysicsFixture.Sphere("Ball", new Vector3(-3f, 0f, 0f), 0.5f, Layers.Projectiles, trigger: !zoneIsTrigger);
        // Gravity is off so that the ball keeps to the x axis and its overlap with the zone can be
        // worked out from its speed alone.
        var body = PhysicsFixture.AddBody(ball, kinematic: mover is Mover.KinematicSolid or Mover.KinematicTrigger, gravity: false);
        PairLog.On(zone, _log, "zone.");
        PairLog.On(ball, _log, "ball.");
        body.Velocity = new Vector3(5f, 0f, 0f);

        _fx.Host.Step(60);

        Assert.Equal(new[] { "ball.TriggerEnter:Zone", "ball.TriggerStay:Zone*", "ball.TriggerExit:Zone" }, Collapse("ball."));
        Assert.Equal(new[] { "zone.TriggerEnter:Ball", "zone.TriggerStay:Ball*", "zone.TriggerExit:Ball" }, Collapse("zone."));

        // Overlap lasts from x = -1 to x = 1 at 5 units per second: about 20 physics steps.
        Assert.InRange(_log.Count(l => l == "ball.TriggerStay:Zone"), 17, 21);
        // Sixty frames at 0.1 units each carry the ball from -3 to about 3, which shows that the
        // overlap neither stopped nor slowed it.
        Assert.InRange(ball.Transform.Position.X, 2.8f, 3.2f);
    }

    [Fact]
    public void A_unit_resting_in_a_static_trigger_keeps_staying_after_it_falls_asleep()
    {
        PhysicsFixture.Floor();
        var zone = PhysicsFixture.Box("Zone", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f), Layers.Traps, trigger: true);
        var unit = PhysicsFixture.Unit("Unit", Vector3.Zero);
        PairLog.On(zone, _log);

        _fx.Host.Step(200);

        // Without this check the stay count would prove nothing about sleeping bodies, because a
        // unit that stayed awake could produce the same log.
        Assert.True(unit.GetComponent<Rigidbody>()!.IsSleeping);
        Assert.Equal(new[] { "TriggerEnter:Unit", "TriggerStay:Unit*" }, Collapse(string.Empty));
        // Of the 200 frames the first reports the enter and each of the other 199 a stay, so not a
        // single frame may be skipped once the unit sleeps.
        Assert.Equal(199, _log.Count(l => l == "TriggerStay:Unit"));
    }

    /// <summary>
    /// Each row ends the contact in a different way. The flag is true for the Destroy rows, whose
    /// effect is delayed, and tells the test to run one more frame before it starts judging the
    /// log. The teleport to x = 20 is well outside the zone, which reaches only to x = 2.
    /// </summary>
    public static TheoryData<string, Action<SceneObject, SceneObject>, bool> EndRows => new()
    {
        { "unit collider disabled", (unit, zone) => unit.GetComponent<CapsuleCollider>()!.Enabled = false, false },
        { "unit deactivated", (unit, zone) => unit.SetActive(false), false },
        { "unit teleported away", (unit, zone) => unit.Transform.Position = new Vector3(20f, 0f, 0f), false },
        { "zone disabled", (unit, zone) => zone.GetComponent<BoxCollider>()!.Enabled = false, false },
        { "unit destroyed", (unit, zone) => SceneObject.Destroy(unit), true },
        { "zone destroyed", (unit, zone) => SceneObject.Destroy(zone), true },
    };

    [Theory]
    [MemberData(nameof(EndRows))]
    public void Ending_a_pair_mid_contact_reports_one_exit_and_no_stale_stay(string scenario, Action<SceneObject, SceneObject> end, bool atEndOfFrame)
    {
        PhysicsFixture.Floor();
        var zone = PhysicsFixture.Box("Zone", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f), Layers.Traps, trigger: true);
        var unit = PhysicsFixture.Unit("Unit", Vector3.Zero);
        PairLog.On(zone, _log, "zone.");
        PairLog.On(unit, _log, "unit.");
        _fx.Host.Step(5);

        end(unit, zone);
        if (atEndOfFrame)
        {
            // Destruction happens at the end of the next frame; that frame's physics step still sees the pair.
            _fx.Host.Step();
        }

        // The marker splits the log: what came before it, including the stay from the frame in
        // which a destroyed object was still present, is not judged.
        _log.Add("--");
        // Five frames rather than one, so that a repeated exit or a late stay would have time to
        // appear.
        _fx.Host.Step(5);

        // The filter drops lines of other kinds, so only trigger callbacks logged after the marker
        // are compared.
        var after = _log.SkipWhile(l => l != "--").Skip(1).Where(l => l.Contains("Trigger", StringComparison.Ordinal)).ToArray();
        var expected = new List<string>();
        // An object has to be alive to hear the exit, but its collider need not be enabled: in the
        // "zone disabled" row the zone is still expected to report it.
        if (zone.IsAlive)
        {
            expected.Add("zone.TriggerExit:Unit");
        }

        // A deactivated unit hears nothing, so in that row only the zone's exit is expected. Where
        // both sides are listed, the zone's line has to come first, since the arrays are compared
        // in order.
        if (unit.IsAlive && unit.ActiveInHierarchy)
        {
            expected.Add("unit.TriggerExit:Zone");
        }

        // Guards against a row in which nobody is left to listen, where two empty lists would
        // match and prove nothing.
        Assert.True(expected.Count > 0, scenario);
        Assert.Equal(expected, after);
    }

    [Fact]
    public void A_collider_that_comes_back_enters_again()
    {
        PhysicsFixture.Floor();
        var zone = PhysicsFixture.Box("Zone", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f), Layers.Traps, trigger: true);
        var unit = PhysicsFixture.Unit("Unit", Vector3.Zero);
        PairLog.On(zone, _log);
        _fx.Host.Step(3);

        // Out and back within one frame, as a pooled object that is put away and taken again.
        unit.SetActive(false);
        unit.SetActive(true);
        _fx.Host.Step(2);

        // The three frames before the toggle give an enter and two stays. The two after it give an
        // exit, a new enter and one stay, so the old pair is closed and not carried on, although
        // the unit was inactive for no full frame.
        Assert.Equal(new[] { "TriggerEnter:Unit", "TriggerStay:Unit", "TriggerStay:Unit", "TriggerExit:Unit", "TriggerEnter:Unit", "TriggerStay:Unit" }, _log);
    }

    /// <summary>
    /// An enter is expected only when the layers collide and the pair is not ignored; the last two
    /// rows each break one of these conditions.
    /// </summary>
    [Theory]
    [InlineData(true, false, 1)]
    [InlineData(false, false, 0)]
    [InlineData(true, true, 0)]
    public void The_collision_matrix_and_ignored_pairs_silence_triggers(bool layersCollide, bool ignorePair, int expectedEnters)
    {
        var zone = PhysicsFixture.Box("Zone", Vector3.Zero, new Vector3(2f, 2f, 2f), Layers.Traps, trigger: true);
        var ball = PhysicsFixture.Sphere("Ball", new Vector3(-3f, 0f, 0f), 0.5f, Layers.Projectiles);
        var body = PhysicsFixture.AddBody(ball, gravity: false);
        PairLog.On(zone, _log);
        _fx.World.CollisionMatrix.SetCollides(Layers.Traps, Layers.Projectiles, layersCollide);
        _fx.World.IgnoreCollision(zone.GetComponent<Collider>()!, ball.GetComponent<Collider>()!, ignorePair);
        body.Velocity = new Vector3(5f, 0f, 0f);

        // The ball touches the zone at x = -1.5, the zone's half width of 1 plus the radius of
        // 0.5. At 0.1 units a frame it gets there after about 15 frames and ends near the centre,
        // so a missing enter means it was silenced and not that the ball fell short.
        _fx.Host.Step(30);

        Assert.Equal(expectedEnters, _log.Count(l => l == "TriggerEnter:Ball"));
    }

    [Fact]
    public void An_ignored_pair_is_forgotten_when_either_collider_leaves_the_world()
    {
        var zone = PhysicsFixture.Box("Zone", Vector3.Zero, new Vector3(2f, 2f, 2f), Layers.Traps, trigger: true);
        var ball = PhysicsFixture.Sphere("Ball", Vector3.Zero, 0.5f, Layers.Projectiles);
        PhysicsFixture.AddBody(ball, gravity: false);
        PairLog.On(zone, _log);
        var zoneCollider = zone.GetComponent<Collider>()!;
        var ballCollider = ball.GetComponent<Collider>()!;
        _fx.World.IgnoreCollision(zoneCollider, ballCollider);
        _fx.Host.Step(3);
        // Read before the ball is toggled, because leaving the world is what clears the entry.
        bool ignoredWhileIn = _fx.World.GetIgnoreCollision(zoneCollider, ballCollider);

        // Back to the pool and out again: the next use must not inherit the old ignore.
        ball.SetActive(false);
        ball.SetActive(true);
        _fx.Host.Step(2);

        Assert.True(ignoredWhileIn);
        Assert.False(_fx.World.GetIgnoreCollision(zoneCollider, ballCollider));
        // The ball overlaps the zone from the start, yet the three ignored frames add no line.
        // Both lines come from the two frames after it returns.
        Assert.Equal(new[] { "TriggerEnter:Ball", "TriggerStay:Ball" }, _log);
    }

    [Fact]
    public void Callbacks_reach_the_collider_object_and_the_body_object_above_it()
    {
        var zone = PhysicsFixture.Box("Zone", Vector3.Zero, new Vector3(2f, 2f, 2f), Layers.Traps, trigger: true);
        var unit = new SceneObject("Unit");
        unit.Transform.Position = new Vector3(-3f, 0f, 0f);
        var body = PhysicsFixture.AddBody(unit, gravity: false);
        // The collider sits on a child without a body of its own, so the callback has to reach two
        // objects: the child that holds the collider and the parent that holds the body.
        var hitBox = new SceneObject("HitBox", unit.Transform);
        hitBox.AddComponent<SphereCollider>().Radius = 0.5f;
        PairLog.On(unit, _log, "unit.");
        PairLog.On(hitBox, _log, "hitbox.");
        body.Velocity = new Vector3(5f, 0f, 0f);

        _fx.Host.Step(30);

        Assert.Contains("unit.TriggerEnter:Zone", _log);
        Assert.Contains("hitbox.TriggerEnter:Zone", _log);
    }

    [Fact]
    public void A_disabled_listener_hears_nothing()
    {
        var zone = PhysicsFixture.Box("Zone", Vector3.Zero, new Vector3(2f, 2f, 2f), Layers.Traps, trigger: true);
        var ball = PhysicsFixture.Sphere("Ball", Vector3.Zero, 0.5f, Layers.Projectiles);
        PhysicsFixture.AddBody(ball, gravity: false);
        // Disabled before the first step, because the ball already overlaps the zone and the enter
        // would come at once.
        PairLog.On(zone, _log).Enabled = false;

        _fx.Host.Step(3);

        Assert.Empty(_log);
    }

    [Fact]
    public void A_hit_box_moving_on_its_unit_keeps_its_pair_open()
    {
        var zone = PhysicsFixture.Box("Zone", Vector3.Zero, new Vector3(4f, 4f, 4f), Layers.Traps, trigger: true);
        var unit = new SceneObject("Unit");
        PhysicsFixture.AddBody(unit, gravity: false);
        var hitBox = new SceneObject("HitBox", unit.Transform);
        hitBox.AddComponent<SphereCollider>().Radius = 0.3f;
        PairLog.On(zone, _log);

        for (int i = 0; i < 20; i++)
        {
            // A swing: the hit box moves relative to the body every frame, staying inside the zone.
            hitBox.Transform.LocalPosition = new Vector3(MathF.Sin(i * 0.5f), 0f, MathF.Cos(i * 0.5f));
            _fx.Host.Step();
        }

        Assert.Equal(new[] { "TriggerEnter:HitBox", "TriggerStay:HitBox*" }, Collapse(string.Empty));
        // 19 is the last value of i, so the query is centred where the hit box was last placed.
        Assert.True(_fx.World.OverlapsAny(new Vector3(MathF.Sin(19 * 0.5f), 0f, MathF.Cos(19 * 0.5f)), 0.05f, Layers.AllMask));
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_others_still_run()
    {
        var errors = new List<string>();
        // The sink keeps only error lines, so that other log output cannot upset the count below.
        _fx.Host.Runtime.Log.AddSink((level, message) =>
        {
            if (level == Diagnostics.LogLevel.Error)
            {
                errors.Add(message);
            }
        });
        var zone = PhysicsFixture.Box("Zone", Vector3.Zero, new Vector3(2f, 2f, 2f), Layers.Traps, trigger: true);
        // Added ahead of the PairLog on the same object, so that the log shows a listener still
        // being called beside one that throws.
        zone.AddComponent<Thrower>();
        PairLog.On(zone, _log);
        var ball = PhysicsFixture.Sphere("Ball", Vector3.Zero, 0.5f, Layers.Projectiles);
        PhysicsFixture.AddBody(ball, gravity: false);

        _fx.Host.Step(2);

        Assert.Equal(new[] { "TriggerEnter:Ball", "TriggerStay:Ball" }, _log);
        // One error for two frames: the thrower overrides only the enter callback, which comes
        // once, and the stay in the second frame does not reach it.
        Assert.Single(errors);
        Assert.Contains("Thrower", errors[0], StringComparison.Ordinal);
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    /// <summary>The lines of one side, with each run of stays written once as "…Stay:X*".</summary>
    private string[] Collapse(string prefix)
    {
        var result = new List<string>();
        foreach (var line in _log.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)))
        {
            if (line.Contains("Stay", StringComparison.Ordinal))
            {
                var collapsed = line + "*";
                // Only the last entry is compared, so a run is folded but not merged with a later
                // one: Enter, Stay, Stay, Exit, Enter, Stay becomes Enter, Stay*, Exit, Enter,
                // Stay*.
                if (result.Count == 0 || result[^1] != collapsed)
                {
                    result.Add(collapsed);
                }
            }
            else
            {
                result.Add(line);
            }
        }

        return result.ToArray();
    }
}
