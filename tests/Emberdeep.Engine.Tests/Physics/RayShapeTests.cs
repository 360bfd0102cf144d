using System.Numerics;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Engine.Tests.Physics;

/// <summary>Rays against each primitive, placed the ways colliders are: on their own, off-centre, turned, and turned within a body.</summary>
public sealed class RayShapeTests : IDisposable
{
    private static readonly float s_diagonal = MathF.Sqrt(0.5f);

    private readonly PhysicsFixture _fx = new();

    public RayShapeTests()
    {
        PhysicsFixture.Sphere("Ball", new Vector3(0f, 0f, 10f), 1f);

        // A capsule whose core runs from y = -1 to y = 1, set off from its object's origin.
        var pillar = new SceneObject("Pillar");
        // Position and Center cancel in y, so the capsule's centre is at (10, 0, 0). Height
        // includes the caps: 3 less two radii of 0.5 leaves a core 2 long, and the surface spans y
        // = -1.5 to 1.5.
        pillar.Transform.Position = new Vector3(10f, -1f, 0f);
        var capsule = pillar.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Height = 3f;
        capsule.Center = new Vector3(0f, 1f, 0f);

        PhysicsFixture.Box("Diamond", new Vector3(-10f, 0f, 0f), new Vector3(2f, 2f, 2f), rotation: MathUtil.FromYaw(45f));

        // The same diamond as a turned child of a body that is not turned itself.
        var carrier = new SceneObject("Carrier");
        carrier.Transform.Position = new Vector3(0f, 0f, -10f);
        PhysicsFixture.AddBody(carrier, kinematic: true);
        var part = PhysicsFixture.Box("Part", Vector3.Zero, new Vector3(2f, 2f, 2f), rotation: MathUtil.FromYaw(45f));
        // With worldPositionStays false the box keeps its local pose, so it moves from the origin
        // to (0, 0, -10) and keeps its 45 degree turn.
        part.Transform.SetParent(carrier.Transform, worldPositionStays: false);
        _fx.Host.Step();
    }

    public void Dispose() => _fx.Dispose();

    public static TheoryData<string, Vector3, Vector3, string?, float, Vector3> Rows => new()
    {
        { "sphere head on", Vector3.Zero, Vector3.UnitZ, "Ball", 9f, -Vector3.UnitZ },
        { "sphere off centre", new Vector3(0.6f, 0f, 0f), Vector3.UnitZ, "Ball", 9.2f, new Vector3(0.6f, 0f, -0.8f) },
        { "capsule side", new Vector3(0f, 0.5f, 0f), Vector3.UnitX, "Pillar", 9.5f, -Vector3.UnitX },
        { "capsule cap from above", new Vector3(10f, 10f, 0f), -Vector3.UnitY, "Pillar", 8.5f, Vector3.UnitY },
        { "capsule cap edge", new Vector3(0f, 1.3f, 0f), Vector3.UnitX, "Pillar", 9.6f, new Vector3(-0.8f, 0.6f, 0f) },
        { "capsule missed above", new Vector3(0f, 1.6f, 0f), Vector3.UnitX, null, 0f, Vector3.Zero },
        { "inside a capsule", new Vector3(10f, 0f, 0f), Vector3.UnitX, null, 0f, Vector3.Zero },
        { "turned box", new Vector3(0f, 0f, 0.5f), -Vector3.UnitX, "Diamond", 10.5f - MathF.Sqrt(2f), new Vector3(s_diagonal, 0f, s_diagonal) },
        { "box turned within its body", new Vector3(0.5f, 0f, 0f), -Vector3.UnitZ, "Part", 10.5f - MathF.Sqrt(2f), new Vector3(s_diagonal, 0f, s_diagonal) },
        { "box face from below", new Vector3(-10f, -5f, 0f), Vector3.UnitY, "Diamond", 4f, -Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_ray_meets_each_primitive_at_its_surface_with_the_surface_normal(string name, Vector3 origin, Vector3 direction, string? expected, float distance, Vector3 normal)
    {
        bool hit = _fx.World.Raycast(origin, direction, out var result, 50f);
        // There is room for four hits, so a collider reported twice would show up in the count
        // instead of being cut off.
        var all = new RaycastHit[4];
        int count = _fx.World.RaycastAll(origin, direction, 50f, Layers.AllMask, all);

        Assert.True((expected is not null) == hit, name);
        Assert.Equal(hit ? 1 : 0, count);
        if (expected is not null)
        {
            Assert.Equal(expected, result.Collider.Name);
            Assert.Equal(distance, result.Distance, 3);
            Assert.Equal(distance, all[0].Distance, 3);
            Assert.True(Vector3.Distance(normal, result.Normal) < 1e-3f, $"{name}: normal {result.Normal}");
            Assert.True(Vector3.Distance(origin + (direction * distance), result.Point) < 1e-3f, $"{name}: point {result.Point}");
        }
    }
}
