/*
 * Throws axes and boomerangs and checks their flight, their ending and the weapon copy they carry.
 * They are fired through the fixture with an origin, usually a unit whose hand holds the weapon to
 * be copied. An axe ends in a target or on the ground and then plays its buried clip before it is
 * pooled; a boomerang turns at its distance and flies back to where its origin is now. The helpers
 * build the thrower, its weapons and the templates with their pivots.
 */
using Emberdeep.Game.Tests.Units;
using System.Numerics;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions.Projectiles;
using Emberdeep.Game.Units;
using static Emberdeep.Game.Tests.Actions.Projectiles.ProjectileFixture;

namespace Emberdeep.Game.Tests.Actions.Projectiles;

/// <summary>Thrown copies of the thrower's weapon: the axe that buries itself and the boomerang that comes back.</summary>
public class ThrownWeaponTests
{
    private static readonly Vector3 s_hand = new(0f, 1f, 0f);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_axe_hits_what_it_meets_or_else_the_ground_it_lands_on_then_stays_buried_for_its_clip(bool targetInTheWay)
    {
        using var f = new ProjectileFixture();
        var (unit, hand) = Thrower(f);
        hand.Hold(NewWeapon(unit, "axe"));
        var target = targetInTheWay ? f.Slab("target", 3f) : null;
        var hit = f.Probe("hit");
        var onDestroy = f.Probe("on destroy");
        var axe = f.Fire(AxeTemplate(f), s_hand, Vector3.UnitZ, 10f, 5f, Enemies, root: unit.Owner, origin: unit.Owner, onHit: [hit]);
        axe.OnDestroyActions = [onDestroy];
        var animation = axe.GetComponent<PivotAnimation>()!;
        Assert.Same(axe.FlyClip, animation.CurrentClip);

        f.Step(2);
        while (!axe.IsDestroying)
        {
            f.Step();
        }

        float endedAt = f.Host.Runtime.Time.Time;
        var call = Assert.Single(hit.Calls);
        Assert.True(call.ExtraData.TryGetPosition(out var at));
        Assert.True(call.ExtraData.TryGetDirection(out var direction));
        if (targetInTheWay)
        {
            Assert.Same(target, call.Target);
            Assert.Same(unit.Owner, call.Origin);
            Assert.Equal(-Vector3.UnitZ, direction, new Near(1e-4f));
        }
        else
        {
            // On a miss the axe reports the landing itself: it is both target and origin, and the
            // direction is straight up from the ground.
            Assert.Same(axe.Owner, call.Target);
            Assert.Same(axe.Owner, call.Origin);
            Assert.Equal(0f, at.Y);
            Assert.InRange(at.Z, 5f, 5.2f);
            Assert.Equal(Vector3.UnitY, direction);
        }

        var ending = Assert.Single(onDestroy.Calls);
        Assert.Same(axe.Owner, ending.Origin);
        Assert.Same(unit.Owner, ending.Root);
        // Holds for both rows: an axe that hit the slab at height 1 is brought down to the ground
        // too.
        Assert.Equal(0f, axe.Transform.Position.Y);

        f.Step(3);
        Assert.Same(axe.BuriedClip, animation.CurrentClip);
        f.StepUntilPooled(axe);
        Assert.InRange(f.Host.Runtime.Time.Time - endedAt, axe.BuriedClip!.Length, axe.BuriedClip.Length + 0.1f);
        // Coming to rest after a target hit must not trigger the on-hit action again.
        Assert.Single(hit.Calls);
    }

    [Fact]
    public void A_boomerang_flies_its_distance_stops_for_a_step_and_homes_on_its_moving_origin()
    {
        using var f = new ProjectileFixture();
        var (unit, _) = Thrower(f);
        var boomerang = f.Fire(f.Template<ProjectileBoomerang>(), s_hand, Vector3.UnitZ, 10f, 8f, mask: 0, root: unit.Owner, origin: unit.Owner);
        // Entry n is the position after n steps, with the start at 0. At 0.2 a step the turn for
        // distance 8 comes near entry 40, so the unit's move at 60 entries falls on the way back.
        var path = new List<Vector3> { boomerang.Transform.Position };

        while (boomerang.IsActive && path.Count < 500)
        {
            if (path.Count == 60)
            {
                unit.Transform.Position = new Vector3(2f, 0f, 0f);
            }

            f.Step();
            path.Add(boomerang.Transform.Position);
        }

        Assert.False(boomerang.IsActive);
        float farthest = path.Max(p => p.Z);
        Assert.InRange(farthest, 8f, 8.2f);
        int turn = path.FindIndex(p => p.Z == farthest);
        Assert.Equal(path[turn], path[turn + 1]);
        Assert.True(path[turn + 2].Z < farthest);

        // Put away at the first step that found it within reach of where its origin is now.
        var home = unit.Transform.Position;
        int caught = path.FindIndex(turn, p => Vector3.Distance(p, home) <= 1.1f);
        // The last step pools the boomerang without moving it, so the path ends with the catching
        // position twice.
        Assert.Equal(path.Count - 2, caught);
        Assert.Equal(path[caught], path[^1]);
        Assert.Equal(1.1f, boomerang.CatchDistance, 5);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_boomerang_whose_origin_is_gone_ends_where_it_turns(bool destroyed)
    {
        using var f = new ProjectileFixture();
        var origin = new SceneObject("origin");
        var boomerang = f.Fire(f.Template<ProjectileBoomerang>(), s_hand, Vector3.UnitZ, 10f, 4f, mask: 0, origin: origin);
        f.Step(5);
        if (destroyed)
        {
            SceneObject.Destroy(origin);
        }
        else
        {
            origin.SetActive(false);
        }

        // Distance 4 takes about 20 steps, 5 of them already taken; the limit of 60 fails the test
        // if the boomerang flies on instead of ending.
        f.StepUntilPooled(boomerang, maxFrames: 60);

        Assert.InRange(boomerang.Transform.Position.Z, 4f, 4.2f);
    }

    [Theory]
    [InlineData("axe")]
    [InlineData("boomerang")]
    public void A_thrown_copy_shows_the_weapon_the_thrower_holds_at_each_throw(string kind)
    {
        using var f = new ProjectileFixture();
        var (unit, hand) = Thrower(f);
        var first = NewWeapon(unit, "first");
        var second = NewWeapon(unit, "second");
        // The cast gives both branches one type. Fire then runs with T as Projectile, which is why
        // Throw has to test the kind to read WeaponCopy.
        var template = kind == "axe" ? AxeTemplate(f) : (Projectile)f.Template<ProjectileBoomerang>(setup: WithPivot);

        // Reads the copy straight after launch, then flies the projectile until it is pooled, so
        // that the next throw can reuse the same instance and whatever copy it kept.
        SceneObject? Throw()
        {
            var thrown = f.Fire(template, s_hand, Vector3.UnitZ, 10f, 1f, mask: 0, root: unit.Owner, origin: unit.Owner);
            var copy = thrown is ProjectileAxe axe ? axe.WeaponCopy : ((ProjectileBoomerang)thrown).WeaponCopy;
            f.Step();
            f.StepUntilPooled(thrown);
            return copy;
        }

        hand.Hold(first);
        var firstCopy = Throw()!;
        hand.Hold(second);
        var secondCopy = Throw()!;
        var keptCopy = Throw();

        Assert.Equal("first", firstCopy.Name);
        Assert.False(firstCopy.IsAlive);
        Assert.Equal("second", secondCopy.Name);
        // Throwing the same weapon again reuses the copy, whereas the change of weapon before it
        // destroyed the old one.
        Assert.Same(secondCopy, keptCopy);
        // The copy is for show: it has no Weapon component, its collider is off, and it sits at
        // its parent's origin instead of at the weapon's own offset of (0.3, 1, 0.2).
        Assert.Null(secondCopy.GetComponent<Weapon>());
        Assert.False(secondCopy.GetComponent<Collider>()!.Enabled);
        Assert.Equal(Vector3.Zero, secondCopy.Transform.LocalPosition);

        hand.Hold(null);
        var noCopy = Throw();
        f.Step();
        Assert.Null(noCopy);
        Assert.False(secondCopy.IsAlive);
        Assert.Same(unit.Transform, first.Transform.Parent);
        Assert.True(first.IsAlive && first.Enabled && first.Owner.GetComponent<Collider>()!.Enabled);
    }

    private static ProjectileAxe AxeTemplate(ProjectileFixture f) => f.Template<ProjectileAxe>(setup: axe =>
    {
        // Comes first because the animation below takes its target from the pivot set here.
        WithPivot(axe);
        axe.FlyClip = new PivotClip("Fly", 1f) { SpinDegreesPerSecond = 720f };
        axe.BuriedClip = new PivotClip("Buried", 1f) { HasPose = true, Pose = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f) };
        axe.Owner.AddComponent(new PivotAnimation { Target = axe.Pivot });
    });

    /// <summary>
    /// Handles the two thrown kinds, which each declare their own Pivot; any other projectile type
    /// fails at the cast.
    /// </summary>
    private static void WithPivot(Projectile projectile)
    {
        var pivot = new SceneObject("Pivot", projectile.Transform).Transform;
        if (projectile is ProjectileAxe axe)
        {
            axe.Pivot = pivot;
        }
        else
        {
            ((ProjectileBoomerang)projectile).Pivot = pivot;
        }
    }

    private static (UnitManager Unit, HandWeapon Hand) Thrower(ProjectileFixture f)
    {
        var unit = UnitBuilder.Named("thrower").Stats().With<HandWeapon>().Build(f.Host.Runtime);
        return (unit, unit.GetComponent<HandWeapon>()!);
    }

    /// <summary>
    /// Hangs the weapon under the unit without putting it in the hand, since HandWeapon ignores
    /// SetWeapon; a test has to call Hold.
    /// </summary>
    private static Weapon NewWeapon(UnitManager unit, string name)
    {
        var obj = new SceneObject(name, unit.Transform);
        obj.Transform.LocalPosition = new Vector3(0.3f, 1f, 0.2f);
        obj.AddComponent(new BoxCollider { Size = new Vector3(0.1f, 0.8f, 0.1f) });
        return obj.AddComponent<Weapon>();
    }
}
