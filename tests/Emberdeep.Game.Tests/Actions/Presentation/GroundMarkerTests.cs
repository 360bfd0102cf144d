/*
 * Tests how DrawSpriteAction runs a pooled ground marker: its fill, opacity, placement, lifetime
 * and return to the pool. A test usually registers a marker template through PresentationRig, sets
 * up an action with Draw, triggers it, and then moves the fixture's clock with StepTo while
 * reading the sprite the action holds in CurrentSprite. That sprite is a pool element and not the
 * template, so it has to be read after the trigger, and the pool may later hand the same element
 * to another action.
 */
using System.Numerics;
using Emberdeep.Engine;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Actions.Presentation;
using Emberdeep.Game.Presentation.Effects;
using static Emberdeep.Game.Tests.Actions.Presentation.PresentationRig;

namespace Emberdeep.Game.Tests.Actions.Presentation;

public sealed class GroundMarkerTests : IDisposable
{
    private const float OneFrame = (float)ActionFixture.Frame;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the absolute times given to
    /// StepTo count from the start of that case.
    /// </summary>
    private readonly ActionFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Durations are in seconds. The parameters are filled in after the action joins the owner's
    /// graph, so they must be set before Trigger and not after it.
    /// </summary>
    private static DrawSpriteAction Draw(SceneObject owner, PooleableSprite marker, float fade, float mask, float post, float initialMask = 0f, bool scale = false)
    {
        var action = ActionGraph.Add<DrawSpriteAction>(owner);
        var p = action.Parameters;
        p.Sprite = marker;
        p.FadeDuration = fade;
        p.MaskDuration = mask;
        p.PostDuration = post;
        p.InitialMaskPercent = initialMask;
        p.ScaleByAttackSpeed = scale;
        return action;
    }

    /// <summary>
    /// The cutoff starts at one minus the initial share and falls evenly: a share of 0.25 starts at
    /// 0.75, stands at 0.375 after half the mask time, and leaves a fill of 0.625. A negative share
    /// counts as 0, and a share of 1 also starts from an empty fill instead of a finished one.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.75f)]
    [InlineData(0f, 1f)]
    [InlineData(-0.5f, 1f)]
    [InlineData(1f, 1f)]
    public void The_fill_starts_at_its_initial_share_and_completes_when_the_mask_time_is_up(float initialMask, float startCutoff)
    {
        var unit = Unit(1f).Unit.Owner;
        var marker = Marker("Test/Warning");
        var action = Draw(unit, marker, fade: 0f, mask: 1f, post: 0.5f, initialMask);

        action.Trigger(unit, unit, unit);
        var drawn = action.CurrentSprite!;
        Assert.Equal(startCutoff, drawn.MaskCutoff, 4);
        _fx.StepTo(0.5);
        Assert.Equal(startCutoff * 0.5f, drawn.MaskCutoff, 4);
        Assert.Equal(1f - (startCutoff * 0.5f), drawn.Sprite!.Fill, 4);
        _fx.StepTo(1);
        // At the end the cutoff lands on the marker's MaxAlpha, compared without a tolerance
        // because the value is set and not approached.
        Assert.Equal(drawn.MaxAlpha, drawn.MaskCutoff);
    }

    /// <summary>
    /// Both ends are held to the range 0 to 1 before blending: a start of -1 becomes 0, giving 0.5
    /// halfway, and an end of 7 becomes 1. The last row shows that opacity may also fall, from 1
    /// through 0.6 to 0.2.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 0.5f, 1f, 0.75f)]
    [InlineData(-1f, 1f, 0f, 1f, 0.5f)]
    [InlineData(0.5f, 7f, 0.5f, 1f, 0.75f)]
    [InlineData(1f, 0.2f, 1f, 0.2f, 0.6f)]
    public void The_opacity_fades_from_start_to_end_with_out_of_range_values_brought_back(float start, float end, float atStart, float atEnd, float halfway)
    {
        var marker = Marker("Test/Warning");
        // The stay of 0.5 s keeps the marker in use at 1 s, when its final opacity is read.
        var action = Draw(new SceneObject("caster"), marker, fade: 1f, mask: 0f, post: 0.5f);
        action.Parameters.StartAlpha = start;
        action.Parameters.EndAlpha = end;

        action.Trigger(null, null, null);
        var drawn = action.CurrentSprite!;
        Assert.Equal(atStart, drawn.Sprite!.Alpha, 4);
        _fx.StepTo(0.5);
        Assert.Equal(halfway, drawn.Sprite.Alpha, 4);
        _fx.StepTo(1);
        Assert.Equal(atEnd, drawn.Sprite.Alpha, 4);
    }

    /// <summary>
    /// A ring has no mask, so the mask time of 1 s is ignored and the cutoff is at MaxAlpha right
    /// after the trigger.
    /// </summary>
    [Fact]
    public void A_marker_without_a_fill_or_a_mask_time_shows_filled_and_a_draw_without_a_fade_keeps_its_authored_opacity()
    {
        var ring = Marker("Test/Ring", SpriteShape.Ring);
        var action = Draw(new SceneObject("caster"), ring, fade: 0f, mask: 1f, post: 0.5f);

        action.Trigger(null, null, null);

        Assert.False(ring.HasMask);
        Assert.Equal(ring.MaxAlpha, action.CurrentSprite!.MaskCutoff);
        Assert.Equal(1f, action.CurrentSprite.Sprite!.Alpha);
    }

    /// <summary>
    /// The end is the longer of fade and mask plus the stay, 1 + 1 = 2 s, halved at speed 2 when
    /// scaling is on. In the last row 0.5 s pass at speed 1 and the remaining 1.5 s run at speed 2
    /// in 0.75 s, ending at 1.25 s, so the speed must be read while the marker runs.
    /// </summary>
    [Theory]
    [InlineData(1f, false, null, null, 2f)]
    [InlineData(2f, true, null, null, 1f)]
    [InlineData(2f, false, null, null, 2f)]
    [InlineData(1f, true, 0.5f, 2f, 1.25f)]
    public void The_marker_stays_after_its_mask_and_fade_then_goes_back_to_its_pool_hidden(float speed, bool scaleByAttackSpeed, float? changeAt, float? newSpeed, float expectedEnd)
    {
        // Fade 0.5 s and mask 1 s run together, then a stay of 1 s.
        var (unit, attackSpeed) = Unit(speed);
        var marker = Marker("Test/Warning");
        var action = Draw(unit.Owner, marker, fade: 0.5f, mask: 1f, post: 1f, scale: scaleByAttackSpeed);

        var runner = _fx.Run(action.TriggerAsync(unit.Owner, unit.Owner, unit.Owner, ExtraData.Empty));
        var drawn = action.CurrentSprite!;
        Assert.True(drawn.Sprite!.Enabled);
        if (changeAt is { } at)
        {
            _fx.StepTo(at);
            attackSpeed.Value = newSpeed!.Value;
        }

        // Checking one frame before and one after the expected end catches a marker that leaves
        // early as well as one that lingers.
        _fx.StepTo(expectedEnd - OneFrame);
        Assert.True(drawn.IsDrawing);
        _fx.StepTo(expectedEnd + OneFrame);

        Assert.False(drawn.IsActive);
        Assert.False(drawn.Sprite.Enabled);
        Assert.InRange(runner.EndedAt!.Value, expectedEnd - 1e-4f, expectedEnd + 1e-4f);
    }

    [Fact]
    public void A_marker_taken_again_starts_hidden_in_its_authored_colour()
    {
        var marker = Marker("Test/Warning");
        var tinted = Draw(new SceneObject("caster"), marker, fade: 0f, mask: 0.25f, post: 0f);
        tinted.Parameters.SetColor = true;
        tinted.Parameters.Color = new Vector4(0f, 1f, 0f, 1f);
        tinted.Trigger(null, null, null);
        var drawn = tinted.CurrentSprite!;
        Assert.Equal(new Vector4(0f, 1f, 0f, 1f), drawn.Sprite!.Color);
        _fx.StepTo(0.5);

        // Asking the pool directly, without another draw, shows the state the element was left in
        // before any action sets it up again.
        var again = Runtime.Current.Service<Emberdeep.Game.Core.GlobalPool>().GetElement(marker.Owner, Vector3.Zero, Quaternion.Identity)!.GetComponent<PooleableSprite>()!;

        Assert.Same(drawn, again);
        Assert.False(again.Sprite!.Enabled);
        Assert.Equal(AuthoredColor, again.Sprite.Color);
    }

    [Fact]
    public void Terminating_gives_the_latest_marker_back_at_once_but_never_one_the_pool_has_handed_on()
    {
        var marker = Marker("Test/Warning");
        // Both actions use one template and so draw from one pool, which lets the second receive
        // the element the first gave back.
        var first = Draw(new SceneObject("first"), marker, fade: 0f, mask: 1f, post: 1f);
        var second = Draw(new SceneObject("second"), marker, fade: 0f, mask: 1f, post: 1f);
        first.Trigger(null, null, null);
        _fx.StepTo(0.5);
        var drawn = first.CurrentSprite!;

        first.Terminate();
        Assert.False(drawn.IsActive);
        Assert.Null(first.CurrentSprite);

        // The same marker now serves the second action; the first one's memory of it must not take it away.
        second.Trigger(null, null, null);
        Assert.Same(drawn, second.CurrentSprite);
        first.Terminate();
        Assert.True(drawn.IsDrawing);
    }

    /// <summary>
    /// The place is the handed-in position plus the offset, (4, 0, -2) + (0, 0.1, 0), while heading
    /// and size come from the caster: yaw 90 faces +X and scale 2.5 turns radius 1 into 2.5.
    /// </summary>
    [Fact]
    public void A_handed_in_position_places_the_marker_and_the_action_object_sizes_it()
    {
        var caster = At("caster", new Vector3(1f, 0f, 1f), 90f);
        caster.Transform.LocalScale = new Vector3(2.5f, 1f, 2.5f);
        var action = caster.AddComponent<DrawSpriteAction>();
        action.Parameters.Sprite = Marker("Test/Warning");
        action.Parameters.FixedPosition = false;
        action.Parameters.PositionOffset = new Vector3(0f, 0.1f, 0f);
        action.Parameters.MaskDuration = 0.5f;

        action.Trigger(null, null, null, ExtraData.Position(new Vector3(4f, 0f, -2f)));
        var drawn = action.CurrentSprite!;

        AssertNear(new Vector3(4f, 0.1f, -2f), drawn.Transform.Position);
        AssertNear(Vector3.UnitX, drawn.Transform.Forward);
        Assert.Equal(2.5f, drawn.Sprite!.ToGroundSprite().Radius, 4);

        // Without a position in the extra data nothing new is drawn, and the earlier marker stays
        // the current one.
        action.Trigger(null, null, null, ExtraData.Empty);
        Assert.Same(drawn, action.CurrentSprite);
    }
}
