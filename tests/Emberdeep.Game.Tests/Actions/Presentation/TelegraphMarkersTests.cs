/*
 * Checks the static TelegraphMarkers list, which reports the danger warnings now on show with
 * their shape, place, size and countdown. Each test builds a wind-up sprite through Warning,
 * triggers it and reads the marker back by index; nothing is listed until the trigger. Time moves
 * only when the fixture steps, so countdowns can be compared with exact moments. The geometry
 * tests put points just inside and just outside a cone or strip, with and without a margin.
 */
using System.Numerics;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Actions.Presentation;
using static Emberdeep.Game.Tests.Actions.Presentation.PresentationRig;

namespace Emberdeep.Game.Tests.Actions.Presentation;

public sealed class TelegraphMarkersTests : IDisposable
{
    private readonly ActionFixture _fx = new();

    /// <summary>
    /// The fixture field is initialised before this body runs, so its runtime exists when the
    /// effect templates are registered in it. Warning asks for those templates by path.
    /// </summary>
    public TelegraphMarkersTests() => EffectTemplates.Register(_fx.Host.Runtime);

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Builds a warning without showing it. With scaling by attack speed off, windUp is plain
    /// seconds; the stay of 0.25 s comes on top, so the default warning lasts 0.5 + 0.25 = 0.75 s.
    /// </summary>
    private static DrawSpriteAction Warning(string path, Vector3 at, float yaw, Vector3 size, float windUp = 0.5f)
    {
        var caster = At("caster", at, yaw);
        var draw = EffectTemplates.Telegraph(caster, path, size, windUp, scaleByAttackSpeed: false);
        draw.Parameters.PostDuration = 0.25f;
        return draw;
    }

    [Fact]
    public void Shown_danger_warnings_are_listed_with_their_place_size_and_countdown_until_they_go_back_to_the_pool()
    {
        var slam = Warning(EffectTemplates.DangerCirclePath, new Vector3(2f, 0f, 3f), 0f, new Vector3(1.5f, 1f, 1.5f));
        // A plain selection ring is drawn by the same kind of action. Its 5 s stay outlasts the
        // test, so a count of one shows that it is left out rather than already gone.
        var ring = ActionGraph.Add<DrawSpriteAction>(new SceneObject("selection"));
        ring.Parameters.Sprite = Marker("Test/Selection", SpriteShape.Ring);
        ring.Parameters.PostDuration = 5f;
        Assert.Equal(0, TelegraphMarkers.Count);

        slam.Trigger(null, null, null);
        ring.Trigger(null, null, null);

        Assert.Equal(1, TelegraphMarkers.Count);
        TelegraphMarkers.GetMarker(0, out var position, out float radius, out float secondsLeft);
        AssertNear(new Vector3(2f, 0f, 3f), position);
        Assert.Equal(1.5f, radius, 4);
        Assert.Equal(0.5f, secondsLeft, 4);

        _fx.StepTo(0.25);
        TelegraphMarkers.GetMarker(0, out _, out _, out secondsLeft);
        Assert.Equal(0.25f, secondsLeft, 4);

        // Filled: the hit lands; the warning stays through its short stay, then leaves the list.
        _fx.StepTo(0.6);
        Assert.Equal(1, TelegraphMarkers.Count);
        // At 0.6 s the wind-up ended 0.1 s ago, yet the countdown reads exactly zero and not -0.1.
        Assert.Equal(0f, TelegraphMarkers.GetMarker(0).SecondsLeft);
        _fx.StepTo(0.8);
        Assert.Equal(0, TelegraphMarkers.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => TelegraphMarkers.GetMarker(0));
    }

    [Fact]
    public void A_warning_cancelled_with_its_attack_leaves_the_list_at_once()
    {
        var sweep = Warning(EffectTemplates.DangerConePath, Vector3.Zero, 0f, new Vector3(3f, 1f, 3f));
        var charge = Warning(EffectTemplates.DangerLinePath, new Vector3(5f, 0f, 0f), 0f, new Vector3(1f, 1f, 6f), windUp: 0.7f);
        sweep.Trigger(null, null, null);
        charge.Trigger(null, null, null);
        Assert.Equal(2, TelegraphMarkers.Count);

        // No frame is stepped between the cancel and the check, so the marker must leave during
        // Terminate itself.
        sweep.Terminate();

        var left = Assert.Single(Enumerable.Range(0, TelegraphMarkers.Count).Select(TelegraphMarkers.GetMarker));
        Assert.Equal(TelegraphShape.Line, left.Shape);
    }

    /// <summary>
    /// The fan reaches 45 degrees to either side. (2, 2) lies on its edge at distance 2.83 and
    /// counts as inside. (2, 1.4) is (2 - 1.4) / √2 = 0.42 outside that edge, so a margin of 0.5
    /// takes it in and a margin of 0 does not.
    /// </summary>
    [Theory]
    [InlineData(0f, 2.5f, 0f, true)]
    [InlineData(2f, 2f, 0f, true)]
    [InlineData(2.5f, 1f, 0f, false)]
    [InlineData(0f, 3.2f, 0f, false)]
    [InlineData(0f, 3.2f, 0.3f, true)]
    [InlineData(0f, -0.5f, 0f, false)]
    [InlineData(2f, 1.4f, 0.5f, true)]
    [InlineData(2f, 1.4f, 0f, false)]
    public void A_cone_covers_its_fan_and_a_margin_round_it(float x, float z, float margin, bool inside)
    {
        // A quarter fan of reach 3 opening along +Z from the origin.
        var sweep = Warning(EffectTemplates.DangerConePath, Vector3.Zero, 0f, new Vector3(3f, 1f, 3f));
        sweep.Trigger(null, null, null);

        var cone = TelegraphMarkers.GetMarker(0);

        Assert.Equal(TelegraphShape.Cone, cone.Shape);
        // The point is raised to y = 1 here and lies at y = 0 in the next check; both must agree,
        // so height plays no part.
        Assert.Equal(inside, cone.Contains(new Vector3(x, 1f, z), margin));
        Assert.Equal(inside, TelegraphMarkers.IsThreatened(new Vector3(x, 0f, z), margin));
        if (inside)
        {
            Assert.True(Vector3.Distance(cone.Position, new Vector3(x, 0f, z)) <= cone.Radius + margin, "the enclosing circle must take in every covered point");
        }
    }

    /// <summary>
    /// The strip spans x from 4.5 to 5.5 and z from 0 to 6. (5, 6.2) is 0.2 past the far end, which
    /// a margin of 0.25 bridges.
    /// </summary>
    [Theory]
    [InlineData(5f, 3f, 0f, true)]
    [InlineData(5.45f, 5.9f, 0f, true)]
    [InlineData(5.6f, 3f, 0f, false)]
    [InlineData(5f, 6.2f, 0f, false)]
    [InlineData(5f, 6.2f, 0.25f, true)]
    [InlineData(5f, -0.1f, 0f, false)]
    public void A_line_covers_its_strip_from_the_attacker(float x, float z, float margin, bool inside)
    {
        // One wide and six long, from (5, 0, 0) along +Z.
        var charge = Warning(EffectTemplates.DangerLinePath, new Vector3(5f, 0f, 0f), 0f, new Vector3(1f, 1f, 6f));
        charge.Trigger(null, null, null);

        var line = TelegraphMarkers.GetMarker(0);

        Assert.Equal(inside, line.Contains(new Vector3(x, 0f, z), margin));
        Assert.Equal(inside, TelegraphMarkers.IsThreatened(new Vector3(x, 0f, z), margin));
        AssertNear(new Vector3(5f, 0f, 3f), line.Position);
        // The enclosing circle sits at the middle of the strip, and its radius is half the
        // diagonal: √(0.5² + 3²) = √9.25.
        Assert.Equal(MathF.Sqrt(9.25f), line.Radius, 4);
    }

    [Fact]
    public void A_turned_line_points_where_its_attacker_faces()
    {
        var charge = Warning(EffectTemplates.DangerLinePath, Vector3.Zero, 90f, new Vector3(1f, 1f, 4f));
        charge.Trigger(null, null, null);

        var line = TelegraphMarkers.GetMarker(0);

        AssertNear(Vector3.UnitX, line.Forward);
        Assert.True(line.Contains(new Vector3(3.5f, 0f, 0.2f)));
        // An unturned strip would hold this point, so the check fails if the yaw is ignored.
        Assert.False(line.Contains(new Vector3(0.2f, 0f, 3.5f)));
    }
}
