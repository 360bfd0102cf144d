using System.Numerics;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Engine.Tests.Physics;

/// <summary>
/// Pairs that start in the same step report in an order of their own, not in the order the physics engine's hashed
/// pair table lists them: that table's layout changes with the process's hash seed and with the engine's numbering,
/// and a seeded run must play the same on every launch. Colliders made and dropped before the scene shift the
/// numbering here, as another launch would move the pairs in the table.
/// </summary>
public sealed class PairOrderTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(11)]
    public void Enters_of_one_step_come_in_the_same_order_whatever_the_engines_numbering(int throwaway)
    {
        var plain = Landing(throwaway: 0);
        var shifted = Landing(throwaway);

        // A unit dropped where eight zones and four floor tiles meet: every pair starts in the same step.
        Assert.Equal(8, plain.Count(l => l.StartsWith("TriggerEnter:", StringComparison.Ordinal)));
        Assert.Equal(4, plain.Count(l => l.StartsWith("CollisionEnter:", StringComparison.Ordinal)));
        Assert.Equal(plain, shifted);
    }

    /// <summary>The unit's enter callbacks over its first steps.</summary>
    private static List<string> Landing(int throwaway)
    {
        using var fx = new PhysicsFixture();
        var dropped = new List<SceneObject>();
        for (int i = 0; i < throwaway; i++)
        {
            dropped.Add(PhysicsFixture.Box("Throwaway", new Vector3(500f + (5f * i), -200f, 500f), Vector3.One));
        }

        fx.Host.Step();
        foreach (var obj in dropped)
        {
            SceneObject.Destroy(obj);
        }

        fx.Host.Step();
        for (int i = 0; i < 4; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -2f : 2f, -0.5f, (i & 2) == 0 ? -2f : 2f);
            PhysicsFixture.Box("Tile" + i, corner, new Vector3(4f, 1f, 4f), Layers.Floor);
        }

        for (int i = 0; i < 8; i++)
        {
            float angle = i * MathF.PI / 4f;
            var centre = new Vector3(MathF.Cos(angle) * 0.5f, 1f, MathF.Sin(angle) * 0.5f);
            PhysicsFixture.Box("Zone" + i, centre, new Vector3(2f, 2f, 2f), Layers.Traps, trigger: true);
        }

        var unit = PhysicsFixture.Unit("Unit", new Vector3(0f, -0.02f, 0f));
        var log = new List<string>();
        PairLog.On(unit, log);

        fx.Host.Step(5);
        return log.Where(l => l.Contains("Enter:", StringComparison.Ordinal)).ToList();
    }
}
