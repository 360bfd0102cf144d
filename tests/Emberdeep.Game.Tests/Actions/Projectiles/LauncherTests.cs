/*
 * Tests the launch actions together with the checks that refuse badly set up ones. A test creates
 * its own ProjectileFixture, takes a projectile template from it, sets up a launcher and triggers
 * it, then reads what was fired from the template's pool, which exists only once something has
 * been launched. The content tests instead build a faulty graph and read the file and field named
 * by the ContentException. The last test follows a lasting orb from launch to return and uses
 * Journal and Note to record which actions ran, on what target and at what rotation.
 */
using System.Numerics;
using Emberdeep.Engine;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Actions.Projectiles;
using Emberdeep.Game.Core;
using Emberdeep.Game.Units;
using static Emberdeep.Game.Tests.Actions.Projectiles.ProjectileFixture;

namespace Emberdeep.Game.Tests.Actions.Projectiles;

/// <summary>The launch actions: where projectiles start, which way they fly, what they carry.</summary>
public class LauncherTests
{
    /// <summary>
    /// The step between neighbours is the angle divided by the quantity: 90 / 5 = 18 and 90 / 4 =
    /// 22.5, where the unpaired fourth goes right. A quantity of 1 still fires three, with a step
    /// of 45 / 3 = 15, and an angle of 0 fires none.
    /// </summary>
    [Theory]
    [InlineData(1, 45f, new[] { 0f, 15f, -15f })]
    [InlineData(5, 90f, new[] { 0f, 18f, -18f, 36f, -36f })]
    [InlineData(4, 90f, new[] { 0f, 22.5f, -22.5f, 45f })]
    [InlineData(3, 0f, new float[0])]
    public void A_fan_fires_straight_ahead_then_right_and_left_a_step_further_each_pair(int quantity, float angle, float[] headings)
    {
        using var f = new ProjectileFixture();
        var template = f.Template<Projectile>();
        var cone = new SceneObject("cone").AddComponent<ConeProjectileAction>();
        // The cone is turned by 30 degrees and headings are measured from there, so a fan that
        // ignored the action's rotation would fail.
        cone.Transform.Rotation = MathUtil.FromYaw(30f);
        cone.Parameters.ProjectileTemplate = template;
        cone.Parameters.Speed = 10f;
        cone.Parameters.Distance = 5f;
        cone.Parameters.Quantity = quantity;
        cone.Parameters.Angle = angle;

        cone.Trigger(null, null, null);

        // With nothing fired there is no pool, which counts here as an empty list. The list's
        // order is the firing order, and the headings are compared by index.
        var fired = Runtime.Current.Service<GlobalPool>().GetPool(template.Owner)?.PoolList ?? [];
        Assert.Equal(headings.Length, fired.Count);
        for (int i = 0; i < headings.Length; i++)
        {
            var projectile = (Projectile)fired[i];
            Assert.Equal(headings[i], MathUtil.DeltaAngle(30f, MathUtil.Yaw(projectile.Velocity)), 3);
            Assert.Equal(10f, projectile.Velocity.Length(), 4);
        }
    }

    /// <summary>
    /// 90 degrees over 100 projectiles is 0.9 degrees apart and refused, while over 90 it is
    /// exactly 1 and allowed. Widths of 0, -30 and 400 are refused for the width itself, since 400
    /// over 3 would be far more than a degree apart.
    /// </summary>
    [Theory]
    [InlineData(100, 90f, true)]
    [InlineData(3, 0f, true)]
    [InlineData(3, -30f, true)]
    [InlineData(3, 400f, true)]
    [InlineData(3, 45f, false)]
    [InlineData(90, 90f, false)]
    public void A_fan_packed_tighter_than_a_degree_is_refused_when_its_template_is_built(int quantity, float angle, bool refused)
    {
        using var f = new ProjectileFixture();
        var template = f.Template<Projectile>();
        // Registering lies outside the recorded call, so the refusal has to come when the template
        // is asked for, and its error carries the template's path.
        f.Catalogue.RegisterTemplate("Skills/Volley", () =>
        {
            var skill = new SceneObject("Skills/Volley");
            ProjectileGraph.Cone(ActionGraph.Sequence(skill), template, Enemies, 12f, 8f, quantity, angle);
            return skill;
        });

        var error = Record.Exception(() => f.Catalogue.GetTemplate("Skills/Volley"));

        if (refused)
        {
            var content = Assert.IsType<ContentException>(error);
            Assert.Equal("Skills/Volley", content.File);
            Assert.EndsWith("ConeProjectileAction.Angle", content.Field);
        }
        else
        {
            Assert.Null(error);
        }
    }

    [Theory]
    [InlineData("fan without width", "Angle")]
    [InlineData("launcher without template", "ProjectileTemplate")]
    [InlineData("orbit without ring", "ManagerTemplate")]
    [InlineData("lasting shot with no speed", "Speed")]
    public void Checking_a_graph_names_the_launcher_field_content_got_wrong(string fault, string field)
    {
        using var f = new ProjectileFixture();
        var template = f.Template<Projectile>();
        var skill = new SceneObject("skill");
        // The launcher sits on a child so that the error must give the path to it, as in
        // skill/hand.Angle, and not just the field.
        var holder = new SceneObject("hand", skill.Transform);
        switch (fault)
        {
            case "fan without width":
                var cone = holder.AddComponent<ConeProjectileAction>();
                cone.Parameters.ProjectileTemplate = template;
                cone.Parameters.Angle = 0f;
                break;
            case "launcher without template":
                holder.AddComponent<ProjectileAction>();
                break;
            case "orbit without ring":
                holder.AddComponent<CircularProjectilesAction>().Parameters.ProjectileTemplate = template;
                break;
            default:
                var special = holder.AddComponent<SpecialProjectileAction>();
                special.Parameters.ProjectileTemplate = template;
                // NaN fails every ordered comparison, so a check that only asked whether the speed
                // is zero or less would let it through.
                special.Parameters.Speed = float.NaN;
                break;
        }

        var error = Assert.Throws<ContentException>(() => ProjectileGraph.Validate(skill, "Skills/Test"));

        Assert.Equal("Skills/Test", error.File);
        Assert.Equal("skill/hand." + field, error.Field);
    }

    /// <summary>
    /// The offset is added without the launcher's 90 degree turn: the origin row gives (5, 1, 0) +
    /// (0, 0, 1) = (5, 1, 1) and the extra data row (-3, 1, 4) + (0, 0, 1) = (-3, 1, 5).
    /// </summary>
    public static TheoryData<string, bool, bool, Vector3> LaunchPoints => new()
    {
        { "from its origin, offset", true, true, new Vector3(5f, 1f, 1f) },
        { "from itself", true, false, new Vector3(2f, 1f, 2f) },
        { "from extra data, offset", false, false, new Vector3(-3f, 1f, 5f) },
    };

    [Theory]
    [MemberData(nameof(LaunchPoints))]
    public void A_projectile_starts_at_the_launch_point_and_flies_along_the_action_forward(string scenario, bool fixedPosition, bool withOrigin, Vector3 expected)
    {
        using var f = new ProjectileFixture();
        var template = f.Template<Projectile>();
        var launcher = new SceneObject("launcher").AddComponent<ProjectileAction>();
        launcher.Transform.SetPositionAndRotation(new Vector3(2f, 1f, 2f), MathUtil.FromYaw(90f));
        var origin = new SceneObject("muzzle").Transform;
        origin.Position = new Vector3(5f, 1f, 0f);
        var p = launcher.Parameters;
        p.ProjectileTemplate = template;
        p.Speed = 8f;
        p.Distance = 5f;
        p.FixedPosition = fixedPosition;
        p.Origin = withOrigin ? origin : null;
        p.PositionOffset = fixedPosition && !withOrigin ? Vector3.Zero : new Vector3(0f, 0f, 1f);
        var hit = f.Probe();
        launcher.NestedMonoActions = [hit];
        var root = new SceneObject("root");
        var from = new SceneObject("from");

        // Extra data with a position is passed in every row, so the rows with a fixed position
        // also show that it is ignored there.
        launcher.Trigger(root, from, null, ExtraData.Position(new Vector3(-3f, 1f, 4f)));

        var projectile = Assert.Single(Runtime.Current.Service<GlobalPool>().GetPool(template.Owner)!.PoolList) as Projectile;
        Assert.NotNull(projectile);
        Assert.True(Vector3.Distance(expected, projectile.Transform.Position) < 1e-4f, scenario + ": started at " + projectile.Transform.Position);
        // Yaw 90 faces +X, so speed 8 becomes (8, 0, 0) whichever launch point is used; the
        // muzzle's own rotation plays no part.
        Assert.Equal(new Vector3(8f, 0f, 0f), projectile.Velocity, new Near(1e-4f));
        Assert.Same(root, projectile.Root);
        Assert.Same(from, projectile.Origin);
        Assert.Equal([hit], projectile.OnHitActions);
    }

    /// <summary>
    /// The extra data is not empty but holds a stat instead of a position. The missing pool shows
    /// that no projectile was even taken, not merely that none is flying.
    /// </summary>
    [Fact]
    public void A_launch_from_extra_data_without_a_position_fires_nothing()
    {
        using var f = new ProjectileFixture();
        var template = f.Template<Projectile>();
        var launcher = new SceneObject("launcher").AddComponent<ProjectileAction>();
        launcher.Parameters.ProjectileTemplate = template;
        launcher.Parameters.FixedPosition = false;

        launcher.Trigger(null, null, null, ExtraData.StatOverride(StatType.Damage, 3f));

        Assert.Null(Runtime.Current.Service<GlobalPool>().GetPool(template.Owner));
    }

    /// <summary>
    /// The fan starts in the middle of the caster's box, so all three projectiles overlap it at
    /// launch and hit it once each unless it is ignored.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 3)]
    public void A_fan_that_ignores_its_target_flies_out_of_it_untouched(bool ignoreSelf, int hitsOnSelf)
    {
        using var f = new ProjectileFixture();
        var template = f.Template<Projectile>();
        var self = f.Box("caster", new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 1f));
        var cone = new SceneObject("cone").AddComponent<ConeProjectileAction>();
        cone.Transform.Position = new Vector3(0f, 1f, 0f);
        cone.Parameters.ProjectileTemplate = template;
        cone.Parameters.TargetMask = Enemies;
        cone.Parameters.Speed = 10f;
        cone.Parameters.Distance = 3f;
        cone.Parameters.IgnoreSelf = ignoreSelf;
        var probe = f.Probe();
        cone.NestedMonoActions = [probe];

        // The object to ignore is the one passed as the target, not the root or the origin.
        cone.Trigger(null, null, self);
        f.Step(40);

        Assert.Equal(hitsOnSelf, probe.Calls.Count(c => c.Target == self));
    }

    /// <summary>
    /// The hit note waits behind a 0.5 s delay, which leaves time to cancel the unit between the
    /// hit and the note. The note still runs because the orb carries copies of the actions under
    /// its own transform, out of reach of a cancel on the unit.
    /// </summary>
    [Fact]
    public void A_lasting_orb_acts_through_its_own_copies_which_outlive_the_firing_unit()
    {
        using var f = new ProjectileFixture();
        var journal = new Journal();
        var orb = f.Template<ProjectilePerdurable>();
        var unit = new SceneObject("unit");
        var skill = new SceneObject("skill", unit.Transform);
        skill.Transform.Rotation = MathUtil.FromYaw(90f);
        // The orb survives its collision, so the hit and the end are separate events and the
        // journal can show their order.
        var special = ProjectileGraph.Special(skill, orb, Enemies, Walls, 5f, 10f, destroyOnCollision: false);
        var delayed = ProjectileGraph.OnHit(special, new DelayAction());
        delayed.Parameters.Delay = 0.5f;
        ActionGraph.Add(delayed, new Note { Journal = journal, Text = "hit" });
        ProjectileGraph.OnDestroy(special, new Note { Journal = journal, Text = "end" });
        var target = f.Box("target", new Vector3(1f, 0f, 0f), Vector3.One);
        special.Transform.Position = new Vector3(0f, 0f, 0f);

        special.Trigger(unit, unit, null);
        var projectile = (ProjectilePerdurable)Runtime.Current.Service<GlobalPool>().GetPool(orb.Owner)!.PoolList[0];
        // The holder is kept in a local because the projectile clears its reference on going back
        // to the pool, and the test must still see that the object was destroyed.
        var holder = projectile.OnHitActionsParent!;
        Assert.NotSame(delayed, projectile.OnHitActions[0]);
        Assert.True(projectile.OnHitActions[0].Transform.IsChildOf(projectile.Transform));

        // The orb reaches the target, then the unit that fired it is cancelled.
        f.Step(10);
        ActionComponent.CancelActions(unit, []);
        f.Step(30);
        Assert.Equal(["hit"], journal.Lines);
        Assert.Same(target, journal.Targets[0]);

        f.StepUntilPooled(projectile);
        // One more step after the return lets the holders' destruction take effect before IsAlive
        // is read.
        f.Step();
        Assert.Equal(["hit", "end"], journal.Lines);
        // The end note reads the rotation of its own copy, so 90 degrees shows that the copies
        // take on the heading of the launch.
        Assert.Equal(90f, MathUtil.Yaw(Vector3.Transform(Vector3.UnitZ, journal.Rotations[1])), 2);
        Assert.False(holder.IsAlive);
        Assert.Null(projectile.OnHitActionsParent);
        Assert.Null(projectile.OnDestroyActionsParent);
    }

    /// <summary>Shared by every copy of the actions that write to it.</summary>
    [SharedAsset]
    private sealed class Journal
    {
        public List<string> Lines { get; } = new();

        public List<SceneObject?> Targets { get; } = new();

        public List<Quaternion> Rotations { get; } = new();
    }

    /// <summary>
    /// Adds one entry to each of the journal's three lists per trigger, so equal indexes belong to
    /// the same call. Journal has to be set before the first trigger.
    /// </summary>
    private sealed class Note : ActionComponent
    {
        public Journal? Journal;

        public string Text = string.Empty;

        public override IReadOnlyList<IAction> NestedActions => NoActions;

        public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        {
            Journal!.Lines.Add(Text);
            Journal.Targets.Add(target);
            Journal.Rotations.Add(Transform.Rotation);
        }
    }
}
