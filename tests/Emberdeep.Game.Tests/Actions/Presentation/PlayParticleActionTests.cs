/*
 * Checks PlayParticleAction: where an effect appears, which way it faces, what it follows, how it
 * is tinted and sized, and when it returns to its pool. The tests build small templates with exact
 * particle lifetimes, trigger the action, and look in the template's pool for the result. InUse
 * lists the effects playing now, while Elements lists all that the pool has made, which tells
 * reuse from a second build. Times given to StepTo are points on the fixture's clock.
 */
using System.Numerics;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Actions.Presentation;
using Emberdeep.Game.Presentation.Effects;
using static Emberdeep.Game.Tests.Actions.Presentation.PresentationRig;

namespace Emberdeep.Game.Tests.Actions.Presentation;

public sealed class PlayParticleActionTests : IDisposable
{
    private readonly ActionFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Names the combinations of FixedPosition and LocalRotation under test: HandedIn has both off,
    /// Fixed turns on the first, and FixedLocalRotation turns on both.
    /// </summary>
    public enum Placement
    {
        HandedIn,
        Fixed,
        FixedLocalRotation,
    }

    /// <summary>
    /// Handed in, the effect sits at (3, 0, 4) raised by 1 and faces -X, against the flight
    /// direction. Fixed, it sits at the object's (1, 0, 2) raised by 0.5 and faces the object's own
    /// way, -Z. With the local rotation, 180 degrees less the parent's 90 leaves 90, which is +X.
    /// </summary>
    [Theory]
    [InlineData(Placement.HandedIn, 3f, 1f, 4f, -1f, 0f, 0f)]
    [InlineData(Placement.Fixed, 1f, 0.5f, 2f, 0f, 0f, -1f)]
    [InlineData(Placement.FixedLocalRotation, 1f, 0.5f, 2f, 1f, 0f, 0f)]
    public void The_effect_plays_where_its_placement_says_facing_the_way_it_says(Placement placement, float x, float y, float z, float fx, float fy, float fz)
    {
        // The action's object: at (1, 0, 2) facing -Z, which is a quarter turn from its parent facing +X.
        var parent = At("parent", Vector3.Zero, 90f);
        var own = At("sparks", new Vector3(1f, 0f, 2f), 180f, parent.Transform);
        var action = own.AddComponent<PlayParticleAction>();
        var template = Effect("Test/Sparks");
        action.Parameters.ParticleTemplate = template;
        action.Parameters.PositionOffset = new Vector3(0f, placement == Placement.HandedIn ? 1f : 0.5f, 0f);
        action.Parameters.FixedPosition = placement != Placement.HandedIn;
        action.Parameters.LocalRotation = placement == Placement.FixedLocalRotation;

        // A projectile at (3, 0, 4) flying along +X.
        action.Trigger(null, null, null, ExtraData.ProjectileContext(new Vector3(3f, 0f, 4f), Vector3.UnitX));

        var effect = Assert.Single(InUse(template));
        AssertNear(new Vector3(x, y, z), effect.Transform.Position);
        AssertNear(new Vector3(fx, fy, fz), effect.Transform.Forward);
    }

    [Fact]
    public void Without_the_position_it_needs_nothing_plays()
    {
        var action = new SceneObject("sparks").AddComponent<PlayParticleAction>();
        var template = Effect("Test/Sparks");
        action.Parameters.ParticleTemplate = template;

        // FixedPosition is left unset here, so the action needs a position from the data, and
        // Empty has none. Checking Elements and not InUse shows that the pool was never even asked
        // to build an effect.
        action.Trigger(null, null, null, ExtraData.Empty);

        Assert.Empty(Elements(template));
    }

    [Fact]
    public void An_effect_goes_back_to_its_pool_when_its_particles_are_gone_and_serves_the_next_trigger()
    {
        var action = new SceneObject("sparks").AddComponent<PlayParticleAction>();
        var template = Effect("Test/Sparks", lifetime: 0.25f);
        action.Parameters.ParticleTemplate = template;
        action.Parameters.FixedPosition = true;

        action.Trigger(null, null, null);
        // Particles live 0.25 s, so at 0.2 s the effect must still be out, and at 0.4 s the whole
        // burst has died.
        _fx.StepTo(0.2);
        Assert.Single(InUse(template));
        _fx.StepTo(0.4);
        Assert.Empty(InUse(template));

        action.Trigger(null, null, null);
        Assert.Single(InUse(template));
        // Still one element in total, so the second trigger reused the returned effect and did not
        // build another.
        Assert.Single(Elements(template));
    }

    [Fact]
    public void A_tint_lasts_one_hand_out_and_a_size_follows_the_action_objects_scale()
    {
        var template = Effect("Test/Sparks");
        var tinted = new SceneObject("tinted").AddComponent<PlayParticleAction>();
        tinted.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        tinted.Parameters.ParticleTemplate = template;
        tinted.Parameters.FixedPosition = true;
        tinted.Parameters.SetColor = true;
        tinted.Parameters.Color = new Vector4(0.2f, 0.4f, 1f, 1f);
        var plain = new SceneObject("plain").AddComponent<PlayParticleAction>();
        plain.Parameters.ParticleTemplate = template;
        plain.Parameters.FixedPosition = true;

        tinted.Trigger(null, null, null);
        var effect = (PoolableParticleSystem)Assert.Single(InUse(template));
        var emitter = effect.Systems[0];
        Assert.Equal(new Vector4(0.2f, 0.4f, 1f, 1f), emitter.StartColor);
        // The tint replaces the colour but the particles must still fade out, so the end opacity
        // stays 0 as in the template.
        Assert.Equal(0f, emitter.EndColor.W);
        Assert.Equal(2f, emitter.Scale);
        _fx.StepTo(0.5);

        plain.Trigger(null, null, null);
        // The reset checks below only mean something if this is the very effect that was tinted.
        // The plain action sets no colour and has scale 1, so the authored colour and size must
        // come back on the new hand-out.
        Assert.Same(effect, Assert.Single(InUse(template)));
        Assert.Equal(AuthoredColor, emitter.StartColor);
        Assert.Equal(1f, emitter.Scale);
    }

    [Fact]
    public void A_following_effect_trails_its_first_target_and_stops_where_it_was_when_that_target_is_put_away()
    {
        var action = new SceneObject("aura").AddComponent<PlayParticleAction>();
        var template = Effect("Test/Aura", lifetime: 0.25f, looping: true);
        action.Parameters.ParticleTemplate = template;
        action.Parameters.Follow = true;
        action.Parameters.PositionOffset = new Vector3(0f, 1f, 0f);
        var first = At("first", new Vector3(5f, 0f, 0f));
        var second = At("second", new Vector3(-5f, 0f, 0f));

        action.Trigger(null, null, first, ExtraData.Position(first.Transform.Position));
        // The target moves after the trigger and before the step, so the effect can only reach (6,
        // 1, 1) by following: the new place (6, 0, 1) plus the offset of 1 up.
        first.Transform.Position = new Vector3(6f, 0f, 1f);
        _fx.Host.Step();
        var effect = (PoolableParticleSystem)Assert.Single(InUse(template));
        AssertNear(new Vector3(6f, 1f, 1f), effect.Transform.Position);

        // Later triggers keep the target the action chose first.
        action.Trigger(null, null, second, ExtraData.Position(second.Transform.Position));
        _fx.Host.Step();
        // The first effect loops and is still playing, so the second trigger adds another one.
        // Both must sit by the first target, although the second trigger passed a different target
        // and position.
        Assert.All(InUse(template), e => AssertNear(new Vector3(6f, 1f, 1f), e.Transform.Position));

        // Putting the target away must not make the effects vanish. Following and emission stop,
        // the effects hold their place, and the particles already out live on for up to 0.25 s, so
        // 0.3 s later the pool has everything back.
        first.SetActive(false);
        _fx.Host.Step();
        var follower = effect.Owner.GetComponent<Follower>()!;
        Assert.False(follower.Enabled);
        Assert.False(effect.Systems[0].IsEmitting);
        AssertNear(new Vector3(6f, 1f, 1f), effect.Transform.Position);
        _fx.StepTo(_fx.Time + 0.3);
        Assert.Empty(InUse(template));
    }

    [Fact]
    public void A_named_part_of_the_root_is_followed_at_any_depth()
    {
        var root = At("unit", Vector3.Zero);
        // The hand sits two levels below the root, so a search of direct children would miss it.
        // Moving the root by (2, 0, 3) carries the hand to (2.5, 1.2, 3), which is clearly apart
        // from the root's own position.
        var hand = At("Hand", new Vector3(0.5f, 1.2f, 0f), parent: At("Arm", Vector3.Zero, parent: root.Transform).Transform);
        var action = ActionGraph.Add<PlayParticleAction>(root);
        var template = Effect("Test/Glow", looping: true);
        action.Parameters.ParticleTemplate = template;
        action.Parameters.Follow = true;
        action.Parameters.FixedPosition = true;
        action.Parameters.FollowTransformName = "Hand";

        action.Trigger(root, root, root);
        root.Transform.Position = new Vector3(2f, 0f, 3f);
        _fx.Host.Step();

        AssertNear(hand.Transform.Position, Assert.Single(InUse(template)).Transform.Position);
    }
}
