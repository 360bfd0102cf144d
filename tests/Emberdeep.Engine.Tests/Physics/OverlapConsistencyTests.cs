/*
 * Compares OverlapSphere with a direct narrow-phase test on random scenes. BuildScene scatters
 * boxes, spheres and capsules, the test fires random spheres at them, and Exact gives the
 * reference answer for each collider. Between rounds the world is stepped, so the answers must
 * stay right for shapes that have moved. All randomness comes from one seeded generator, so the
 * order of the calls to Next decides the scene and the queries.
 */
using System.Numerics;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Emberdeep.Engine.Tests.Physics;

/// <summary>Sphere overlaps answered from the world's snapshot agree with the engine's general convex test.</summary>
public sealed class OverlapConsistencyTests : IDisposable
{
    /// <summary>
    /// Half-width of the band around a sphere's surface in which either answer is accepted, because
    /// the two methods round differently.
    /// </summary>
    private const float Slack = 1e-3f;
    private readonly PhysicsFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void OverlapSphere_matches_the_exact_convex_test_on_a_mixed_scene_as_it_moves(int seed)
    {
        var random = new Random(seed);
        var colliders = BuildScene(random);
        var found = new List<Collider>();

        for (int round = 0; round < 4; round++)
        {
            for (int q = 0; q < 150; q++)
            {
                var centre = new Vector3(Next(random, -12f, 12f), Next(random, -1f, 5f), Next(random, -12f, 12f));
                float radius = Next(random, 0.05f, 4f);
                // Triggers must be included here, since some of the colliders in the list are
                // triggers.
                _fx.World.OverlapSphere(centre, radius, Layers.AllMask, found, QueryTriggerInteraction.Collide);

                foreach (var c in colliders)
                {
                    bool reported = found.Contains(c);
                    // For a radius of 2, a collider touched at 1.999 must be reported and one
                    // still clear at 2.001 must not be. Anything between is left undecided.
                    if (Exact(c, centre, radius - Slack))
                    {
                        Assert.True(reported, $"{c.Name} touches the sphere at {centre} r {radius} but was not reported");
                    }
                    else if (!Exact(c, centre, radius + Slack))
                    {
                        Assert.False(reported, $"{c.Name} is clear of the sphere at {centre} r {radius} but was reported");
                    }
                }

                // A collider may be listed only once per query.
                Assert.Equal(found.Count, found.Distinct().Count());
            }

            // Let the bodies fall and tumble, so the next round queries moved and rotated shapes.
            _fx.Host.Step(15);
        }
    }

    /// <summary>
    /// The floor is not in the returned list, so queries may report it without being checked for
    /// it. The three shape types take turns, giving 20 of each.
    /// </summary>
    private static List<Collider> BuildScene(Random random)
    {
        PhysicsFixture.Floor(30f);
        var colliders = new List<Collider>();
        for (int i = 0; i < 60; i++)
        {
            var position = new Vector3(Next(random, -10f, 10f), Next(random, 0.5f, 4f), Next(random, -10f, 10f));
            var rotation = Quaternion.Normalize(new Quaternion(Next(random, -1f, 1f), Next(random, -1f, 1f), Next(random, -1f, 1f), Next(random, -1f, 1f)));
            var obj = new SceneObject("Shape" + i);
            obj.Transform.Position = position;
            obj.Transform.Rotation = rotation;
            obj.Transform.LocalScale = new Vector3(Next(random, 0.5f, 2f));
            Collider collider = (i % 3) switch
            {
                0 => obj.AddComponent<BoxCollider>(),
                1 => obj.AddComponent<SphereCollider>(),
                _ => obj.AddComponent<CapsuleCollider>(),
            };
            switch (collider)
            {
                case BoxCollider box:
                    box.Size = new Vector3(Next(random, 0.2f, 3f), Next(random, 0.2f, 3f), Next(random, 0.2f, 3f));
                    box.Center = new Vector3(Next(random, -0.5f, 0.5f), 0f, 0f);
                    break;
                case SphereCollider sphere:
                    sphere.Radius = Next(random, 0.1f, 1.5f);
                    break;
                case CapsuleCollider capsule:
                    capsule.Radius = Next(random, 0.1f, 0.8f);
                    capsule.Height = Next(random, 0.5f, 4f);
                    capsule.Center = new Vector3(0f, Next(random, -0.5f, 0.5f), 0f);
                    break;
            }

            // Every seventh shape is a trigger and every even one gets a body, so the scene mixes
            // solid, trigger, moving and static colliders in many combinations.
            collider.IsTrigger = i % 7 == 0;
            if (i % 2 == 0)
            {
                obj.AddComponent<Rigidbody>();
            }

            colliders.Add(collider);
        }

        return colliders;
    }

    /// <summary>
    /// Tests one shape with the pose its body has now, bypassing the world's query path, so both
    /// answers do not come from the same code. The lower limit keeps the sphere's radius positive
    /// after the slack is taken off.
    /// </summary>
    private static bool Exact(Collider c, Vector3 centre, float radius)
    {
        var shape = c._shape!;
        var body = shape.RigidBody;
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        var identity = JQuaternion.Identity;
        var orientation = body.Orientation;
        var position = body.Position;
        JVector point = centre;
        return NarrowPhase.Overlap(in sphere, in shape, in identity, in orientation, in point, in position);
    }

    /// <summary>
    /// Scales a value from 0 up to but not including 1 onto the range: 0.25 between -12 and 12
    /// gives -6.
    /// </summary>
    private static float Next(Random random, float min, float max) => min + (random.NextSingle() * (max - min));
}
