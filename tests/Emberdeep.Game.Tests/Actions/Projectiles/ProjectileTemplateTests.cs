/*
 * Runs the registered projectile templates through real flights rather than inspecting their
 * settings alone. The first test repeats for each listed path: it fires one projectile at an enemy
 * slab and one at a wall in a separate lane, then checks the template's trail, mesh and layer. The
 * second builds a unit and lets an orbit action fill a ring from the registered ring template.
 * Both register the templates with the fixture's runtime before fetching any.
 */
using Emberdeep.Game.Tests.Units;
using System.Numerics;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions.Projectiles;
using Emberdeep.Game.Units;
using Emberdeep.Game.Units.Followers;
using static Emberdeep.Game.Tests.Actions.Projectiles.ProjectileFixture;

namespace Emberdeep.Game.Tests.Actions.Projectiles;

/// <summary>The game's projectile templates, as the catalogue builds them.</summary>
public class ProjectileTemplateTests
{
    public static TheoryData<string> Paths => new(ProjectileTemplates.ProjectilePaths);

    [Theory]
    [MemberData(nameof(Paths))]
    public void Every_projectile_template_shows_a_look_and_a_trail_hits_its_target_and_stops_at_walls(string path)
    {
        using var f = new ProjectileFixture();
        ProjectileTemplates.Register(f.Host.Runtime);
        var template = ProjectileTemplates.Get(f.Host.Runtime, path);
        f.Slab("enemy", 3f);
        f.Box("wall", new Vector3(6f, 1f, 3f), new Vector3(3f, 3f, 0.3f), Layers.Walls);
        var tally = new SceneObject("tally").AddComponent<Tally>();

        var aimed = f.Fire(template, new Vector3(0f, 1f, 0f), Vector3.UnitZ, 12f, 8f, Enemies, onHit: [tally]);
        // Walls are not in the target mask, so what stops this one has to come from the template.
        // The wall's near face is 3 − 0.15 = 2.85, well short of the distance of 8.
        var stray = f.Fire(template, new Vector3(6f, 1f, 0f), Vector3.UnitZ, 12f, 8f, Enemies);
        f.StepUntilPooled(aimed);
        f.StepUntilPooled(stray);

        Assert.Equal("enemy", Assert.Single(tally.Book.Targets)!.Name);
        Assert.InRange(stray.Transform.Position.Z, 2.5f, 2.9f);
        Assert.NotNull(template.Trail);
        var looks = new List<MeshRenderer>();
        template.Owner.GetComponentsInChildren(looks, includeInactive: true);
        Assert.Contains(looks, look => look.Mesh is { TriangleCount: > 0 } && look.Material is not null);
        Assert.Equal(Layers.Projectiles, template.Owner.Layer);
    }

    [Fact]
    public void The_orbit_ring_template_carries_three_lasting_orbs_round_a_unit()
    {
        using var f = new ProjectileFixture();
        var runtime = f.Host.Runtime;
        ProjectileTemplates.Register(runtime);
        var unit = UnitBuilder.Named().Stats().Build(runtime);
        var orbit = new SceneObject("orbit").AddComponent<CircularProjectilesAction>();
        orbit.Parameters.ProjectileTemplate = ProjectileTemplates.Get(runtime, ProjectileTemplates.LastingOrbPath);
        orbit.Parameters.ManagerTemplate = ProjectileTemplates.GetOrbitRing(runtime);
        // One more than the ring holds, so the fourth gets no slot.
        orbit.Parameters.ProjectileQuantity = 4;

        orbit.Trigger(unit.Owner, unit.Owner, unit.Owner);
        f.Step(10);

        var ring = unit.GetComponentInChildren<CircularFollowersManager>()!;
        Assert.Equal(3, ring.FollowerCount);
        for (int i = 0; i < 3; i++)
        {
            var orb = ring.GetFollower(i)!.Transform.Position;
            Assert.Equal(1f, orb.Y, 3);
            // Measured from the world's Y axis, so it relies on the unit standing there.
            Assert.Equal(1.6f, new Vector2(orb.X, orb.Z).Length(), 3);
        }
    }
}
