using System.Numerics;
using Emberdeep.Engine.Rendering;

namespace Emberdeep.Engine.Tests.Rendering;

public class CameraViewTests
{
    // The game's angled rig: above and behind the target, looking forward (+Z) and down.
    private static readonly Camera s_topDown = new() { Position = new Vector3(0f, 14f, -10f), Target = new Vector3(0f, 0f, 0f), FieldOfViewDegrees = 40f };

    [Fact]
    public void The_target_lands_in_the_middle_of_the_viewport()
    {
        var view = CameraView.Create(s_topDown, 1280, 720);

        Assert.True(view.TryProject(s_topDown.Target, out var pixel, out float depth));
        Assert.Equal(640f, pixel.X, 2);
        Assert.Equal(360f, pixel.Y, 2);
        Assert.InRange(depth, 0f, 1f);
    }

    [Fact]
    public void Up_in_the_world_is_up_on_screen_and_world_x_is_screen_right()
    {
        var view = CameraView.Create(s_topDown, 1280, 720);

        view.TryProject(new Vector3(0f, 2f, 0f), out var above, out _);
        view.TryProject(new Vector3(2f, 0f, 0f), out var right, out _);

        Assert.True(above.Y < 360f);
        Assert.True(right.X > 640f);
    }

    [Fact]
    public void Points_behind_the_camera_do_not_project()
    {
        var view = CameraView.Create(s_topDown, 1280, 720);

        Assert.False(view.TryProject(new Vector3(0f, 20f, -20f), out _, out _));
    }

    [Fact]
    public void Billboard_axes_are_perpendicular_to_the_view()
    {
        var view = CameraView.Create(s_topDown, 1280, 720);
        var forward = Vector3.Normalize(s_topDown.Target - s_topDown.Position);

        Assert.Equal(forward.X, view.Forward.X, 4);
        Assert.Equal(forward.Y, view.Forward.Y, 4);
        Assert.Equal(forward.Z, view.Forward.Z, 4);
        Assert.Equal(0f, Vector3.Dot(view.Right, forward), 4);
        Assert.Equal(0f, Vector3.Dot(view.Up, forward), 4);
        Assert.Equal(1f, view.Right.X, 4);
    }

    /// <summary>
    /// Here the view direction is parallel to world up, so a right axis built from the cross
    /// product of the two would have zero length and turn into NaN when normalised. Only finite
    /// pixels are asked for; which way the picture is turned is left open.
    /// </summary>
    [Fact]
    public void A_camera_looking_straight_down_still_has_a_valid_view()
    {
        var camera = new Camera { Position = new Vector3(0f, 10f, 0f), Target = Vector3.Zero };

        var view = CameraView.Create(camera, 800, 600);

        Assert.True(view.TryProject(new Vector3(1f, 0f, 1f), out var pixel, out _));
        Assert.True(float.IsFinite(pixel.X) && float.IsFinite(pixel.Y));
    }

    [Fact]
    public void A_pose_looks_along_its_rotated_forward()
    {
        var camera = new Camera();
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);

        camera.SetPose(new Vector3(1f, 2f, 3f), rotation, 50f);

        // A quarter turn about +Y takes forward from +Z to +X.
        Assert.Equal(1f, (camera.Target - camera.Position).X, 4);
        Assert.Equal(0f, (camera.Target - camera.Position).Z, 4);
        Assert.Equal(50f, camera.FieldOfViewDegrees);
    }

    [Fact]
    public void Blending_cameras_moves_between_them()
    {
        var a = new Camera { Position = new Vector3(0f, 10f, 10f), Target = Vector3.Zero, FieldOfViewDegrees = 40f };
        var b = new Camera { Position = new Vector3(10f, 20f, 0f), Target = new Vector3(10f, 0f, 0f), FieldOfViewDegrees = 60f };
        var blended = new Camera();

        // Position, target and field of view are each blended on their own. At a quarter of the
        // way the height is 10 + 0.25 * 10 = 12.5 and the field of view 40 + 0.25 * 20 = 45; these
        // numbers are exact in binary, so no tolerance is needed.
        blended.SetLerp(a, b, 0.25f);

        Assert.Equal(new Vector3(2.5f, 12.5f, 7.5f), blended.Position);
        Assert.Equal(new Vector3(2.5f, 0f, 0f), blended.Target);
        Assert.Equal(45f, blended.FieldOfViewDegrees);
    }
}
