/*
 * Checks which points a TrailRenderer keeps as its object moves, using 0.1 second frames so that
 * ages are easy to work out.
 */
using System.Numerics;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Engine.Tests.Rendering;

public class TrailRendererTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, TrailRenderer Trail) Moving(float lifetime = 0.3f)
    {
        var host = new HeadlessHost(frameSeconds: 0.1);
        var trail = new SceneObject("arrow").AddComponent(new TrailRenderer { Lifetime = lifetime, MinVertexDistance = 0.5f });
        return (host, trail);
    }

    [Fact]
    public void Points_are_kept_newest_first_and_fall_off_after_their_lifetime()
    {
        var (host, trail) = Moving(lifetime: 0.25f);
        using var _ = host;
        for (int i = 0; i < 6; i++)
        {
            trail.Transform.Position = new Vector3(i, 0f, 0f);
            host.Step();
        }

        // At the last frame the points at x = 5, 4 and 3 are 0, 0.1 and 0.2 seconds old, within
        // the 0.25 lifetime; x = 2 has reached 0.3 and is gone.
        var points = new Vector3[8];
        int n = trail.CopyPoints(points);

        Assert.Equal(3, n);
        Assert.Equal(new Vector3(5f, 0f, 0f), points[0]);
        Assert.Equal(new Vector3(3f, 0f, 0f), points[2]);
    }

    [Fact]
    public void Small_moves_add_no_points()
    {
        var (host, trail) = Moving(lifetime: 10f);
        using var _ = host;
        for (int i = 0; i < 10; i++)
        {
            trail.Transform.Position = new Vector3(i * 0.1f, 0f, 0f);
            host.Step();
        }

        // The first point is at 0 and the second comes about 0.5 later; the final 0.9 is too close
        // to that for a third.
        Assert.Equal(2, trail.PointCount);
    }

    [Fact]
    public void A_cleared_or_stopped_trail_leaves_no_ribbon_behind()
    {
        var (host, trail) = Moving(lifetime: 10f);
        using var _ = host;
        trail.Transform.Position = Vector3.Zero;
        host.Step();
        trail.Transform.Position = new Vector3(5f, 0f, 0f);
        host.Step();

        trail.Clear();
        // Without this the next move, 4 units against a minimum of 0.5, would add points again
        // after the clear.
        trail.Emitting = false;
        trail.Transform.Position = new Vector3(9f, 0f, 0f);
        host.Step();

        Assert.Equal(0, trail.PointCount);
    }
}
