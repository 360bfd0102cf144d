/*
 * Builds a small hierarchy in a headless host and checks the collider bounds and the collision
 * mask that are derived from it.
 */
using System.Numerics;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;

namespace Emberdeep.Game.Tests.Core;

public class ColliderHelperTests
{
    [Fact]
    public void Collider_bounds_cover_active_children_and_the_mask_follows_the_matrix()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root") { Layer = Layers.NameToLayer("Enemies") };
        root.AddComponent(new BoxCollider { Size = new Vector3(2f) });
        var child = new SceneObject("child", root.Transform);
        child.Transform.LocalPosition = new Vector3(5f, 0f, 0f);
        child.AddComponent(new SphereCollider { Radius = 1f });
        var hidden = new SceneObject("hidden", root.Transform);
        hidden.Transform.LocalPosition = new Vector3(-20f, 0f, 0f);
        hidden.AddComponent(new BoxCollider { Size = Vector3.One });
        hidden.SetActive(false);

        var bounds = root.GetAllColliderBounds();
        // The root box of size 2 spans x from -1 to 1 and the sphere of radius 1 at x = 5 reaches
        // 6. The inactive box at x = -20 would pull the minimum to -20.5 if it counted.
        Assert.Equal(-1f, bounds.Min.X, 3);
        Assert.Equal(6f, bounds.Max.X, 3);
        Assert.Equal(Vector3.Zero, new SceneObject("empty").GetAllColliderBounds().Size);

        int walls = Layers.NameToLayer("Walls");
        host.Runtime.Service<PhysicsWorld>().CollisionMatrix.SetCollides(root.Layer, walls, false);
        // Only the pair of the root's layer with Walls was switched off, so the Player bit checked
        // next shows that the mask did not simply come out empty.
        Assert.False(Layers.Contains(root.GetCollisionMask(), walls));
        Assert.True(Layers.Contains(root.GetCollisionMask(), Layers.NameToLayer("Player")));
    }
}
