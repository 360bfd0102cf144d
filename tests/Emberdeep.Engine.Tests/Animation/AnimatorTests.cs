/*
 * Checks the Animator against the standard humanoid and door controllers without a window. Each
 * test creates a HeadlessHost with a known frame length, sets parameters or names a state, then
 * steps the host so that the animator can change state and pose the bones. Frame counts therefore
 * stand for exact animation times, and changing the host's frame length changes what they mean.
 * Results are read from the animator's state name and from the transforms of the rig.
 */
using System.Numerics;
using Emberdeep.Engine.Animation;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Builds a unit with a child named Model that carries both the rig and the animator; the copy
    /// test relies on that nesting. Frames last 0.05 s, so 20 steps make a second. The caller owns
    /// the host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, Animator Animator, HumanoidRig Rig) MakeHumanoid()
    {
        var host = new HeadlessHost(frameSeconds: 0.05);
        var unit = new SceneObject("unit");
        var model = new SceneObject("Model", unit.Transform);
        var rig = RigBuilder.BuildHumanoid(model.Transform, new HumanoidProportions());
        var animator = model.AddComponent(new Animator { Controller = StandardAnimations.HumanoidController, Clips = StandardAnimations.HumanoidClips });
        return (host, animator, rig);
    }

    [Fact]
    public void Speed_switches_between_idle_and_move_and_dead_wins_over_everything()
    {
        var (host, animator, _) = MakeHumanoid();
        using (host)
        {
            Assert.Equal("Idle", animator.CurrentStateName);
            animator.SetFloat("speed", 1f);
            host.Step();
            // The state name switches as soon as the blend starts, while IsInTransition tells
            // whether the old pose is still fading out. Four more frames, 0.25 s in all, are
            // enough to finish it.
            Assert.Equal("Move", animator.CurrentStateName);
            Assert.True(animator.IsInTransition);
            host.Step(4);
            Assert.False(animator.IsInTransition);
            animator.SetFloat("speed", 0f);
            host.Step();
            Assert.Equal("Idle", animator.CurrentStateName);
            animator.SetBool("dead", true);
            // With speed at 1 the condition for Move holds as well, so this shows that dead takes
            // priority.
            animator.SetFloat("speed", 1f);
            host.Step(3);
            Assert.Equal("Dead", animator.CurrentStateName);
            animator.SetBool("dead", false);
            // Speed is still 1, yet the first step out of Dead lands in Idle, not in Move.
            host.Step();
            Assert.Equal("Idle", animator.CurrentStateName);
        }
    }

    /// <summary>
    /// At 0.05 s a frame, the attack is still playing after 0.5 s and over by 0.6 s. Double speed
    /// halves the frames: 5 × 0.05 × 2 = 0.5 s of the clip, and 6 frames make 0.6 s.
    /// </summary>
    [Theory]
    [InlineData(1f, 10, "Attack01")]
    [InlineData(1f, 12, "Idle")]
    [InlineData(2f, 5, "Attack01")]
    [InlineData(2f, 6, "Idle")]
    public void Attacks_play_at_attack_speed_and_return_to_idle(float attackSpeed, int frames, string expected)
    {
        var (host, animator, _) = MakeHumanoid();
        using (host)
        {
            animator.SetFloat("attackSpeed", attackSpeed);
            animator.CrossFade("Attack01", 0.1f, 0f);
            host.Step(frames);
            Assert.Equal(expected, animator.CurrentStateName);
        }
    }

    [Fact]
    public void A_hit_flinches_an_idle_unit_but_never_interrupts_an_attack()
    {
        var (host, animator, _) = MakeHumanoid();
        using (host)
        {
            // Without a fade the attack is the current state at once, so the trigger is set during
            // the attack and not during a blend from Idle.
            animator.CrossFade("Attack02", 0f);
            animator.SetTrigger("damaged");
            host.Step();
            Assert.Equal("Attack02", animator.CurrentStateName);
            host.Step(20);
            Assert.Equal("Idle", animator.CurrentStateName);
            // The same trigger, set again from Idle, now takes effect within one step.
            animator.SetTrigger("damaged");
            host.Step();
            Assert.Equal("Damaged", animator.CurrentStateName);
        }
    }

    [Fact]
    public void Rebinding_an_unchanged_model_as_a_pooled_unit_does_each_reuse_allocates_nothing_and_poses_from_rest()
    {
        var (host, animator, rig) = MakeHumanoid();
        using (host)
        {
            var rest = rig.ArmRight.LocalRotation;
            animator.Rebind();
            // Moves the arm well away from rest before the repeated rebinds. If Rebind took the
            // current pose as the rest pose, the idle check at the end would fail.
            animator.CrossFade("Attack03", 0f, 0.5f);
            host.Step();
            Assert.NotEqual(rest, rig.ArmRight.LocalRotation);

            long allocated = SteadyState.MinAllocatedBytes(() =>
            {
                for (int i = 0; i < 20; i++)
                {
                    animator.Rebind();
                }
            });
            animator.ResetToEntry();
            host.Step();

            Assert.Equal(0, allocated);
            Assert.Equal("Idle", animator.CurrentStateName);
            // The dot product of two unit quaternions is near 1 when the rotations nearly match;
            // 0.99 allows about 16 degrees, which leaves room for the idle motion.
            Assert.True(Quaternion.Dot(rest, rig.ArmRight.LocalRotation) > 0.99f, "the idle pose is built on the recorded rest pose");
        }
    }

    [Fact]
    public void Cross_fade_starts_at_the_normalised_time_and_poses_bones_headless()
    {
        var (host, animator, rig) = MakeHumanoid();
        using (host)
        {
            var rest = rig.ArmRight.LocalRotation;
            animator.CrossFade("Attack03", 0f, 0.5f);
            // Read before any step: the start time applies within the CrossFade call itself.
            Assert.Equal(0.5f, animator.NormalizedTime, 3);
            host.Step();
            Assert.NotEqual(rest, rig.ArmRight.LocalRotation);
            Assert.True(animator.NormalizedTime > 0.5f);
        }
    }

    [Fact]
    public void Replacing_clips_changes_what_a_state_plays_and_unknown_names_are_logged_once()
    {
        var (host, animator, rig) = MakeHumanoid();
        using (host)
        {
            var warnings = new List<string>();
            host.Runtime.Log.AddSink((_, m) => warnings.Add(m));
            // A single key at time 0 holds the arm at -90 degrees about X, so the expected pose
            // doesn't depend on how far the clip has played. Its length of 2 s identifies it as
            // the replacement.
            var stiff = new AnimationClip("Attack01", 2f, false, new BoneTrack(HumanoidBones.ArmRight, new BoneKey(0, new Vector3(-90, 0, 0))));
            animator.SetClips(StandardAnimations.HumanoidClips.Override("Spear", stiff));
            animator.Play("Attack01");
            host.Step();
            Assert.Equal(2f, animator.CurrentClipLength);
            var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
            Assert.True(Quaternion.Dot(expected, rig.ArmRight.LocalRotation) > 0.999f);

            animator.CrossFade("Cartwheel", 0.1f);
            animator.CrossFade("Cartwheel", 0.1f);
            animator.SetFloat("nope", 1f);
            // Two requests for the same unknown state give one warning and the unknown parameter
            // gives the other. The sink collects every message, so an unrelated log line would
            // break this count too.
            Assert.Equal(2, warnings.Count);
            // A request for an unknown state leaves the current one playing.
            Assert.Equal("Attack01", animator.CurrentStateName);
        }
    }

    [Fact]
    public void Copies_of_an_animated_unit_animate_their_own_bones()
    {
        var (host, animator, rig) = MakeHumanoid();
        using (host)
        {
            // Copies the whole unit, the parent of the animator's object, which is why the path to
            // the arm starts at Model.
            var copy = SceneObject.Instantiate(animator.Owner.Transform.Parent!.SceneObject);
            var copyAnimator = copy.GetComponentInChildren<Animator>()!;
            var copyArm = copy.Transform.Find("Model/Body/ArmR")!;
            copyAnimator.Play("Attack03", 0.4f);
            host.Step();
            // The copy attacks while the source stays idle. Had the copy kept references to the
            // source's bones, its own arm would not have moved.
            Assert.NotEqual(rig.ArmRight.LocalRotation, copyArm.LocalRotation);
            Assert.Equal("Idle", animator.CurrentStateName);
        }
    }

    [Fact]
    public void A_controller_given_after_creation_starts_at_its_entry_state()
    {
        using var host = new HeadlessHost();
        var model = new SceneObject("Model");
        RigBuilder.BuildHumanoid(model.Transform, new HumanoidProportions());
        var animator = model.AddComponent<Animator>();
        // Steps once with neither controller nor clips, so the animator has already run empty when
        // they arrive.
        host.Step();
        animator.Controller = StandardAnimations.HumanoidController;
        animator.Clips = StandardAnimations.HumanoidClips;
        host.Step();
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    /// <summary>
    /// Frames last 0.1 s here. The leaf must have sunk 2.6 units within 0.7 s of Open and be back
    /// at 0 within 0.5 s of Close.
    /// </summary>
    [Fact]
    public void Doors_open_and_close_by_state_name()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1);
        var door = new SceneObject("Door");
        var leaf = new SceneObject("Leaf", door.Transform);
        var animator = door.AddComponent(new Animator { Controller = StandardAnimations.DoorController, Clips = StandardAnimations.DoorClips });
        // Half a second without a command shows that the door stays shut by default.
        host.Step(5);
        Assert.Equal(0f, leaf.Transform.LocalPosition.Y, 3);
        animator.Play("Open");
        host.Step(7);
        Assert.Equal(-2.6f, leaf.Transform.LocalPosition.Y, 3);
        animator.Play("Close");
        host.Step(5);
        Assert.Equal(0f, leaf.Transform.LocalPosition.Y, 3);
    }
}
