/*
 * Triggers one danger circle and reads it back through DangerMarkerSight while it warns, after it
 * lands and once it is gone. Look takes the reading, so it is called again after each step of the
 * clock. The constructor registers the effect templates that the test builds its circle from.
 */
using System.Numerics;
using Emberdeep.Game.Actions.Presentation;
using Emberdeep.Tooling.Autoplay;
using Emberdeep.Game.Tests.Actions;
using static Emberdeep.Game.Tests.Actions.Presentation.PresentationRig;

namespace Emberdeep.Game.Tests.Control.Autoplay;

/// <summary>The enemies' danger markers as the bot reads them every frame.</summary>
public sealed class DangerMarkerSightTests : IDisposable
{
    private readonly ActionFixture _fx = new();

    public DangerMarkerSightTests() => EffectTemplates.Register(_fx.Host.Runtime);

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void A_warning_is_seen_the_frame_it_shows_with_the_time_its_blow_takes_and_not_once_it_has_landed()
    {
        var caster = At("ogre", new Vector3(2f, 0f, 3f));
        var slam = EffectTemplates.Telegraph(caster, EffectTemplates.DangerCirclePath, new Vector3(1.5f, 1f, 1.5f), 0.5f, scaleByAttackSpeed: false);
        slam.Parameters.PostDuration = 0.25f;
        var sight = new DangerMarkerSight();

        slam.Trigger(null, null, null);
        sight.Look();

        var seen = Assert.Single(Enumerable.Range(0, sight.Count).Select(i => sight[i]));
        Assert.Equal(0.5f, seen.TimeLeft, 4);
        Assert.True(seen.ThreatensHero);
        // The points lie 1.2, 2 and 2 from the centre; the last counts as inside because its 0.6
        // margin widens the circle.
        Assert.True(seen.Contains(new Vector3(2f, 0f, 4.2f), 0f));
        Assert.False(seen.Contains(new Vector3(2f, 0f, 5f), 0f));
        Assert.True(seen.Contains(new Vector3(2f, 0f, 5f), 0.6f));

        // The blow lands at 0.5 and the marker lingers 0.25 longer, so at 0.6 it is still listed
        // with no time left, and by 0.8 it is gone.
        _fx.StepTo(0.6);
        sight.Look();
        Assert.Equal(0f, sight[0].TimeLeft);

        _fx.StepTo(0.8);
        sight.Look();
        Assert.Equal(0, sight.Count);
    }
}
