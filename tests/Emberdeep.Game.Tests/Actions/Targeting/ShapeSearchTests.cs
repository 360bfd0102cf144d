/*
 * Tests the cone, band and radius searches by placing damageable props at known spots and
 * recording which ones the nested actions are called for. The cone and band tests read the order
 * of the recorded calls as the order of the rays. The radius tests look at duplicates, the order
 * of nested and one-time actions, and the centre of the search. Recorders in a test append to the
 * one _calls list, so their relative order can be checked, and the By name tells them apart. The
 * host is stepped after the scene is built and before the first trigger.
 */
using System.Numerics;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Actions.Targeting;
using Emberdeep.Game.Tests.Actions.Effects;

namespace Emberdeep.Game.Tests.Actions.Targeting;

public sealed class ShapeSearchTests : IDisposable
{
    private const int Targets = 1 << Layers.Destructables;

    private readonly CombatRig _rig = new();
    private readonly List<SearchCall> _calls = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Rays go to the middle, then to the negative and positive side at each step, with the last
    /// step cut to half the angle. For 90 and 40 the half is 45, so the rays are 0, -40, 40, and
    /// the next step of 80 becomes -45 and 45. For 30 and 15 the step lands exactly on the half and
    /// is not cast twice. A zero angle casts nothing, not even the middle ray.
    /// </summary>
    [Theory]
    [InlineData(90f, 15f, new[] { 0f, -15f, 15f, -30f, 30f, -45f, 45f })]
    [InlineData(90f, 40f, new[] { 0f, -40f, 40f, -45f, 45f })]
    [InlineData(90f, 60f, new[] { 0f, -45f, 45f })]
    [InlineData(30f, 15f, new[] { 0f, -15f, 15f })]
    [InlineData(0f, 15f, new float[0])]
    public void A_cone_casts_its_rays_from_the_middle_outward_alternating_sides_up_to_half_its_angle(float angle, float spacing, float[] rays)
    {
        var unit = _rig.Unit("attacker");
        foreach (float a in new[] { 0f, 15f, -15f, 30f, -30f, 40f, -40f, 45f, -45f, 60f, -60f })
        {
            float rad = a * MathF.PI / 180f;
            // Each marker is named after its angle and stands 4 away. The closest pair, 40 and 45
            // degrees, is about 0.35 apart, so a ray cannot touch a neighbour's 0.1 cube. Markers
            // no row expects, such as 60, reveal rays that go too far.
            CombatRig.Prop(Name(a), new Vector3(4f * MathF.Sin(rad), 0.5f, 4f * MathF.Cos(rad)), new Vector3(0.1f, 0.1f, 0.1f));
        }

        var cone = ActionGraph.Add<ConeTargetingAction>(unit.Object);
        cone.Parameters.CheckAngle = angle;
        cone.Parameters.AngleBetweenChecks = spacing;
        cone.Parameters.CheckDistance = 6f;
        cone.Parameters.TargetMask = Targets;
        ActionGraph.Add(cone, new SearchRecorder(_calls), "hit");
        _rig.Host.Step();

        cone.Trigger(unit.Object, unit.Object, unit.Object);

        Assert.Equal(rays.Select(Name), _calls.Select(c => c.Target!.Name));
    }

    [Fact]
    public void A_cone_follows_the_incoming_targets_facing_and_the_actions_offset_from_it()
    {
        var unit = _rig.Unit("attacker", new Vector3(10f, 0f, 0f));
        // A quarter turn about Y makes the unit face +X instead of +Z.
        unit.Unit.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var ahead = CombatRig.Prop("ahead", new Vector3(10f + 4f, 0.5f, 1f), new Vector3(0.3f, 0.3f, 0.3f));
        CombatRig.Prop("behind", new Vector3(10f - 4f, 0.5f, 1f), new Vector3(0.3f, 0.3f, 0.3f));
        var holder = new SceneObject("weapon");
        var cone = ActionGraph.Add<ConeTargetingAction>(holder);
        // Turned with the unit, the local offset (-1, 0, 0) becomes one step along +Z. The rays
        // therefore start from x 10, z 1 and run towards +X, in line with the prop at x 14. Cast
        // from the weapon's own place at the origin, they would miss both props.
        cone.Transform.LocalPosition = new Vector3(-1f, 0f, 0f);
        cone.Parameters.CheckAngle = 10f;
        cone.Parameters.AngleBetweenChecks = 5f;
        cone.Parameters.CheckDistance = 6f;
        cone.Parameters.TargetMask = Targets;
        ActionGraph.Add(cone, new SearchRecorder(_calls), "hit");
        _rig.Host.Step();

        cone.Trigger(unit.Object, unit.Object, unit.Object);

        Assert.Equal([ahead.Owner], _calls.Select(c => c.Target));
    }

    /// <summary>
    /// The band follows the cone's pattern with sideways offsets. Width 2 has a half of 1, so
    /// spacing 0.8 gives 0, -0.8, 0.8 and then -1 and 1 in place of 1.6. A zero width or a zero
    /// distance casts no rays.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.5f, 3f, new[] { 0f, -0.5f, 0.5f, -1f, 1f })]
    [InlineData(2f, 0.8f, 3f, new[] { 0f, -0.8f, 0.8f, -1f, 1f })]
    [InlineData(0f, 0.5f, 3f, new float[0])]
    [InlineData(2f, 0.5f, 0f, new float[0])]
    public void A_band_casts_parallel_rays_from_the_middle_outward_up_to_half_its_width(float width, float spacing, float distance, float[] rays)
    {
        var unit = _rig.Unit("attacker");
        foreach (float x in new[] { 0f, 0.5f, -0.5f, 0.8f, -0.8f, 1f, -1f, 1.5f, -1.5f })
        {
            // Markers are only 0.04 wide, so those at 0.8 and 1 stay separate; the pair at 1.5
            // lies outside the widest band.
            CombatRig.Prop(Name(x), new Vector3(x, 0.5f, 2f), new Vector3(0.04f, 0.1f, 0.1f));
        }

        var band = ActionGraph.Add<ForwardTargetingAction>(unit.Object);
        band.Parameters.CheckWidth = width;
        band.Parameters.DistanceBetweenChecks = spacing;
        band.Parameters.CheckDistance = distance;
        band.Parameters.TargetMask = Targets;
        var once = band.AddOneTime(new SearchRecorder(_calls), "once");
        ActionGraph.Add(band, new SearchRecorder(_calls), "hit");
        _rig.Host.Step();

        band.Trigger(unit.Object, unit.Object, unit.Object);

        Assert.Equal(rays.Select(Name), _calls.Where(c => c.By == "hit").Select(c => c.Target!.Name));
        // The one-time action runs once however many targets are hit, and not at all when nothing
        // is.
        Assert.Equal(rays.Length > 0 ? 1 : 0, _calls.Count(c => c.By == "once"));
        // AddOneTime has to hang its action under the band's own object.
        Assert.Same(band.Owner, once.Owner.Transform.Parent!.SceneObject);
    }

    [Fact]
    public void A_target_reached_by_several_rays_gets_the_nested_actions_once_with_the_first_rays_hit()
    {
        var unit = _rig.Unit("attacker");
        // The front face is at z 2.5 and reaches from x -2 to 2. The outermost rays, at 30
        // degrees, meet it near x 1.44, so all five rays strike the same target.
        var wall = CombatRig.Prop("barricade", new Vector3(0f, 0.5f, 3f), new Vector3(4f, 1f, 1f));
        var cone = ActionGraph.Add<ConeTargetingAction>(unit.Object);
        cone.Parameters.CheckAngle = 60f;
        cone.Parameters.AngleBetweenChecks = 15f;
        cone.Parameters.CheckDistance = 6f;
        cone.Parameters.TargetMask = Targets;
        ActionGraph.Add(cone, new SearchRecorder(_calls), "hit");
        _rig.Host.Step();

        cone.Trigger(unit.Object, unit.Object, unit.Object);

        var call = Assert.Single(_calls);
        Assert.Same(wall.Owner, call.Target);
        Assert.Same(cone.Owner, call.Origin);
        Assert.True(call.ExtraData.TryGetPosition(out var point));
        Assert.True(call.ExtraData.TryGetDirection(out var normal));
        // The middle ray is cast first, so its hit must be the one kept: straight ahead on the
        // front face, with the normal pointing back at the attacker.
        Assert.True(Vector3.Distance(new Vector3(0f, 0.5f, 2.5f), point) < 1e-3f, point.ToString());
        Assert.True(Vector3.Distance(-Vector3.UnitZ, normal) < 1e-3f, normal.ToString());
    }

    [Fact]
    public void A_radius_search_finds_each_damageable_once_then_runs_the_one_time_actions()
    {
        var unit = _rig.Unit("attacker");
        var crate = CombatRig.Prop("crate", new Vector3(1f, 0.5f, 0f), Vector3.One);
        // A second collider on the crate would make it count twice if the search did not merge
        // colliders of one damageable.
        var second = crate.Owner.AddComponent<BoxCollider>();
        second.Size = new Vector3(0.5f, 2f, 0.5f);
        var barrel = CombatRig.Prop("barrel", new Vector3(0f, 0.5f, -1.5f), Vector3.One);
        var plank = CombatRig.Box("plank", Vector3.Zero, Vector3.One, Layers.Destructables);
        // The plank is a child of the barrel with its own collider in range, so a hit on it has to
        // be credited to the barrel and not reported separately.
        plank.Transform.SetParent(barrel.Transform, false);
        plank.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        CombatRig.Prop("far", new Vector3(0f, 0.5f, 6f), Vector3.One);
        var search = ActionGraph.Add<RadiusTargetingAction>(unit.Object);
        search.Parameters.Radius = 2.5f;
        search.Parameters.TargetMask = Targets;
        ActionGraph.Add(search, new SearchRecorder(_calls), "hit");
        ActionGraph.Add(search, new SearchRecorder(_calls), "also");
        search.AddOneTime(new SearchRecorder(_calls), "once");
        _rig.Host.Step();

        search.Trigger(unit.Object, unit.Object, unit.Object);
        search.Trigger(unit.Object, unit.Object, unit.Object);

        // Each trigger gives two targets times two nested actions plus one one-time call, which is
        // 5, so two triggers give 10.
        Assert.Equal(10, _calls.Count);
        var first = _calls.Take(5).ToList();
        Assert.Equal(["hit", "also", "hit", "also", "once"], first.Select(c => c.By));
        // Names are sorted because the order in which the overlap query finds the targets is not
        // part of the rule.
        Assert.Equal(["barrel", "crate"], first.Where(c => c.By == "hit").Select(c => c.Target!.Name).Order());
        foreach (var call in first.Where(c => c.By == "hit"))
        {
            // The context uses the position of the damageable object, not of the collider that was
            // found.
            var at = call.Target!.Transform.Position;
            Assert.Equal(ExtraData.TargetContext(at, search.Transform.Position - at), call.ExtraData);
        }

        // The one-time call comes last, with the search's own object as origin and target and no
        // extra data.
        Assert.Equal(new SearchCall("once", search.Owner, search.Owner, ExtraData.Empty), first[4]);
        // The second trigger repeats the first exactly, so targets found earlier must not be
        // remembered as already handled.
        Assert.Equal(first, _calls.Skip(5));
    }

    [Fact]
    public void A_radius_search_centres_on_a_handed_in_position_and_finds_nothing_there_without_calling_anything()
    {
        var unit = _rig.Unit("attacker");
        var crate = CombatRig.Prop("crate", new Vector3(8f, 0.5f, 0f), Vector3.One);
        var search = ActionGraph.Add<RadiusTargetingAction>(unit.Object);
        search.Parameters.Radius = 1.5f;
        search.Parameters.TargetMask = Targets;
        ActionGraph.Add(search, new SearchRecorder(_calls), "hit");
        search.AddOneTime(new SearchRecorder(_calls), "once");
        _rig.Host.Step();

        // The crate spans x 7.5 to 8.5, within 1.5 of the handed-in centre at x 9 but far out of
        // reach from the attacker.
        search.Trigger(unit.Object, unit.Object, unit.Object, ExtraData.ProjectileContext(new Vector3(9f, 0.5f, 0f), Vector3.UnitX));
        int atProjectile = _calls.Count;
        search.Trigger(unit.Object, unit.Object, unit.Object);

        Assert.Equal(2, atProjectile);
        Assert.Same(crate.Owner, _calls[0].Target);
        // The trigger without a position searches around the attacker, finds nothing and must not
        // even run the one-time action, so the count stays at 2.
        Assert.Equal(2, _calls.Count);
    }

    /// <summary>
    /// Props and expected values go through the same formatting, and the invariant culture keeps
    /// the decimal point the same on every machine.
    /// </summary>
    private static string Name(float value) => value.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
}
