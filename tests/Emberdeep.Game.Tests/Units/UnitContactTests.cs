/*
 * Runs a unit against a kinematic box in a MotorRoom and checks that the push leaves no lasting
 * speed: the box shoves it, halts, and the unit must then stay put.
 */
using System.Numerics;
using Emberdeep.Engine.Physics;

namespace Emberdeep.Game.Tests.Units;

public class UnitContactTests
{
    [Fact]
    public void A_unit_shoved_by_a_moving_body_stops_when_the_shoving_stops()
    {
        using var room = new MotorRoom();
        var unit = room.Unit(Vector3.Zero);
        var pusher = MotorRoom.Box("Pusher", new Vector3(-1f, 0.9f, 0f), new Vector3(0.5f, 1.8f, 2f), Layers.Obstacle);
        var body = pusher.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        room.Host.Step();

        // The pusher sweeps 1.5 units along +x in 30 steps, shoving the unit ahead of it, and halts.
        for (int i = 1; i <= 30; i++)
        {
            body.MovePosition(new Vector3(-1f + (i * 0.05f), 0.9f, 0f));
            room.Host.Step();
        }

        // The pusher's centre ends at -1 + 30 * 0.05 = 0.5, so a unit beyond 0.5 was pushed ahead
        // of it.
        Assert.True(unit.Transform.Position.X > 0.5f, $"the pusher shoved the unit to {unit.Transform.Position.X}");
        room.Host.Step(2);
        var stoppedAt = unit.Transform.Position;
        room.Host.Step(50);

        Assert.True(Vector3.Distance(stoppedAt, unit.Transform.Position) < 0.01f, $"slid from {stoppedAt} to {unit.Transform.Position}");
    }
}
