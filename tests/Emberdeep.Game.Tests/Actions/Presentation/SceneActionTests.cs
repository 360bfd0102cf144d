/*
 * Tests the actions that change the scene around a skill: switching objects and colliders,
 * destroying, returning pooled objects, opening screens, and driving trails, sounds, camera shakes
 * and camera blends. A test builds the few scene objects it needs, fills in an action's
 * Parameters, triggers it and reads the result from the objects themselves. Plain switches show at
 * once, destruction is read after a host step, and shakes and blends need the fixture's clock.
 * Sound delays run on the audio output's own Update instead.
 */
using System.Numerics;
using Emberdeep.Engine;
using Emberdeep.Engine.Audio;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Actions.Presentation;
using Emberdeep.Game.Core;
using Emberdeep.Game.Presentation.Effects;
using Emberdeep.Game.UI;
using static Emberdeep.Game.Tests.Actions.Presentation.PresentationRig;

namespace Emberdeep.Game.Tests.Actions.Presentation;

public sealed class SceneActionTests : IDisposable
{
    private readonly ActionFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Active and Inactive give the same result however often they run, while Toggle returns to the
    /// starting state on the second trigger.
    /// </summary>
    [Theory]
    [InlineData(SetObjectStatus.Active, false, true, true)]
    [InlineData(SetObjectStatus.Inactive, true, false, false)]
    [InlineData(SetObjectStatus.Toggle, true, false, true)]
    [InlineData(SetObjectStatus.Toggle, false, true, false)]
    public void Switching_an_object_once_and_twice(SetObjectStatus status, bool before, bool afterOnce, bool afterTwice)
    {
        var door = new SceneObject("door");
        door.SetActive(before);
        // The action sits on an object of its own, so switching the door off does not switch off
        // the action's owner as well.
        var action = new SceneObject("switch").AddComponent<SetObjectActiveAction>();
        action.Parameters.Object = door;
        action.Parameters.ActiveStatus = status;

        action.Trigger(null, null, null);
        bool once = door.ActiveSelf;
        action.Trigger(null, null, null);

        Assert.Equal((afterOnce, afterTwice), (once, door.ActiveSelf));
    }

    /// <summary>
    /// Toggle flips each collider from its own state instead of setting them alike: the first goes
    /// from on to off while the second goes from off to on.
    /// </summary>
    [Theory]
    [InlineData(SetCollidersActiveActionParameters.SetObjectStatus.Active, true, true)]
    [InlineData(SetCollidersActiveActionParameters.SetObjectStatus.Inactive, false, false)]
    [InlineData(SetCollidersActiveActionParameters.SetObjectStatus.Toggle, false, true)]
    public void Colliders_switch_on_the_object_itself_and_not_below_it(SetCollidersActiveActionParameters.SetObjectStatus status, bool first, bool second)
    {
        var gate = new SceneObject("gate");
        var a = gate.AddComponent<BoxCollider>();
        var b = gate.AddComponent<SphereCollider>();
        b.Enabled = false;
        var below = new SceneObject("bar", gate.Transform).AddComponent<BoxCollider>();
        // The child's collider starts off, so the Active and Toggle rows would turn it on if the
        // action reached below the gate.
        below.Enabled = false;
        var action = new SceneObject("switch").AddComponent<SetCollidersActiveAction>();
        action.Parameters.Object = gate;
        action.Parameters.ActiveStatus = status;

        action.Trigger(null, null, null);

        Assert.Equal((first, second, false), (a.Enabled, b.Enabled, below.Enabled));
    }

    /// <summary>
    /// The set object wins over the target: with the chest set only the chest goes, and without it
    /// the target does.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Destroying_takes_the_set_object_or_else_the_target(bool objectSet)
    {
        var chest = new SceneObject("chest");
        var target = new SceneObject("target");
        var action = new SceneObject("destroy").AddComponent<DestroyObjectAction>();
        action.Parameters.GameObject = objectSet ? chest : null;

        action.Trigger(null, null, target);
        // The host is stepped before IsAlive is read, so that a destruction carried out with the
        // frame has happened by then.
        _fx.Host.Step();

        Assert.Equal((!objectSet, objectSet), (chest.IsAlive, target.IsAlive));
    }

    [Fact]
    public void Listed_components_are_destroyed_and_ones_already_gone_are_skipped()
    {
        var obj = new SceneObject("prop");
        var light = obj.AddComponent<BlobShadow>();
        var gone = obj.AddComponent<WorldSprite>();
        var kept = obj.AddComponent<WorldLabel>();
        // This component is destroyed and stepped away first, yet stays in the action's list, so
        // the trigger meets a dead entry ahead of the check that the live one still goes.
        SceneObject.Destroy(gone);
        _fx.Host.Step();
        var action = new SceneObject("destroy").AddComponent<DestroyComponentsAction>();
        action.Parameters.Components = [light, gone];

        action.Trigger(null, null, null);
        _fx.Host.Step();

        Assert.Equal((false, false, true, true), (light.IsAlive, gone.IsAlive, kept.IsAlive, obj.IsAlive));
    }

    /// <summary>
    /// No step is taken after the triggers, so only the action can have put the looping glow back.
    /// The second trigger, on an object without a pool, must pass without an exception.
    /// </summary>
    [Fact]
    public void A_pooled_target_goes_back_to_its_pool_and_the_nested_actions_never_run()
    {
        var template = Effect("Test/Glow", looping: true);
        var glow = Runtime.Current.Service<GlobalPool>().GetElement(template, Vector3.Zero, Quaternion.Identity)!;
        var action = ActionGraph.Add<DeactivatePooleableAction>(new SceneObject("graph"));
        var nested = ActionGraph.Add(action, new Probe());

        action.Trigger(null, null, glow);
        action.Trigger(null, null, new SceneObject("not pooled"));

        Assert.False(glow.GetComponent<PoolableComponent>()!.IsActive);
        Assert.False(glow.ActiveSelf);
        Assert.Empty(nested.Calls);
        // The nested action is still listed although it does not run, so code walking the graph
        // can find it.
        Assert.Same(nested, Assert.Single(action.NestedActions));
    }

    /// <summary>
    /// The main menu is already open when the action runs: Show adds the skills menu after it,
    /// Change replaces it, and Hide removes only the skills menu.
    /// </summary>
    [Theory]
    [InlineData(UIActionType.Show, new[] { UIConfig.IDs.MainMenu, UIConfig.IDs.SkillsMenu })]
    [InlineData(UIActionType.Change, new[] { UIConfig.IDs.SkillsMenu })]
    [InlineData(UIActionType.Hide, new[] { UIConfig.IDs.MainMenu })]
    public void Screens_open_close_and_switch_through_the_screen_manager(UIActionType type, string[] open)
    {
        var screens = new SceneObject("UI").AddComponent<UIManager>();
        screens.Screens.AddRange([UIConfig.IDs.MainMenu, UIConfig.IDs.SkillsMenu]);
        _fx.Host.Step();
        // Hiding needs the skills menu open beforehand; otherwise the row would pass even if the
        // action did nothing.
        if (type == UIActionType.Hide)
        {
            screens.ShowUI(UIConfig.IDs.SkillsMenu);
        }

        var action = new SceneObject("ui").AddComponent<UIAction>();
        action.Parameters.ActionType = type;
        action.Parameters.UI_Id = UIConfig.IDs.SkillsMenu;

        action.Trigger(null, null, null);

        Assert.Equal(open, screens.ActiveUIs);
    }

    [Fact]
    public void A_sleeping_weapon_trail_under_the_root_wakes_without_its_old_ribbon_and_stopping_lets_it_fade()
    {
        var unit = new SceneObject("unit");
        var tip = new SceneObject("Blade Tip", new SceneObject("Weapon", unit.Transform).Transform);
        var trail = tip.AddComponent<TrailRenderer>();
        // Two samples at different places give the trail an old ribbon, which would stretch across
        // the scene if it survived the wake-up.
        trail.Sample(0f);
        tip.Transform.Position = new Vector3(1f, 0f, 0f);
        trail.Sample(0.01f);
        Assert.True(trail.PointCount >= 2);
        tip.SetActive(false);
        var on = ActionGraph.Add<SetTrailEnabledAction>(unit);
        on.Parameters.Enabled = true;
        // Enabled is left at its default here, and the final check relies on that default being
        // false.
        var off = ActionGraph.Add<SetTrailEnabledAction>(unit);

        on.Trigger(unit, unit, unit);

        // With no trail set, the action searches below the root, sleeping objects included, and
        // keeps what it found in its parameters.
        Assert.Same(trail, on.Parameters.Object);
        Assert.True(trail.IsActiveAndEnabled);
        Assert.True(trail.Emitting);
        Assert.Equal(0, trail.PointCount);

        off.Trigger(unit, unit, unit);
        // Stopping ends only the emission. The trail stays active so that the ribbon already drawn
        // can fade out.
        Assert.True(trail.IsActiveAndEnabled);
        Assert.False(trail.Emitting);
    }

    [Fact]
    public void A_sound_is_heard_from_the_actions_place_after_its_delay()
    {
        var audio = new RecordingAudio();
        // The recording output has to replace the audio service before the triggers, since the
        // actions play into whichever one is registered.
        _fx.Host.Runtime.SetService<IAudioOutput>(audio);
        audio.SetListener(Vector3.Zero, Vector3.UnitX);
        var action = At("hit", new Vector3(-3f, 0f, 0f)).AddComponent<PlaySoundAction>();
        action.Parameters.Clip = SoundId.HitFire;
        action.Parameters.Delay = 0.25f;
        // This action has no clip, so the single entry found below also shows that it plays
        // nothing.
        var silent = new SceneObject("silent").AddComponent<PlaySoundAction>();

        action.Trigger(null, null, null);
        silent.Trigger(null, null, null);
        // The delay is 0.25 s: nothing has started after 0.2 s, and the next update brings the
        // total to 0.3 s.
        audio.Update(0.2f);
        Assert.Empty(audio.Started);
        audio.Update(0.1f);

        var (sound, pan) = Assert.Single(audio.Started);
        Assert.Equal(SoundId.HitFire, sound);
        Assert.True(pan < 0f, "a sound to the left is heard on the left");
    }

    /// <summary>
    /// The first trigger finds no camera and is dropped, not kept for later, so three triggers
    /// leave two shakes. Shakes add up instead of replacing one another, and they are gone once
    /// their duration has passed.
    /// </summary>
    [Fact]
    public void A_shake_plays_on_the_main_camera_and_without_a_camera_nothing_happens()
    {
        var action = new SceneObject("shake").AddComponent<PlayCameraShakeAction>();
        action.Parameters.ShakeTemplate = EffectTemplates.HeavyHitShake;
        action.Trigger(null, null, null);

        var camera = new SceneObject("Render Camera").AddComponent<RenderCamera>();
        action.Trigger(null, null, null);
        action.Trigger(null, null, null);

        Assert.Equal(2, camera.Shakes.Count);
        Assert.Same(camera.Owner.GetComponent<CameraShakeManager>(), CameraShakeManager.Instance);
        _fx.StepTo(EffectTemplates.HeavyHitShake.Duration + 0.1);
        Assert.Equal(0, camera.Shakes.Count);
    }

    [Fact]
    public void Switching_cameras_blends_the_rig_over_to_the_asked_camera()
    {
        var rig = new SceneObject("Rig");
        var mixer = rig.AddComponent<MixingCamera>();
        new SceneObject("Follow", rig.Transform).AddComponent<VirtualCamera>();
        new SceneObject("Boss", rig.Transform).AddComponent<VirtualCamera>();
        // Weights go by the order of the cameras under the rig, so Follow is 0 and Boss is 1.
        // Starting with all the weight on Follow gives the blend something to move away from.
        mixer.SetWeight(0, 1f);
        var action = new SceneObject("cut").AddComponent<SwitchCameraAction>();
        action.Parameters.CameraIndex = 1;
        action.Parameters.BlendTime = 0.5f;

        action.Trigger(null, null, null);
        _fx.StepTo(0.25);
        // Half of the 0.5 s blend has passed, and the wide range leaves room for easing and frame
        // steps. After the blend the weights must be exactly 0 and 1.
        Assert.InRange(mixer.GetWeight(1), 0.4f, 0.6f);
        _fx.StepTo(0.6);

        Assert.Equal((0f, 1f), (mixer.GetWeight(0), mixer.GetWeight(1)));
    }

    /// <summary>
    /// Replaces only the start of a voice, so the delay and the pan it records are worked out by
    /// the real AudioOutput.
    /// </summary>
    private sealed class RecordingAudio : AudioOutput
    {
        public List<(SoundId Sound, float Pan)> Started { get; } = new();

        public override bool IsSilent => false;

        protected override void StartVoice(SoundId sound, float volume, float pan, float pitch) => Started.Add((sound, pan));
    }
}
