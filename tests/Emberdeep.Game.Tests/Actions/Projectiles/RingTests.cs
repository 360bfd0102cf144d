/*
 * Checks how a ring shares out its slots among orbiting objects and how it turns. A ring belongs
 * to a unit's transform and an id: GetManager returns the one already there or makes one from a
 * template. One test adds plain objects to it directly; others trigger an action that takes
 * projectiles from the global pool and fills free slots. The helpers give a unit, a ring template
 * with three slots and a launcher whose fixed id makes repeated triggers reach the same ring.
 */
using Emberdeep.Game.Tests.Units;
using System.Numerics;
using Emberdeep.Engine;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions.Projectiles;
using Emberdeep.Game.Core;
using Emberdeep.Game.Units;
using Emberdeep.Game.Units.Followers;
using static Emberdeep.Game.Tests.Actions.Projectiles.ProjectileFixture;

namespace Emberdeep.Game.Tests.Actions.Projectiles;

/// <summary>Projectiles orbiting a unit on a ring of slots.</summary>
public class RingTests
{
    [Fact]
    public void A_ring_places_objects_on_its_slots_around_the_pivot_and_ignores_one_more()
    {
        using var f = new ProjectileFixture();
        var unit = Unit(f);
        var ring = CircularFollowersManager.GetManager(unit.Transform, RingTemplate(), "orbs")!;
        var objects = new[] { new SceneObject("a"), new SceneObject("b"), new SceneObject("c"), new SceneObject("d") };
        // Away from the origin, so a refused object that was moved anyway would show.
        objects[3].Transform.Position = new Vector3(9f, 0f, 9f);

        // ToArray makes the lazy Select add all four here, in order, before the positions are
        // read.
        var placed = objects.Select(o => ring.AddFollower(o)).ToArray();

        Assert.Equal([true, true, true, false], placed);
        var pivot = ring.Pivot!.Position;
        var yaws = new float[3];
        for (int i = 0; i < 3; i++)
        {
            var offset = objects[i].Transform.Position - pivot;
            Assert.Equal(2f, offset.Length(), 4);
            yaws[i] = MathUtil.Yaw(offset);
        }

        // Yaw comes back as a signed angle, so the slot at 240° reads −120°.
        Assert.Equal([0f, 120f, -120f], yaws.Select(y => MathF.Round(y, 2)));
        Assert.Equal(new Vector3(9f, 0f, 9f), objects[3].Transform.Position);
        Assert.Null(objects[3].Transform.Parent);
    }

    [Fact]
    public void The_same_id_finds_the_same_ring_and_another_id_makes_a_second()
    {
        using var f = new ProjectileFixture();
        var unit = Unit(f);
        var template = RingTemplate();

        var first = CircularFollowersManager.GetManager(unit.Transform, template, "orbs");
        var again = CircularFollowersManager.GetManager(unit.Transform, template, "orbs");
        var other = CircularFollowersManager.GetManager(unit.Transform, template, "blades");

        Assert.Same(first, again);
        Assert.NotSame(first, other);
        Assert.Same(unit.Transform, first!.Transform.Parent);
        Assert.Same(unit.Transform, other!.Transform.Parent);
    }

    [Fact]
    public void Triggering_twice_with_the_same_id_fills_one_ring_and_a_full_ring_takes_no_projectile()
    {
        using var f = new ProjectileFixture();
        var unit = Unit(f);
        var (action, template) = Launcher(f, quantity: 2);

        // Two fit, then one of two, then none: 2 + 1 + 0 = 3.
        action.Trigger(unit.Owner, unit.Owner, unit.Owner);
        action.Trigger(unit.Owner, unit.Owner, unit.Owner);
        action.Trigger(unit.Owner, unit.Owner, unit.Owner);

        var ring = Assert.Single(Rings(unit));
        Assert.Equal(3, ring.FollowerCount);
        // All three are still in flight, so taking a fourth, even to hand it back, would have made
        // the pool grow.
        Assert.Equal(3, Runtime.Current.Service<GlobalPool>().GetPool(template.Owner)!.PoolList.Count);
    }

    [Theory]
    [InlineData("hits a target")]
    [InlineData("is given back")]
    [InlineData("is destroyed")]
    public void A_slot_is_free_again_once_its_projectile_is_gone(string how)
    {
        using var f = new ProjectileFixture();
        var unit = Unit(f);
        var (action, _) = Launcher(f, quantity: 3);
        action.Trigger(unit.Owner, unit.Owner, unit.Owner);
        f.Step();
        var ring = Assert.Single(Rings(unit));
        var second = ring.GetFollower(1)!;
        var slot = second.Transform.LocalPosition;

        switch (how)
        {
            case "hits a target":
                // Slots at radius 2 and 120° apart lie about 3.46 from each other, so this box
                // reaches just the one projectile.
                f.Box("target", second.Transform.Position, new Vector3(0.5f, 0.5f, 0.5f));
                break;
            case "is given back":
                second.GetComponent<Projectile>()!.IsActive = false;
                break;
            default:
                SceneObject.Destroy(second);
                break;
        }

        f.Step(3);
        Assert.Equal(2, ring.FollowerCount);
        action.Trigger(unit.Owner, unit.Owner, unit.Owner);

        // The action asks for three but one slot is open, so one is added and it lands in slot 1.
        Assert.Equal(3, ring.FollowerCount);
        Assert.Equal(slot, ring.GetFollower(1)!.Transform.LocalPosition, new Near(1e-4f));
    }

    [Fact]
    public void The_ring_turns_at_its_own_rate_whichever_way_the_unit_faces()
    {
        using var f = new ProjectileFixture();
        var unit = Unit(f);
        var template = RingTemplate();
        template.AngularSpeed = 90f;
        var ring = CircularFollowersManager.GetManager(unit.Transform, template, "orbs")!;

        f.Step(25);
        unit.Transform.Rotation = MathUtil.FromYaw(170f);
        f.Step(25);

        // 50 steps of 0.02 s at 90° a second make 90°. Had the ring inherited the unit's turn of
        // 170°, it would read 260°, that is −100°.
        Assert.Equal(90f, MathUtil.Yaw(ring.Pivot!.Forward), 1);
    }

    private static UnitManager Unit(ProjectileFixture f) => UnitBuilder.Named().Stats().Build(f.Host.Runtime);

    /// <summary>
    /// Builds the ring that GetManager works from: angles in degrees, one slot each, at radius 2
    /// and 1 above the unit. It is switched off once assembled, so the template does not act as a
    /// ring itself.
    /// </summary>
    private static CircularFollowersManager RingTemplate()
    {
        var template = new SceneObject("ring template");
        var ring = template.AddComponent(new CircularFollowersManager { Angles = [0f, 120f, 240f], Radius = 2f, Offset = new Vector3(0f, 1f, 0f) });
        _ = new SceneObject("pivot", template.Transform);
        template.SetActive(false);
        return ring;
    }

    private static (CircularProjectilesAction Action, Projectile Template) Launcher(ProjectileFixture f, int quantity)
    {
        var template = f.Template<Projectile>(radius: 0.2f);
        var action = new SceneObject("orbit").AddComponent<CircularProjectilesAction>();
        var p = action.Parameters;
        p.ProjectileTemplate = template;
        p.ManagerTemplate = RingTemplate();
        p.CircularId = "orbs";
        p.ProjectileQuantity = quantity;
        p.TargetMask = Enemies;
        p.DestroyOnCollision = true;
        return (action, template);
    }

    /// <summary>
    /// Collects the active rings below the unit, so Assert.Single on the result also catches a
    /// second ring made by mistake.
    /// </summary>
    private static List<CircularFollowersManager> Rings(UnitManager unit)
    {
        var rings = new List<CircularFollowersManager>();
        unit.Owner.GetComponentsInChildren(rings);
        return rings;
    }
}
