/*
 * Checks actions that take time or change a unit or animator: playing an animation, setting
 * animator values, switching a unit's input and running a weapon's swing effects. Each test builds
 * a small action graph, triggers it and steps the fixture's clock past the moment of interest.
 * Probes nested in the graph or hung on the weapon note when they ran and with which objects. The
 * cancel tests stop an action midway, then step on to show that its ending work happened and was
 * not repeated.
 */
using Emberdeep.Engine.Animation;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Actions.Presentation;
using Emberdeep.Game.Units;
using static Emberdeep.Game.Tests.Actions.Presentation.PresentationRig;

namespace Emberdeep.Game.Tests.Actions.Presentation;

public sealed class TimedActionTests : IDisposable
{
    private readonly ActionFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Has one parameter of each type. The only transition leads from Idle to Cheer, so an Attack
    /// state can be reached only by playing it directly.
    /// </summary>
    private static AnimatorController Controller() => new(
        "Test",
        "Idle",
        [("flag", AnimatorParameterType.Bool, 0f), ("count", AnimatorParameterType.Int, 0f), ("blend", AnimatorParameterType.Float, 0f), ("go", AnimatorParameterType.Trigger, 0f)],
        [new AnimatorState("Idle"), new AnimatorState("Attack01"), new AnimatorState("Attack02"), new AnimatorState("Cheer")],
        [new AnimatorTransition("Idle", "Cheer", "go", ConditionMode.Triggered)]);

    /// <summary>
    /// The animator sits on a child named Model, so an action handed the parent object has to look
    /// below it.
    /// </summary>
    private static Animator AnimatorUnder(SceneObject obj) => new SceneObject("Model", obj.Transform).AddComponent(new Animator { Controller = Controller() });

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_animation_plays_on_the_roots_animator_or_else_on_its_own_then_the_nested_actions_run_after_its_duration(bool rootHasAnimator)
    {
        var root = new SceneObject("unit");
        var rootAnimator = rootHasAnimator ? AnimatorUnder(root) : null;
        var graph = new SceneObject("graph");
        var play = ActionGraph.Add<PlayAnimationAction>(graph);
        var ownAnimator = AnimatorUnder(play.Owner);
        play.Parameters.AnimationName = "Attack02";
        play.Parameters.Duration = 0.75f;
        var after = ActionGraph.Add(play, new Probe());
        _fx.Host.Step();
        float start = _fx.Time;

        play.Trigger(root, root, root);

        Assert.Equal("Attack02", (rootAnimator ?? ownAnimator).CurrentStateName);
        // When the root has an animator, the action's own must stay in Idle; playing on both would
        // fail here.
        Assert.Equal(rootHasAnimator ? "Idle" : "Attack02", ownAnimator.CurrentStateName);
        _fx.StepTo(start + 1);
        var call = Assert.Single(after.Calls);
        Assert.Equal(0.75f, call.At - start, 4);
        // The trigger passed root as origin, but the nested action receives the playing action's
        // object in its place, while the target is passed on unchanged.
        Assert.Same(play.Owner, call.Origin);
        Assert.Same(root, call.Target);
    }

    [Theory]
    [InlineData(SetAnimatorValueParameters.AnimatorParameterType.Bool, "flag", 1f)]
    [InlineData(SetAnimatorValueParameters.AnimatorParameterType.Int, "count", 3f)]
    [InlineData(SetAnimatorValueParameters.AnimatorParameterType.Float, "blend", 0.25f)]
    public void An_animator_value_is_set_on_the_first_targets_animator_which_is_kept(SetAnimatorValueParameters.AnimatorParameterType type, string name, float expected)
    {
        var first = AnimatorUnder(new SceneObject("first"));
        var second = AnimatorUnder(new SceneObject("second"));
        var set = new SceneObject("set").AddComponent<SetAnimatorValue>();
        set.Parameters.ParamType = type;
        set.Parameters.ParamName = name;
        // All three values are filled in, and only the one matching ParamType may be written.
        // GetFloat reads a true bool as 1.
        set.Parameters.BoolValue = true;
        set.Parameters.IntValue = 3;
        set.Parameters.FloatValue = 0.25f;

        set.Trigger(null, null, first.Owner.Transform.Parent!.SceneObject);
        // The second trigger names another target, but the animator found first is kept, so the
        // second one's value stays 0.
        set.Trigger(null, null, second.Owner.Transform.Parent!.SceneObject);

        Assert.Equal(expected, first.GetFloat(name));
        Assert.Equal(0f, second.GetFloat(name));
    }

    [Fact]
    public void An_animator_trigger_fires_its_transition()
    {
        var animator = AnimatorUnder(new SceneObject("unit"));
        var set = new SceneObject("set").AddComponent<SetAnimatorValue>();
        // With the animator given directly, the trigger below needs no target.
        set.Parameters.TargetAnimator = animator;
        set.Parameters.ParamType = SetAnimatorValueParameters.AnimatorParameterType.Trigger;
        set.Parameters.ParamName = "go";

        set.Trigger(null, null, null);
        // The trigger only arms the parameter; the animator needs a frame to take the transition.
        _fx.Host.Step();

        Assert.Equal("Cheer", animator.CurrentStateName);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_switched_input_lasts_while_the_nested_actions_run_and_comes_back_only_when_asked(bool restore, bool keepsNewInput)
    {
        var (unit, _) = Unit(1f, obj => obj.AddComponent<UnitInput>());
        var own = unit.Input!;
        var scripted = new SceneObject("script").AddComponent<UnitInput>();
        var switcher = ActionGraph.Add<SwitchInputAction>(unit.Owner);
        switcher.Parameters.NewInput = scripted;
        switcher.Parameters.RestoreAfterFinish = restore;
        // The two probes run one after the other, so the switch lasts 0.5 + 0.5 = 1 s. At 0.9 s
        // the second is still running and the scripted input must hold.
        ActionGraph.Add(switcher, Probe.Lasting(0.5f));
        ActionGraph.Add(switcher, Probe.Lasting(0.5f));

        var runner = _fx.Run(switcher.TriggerAsync(unit.Owner, unit.Owner, unit.Owner, ExtraData.Empty));
        Assert.Same(scripted, unit.Input);
        _fx.StepTo(0.9);
        Assert.Same(scripted, unit.Input);
        _fx.StepTo(1.1);

        Assert.Equal(1f, runner.EndedAt!.Value, 2);
        Assert.Same(keepsNewInput ? scripted : own, unit.Input);
    }

    [Fact]
    public void A_cancelled_input_switch_that_restores_gives_the_unit_its_own_input_back()
    {
        var (unit, _) = Unit(1f, obj => obj.AddComponent<UnitInput>());
        var own = unit.Input!;
        var switcher = ActionGraph.Add<SwitchInputAction>(unit.Owner);
        switcher.Parameters.NewInput = new SceneObject("script").AddComponent<UnitInput>();
        switcher.Parameters.RestoreAfterFinish = true;
        ActionGraph.Add(switcher, Probe.Lasting(1f));

        switcher.Trigger(unit.Owner, unit.Owner, unit.Owner);
        _fx.StepTo(0.5);
        // Cancels halfway through the 1 s probe. The input must come back even though the nested
        // action never finished.
        ActionComponent.CancelActions(unit.Owner, new List<ActionComponent>());
        _fx.StepTo(2);

        Assert.Same(own, unit.Input);
    }

    /// <summary>
    /// The expected time is duration / attack speed: 0.5 / 2 = 0.25 s, and 0.25 / 0.5 = 0.5 s.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.5f, 0.25f)]
    [InlineData(1f, 0.5f, 0.5f)]
    [InlineData(0.5f, 0.25f, 0.5f)]
    public void The_weapons_swing_effects_last_their_duration_divided_by_the_attack_speed(float attackSpeed, float duration, float expected)
    {
        var (unit, speed, starts, finishes) = UnitWithWeapon(attackSpeed);
        var fx = ActionGraph.Add<TriggerWeaponFXAction>(unit.Owner);
        fx.Parameters.Duration = duration;
        _fx.Host.Step();
        float start = _fx.Time;

        fx.Trigger(unit.Owner, unit.Owner, unit.Owner);
        // The speed changes after the swing has begun and must not alter it. In the first row,
        // reading it late would give 0.5 / 8 = 0.0625 s instead of 0.25 s.
        speed.Value = attackSpeed * 4f;
        _fx.StepTo(start + 2);

        Assert.Equal(0f, Assert.Single(starts.Calls).At - start);
        Assert.Equal(expected, Assert.Single(finishes.Calls).At - start, 4);
        // The finish actions run with the weapon's object as root, not the unit that triggered the
        // swing.
        Assert.Same(unit.Weapon!.WeaponInstance!.Owner, finishes.Calls[0].Root);
    }

    [Fact]
    public void A_swing_cancelled_halfway_ends_its_effects_at_once_and_only_once()
    {
        var (unit, _, _, finishes) = UnitWithWeapon(1f);
        var fx = ActionGraph.Add<TriggerWeaponFXAction>(unit.Owner);
        fx.Trigger(unit.Owner, unit.Owner, unit.Owner);
        _fx.StepTo(0.25);

        ActionComponent.CancelActions(unit.Owner, new List<ActionComponent>(), attackCancel: true);
        _fx.StepTo(1);
        // Ends an action that the cancel has already ended; the finish probe must still hold a
        // single call, made at 0.25 s.
        fx.Terminate();

        Assert.Equal(0.25f, Assert.Single(finishes.Calls).At, 4);
    }

    /// <summary>A unit holding a weapon whose swing start and end actions note when they run.</summary>
    private static (UnitManager Unit, StatModifier Speed, Probe Starts, Probe Finishes) UnitWithWeapon(float attackSpeed)
    {
        // The UnitWeapon component is added while the unit is being set up, because unit.Weapon
        // must be there for SetWeapon below.
        var (unit, speed) = Unit(attackSpeed, obj => obj.AddComponent<UnitWeapon>());
        var weapon = new SceneObject("Sword", unit.Transform).AddComponent<Weapon>();
        var starts = ActionGraph.Add(weapon.Owner, new Probe(), "start");
        var finishes = ActionGraph.Add(weapon.Owner, new Probe(), "finish");
        weapon.OnStartAttackActions = [starts];
        weapon.OnFinishAttackActions = [finishes];
        unit.Weapon!.SetWeapon(weapon);
        return (unit, speed, starts, finishes);
    }
}
