/*
 * Checks how the bot reads floor warnings that carry no duration, only a shape and a fill from 0
 * to 1. Warning builds one at the origin, the sight looks at the runtime, and the tests ask it for
 * coverage, time left and count. The time left comes from how fast the fill grows between looks,
 * so the timing test looks, steps, raises the fill and looks again.
 */
using System.Numerics;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Control.Autoplay;
using Emberdeep.Game.Presentation.Effects;

namespace Emberdeep.Game.Tests.Control.Autoplay;

/// <summary>The warnings drawn on the floor, as the bot reads them.</summary>
public class GroundTelegraphSightTests
{
    /// <summary>
    /// Scale 2 turns the unit length into 2 and the line's width of 1 into 2, a half width of 1. A
    /// point at x 1.2 is thus 0.2 outside the line, and a margin of 0.4 catches it. The cone's 90
    /// degrees are 45 to each side, while (1.5, 0.2) lies about 82 degrees off +z.
    /// </summary>
    public static TheoryData<TelegraphOutline, float, float, float, float, bool> Points => new()
    {
        // Outline, width or angle, point x, point z, margin, caught. The warning stands at the origin facing +z, scaled 2.
        { TelegraphOutline.Circle, 0f, 1.5f, 0f, 0f, true },
        { TelegraphOutline.Circle, 0f, 2.5f, 0f, 0f, false },
        { TelegraphOutline.Circle, 0f, 2.5f, 0f, 0.6f, true },
        { TelegraphOutline.Line, 1f, 0f, 1.9f, 0f, true },
        { TelegraphOutline.Line, 1f, 1.2f, 1f, 0f, false },
        { TelegraphOutline.Line, 1f, 1.2f, 1f, 0.4f, true },
        { TelegraphOutline.Line, 1f, 0f, -0.5f, 0f, false },
        { TelegraphOutline.Cone, 90f, 0f, 1.5f, 0f, true },
        { TelegraphOutline.Cone, 90f, 1.5f, 0.2f, 0f, false },
        { TelegraphOutline.Cone, 90f, 0f, -1f, 0f, false },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void A_filling_warning_catches_what_its_drawn_shape_covers(TelegraphOutline outline, float widthOrAngle, float x, float z, float margin, bool caught)
    {
        using var host = new HeadlessHost();
        Warning(outline, widthOrAngle);
        var sight = new GroundTelegraphSight();

        sight.Look(host.Runtime);

        Assert.Equal(1, sight.Count);
        var seen = sight[0];
        Assert.True(seen.ThreatensHero);
        Assert.True(seen.TimeLeft > 0f);
        Assert.True(seen.Radius >= 2f);
        Assert.Equal(caught, seen.Contains(new Vector3(x, 0.7f, z), margin));
    }

    [Fact]
    public void A_warning_whose_blow_has_landed_or_that_is_gone_is_no_longer_seen()
    {
        using var host = new HeadlessHost(frameSeconds: 0.05);
        var drawn = Warning(TelegraphOutline.Circle, 0f);
        var sight = new GroundTelegraphSight();
        sight.Look(host.Runtime);
        host.Step(2);
        drawn.Fill = 0.6f;
        sight.Look(host.Runtime);

        // Filling by 0.3 in 0.1 s: the rest takes about 0.13 s more.
        Assert.InRange(sight[0].TimeLeft, 0.1f, 0.16f);

        // No Look comes between this and the check, so the entry must read the warning's present
        // fill.
        drawn.Fill = 1f;
        Assert.Equal(0f, sight[0].TimeLeft);
        host.Step(3);
        sight.Look(host.Runtime);
        Assert.Equal(0, sight.Count);

        // The fill goes back below 1 so that being switched off is the only reason left for the
        // warning to be missing.
        drawn.Fill = 0.2f;
        drawn.Owner.SetActive(false);
        host.Step(3);
        sight.Look(host.Runtime);
        Assert.Equal(0, sight.Count);
    }

    private static GroundTelegraph Warning(TelegraphOutline outline, float widthOrAngle)
    {
        var obj = new SceneObject("warning");
        var drawn = GroundTelegraph.Build(obj, outline, 1f, widthOrAngle, new Vector4(1f, 0.2f, 0.1f, 0.9f));
        obj.Transform.LocalScale = new Vector3(2f, 1f, 2f);
        // A partial fill makes the warning one whose blow is still to come; a full one would count
        // as landed.
        drawn.Fill = 0.3f;
        return drawn;
    }
}
