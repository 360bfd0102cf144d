/*
 * Checks how a TelegraphMarker enters and leaves the runtime's Telegraphs list and how it counts
 * down to its hit. The tests run frames of 0.1 seconds, so the time left follows from the number
 * of steps. Switching the object off and on again stands for a pool reusing it.
 */
using System.Numerics;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Scene;
using Emberdeep.Tooling.Autoplay;

namespace Emberdeep.Game.Tests.Control.Autoplay;

public class TelegraphMarkerTests
{
    [Fact]
    public void A_marker_is_listed_while_it_shows_with_its_scaled_circle_and_the_time_to_its_hit()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1);
        var telegraphs = host.Runtime.Service<Telegraphs>();
        var obj = new SceneObject("marker");
        obj.Transform.Position = new Vector3(3f, 0f, 4f);
        obj.Transform.LocalScale = new Vector3(2f, 1f, 2f);
        obj.AddComponent(new TelegraphMarker { Radius = 1.5f, Duration = 0.8f });

        host.Step(3);

        Assert.Equal(1, telegraphs.Count);
        ITelegraph t = telegraphs[0];
        Assert.Equal(new Vector3(3f, 0f, 4f), t.Position);
        // The radius of 1.5 is doubled by the object's scale.
        Assert.Equal(3f, t.Radius, 4);
        Assert.Equal(0.5f, t.TimeLeft, 3);
        Assert.True(t.ThreatensHero);

        // Nine frames make 0.9 seconds against a duration of 0.8, so the time left runs below zero
        // instead of stopping there.
        host.Step(6);
        Assert.True(t.TimeLeft < 0f);
    }

    [Fact]
    public void A_pooled_marker_leaves_the_list_when_switched_off_and_counts_again_from_its_next_showing()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1);
        var telegraphs = host.Runtime.Service<Telegraphs>();
        var obj = new SceneObject("marker");
        var marker = obj.AddComponent(new TelegraphMarker { Duration = 0.6f });
        host.Step(5);

        obj.SetActive(false);
        Assert.Equal(0, telegraphs.Count);
        host.Step(5);
        obj.SetActive(true);

        // Half a second had run before the switch-off, yet the full 0.6 is back: neither that time
        // nor the time spent off is counted.
        Assert.Equal(1, telegraphs.Count);
        Assert.Equal(0.6f, marker.TimeLeft, 3);

        SceneObject.Destroy(obj);
        host.Step();
        Assert.Equal(0, telegraphs.Count);
    }
}
