/*
 * Fires single projectiles through the fixture and checks range, contacts, action calls and
 * pooling. Each test builds its own runtime, fires from one start point along +Z and steps frames
 * of 0.02 s until the projectile is pooled or a fixed number has passed. Probes passed as on-hit
 * or on-destroy actions record what they were told. Expected stopping points at an obstacle are
 * its near face less the projectile's radius of 0.2.
 */
using System.Numerics;
using Emberdeep.Engine;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions.Projectiles;
using Emberdeep.Game.Core;
using static Emberdeep.Game.Tests.Actions.Projectiles.ProjectileFixture;

namespace Emberdeep.Game.Tests.Actions.Projectiles;

/// <summary>One projectile in flight: how far it goes, what it hits, what its actions are told, how it ends.</summary>
public class ProjectileFlightTests
{
    /// <summary>
    /// Height 1 is the centre height of the fixture's slabs, so a flight along +Z meets them
    /// squarely.
    /// </summary>
    private static readonly Vector3 s_start = new(0f, 1f, 0f);

    [Theory]
    [InlineData(10f, 10f)]
    [InlineData(25f, 10f)]
    [InlineData(7f, 3.3f)]
    public void Ends_after_flying_its_distance_measured_along_its_path(float speed, float distance)
    {
        using var f = new ProjectileFixture();
        var projectile = f.Fire(f.Template<Projectile>(), s_start, Vector3.UnitZ, speed, distance, mask: 0);

        f.StepUntilPooled(projectile);

        Assert.False(projectile.InFlight);
        // The end falls on a whole step, so the flight may overshoot by up to one: at speed 25
        // that is 0.5, giving 10 to 10.5.
        Assert.InRange(projectile.TraveledDistance, distance - 1e-3f, distance + (speed * StepSeconds) + 1e-3f);
        Assert.Equal(projectile.TraveledDistance, Vector3.Distance(s_start, projectile.Transform.Position), 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void Never_ends_by_distance_when_its_distance_is_not_positive(float distance)
    {
        using var f = new ProjectileFixture();
        var projectile = f.Fire(f.Template<Projectile>(), s_start, Vector3.UnitZ, 10f, distance, mask: 0);

        f.Step(300);

        Assert.True(projectile.InFlight);
        // Six seconds at speed 10: 300 × 0.02 × 10 = 60.
        Assert.Equal(60f, projectile.Transform.Position.Z, 2);
    }

    /// <summary>
    /// At speed 150 a step covers 3 units, far more than the 0.1 slab, so a check of end positions
    /// alone could step over it. The touch point must come out the same at all three speeds.
    /// </summary>
    [Theory]
    [InlineData(10f)]
    [InlineData(60f)]
    [InlineData(150f)]
    public void A_target_contact_triggers_each_on_hit_action_once_then_ends_with_the_flight_direction(float speed)
    {
        using var f = new ProjectileFixture();
        var root = new SceneObject("root");
        var origin = new SceneObject("origin");
        var slab = f.Slab("slab", 6f);
        var first = f.Probe("first");
        var second = f.Probe("second");
        var onDestroy = f.Probe("on destroy", seconds: 0.1f);
        var projectile = f.Fire(f.Template<Projectile>(radius: 0.2f), s_start, Vector3.UnitZ, speed, 20f, Enemies, root: root, origin: origin, onHit: [first, second]);
        // Set after launch but before the first step, so it is in place when contact ends the
        // flight.
        projectile.OnDestroyActions = [onDestroy];

        f.StepUntilPooled(projectile);

        // Touching the slab's near face: 6 − 0.05 − 0.2.
        var touch = new Vector3(0f, 1f, 5.75f);
        foreach (var probe in new[] { first, second })
        {
            var call = Assert.Single(probe.Calls);
            Assert.Same(root, call.Root);
            Assert.Same(origin, call.Origin);
            Assert.Same(slab, call.Target);
            Assert.True(call.ExtraData.TryGetPosition(out var at));
            Assert.Equal(touch, at, new Near(0.01f));
            Assert.True(call.ExtraData.TryGetDirection(out var back));
            Assert.Equal(-Vector3.UnitZ, back, new Near(1e-4f));
        }

        var ending = Assert.Single(onDestroy.Calls);
        Assert.Same(projectile.Owner, ending.Target);
        Assert.Same(origin, ending.Origin);
        Assert.True(ending.ExtraData.TryGetPosition(out var endedAt));
        Assert.Equal(touch, endedAt, new Near(0.01f));
        Assert.True(ending.ExtraData.TryGetDirection(out var lastFlight));
        Assert.Equal(-Vector3.UnitZ, lastFlight, new Near(1e-4f));
        Assert.Single(onDestroy.Ends);
    }

    [Fact]
    public void A_piercing_projectile_hits_every_target_it_passes_once_and_flies_on()
    {
        using var f = new ProjectileFixture();
        var near = f.Slab("near", 3f);
        var middle = f.Box("middle", new Vector3(0f, 1f, 5f), new Vector3(1f, 1f, 1f));
        var far = f.Slab("far", 7f);
        var probe = f.Probe();
        var projectile = f.Fire(f.Template<Projectile>(), s_start, Vector3.UnitZ, 12f, 10f, Enemies, destroyOnCollision: false, onHit: [probe]);

        f.StepUntilPooled(projectile);

        // The middle box is 1 deep, so at 0.24 a step the projectile overlaps it for several steps
        // and must still report it once, in order of flight.
        Assert.Equal([near, middle, far], probe.Calls.Select(c => c.Target));
        Assert.True(projectile.TraveledDistance >= 10f);
    }

    /// <summary>
    /// Attribute arguments must be constants, so masks travel as names. The flight ends at the
    /// wall, 4 − 0.05 − 0.2 = 3.75, at the enemy, 8 − 0.05 − 0.2 = 7.75, or at the full distance of
    /// 10. In the second row the wall is both target and destroy layer: it counts as a hit and
    /// still ends a piercing flight.
    /// </summary>
    [Theory]
    [InlineData(nameof(Enemies), nameof(Walls), true, 0, 3.75f)]
    [InlineData("Enemies|Walls", nameof(Walls), false, 1, 3.75f)]
    [InlineData("Enemies|Walls", "", false, 2, 10f)]
    [InlineData(nameof(Enemies), "", true, 1, 7.75f)]
    public void Target_and_destroy_layers_decide_what_is_hit_and_where_it_ends(string targets, string destroys, bool destroyOnCollision, int hits, float endZ)
    {
        using var f = new ProjectileFixture();
        f.Slab("wall", 4f, Layers.Walls);
        f.Slab("enemy", 8f);
        var probe = f.Probe();
        var template = f.Template<Projectile>(setup: p => p.DestroyMask = Mask(destroys));
        var projectile = f.Fire(template, s_start, Vector3.UnitZ, 10f, 10f, Mask(targets), destroyOnCollision, onHit: [probe]);

        f.StepUntilPooled(projectile);

        Assert.Equal(hits, probe.Calls.Count);
        Assert.Equal(endZ, projectile.Transform.Position.Z, 0.21f);
    }

    [Fact]
    public void Nothing_is_hit_once_the_projectile_is_ending()
    {
        using var f = new ProjectileFixture();
        var first = f.Slab("first", 4f);
        var second = f.Slab("same place", 4f);
        var probe = f.Probe();
        var onDestroy = f.Probe("on destroy", seconds: 0.5f);
        var projectile = f.Fire(f.Template<Projectile>(), s_start, Vector3.UnitZ, 10f, 20f, Enemies, onHit: [probe]);
        projectile.OnDestroyActions = [onDestroy];
        // Contact at z = 3.75 comes after about 19 steps and the ending lasts 0.5 s, or 25 steps,
        // so step 40 falls inside it.
        f.Step(40);
        Assert.True(projectile.IsDestroying);

        // Something walks into the projectile while its ending still runs.
        f.Box("latecomer", projectile.Transform.Position, Vector3.One);
        f.StepUntilPooled(projectile);

        // Both slabs are met at the same distance, so either may be the one reported; the
        // latecomer may not.
        Assert.Contains(Assert.Single(probe.Calls).Target, new[] { first, second });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Going_back_to_the_pool_clears_what_it_ignored_and_what_it_touched(bool withCollider)
    {
        using var f = new ProjectileFixture();
        var block = f.Box("block", s_start, new Vector3(2f, 2f, 2f));
        var collider = block.GetComponent<Collider>()!;
        var probe = f.Probe();
        var template = f.Template<Projectile>(collider: withCollider);

        // Ends inside the block it touched.
        var projectile = f.Fire(template, s_start, Vector3.UnitZ, 1f, 0.1f, Enemies, destroyOnCollision: false, onHit: [probe]);
        f.StepUntilPooled(projectile);
        Assert.Single(probe.Calls);

        var again = Runtime.Current.Service<GlobalPool>().GetElement(template, s_start, Quaternion.Identity)!;
        Assert.Same(projectile, again);
        // Taken and launched by hand rather than through Fire, so the block is ignored before the
        // flight starts inside it.
        again.IgnoreContactWith(collider);
        again.Initialize([probe], null, null, 1f, 0.1f, Enemies, false);
        f.StepUntilPooled(again);
        Assert.Single(probe.Calls);
        Assert.Equal(0, again.IgnoredCount);
        Assert.False(again.Triggered);
        if (withCollider)
        {
            Assert.False(f.Host.Runtime.Service<PhysicsWorld>().GetIgnoreCollision(again.GetComponent<Collider>()!, collider));
        }


        // The same instance hits the block again, which shows that the ignore from the second
        // flight did not outlive it.
        var third = f.Fire(template, s_start, Vector3.UnitZ, 1f, 0.1f, Enemies, destroyOnCollision: false, onHit: [probe]);
        Assert.Same(projectile, third);
        f.StepUntilPooled(third);
        Assert.Equal(2, probe.Calls.Count);
    }

    /// <summary>
    /// Every name but Walls counts as Enemies, so blank pieces are dropped by the split instead of
    /// becoming a target.
    /// </summary>
    private static int Mask(string names)
    {
        int mask = 0;
        foreach (var name in names.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            mask |= name == nameof(Walls) ? Walls : Enemies;
        }

        return mask;
    }
}
