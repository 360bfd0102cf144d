using System.Numerics;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Engine.Tests.Physics;

/// <summary>A horde pressing together again and again, in other places and orders: the physics step makes no garbage for crowds of new shapes.</summary>
public sealed class CrowdAllocationTests : IDisposable
{
    private readonly PhysicsFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void A_horde_crushing_together_in_new_places_and_orders_allocates_nothing_in_the_physics_step()
    {
        PhysicsFixture.Floor(60f);
        PhysicsFixture.Box("Wall", new Vector3(0f, 1f, 6f), new Vector3(20f, 2f, 0.5f), Layers.Walls);
        var units = new List<Rigidbody>();
        for (int i = 0; i < 64; i++)
        {
            // Spread out on a wide ring, touching nothing but the floor.
            float angle = i * MathF.Tau / 64f;
            var obj = PhysicsFixture.Unit("Unit " + i, new Vector3(MathF.Cos(angle) * 20f, 0f, MathF.Sin(angle) * 20f));
            units.Add(obj.GetComponent<Rigidbody>()!);
        }

        // Standing on the floor, each alone in its island.
        _fx.Host.Step(10);

        // The first crush by the wall and back out: the horde's lists and the step's own buffers have grown to it.
        Crush(units, new Vector3(0f, 0f, 4.5f));
        Scatter(units);

        // Crushes somewhere else and in another order pile the bodies into islands of other sizes and make
        // other contacts; none of that may need more room anywhere.
        int round = 0;
        var spot = Vector3.Zero;
        var reached = new List<int>(5);
        long allocated = SteadyState.MinAllocatedBytes(
            () =>
            {
                spot = new Vector3(-8f + (4f * round++), 0f, -4f);
                units.Reverse();
                Scatter(units);
            },
            () => reached.Add(Crush(units, spot)),
            rounds: 5);

        Assert.True(allocated == 0, allocated + " B in the steps of the least costly of five crushes");
        Assert.All(reached, near => Assert.True(near > 40, near + " of 64 units reached a crush"));
    }

    /// <summary>Everybody runs for <paramref name="spot"/> for three seconds; how many ended up within 7 m of it.</summary>
    private int Crush(List<Rigidbody> units, Vector3 spot)
    {
        for (int step = 0; step < 150; step++)
        {
            for (int i = 0; i < units.Count; i++)
            {
                var toward = spot - units[i].Transform.Position;
                toward.Y = 0f;
                units[i].Velocity = toward.LengthSquared() > 0.01f ? Vector3.Normalize(toward) * 8f : Vector3.Zero;
            }

            _fx.Host.Step();
        }

        int near = 0;
        for (int i = 0; i < units.Count; i++)
        {
            near += Vector3.Distance(units[i].Transform.Position, spot) < 7f ? 1 : 0;
        }

        return near;
    }

    /// <summary>Everybody back out to a ring of 20 m, in the order of the list, until nobody touches anybody.</summary>
    private void Scatter(List<Rigidbody> units)
    {
        for (int i = 0; i < units.Count; i++)
        {
            float angle = i * MathF.Tau / units.Count;
            units[i].Velocity = Vector3.Zero;
            units[i].Transform.Position = new Vector3(MathF.Cos(angle) * 20f, 0f, MathF.Sin(angle) * 20f);
        }

        _fx.Host.Step(10);
    }
}
