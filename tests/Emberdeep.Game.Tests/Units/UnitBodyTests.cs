/*
 * Checks how a unit drives its physics parts: the rigid body and capsule across death and revival,
 * and the layer mask against the collision matrix. UnitFixture.Create has already run one frame
 * when it returns, and the tests then assert straight after each call without stepping again, so
 * the changes must take effect at once.
 */
using Emberdeep.Engine.Physics;
using Emberdeep.Game.Units;
using static Emberdeep.Game.Tests.Units.UnitFixture;

namespace Emberdeep.Game.Tests.Units;

public class UnitBodyTests
{
    [Fact]
    public void The_body_is_the_capsule_and_goes_still_while_dead()
    {
        using var f = Create(new[] { Set(StatType.Health, 10f) }, obj =>
        {
            obj.AddComponent(new CapsuleCollider { Radius = 0.4f, Height = 1.6f });
            obj.AddComponent(new Rigidbody { FreezeRotation = true });
        });
        Assert.Equal((0.4f, 1.6f), f.Unit.BodySize);
        Assert.False(f.Unit.Body!.IsKinematic);

        f.Unit.TakeDamage(50f, DamageType.Physical);
        Assert.True(f.Unit.Body.IsKinematic);
        Assert.False(f.Unit.Collider!.Enabled);

        f.Unit.Revive();
        Assert.False(f.Unit.Body.IsKinematic);
        Assert.True(f.Unit.Collider.Enabled);
    }

    [Fact]
    public void The_layer_mask_follows_the_collision_matrix()
    {
        using var f = Create(Set(StatType.Health, 10f));
        int enemies = Layers.NameToLayer("Enemies");
        int walls = Layers.NameToLayer("Walls");
        // The pair is switched off before the unit joins the layer; a matrix edited afterwards is
        // not covered.
        f.Unit.Owner.Runtime.Service<PhysicsWorld>().CollisionMatrix.SetCollides(enemies, walls, false);
        f.Unit.Layer = enemies;
        Assert.False(Layers.Contains(f.Unit.CurrentLayerMask, walls));
        Assert.True(Layers.Contains(f.Unit.CurrentLayerMask, enemies));
    }
}
