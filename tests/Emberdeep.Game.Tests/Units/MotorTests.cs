/*
 * Tests how a unit's motor turns movement, turning and push requests into motion inside small
 * rooms stepped by a headless host. A test builds a MotorRoom, adds walls or further units, places
 * its unit, and then either calls the motor and push physics directly or sets axes on the unit's
 * virtual input and steps the host. Direct calls show their effect on velocity and probes at once,
 * while positions and gradual turns only show after a step. Expected numbers rest on a speed of 6
 * and a step of 0.02 s, so 0.12 units per step, unless a room is given another frame length. The
 * last class checks that the same requests and queries allocate nothing once warm.
 */
using System.Numerics;
using Emberdeep.Engine.Physics;
using Emberdeep.Game.Control;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Units;

public class WallProbeTests
{
    /// <summary>
    /// The x of the wall's near face; unit positions are worked back from it by the radius and the
    /// wanted gap.
    /// </summary>
    private const float Face = 4.5f;

    // Speed 6 at 50 steps a second travels 0.12 per step. A gap smaller than that is crept at the gap per
    // second; the direction's length only scales the velocity, never where the probes start.
    [Theory]
    [InlineData(1f, 0.05f, 0.05f)]
    [InlineData(1f, 0.3f, 6f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0.5f, 0.05f, 0.025f)]
    [InlineData(0.5f, 0.3f, 3f)]
    public void A_unit_moving_into_a_wall_gets_the_full_speed_or_only_the_gap(float tilt, float gap, float expectedSpeed)
    {
        using var room = new MotorRoom();
        MotorRoom.WallFacingWest(Face);
        // Puts the capsule's front exactly the gap away from the face: with radius 0.4 and gap
        // 0.05 the centre stands at 4.05.
        var unit = room.Unit(new Vector3(Face - MotorRoom.Radius - gap, 0f, 0f));
        room.Host.Step();
        var motor = unit.Motor!;

        // A tilt of 0.5 halves whichever speed the gap allows: 6 becomes 3 in the open, and 0.05
        // becomes 0.025 close to the wall.
        motor.Move(new Vector3(tilt, 0f, 0f));

        Assert.Equal(expectedSpeed, motor.CurrentVelocity.X, 3);
        Assert.Equal(0f, motor.CurrentVelocity.Z, 5);
        // The limit is one step at full speed for both tilts, so a half-length request with a gap
        // of 0.05 still counts as collided although the gap is wide enough for its creeping.
        Assert.Equal(gap < 0.12f, motor.Collided);
    }

    [Fact]
    public void The_probes_start_behind_the_capsule_at_three_heights_and_reach_past_its_front_by_one_steps_travel()
    {
        using var room = new MotorRoom();
        var unit = room.Unit(new Vector3(1f, 0f, 2f));
        room.Host.Step();
        // The transform's position is at the feet, so the expected centre below is raised by half
        // the 1.8 height.
        var feet = unit.Transform.Position;

        // The request is only half as long as a full one, yet the expected probe distance still
        // uses the whole speed of 6.
        unit.Motor!.Move(new Vector3(0f, 0f, 0.5f));

        // Centre at mid-height; upper and lower 0.9 - 0.4 - 0.1 = 0.4 above and below it; all 0.9 r behind.
        var centre = feet + new Vector3(0f, 0.9f, -0.36f);
        // The order matters: upper, lower, then middle probe.
        var points = unit.Motor.CheckPoints.ToArray();
        Assert.True(Vector3.Distance(centre + new Vector3(0f, 0.4f, 0f), points[0]) < 1e-4f);
        Assert.True(Vector3.Distance(centre - new Vector3(0f, 0.4f, 0f), points[1]) < 1e-4f);
        Assert.True(Vector3.Distance(centre, points[2]) < 1e-4f);
        // 0.76 is the 0.36 from the probe's start forward to the centre plus the radius 0.4; one
        // step's travel of 0.12 is added, which ends 0.52 ahead of the centre.
        Assert.All(unit.Motor.CheckDistances.ToArray(), d => Assert.Equal(0.76f + (6f * 0.02f), d, 4));
        Assert.False(unit.Motor.Collided);
    }

    [Fact]
    public void A_unit_walking_at_a_wall_moves_from_its_first_step_and_stops_at_the_face_without_entering_it()
    {
        using var room = new MotorRoom();
        MotorRoom.WallFacingWest(Face);
        var unit = room.Unit(new Vector3(2f, 0f, 0f));
        // An axis set here stays set until it is changed, which is why one SetAxis call drives the
        // whole walk.
        var input = (VirtualUnitInput)unit.Input!;
        room.Host.Step();
        float start = unit.Transform.Position.X;

        input.SetAxis(UnitInput.Horizontal, 1f);
        room.Host.Step();
        // The first step already covers the full 0.12, so there is no acceleration phase.
        Assert.Equal(start + 0.12f, unit.Transform.Position.X, 2);

        // The front has about 2.1 units to go, some 18 steps at 0.12, so 100 steps leave the unit
        // pressed against the wall for most of the time.
        room.Host.Step(100);

        float front = unit.Transform.Position.X + MotorRoom.Radius;
        // The unit may rest up to 0.02 short of the face but may enter it by no more than 0.005.
        Assert.InRange(front, Face - 0.02f, Face + 0.005f);
        Assert.InRange(unit.Motor!.CurrentVelocity.X, 0f, 0.05f);
        // Constant pushing against the wall must not tip the body over.
        Assert.Equal(Vector3.UnitY, unit.Transform.Up, new Vector3Comparer(1e-4f));
    }

    // A generated floor is a box per tile. A unit as short as it is wide (a spider, a wolf) has its probes so
    // near its feet that their spheres dip below the floor's top: the walls are what they look for, never the
    // floor, or every seam crossed at an angle would be a face to creep into and slide along.
    [Theory]
    [InlineData(0.3f, 0.6f, 0f)]
    [InlineData(0.3f, 0.6f, 35f)]
    [InlineData(0.45f, 0.9f, 60f)]
    [InlineData(0.4f, 1.8f, 35f)]
    public void A_unit_of_any_height_crosses_the_seams_of_a_tiled_floor_at_full_speed(float radius, float height, float heading)
    {
        using var room = new MotorRoom(floorTile: 2f);
        var unit = room.Unit(new Vector3(-2.9f, 0f, -2.9f), radius: radius, height: height);
        var input = (VirtualUnitInput)unit.Input!;
        room.Host.Step();
        var start = unit.Transform.Position;
        // The heading is measured from +Z toward +X, so 0 gives (0, 0, 1), and the vector has
        // length one, which asks for full speed.
        var direction = new Vector3(MathF.Sin(heading * MathF.PI / 180f), 0f, MathF.Cos(heading * MathF.PI / 180f));

        input.SetAxis(UnitInput.Horizontal, direction.X);
        input.SetAxis(UnitInput.Vertical, direction.Z);
        // Counted after every step, because a brush against one seam would no longer show in the
        // flag at the end of the walk.
        int collided = 0;
        for (int i = 0; i < 50; i++)
        {
            room.Host.Step();
            collided += unit.Motor!.Collided ? 1 : 0;
        }

        // One second at speed 6 crosses three seams of 2-unit tiles whatever the heading.
        var travelled = unit.Transform.Position - start;
        Assert.Equal(0, collided);
        // 50 steps of 0.12 make 6 units along the heading; the cross product on the next line then
        // measures sideways drift, which a slide along a seam would cause.
        Assert.Equal(6f, Vector3.Dot(travelled, direction), 1);
        Assert.Equal(0f, Vector3.Cross(travelled, direction).Y, 2);
    }

    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(0.05f, 0.05f)]
    public void A_request_of_length_one_tenth_or_less_stops_the_unit_at_once(float x, float z)
    {
        using var room = new MotorRoom();
        var unit = room.Unit(Vector3.Zero);
        room.Host.Step();
        var motor = unit.Motor!;
        // Gets the unit moving first, so that the zero velocity later proves a stop and not a unit
        // that never started.
        motor.Move(Vector3.UnitX);
        Assert.NotEqual(Vector3.Zero, motor.CurrentVelocity);

        // The first row has length 0.1 itself, the limit included; the second has two parts of
        // 0.05 and a length of about 0.07, so it is the length that counts and not the single
        // axis.
        motor.Move(new Vector3(x, 0f, z));

        Assert.Equal(Vector3.Zero, motor.CurrentVelocity);
    }
}

public class WallSlideTests
{
    private const float Face = 4.5f;

    // A wall 1 thick whose near face is at z = 3, with an opening 2 wide round x = 0: a doorway whose jambs'
    // corners are at x = ±1.
    private const float JambFace = 3f;

    /// <summary>
    /// Each jamb is 19 wide and centred 10.5 from the middle, so it reaches from 1 to 20 on its
    /// side, and in depth from z = 3 to z = 4.
    /// </summary>
    private static void Doorway()
    {
        MotorRoom.Box("Jamb", new Vector3(-10.5f, 1.5f, JambFace + 0.5f), new Vector3(19f, 3f, 1f));
        MotorRoom.Box("Jamb", new Vector3(10.5f, 1.5f, JambFace + 0.5f), new Vector3(19f, 3f, 1f));
    }

    /// <summary>
    /// Degrees from +Z toward +X: 0 walks straight at the doorway wall, 90 straight at the wall
    /// facing west.
    /// </summary>
    private static Vector3 Heading(float degrees) => new(MathF.Sin(degrees * MathF.PI / 180f), 0f, MathF.Cos(degrees * MathF.PI / 180f));

    // Touching the wall face at x = 4.5 and pushing into it at an angle off its normal (+x), the unit keeps the
    // part of its speed along the face.
    [Theory]
    [InlineData(30f)]
    [InlineData(45f)]
    [InlineData(-60f)]
    public void A_unit_pushing_into_a_wall_at_an_angle_keeps_its_speed_along_the_face(float offNormal)
    {
        using var room = new MotorRoom();
        MotorRoom.WallFacingWest(Face);
        // A gap of 0.005 counts as touching: it is far below one step's travel, so the motor has
        // to slide instead of walking on.
        var unit = room.Unit(new Vector3(Face - MotorRoom.Radius - 0.005f, 0f, 0f));
        room.Host.Step();
        var motor = unit.Motor!;
        float rad = offNormal * MathF.PI / 180f;

        // The angle here is taken from +X, the wall's normal, so the cosine goes to X; Heading
        // measures from +Z instead.
        motor.Move(new Vector3(MathF.Cos(rad), 0f, MathF.Sin(rad)));

        Assert.True(motor.Collided);
        Assert.InRange(motor.CurrentVelocity.X, 0f, 0.05f);
        // Only the part along the face survives: 6 × sin 30° = 3 for the first row, and about -5.2
        // for -60°, so the sign of the slide is checked too.
        Assert.InRange(motor.CurrentVelocity.Z, (6f * MathF.Sin(rad)) - 0.1f, (6f * MathF.Sin(rad)) + 0.1f);
    }

    // Held into a plain wall, into a room's inner corner (walls at x = 4.5 and z = 4.5), or into the wall right
    // beside a doorway with the unit's centre outside the opening: the unit slides where the walls let it and
    // never gets into them, nor through the doorway it is not in front of.
    [Theory]
    [InlineData("plain wall head-on", false, 0f, 0f, 90f)]
    [InlineData("plain wall at an angle", false, 0f, 0f, 60f)]
    [InlineData("into the inner corner", false, 2f, 2f, 45f)]
    [InlineData("along the wall into the corner", false, 3f, 0f, 10f)]
    [InlineData("beside the doorway, head-on", true, -2f, 1.6f, 0f)]
    [InlineData("beside the doorway, angled away", true, 1.8f, 1f, 40f)]
    public void A_unit_held_into_walls_never_gets_into_them(string scenario, bool doorway, float x, float z, float heading)
    {
        using var room = new MotorRoom();
        if (doorway)
        {
            Doorway();
        }
        else
        {
            MotorRoom.WallFacingWest(Face);
            // Its near face is at z = 4.5, which forms the inner corner with the wall at x = 4.5.
            // The plain wall rows have this second wall as well.
            MotorRoom.Box("Wall", new Vector3(0f, 1.5f, Face + 0.5f), new Vector3(20f, 3f, 1f));
        }

        var unit = room.Unit(new Vector3(x, 0f, z));
        var input = (VirtualUnitInput)unit.Input!;
        room.Host.Step();
        var d = Heading(heading);
        input.SetAxis(UnitInput.Horizontal, d.X);
        input.SetAxis(UnitInput.Vertical, d.Z);

        // Four seconds of pushing, checked after every step so that a short dip into a wall which
        // is pushed out again still fails.
        for (int i = 0; i < 200; i++)
        {
            room.Host.Step();
            var p = unit.Transform.Position;
            // With the doorway only z is checked: the unit's centre is never meant to be in front
            // of the opening, so its front must stay before the jamb face wherever it slides.
            // Otherwise both walls of the corner must hold. 0.01 of overlap is tolerated.
            bool clear = doorway
                ? p.Z + MotorRoom.Radius <= JambFace + 0.01f
                : p.X + MotorRoom.Radius <= Face + 0.01f && p.Z + MotorRoom.Radius <= Face + 0.01f;
            Assert.True(clear, $"{scenario}: in or through the wall at {p} after {i + 1} steps");
        }
    }

    // The line the unit walks meets the wall just beside the jamb, but its centre is in front of the opening
    // when it reaches the wall: it is turned round the corner into the doorway and walks through.
    [Theory]
    [InlineData(0.5f, 30f)]
    [InlineData(-0.5f, -30f)]
    [InlineData(0.55f, 15f)]
    public void A_unit_catching_a_jamb_is_turned_round_it_into_the_doorway(float startX, float heading)
    {
        using var room = new MotorRoom();
        Doorway();
        // The front starts 0.5 before the wall. At 30° the unit drifts about 0.29 sideways on the
        // way, from x = 0.5 to about 0.79: the centre is within the opening, but its side at 1.19
        // overlaps the jamb.
        var unit = room.Unit(new Vector3(startX, 0f, JambFace - MotorRoom.Radius - 0.5f));
        var input = (VirtualUnitInput)unit.Input!;
        room.Host.Step();
        var d = Heading(heading);
        input.SetAxis(UnitInput.Horizontal, d.X);
        input.SetAxis(UnitInput.Vertical, d.Z);

        // The goal is z = 4.7: past the wall's thickness of 1 and the radius, with 0.3 to spare,
        // so the whole capsule is through. It has 150 steps, or three seconds, to get there.
        Assert.True(room.Host.StepUntil(() => unit.Transform.Position.Z > JambFace + 1f + MotorRoom.Radius + 0.3f, 150), "stuck at " + unit.Transform.Position);
    }
}

public class TurningTests
{
    // 180 degrees a second at attack speed 1: 3.6 degrees per 0.02 s step.
    [Theory]
    [InlineData(1f, 1, 3.6f)]
    [InlineData(2f, 1, 7.2f)]
    [InlineData(1f, 10, 36f)]
    [InlineData(1f, 40, 90f)]
    [InlineData(0.5f, 10, 18f)]
    public void A_unit_turns_toward_the_wanted_heading_at_its_angular_speed_times_attack_speed(float atkSpeed, int steps, float expectedYaw)
    {
        using var room = new MotorRoom();
        var unit = room.Unit(Vector3.Zero, atkSpeed: atkSpeed);
        var input = (VirtualUnitInput)unit.Input!;
        room.Host.Step();
        Assert.Equal(0f, MotorRoom.Yaw(unit.Transform), 3);

        // Asks for a heading of +X, which is a yaw of 90 degrees, and holds the request while the
        // steps run.
        input.SetAxis(UnitInput.HorizontalTurning, 1f);
        room.Host.Step(steps);

        // The turn ends at the wanted heading: 40 steps could cover 144 degrees, yet 90 is
        // expected.
        Assert.Equal(expectedYaw, MotorRoom.Yaw(unit.Transform), 1);
    }

    [Fact]
    public void Turning_takes_the_short_way_round()
    {
        using var room = new MotorRoom();
        var unit = room.Unit(Vector3.Zero);
        var input = (VirtualUnitInput)unit.Input!;
        room.Host.Step();

        input.SetAxis(UnitInput.HorizontalTurning, -1f);
        room.Host.Step(5);

        // Yaw is signed: five steps of 3.6 degrees toward -X give -18, where the long way round
        // would give a positive angle.
        Assert.Equal(-18f, MotorRoom.Yaw(unit.Transform), 1);
    }

    [Theory]
    [InlineData(true, false, false, 0f)]
    [InlineData(true, true, false, 3.6f)]
    [InlineData(false, false, true, 90f)]
    [InlineData(true, true, true, 90f)]
    public void Locked_turning_needs_force_and_a_transform_turn_is_immediate(bool locked, bool force, bool useTransform, float expectedYaw)
    {
        using var room = new MotorRoom();
        var unit = room.Unit(Vector3.Zero);
        room.Host.Step();
        var motor = unit.Motor!;
        // Without force the lock keeps the yaw at 0; with force one ordinary step of 3.6 degrees
        // gets through.
        motor.TurningEnabled = !locked;

        // The direction is neither level nor of length one, yet the full turn must come out as
        // exactly 90 degrees, so neither its height nor its length may affect the yaw.
        motor.Turn(new Vector3(3f, 5f, 0f), useTransform, force);
        room.Host.Step();

        Assert.Equal(expectedYaw, MotorRoom.Yaw(unit.Transform), 1);
    }

    [Fact]
    public void A_turn_request_of_length_one_tenth_or_less_keeps_the_heading()
    {
        using var room = new MotorRoom();
        var unit = room.Unit(Vector3.Zero);
        room.Host.Step();

        // With both flags set a longer request would turn the unit at once whatever the lock, so
        // only the length of 0.1 can be the reason that nothing happens.
        unit.Motor!.Turn(new Vector3(0.1f, 0f, 0f), useTransform: true, force: true);
        room.Host.Step();

        Assert.Equal(0f, MotorRoom.Yaw(unit.Transform), 3);
    }
}

public class MovementLockTests
{
    [Fact]
    public void A_unit_with_movement_disabled_ignores_input_but_is_still_moved_by_force_and_pushes()
    {
        using var room = new MotorRoom();
        var unit = room.Unit(Vector3.Zero);
        var motor = unit.Motor!;
        room.Host.Step();
        motor.Move(Vector3.UnitX);

        // What was asked before the lock still happens; nothing after it does.
        motor.SetMovementEnabled(false);
        // The reported velocity drops to zero at once, although the step already requested is
        // still carried out below.
        Assert.Equal(Vector3.Zero, motor.CurrentVelocity);
        ((VirtualUnitInput)unit.Input!).SetAxis(UnitInput.Horizontal, 1f);
        room.Host.Step(10);
        // 0.12 is the one step requested before the lock; the ten steps with the axis held add
        // nothing.
        Assert.Equal(0.12f, unit.Transform.Position.X, 3);
        Assert.Equal(Vector3.Zero, motor.CurrentVelocity);

        // The value is a velocity, not a distance: 5 for one step of 0.02 s moves the unit 0.1.
        motor.ForceMove(new Vector3(0f, 0f, 5f));
        room.Host.Step();
        Assert.Equal(0.1f, unit.Transform.Position.Z, 2);

        unit.GetComponent<UnitPhysics>()!.AddForce(new Vector3(0f, 0f, 5f));
        room.Host.Step(2);
        // The push adds roughly 0.1 and then 0.09 to the 0.1 already travelled, so 0.15 is passed
        // with room to spare.
        Assert.True(unit.Transform.Position.Z > 0.15f);
        Assert.Equal(0.12f, unit.Transform.Position.X, 3);
    }

    [Fact]
    public void Reset_gives_back_movement_and_turning()
    {
        using var room = new MotorRoom();
        var unit = room.Unit(Vector3.Zero);
        var motor = unit.Motor!;
        motor.SetMovementEnabled(false);
        motor.TurningEnabled = false;

        // Both locks are set just before, so movement or turning afterwards can only come from the
        // reset.
        motor.Reset();
        ((VirtualUnitInput)unit.Input!).SetAxis(UnitInput.Horizontal, 1f);
        ((VirtualUnitInput)unit.Input!).SetAxis(UnitInput.HorizontalTurning, 1f);
        room.Host.Step(5);

        // Five full steps would give 0.6 units and 18 degrees; the looser limits still hold if the
        // first step is lost to starting up.
        Assert.True(unit.Transform.Position.X > 0.4f);
        Assert.True(MotorRoom.Yaw(unit.Transform) > 10f);
    }

    [Fact]
    public void Input_and_a_push_in_the_same_step_add_up()
    {
        using var room = new MotorRoom();
        var unit = room.Unit(Vector3.Zero);
        ((VirtualUnitInput)unit.Input!).SetAxis(UnitInput.Horizontal, 1f);
        room.Host.Step();
        // Taken after a step with input alone, so the next step shows what input and push do
        // together.
        float before = unit.Transform.Position.X;

        unit.Motor!.ForceMove(new Vector3(0f, 0f, 10f));
        room.Host.Step();

        Assert.Equal(before + 0.12f, unit.Transform.Position.X, 2);
        // 10 × 0.02 s gives 0.2 along z while x still gains its full 0.12, so neither motion
        // replaces the other.
        Assert.Equal(0.2f, unit.Transform.Position.Z, 2);
    }
}

public class KnockBackTests
{
    [Fact]
    public void A_push_moves_the_unit_and_fades_by_its_drag_until_too_weak_and_the_rest_stays()
    {
        using var room = new MotorRoom();
        var unit = room.Unit(Vector3.Zero);
        var physics = unit.GetComponent<UnitPhysics>()!;
        room.Host.Step();

        physics.AddForce(new Vector3(10f, 0f, 0f));
        room.Host.Step();
        // One step takes a tenth of the force away, 10 to 9, after the unit was moved at the full
        // 10.
        Assert.Equal(9f, physics.CurrentForce.X, 3);

        // 10 × 0.9^n falls to 0.1 squared after 33 frames; each frame moved it 0.02 s at the force of the time.
        room.Host.Step(40);
        // About 0.309, whose square 0.096 is the first below 0.1; one frame earlier 0.343 squared
        // is still 0.118.
        float rest = 10f * MathF.Pow(0.9f, 33);
        Assert.Equal(rest, physics.CurrentForce.X, 3);
        // The sum of 0.2 × 0.9^n over the 33 moving frames, a geometric series that comes to about
        // 1.94.
        float travelled = 0.2f * (1f - MathF.Pow(0.9f, 33)) / 0.1f;
        Assert.Equal(travelled, unit.Transform.Position.X, 2);

        // More steps change neither value: the leftover force stays stored but no longer moves the
        // unit.
        room.Host.Step(10);
        Assert.Equal(rest, physics.CurrentForce.X, 3);
        Assert.Equal(travelled, unit.Transform.Position.X, 2);

        physics.AddForce(new Vector3(1f, 0f, 0f));
        room.Host.Step();
        // A new push is added to the stored leftover before the drag takes its tenth: (0.309 + 1)
        // × 0.9 is about 1.18.
        Assert.Equal((rest + 1f) * 0.9f, physics.CurrentForce.X, 3);
    }

    [Fact]
    public void A_frame_longer_than_one_over_drag_ends_the_push_instead_of_throwing_the_unit_back()
    {
        using var room = new MotorRoom(frameSeconds: 0.1);
        var unit = room.Unit(Vector3.Zero);
        var physics = unit.GetComponent<UnitPhysics>()!;
        // Drag 20 times a frame of 0.1 s is 2, so an unlimited loss would take twice the force
        // away and turn 10 into -10.
        physics.Drag = 20f;
        room.Host.Step();

        physics.AddForce(new Vector3(10f, 0f, 0f));
        room.Host.Step(4);

        Assert.Equal(Vector3.Zero, physics.CurrentForce);
        // The push acts for exactly one frame, 10 × 0.1 s = 1 unit, and is then gone.
        Assert.Equal(1f, unit.Transform.Position.X, 2);
    }

    [Fact]
    public void Enabling_or_resetting_clears_the_push()
    {
        using var room = new MotorRoom();
        var unit = room.Unit(Vector3.Zero);
        var physics = unit.GetComponent<UnitPhysics>()!;
        // No step runs between a push and the call that clears it, so drag cannot be what brings
        // the force to zero.
        physics.AddForce(new Vector3(0.2f, 0f, 0f));
        physics.Enabled = false;
        physics.Enabled = true;
        Assert.Equal(Vector3.Zero, physics.CurrentForce);

        physics.AddForce(new Vector3(0.2f, 0f, 0f));
        physics.Reset();
        Assert.Equal(Vector3.Zero, physics.CurrentForce);
    }
}

public class StandingAndWayTests
{
    /// <summary>
    /// Columns are scenario, x, z, whether the unit ignores itself, and the expected answer. The
    /// last two rows differ only in that flag.
    /// </summary>
    public static TheoryData<string, float, float, bool, bool> Points => new()
    {
        { "open floor", 5f, 5f, false, true },
        { "over a hole", 25f, 0f, false, false },
        { "inside a wall", 10.5f, 0f, false, false },
        { "another unit stands there", -5f, 0f, true, false },
        { "the unit's own place, itself allowed", 0f, 0f, true, true },
        { "the unit's own place, itself not allowed", 0f, 0f, false, false },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void A_point_is_free_to_stand_on_with_floor_below_and_nothing_else_there(string scenario, float x, float z, bool avoidSelf, bool expected)
    {
        using var room = new MotorRoom();
        MotorRoom.WallFacingWest(10f);
        var unit = room.Unit(Vector3.Zero);
        // The unit that blocks the point at x = -5.
        room.Unit(new Vector3(-5f, 0f, 0f), name: "other");
        room.Host.Step();

        Assert.True(expected == unit.Motor!.CheckPosition(new Vector3(x, 0f, z), avoidSelf), scenario);
    }

    /// <summary>
    /// x and z are offsets from the unit at x = 9, not world positions: -8 leads to x = 1, past the
    /// other unit at x = 4, while (-5, 3) ends beside that unit.
    /// </summary>
    public static TheoryData<string, float, float, bool> Ways => new()
    {
        { "open floor", -5f, 3f, true },
        { "a wall in between", 12f, 0f, false },
        { "a wall right in front and the point far behind it", 30f, 0f, false },
        { "another unit in between", -8f, 0f, false },
        { "a trigger volume is no obstacle", 0f, 6f, true },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void The_straight_way_is_free_of_walls_and_other_units_but_not_of_the_unit_itself(string scenario, float x, float z, bool expected)
    {
        using var room = new MotorRoom();
        // The front is at 9.4, only 0.2 from the wall face at 9.6, so a check that starts too far
        // forward would miss the wall.
        var unit = room.Unit(new Vector3(9f, 0f, 0f));
        MotorRoom.WallFacingWest(9.6f);
        room.Unit(new Vector3(4f, 0f, 0f), name: "other");
        var zone = MotorRoom.Box("Zone", new Vector3(8f, 1f, 3f), new Vector3(2f, 2f, 2f), Layers.Obstacle);
        // The box is on the obstacle layer and covers x 7 to 9 and z 2 to 4, across the way to (9,
        // 6), so only the trigger flag keeps it from blocking.
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        room.Host.Step();

        Assert.True(expected == unit.Motor!.CheckTrajectory(new Vector3(9f + x, 0f, z)), scenario);
    }
}

/// <summary>
/// Equality by distance instead of per component, for results that carry rounding errors.
/// </summary>
internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Vectors within the tolerance may differ in their bits, so one constant hash is what keeps
    /// equal values from having different hashes.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}

public class MotorAllocationTests
{
    [Fact]
    public void Movement_requests_turns_pushes_and_checks_allocate_nothing_once_warm()
    {
        using var room = new MotorRoom();
        MotorRoom.WallFacingWest(1f);
        var unit = room.Unit(Vector3.Zero);
        // Stands on the straight way to (0, 0, 5), so the trajectory check has a unit to find.
        room.Unit(new Vector3(0f, 0f, 2f), name: "other");
        room.Host.Step();
        var motor = unit.Motor!;
        var physics = unit.GetComponent<UnitPhysics>()!;

        // Warm past tiered compilation's call counting, whose first tier-ups may allocate on this thread.
        Exercise(motor, physics, 300);

        Assert.Equal(0, SteadyState.MinAllocatedBytes(() => Exercise(motor, physics, 200)));
    }

    /// <summary>
    /// Makes the requests and queries in a loop without stepping the host, so only the calls
    /// themselves are measured.
    /// </summary>
    private static void Exercise(UnitMotor motor, UnitPhysics physics, int times)
    {
        for (int i = 0; i < times; i++)
        {
            motor.Move(new Vector3(1f, 0f, 0.2f));
            motor.ForceMove(new Vector3(0f, 0f, 3f));
            // Alternates between two headings, so consecutive calls do not repeat the same turn
            // request.
            motor.Turn(new Vector3(i % 2 == 0 ? 1f : -1f, 0f, 1f), false, false);
            physics.AddForce(Vector3.UnitX);
            _ = motor.CheckPosition(new Vector3(-3f, 0f, 0f), avoidSelf: true);
            _ = motor.CheckTrajectory(new Vector3(0f, 0f, 5f));
        }
    }
}
