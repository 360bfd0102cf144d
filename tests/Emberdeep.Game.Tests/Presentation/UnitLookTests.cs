/*
 * Builds unit figures from the look table in a headless host and measures them: size, rim,
 * brightness, gear, shared assets and how clips move them. LookProbe builds a figure and gives its
 * world bounds and brightness, while PartPositions and SocketBounds, at the end of the class, turn
 * its renderers into points and boxes the tests can compare. The theories fed by AllKinds run once
 * per kind in the table, so a new kind is covered as soon as it is listed. Tests that build a
 * figure open a HeadlessHost first and dispose of it at the end.
 */
using System.Numerics;
using Emberdeep.Engine.Animation;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Presentation.Looks;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Presentation;

public class UnitLookTests
{
    /// <summary>
    /// Both theories over all kinds walk this list in order. Dead stands last, so the pass that
    /// raises the "dead" flag has no living state after it.
    /// </summary>
    private static readonly string[] s_standardStates =
    [
        "Idle", "Move", "Attack01", "Attack02", "Attack03", "Attack04", "Skill01", "Skill02", "Skill03", "Skill04", "Damaged", "Dead",
    ];

    /// <summary>
    /// One theory case per kind, so a failure names the kind and the others still run.
    /// </summary>
    public static TheoryData<string> AllKinds()
    {
        var data = new TheoryData<string>();
        foreach (string kind in UnitLooks.Kinds)
        {
            data.Add(kind);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void Every_kind_builds_a_rig_its_clips_can_pose_at_the_height_of_its_size_class(string kind)
    {
        using var host = new HeadlessHost();
        var look = UnitLooks.Get(kind);
        var figure = LookProbe.BuildUnit(look);

        var animator = figure.Owner.GetComponent<Animator>();
        Assert.NotNull(animator);
        // The figure must point at the very animator on its owner, since other tests drive it
        // through figure.Animator.
        Assert.Same(animator, figure.Animator);
        Assert.NotNull(figure.Owner.GetComponent<BlobShadow>());
        foreach (string state in s_standardStates)
        {
            // A state needs both a controller entry and a clip under the same name; either one
            // alone would leave it unplayable.
            Assert.True(animator!.HasState(state), $"{kind}: controller lacks {state}");
            Assert.True(animator.Clips!.TryGet(state, out var clip), $"{kind}: no clip for {state}");
            foreach (var track in clip.Tracks)
            {
                Assert.True(figure.FindBone(track.Bone) is not null, $"{kind}: clip {state} poses missing bone '{track.Bone}'");
            }
        }

        var bounds = LookProbe.WorldBounds(figure);
        // A flier is measured by its own extent, because its top also includes the air below it:
        // bounds from 1.0 to 1.8 give 0.8. A walker is measured from the ground at zero to its
        // top.
        float height = look.Flies ? bounds.Size.Y : bounds.Max.Y;
        var (min, max) = SizeClasses.Range(look.Size);
        // The measured height has to satisfy two rules: the range of the size class with 5 mm of
        // slack, and the look's own Height within 2 percent. A look of 1.8 may therefore measure
        // 1.764 to 1.836.
        Assert.InRange(height, min - 0.005f, max + 0.005f);
        Assert.InRange(height, look.Height * 0.98f, look.Height * 1.02f);
        if (!look.Flies)
        {
            // Feet may dip 5 cm into the ground whatever the size, but the lowest point may hang
            // above it by a tenth of the height at most, 0.18 for a unit of 1.8.
            Assert.InRange(bounds.Min.Y, -0.05f, 0.1f * look.Height);
        }
        else
        {
            Assert.True(bounds.Min.Y > 0.4f, $"{kind} should fly clear of the ground, lowest point {bounds.Min.Y}");
        }

        // Bosses carry a coloured rim; nobody else but the hero is outlined.
        bool outlined = figure.Renderers.Exists(r => r.Material!.RimStrength > 0f);
        // One rimmed part is enough to count as outlined. The equality cuts both ways: a boss
        // without a rim fails, and so does an ordinary enemy with one.
        Assert.Equal(look.Size == SizeClass.Boss || look.IsHero, outlined);
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void Every_state_visibly_moves_the_figure_and_death_brings_it_down(string kind)
    {
        using var host = new HeadlessHost();
        var figure = LookProbe.BuildUnit(kind);
        var animator = figure.Animator!;
        // Taken before any clip plays. Both this list and the posed one follow the order of
        // figure.Renderers, so the same index means the same part.
        var rest = PartPositions(figure);
        var restBounds = LookProbe.WorldBounds(figure);
        float height = figure.Look!.Height;

        foreach (string state in s_standardStates)
        {
            // The flag is set to match the state before Play, so it is true in the Dead pass and
            // false in the rest.
            animator.SetBool("dead", state == "Dead");
            animator.Play(state);
            animator.Clips!.TryGet(state, out var clip);

            // A quarter in: every clip is past its first key by then, loops included.
            animator.Advance(clip.Length * 0.3f);
            var posed = PartPositions(figure);
            // Holds the largest shift of a single part, so a state that moves just one arm still
            // counts. The limit is 1 percent of the height, 0.018 for a unit of 1.8.
            float moved = 0f;
            for (int i = 0; i < rest.Count; i++)
            {
                // Checked before the distance is used, because an infinite position would
                // otherwise pass as a very large move.
                Assert.True(float.IsFinite(posed[i].X) && float.IsFinite(posed[i].Y) && float.IsFinite(posed[i].Z), $"{kind} {state}: part {i} is not a number");
                moved = MathF.Max(moved, Vector3.Distance(rest[i], posed[i]));
            }

            Assert.True(moved > 0.01f * height, $"{kind}: {state} barely moves ({moved})");
        }

        // The loop stopped 30 percent into the death clip; this run gives it two seconds, so the
        // bounds are those of a fallen body.
        animator.SetBool("dead", true);
        animator.Play("Dead");
        animator.Advance(2f);
        var dead = LookProbe.WorldBounds(figure);
        if (figure.Look.Flies)
        {
            // The lowest point has to drop below 30 percent of where it hovered: from 1.0 to under
            // 0.3.
            Assert.True(dead.Min.Y < restBounds.Min.Y * 0.3f, $"{kind}: does not fall out of the air when dead ({dead.Min.Y})");
        }
        else
        {
            // A walker's feet are already down, so its top is what counts: 1.8 at rest has to end
            // below 1.44.
            Assert.True(dead.Max.Y < restBounds.Max.Y * 0.8f, $"{kind}: still stands when dead ({dead.Max.Y} of {restBounds.Max.Y})");
        }

        // Lying parts may reach below the floor by up to a fifth of the standing height, 0.36 for
        // a unit of 1.8.
        Assert.True(dead.Min.Y > -0.2f * height, $"{kind}: sinks through the floor when dead ({dead.Min.Y})");
    }

    [Fact]
    public void The_hero_is_brighter_than_every_enemy()
    {
        using var host = new HeadlessHost();
        float hero = LookProbe.Brightness(LookProbe.BuildUnit(UnitLooks.HeroKind));
        foreach (string kind in UnitLooks.Kinds)
        {
            // The hero is in the same table and could not beat its own brightness by the margin.
            if (kind == UnitLooks.HeroKind)
            {
                continue;
            }

            float enemy = LookProbe.Brightness(LookProbe.BuildUnit(kind));
            // The lead has to exceed 0.03: against a hero at 0.50, an enemy at 0.48 fails although
            // it is darker.
            Assert.True(hero > enemy + 0.03f, $"{kind} reads as bright as the hero ({enemy:0.000} against {hero:0.000})");
        }
    }

    /// <summary>
    /// The sets are listed by hand, so a new GearSet value needs its own line here to be covered.
    /// </summary>
    [Theory]
    [InlineData(GearSet.Crusader)]
    [InlineData(GearSet.Ranger)]
    [InlineData(GearSet.Berserker)]
    [InlineData(GearSet.Deepforge)]
    [InlineData(GearSet.Frostwarden)]
    public void Every_gear_set_keeps_the_hero_the_brightest_and_at_hero_height(GearSet set)
    {
        using var host = new HeadlessHost();
        var hero = LookProbe.BuildUnit(UnitLooks.Hero(new HeroGear(set, set, HeldWeapon.Sword2H)));
        float brightestEnemy = 0f;
        foreach (string kind in UnitLooks.Kinds)
        {
            if (kind != UnitLooks.HeroKind)
            {
                brightestEnemy = MathF.Max(brightestEnemy, LookProbe.Brightness(LookProbe.BuildUnit(kind)));
            }
        }

        // Geared heroes need only beat the brightest enemy, without the 0.03 margin asked of the
        // default hero.
        Assert.True(LookProbe.Brightness(hero) > brightestEnemy, $"{set} hero is not the brightest ({LookProbe.Brightness(hero):0.000} against {brightestEnemy:0.000})");
        Assert.InRange(LookProbe.WorldBounds(hero).Max.Y, 1.76f, 1.84f);
    }

    [Fact]
    public void Each_weapon_type_has_its_own_reach_and_only_the_sword_comes_with_a_shield()
    {
        using var host = new HeadlessHost();
        var reach = new Dictionary<WeaponType, float>();
        foreach (var weapon in Enum.GetValues<WeaponType>())
        {
            // Only the weapon differs from the starting gear, so differences in reach come from
            // the weapon.
            var hero = LookProbe.BuildUnit(UnitLooks.Hero(HeroGear.Starting with { Weapon = HeroGear.For(weapon) }));
            var inHand = SocketBounds(hero, HumanoidBones.WeaponSocket);
            Assert.False(inHand.IsEmpty, $"{weapon}: nothing in the hand");
            // The unit faces +Z in its own frame, so the largest Z is how far the weapon sticks
            // out in front.
            reach[weapon] = inHand.Max.Z;
            var offHand = SocketBounds(hero, HumanoidBones.ShieldSocket);
            bool twoBlades = weapon == WeaponType.Daggers;
            bool shield = weapon == WeaponType.Sword1H;
            // The off hand is filled in exactly two cases, the second dagger and the shield of the
            // one-handed sword; for the other types it must be empty.
            Assert.Equal(shield || twoBlades, !offHand.IsEmpty);
            if (shield)
            {
                Assert.True(offHand.Size.Y > 0.4f && offHand.Size.Z > 0.3f, $"the shield is too small: {offHand}");
            }
        }

        // A new WeaponType changes this count, a reminder to give it a reach comparison below.
        Assert.Equal(5, reach.Count);
        Assert.True(reach[WeaponType.Sword2H] > reach[WeaponType.Sword1H] + 0.3f);
        Assert.True(reach[WeaponType.Axe2H] > reach[WeaponType.Axe1H] + 0.3f);
        Assert.True(reach[WeaponType.Daggers] < reach[WeaponType.Sword1H] - 0.2f);
    }

    [Fact]
    public void Rebuilding_a_model_swaps_the_gear_and_keeps_the_animator_playing()
    {
        using var host = new HeadlessHost();
        var figure = LookProbe.BuildUnit(UnitLooks.HeroKind);
        var animator = figure.Animator!;
        // Speed and three frames bring the animator into Move before the rebuild; the state
        // checked afterwards would mean nothing if it were still idle.
        animator.SetFloat("speed", 1f);
        host.Step(3);
        // A copy of the list, because the rebuild returns the same figure and its Renderers then
        // describe the new parts.
        var oldParts = new List<MeshRenderer>(figure.Renderers);

        var rebuilt = UnitLookBuilder.Build(figure.Transform, UnitLooks.Hero(HeroGear.Starting with { Weapon = HeldWeapon.Axe2H }));
        host.Step();

        Assert.Same(figure, rebuilt);
        Assert.Same(animator, rebuilt.Animator);
        Assert.Equal("Move", animator.CurrentStateName);
        Assert.All(oldParts, r => Assert.False(r.IsAlive));
        // Counts the direct children that carry the figure's name. Two would mean the old model
        // was left standing beside the new one.
        int figures = 0;
        for (int i = 0; i < rebuilt.Transform.ChildCount; i++)
        {
            figures += rebuilt.Transform.GetChild(i).SceneObject.Name == UnitLookBuilder.FigureName ? 1 : 0;
        }

        Assert.Equal(1, figures);
        Assert.True(SocketBounds(rebuilt, HumanoidBones.ShieldSocket).IsEmpty, "the shield should be gone with the axe");
        Assert.True(SocketBounds(rebuilt, HumanoidBones.WeaponSocket).Size.Z > 1f, "the axe should be in the hand");

        // The new parts follow the animation: the arm keeps swinging with the legs.
        var hand = rebuilt.FindBone(HumanoidBones.WeaponSocket)!;
        // Position is a Vector3, a value, so this keeps the old place while the bone moves on.
        var before = hand.Position;
        host.Step(9);
        Assert.True(Vector3.Distance(before, hand.Position) > 0.05f, $"the hand stayed at {before}");
    }

    [Fact]
    public void Units_of_one_kind_share_meshes_and_materials_and_kinds_do_not_share_materials()
    {
        using var host = new HeadlessHost();
        var first = LookProbe.BuildUnit("GoblinBow");
        var second = LookProbe.BuildUnit("GoblinBow", new Vector3(3f, 0f, 0f));
        var other = LookProbe.BuildUnit("GoblinShaman");

        // Equal counts come first, so the loop can pair parts by index without running past the
        // shorter list.
        Assert.Equal(first.Renderers.Count, second.Renderers.Count);
        for (int i = 0; i < first.Renderers.Count; i++)
        {
            Assert.Same(first.Renderers[i].Mesh, second.Renderers[i].Mesh);
            Assert.Same(first.Renderers[i].Material, second.Renderers[i].Material);
        }

        // Compared with the base materials of the first unit, so one material in common between
        // the two kinds is enough to fail.
        Assert.DoesNotContain(other.Renderers, r => first.BaseMaterials.Contains(r.Material!));
    }

    [Fact]
    public void A_copied_unit_drives_its_own_parts_and_flashes_alone()
    {
        using var host = new HeadlessHost();
        var template = LookProbe.BuildUnit("Ogre");
        // The copy is made from the root of the template's hierarchy, and the figure is then
        // looked up inside the copy. The checks below show that its references lead to its own
        // parts, not back to the template's.
        var copy = SceneObject.Instantiate(template.Owner.Transform.Root.SceneObject).GetComponentInChildren<UnitFigure>()!;
        var cache = new MaterialVariantCache();

        Assert.NotSame(template.Animator, copy.Animator);
        Assert.All(copy.Renderers, r => Assert.True(r.Transform.IsChildOf(copy.Transform)));
        Assert.Same(copy.Root!.SceneObject, copy.Transform.Find(UnitLookBuilder.FigureName)!.SceneObject);

        copy.UseVariant(cache, MaterialVariant.HitFlash, Vector4.One);
        // The flash has to land on materials of the copy alone. As units of a kind share their
        // base materials, changing those in place would light up the template too.
        Assert.All(copy.Renderers, r => Assert.Equal(1f, r.Material!.FlashAmount));
        Assert.All(template.Renderers, r => Assert.Equal(0f, r.Material!.FlashAmount));
        int derived = cache.Count;

        // Going back to the base materials and flashing again must find the variants made the
        // first time; the unchanged cache count proves that nothing new was derived.
        copy.UseBaseMaterials();
        copy.UseVariant(cache, MaterialVariant.HitFlash, Vector4.One);
        Assert.Equal(derived, cache.Count);
        copy.UseBaseMaterials();
        Assert.All(copy.Renderers, r => Assert.Equal(0f, r.Material!.FlashAmount));
    }

    [Fact]
    public void Every_unit_kind_of_the_game_has_its_own_look_and_the_table_holds_nothing_else()
    {
        // Starts with the whole table and loses each enum value that has a look. What is left at
        // the end must be the hero, which has no UnitType, so a stray entry shows up by name.
        var kinds = new HashSet<string>(UnitLooks.Kinds);
        foreach (UnitType kind in Enum.GetValues<UnitType>())
        {
            // None and All do not stand for one kind, so they have no look and must be refused.
            // The combined flags after the loop are refused for the same reason.
            if (kind is UnitType.None or UnitType.All)
            {
                Assert.Throws<ArgumentException>(() => UnitLooks.Get(kind));
                continue;
            }

            Assert.Equal(kind.ToString(), UnitLooks.Get(kind).Kind);
            kinds.Remove(kind.ToString());
        }

        Assert.Equal([UnitLooks.HeroKind], kinds);
        Assert.Throws<ArgumentException>(() => UnitLooks.Get(UnitType.Wolf | UnitType.Spider));
    }

    [Fact]
    public void An_unknown_kind_or_a_bad_height_is_refused_with_what_is_wrong()
    {
        using var host = new HeadlessHost();
        // "Goblin" is the start of real kinds such as GoblinBow, so this also shows that a partial
        // name does not match.
        var unknown = Assert.Throws<KeyNotFoundException>(() => UnitLooks.Get("Goblin"));
        Assert.Contains("'Goblin'", unknown.Message);
        Assert.False(UnitLooks.TryGet("Goblin", out _));

        var model = new SceneObject("Model");
        // The with expression changes a copy, so the table's own wolf keeps its height for other
        // tests.
        var flat = Assert.Throws<ArgumentException>(() => UnitLookBuilder.Build(model.Transform, UnitLooks.Get("Wolf") with { Height = 0f }));
        Assert.Contains("Wolf", flat.Message);
        // The refusal has to come before the build adds anything to the model, so no animator may
        // be left on it.
        Assert.Null(model.GetComponent<Animator>());
    }

    /// <summary>
    /// Takes the centre of each mesh rather than the origin of its transform, so a part that only
    /// turns about its pivot also shows as moved.
    /// </summary>
    private static List<Vector3> PartPositions(UnitFigure figure)
    {
        var positions = new List<Vector3>();
        foreach (var renderer in figure.Renderers)
        {
            positions.Add(Vector3.Transform(renderer.Mesh!.Bounds.Center, renderer.Transform.LocalToWorld));
        }

        return positions;
    }

    /// <summary>Bounds of what hangs under a socket, in the unit's own frame (it faces +Z).</summary>
    private static Bounds SocketBounds(UnitFigure figure, string socket)
    {
        var bone = figure.FindBone(socket)!;
        var bounds = Bounds.Empty;
        // Undoing the unit's own placement makes the boxes independent of where it stands and
        // which way it faces.
        Matrix4x4.Invert(figure.Transform.LocalToWorld, out var toUnit);
        foreach (var renderer in figure.Renderers)
        {
            // Only direct children of the socket bone count, and destroyed renderers are skipped.
            // With none left the result stays Bounds.Empty, which callers read as an empty hand.
            if (renderer.IsAlive && renderer.Transform.Parent == bone)
            {
                // Row-vector order: the part's local space goes to world first, then into the
                // unit's frame.
                bounds = bounds.Encapsulate(renderer.Mesh!.Bounds.Transform(renderer.Transform.LocalToWorld * toUnit));
            }
        }

        return bounds;
    }
}
