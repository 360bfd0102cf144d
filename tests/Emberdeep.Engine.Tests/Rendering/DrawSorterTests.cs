/*
 * Checks how a DrawSorter turns a DrawList into drawing order: what it culls, how it parts opaque
 * from transparent items, and which it lists for rims and silhouettes. Each sorting test fills a
 * list, calls Sort with the same fixed view, then reads the sorter's lists and counts. Those lists
 * hold indices into the DrawList, so expected numbers are the positions in which items were added.
 */
using System.Numerics;
using Emberdeep.Engine.Rendering;

namespace Emberdeep.Engine.Tests.Rendering;

public class DrawSorterTests
{
    private static readonly Mesh s_cube = MeshBuilder.Box(Vector3.One, Vector4.One);

    /// <summary>
    /// With the eye at z = 10 facing the origin, an item's depth is 10 minus its z: z = 5 lies 5
    /// units away, z = -10 lies 20.
    /// </summary>
    private static CameraView LookingDownMinusZ() =>
        CameraView.Create(new Camera { Position = new Vector3(0f, 0f, 10f), Target = Vector3.Zero, FieldOfViewDegrees = 60f }, 800, 600);

    /// <summary>
    /// Depths are 5, 30, 20 and 10 in the order added. Distance alone would put item 1 first, but
    /// its later queue outranks depth, so the glass runs 20, 10, 5 and the overlay follows.
    /// </summary>
    [Fact]
    public void Transparent_draws_come_far_to_near_after_their_queue()
    {
        var glass = new Material("glass") { BaseColor = new Vector4(1f, 1f, 1f, 0.5f), RenderQueue = RenderQueue.Transparent };
        var overlay = new Material("overlay") { Blend = BlendMode.Additive, RenderQueue = RenderQueue.Overlay };
        var list = new DrawList();
        list.Add(s_cube, glass, Matrix4x4.CreateTranslation(0f, 0f, 5f));   // 0: near
        list.Add(s_cube, overlay, Matrix4x4.CreateTranslation(0f, 0f, -20f)); // 1: far, but a later queue
        list.Add(s_cube, glass, Matrix4x4.CreateTranslation(0f, 0f, -10f)); // 2: far
        list.Add(s_cube, glass, Matrix4x4.CreateTranslation(0f, 0f, 0f));   // 3: middle
        var sorter = new DrawSorter();

        sorter.Sort(list, LookingDownMinusZ());

        Assert.Equal(new[] { 2, 3, 0, 1 }, sorter.Transparent.ToArray());
        Assert.Equal(0, sorter.OpaqueCount);
    }

    [Fact]
    public void Opaque_draws_group_by_queue_then_material()
    {
        // Stone is created before skin but added after it, and the asserts expect stone first, so
        // material groups do not follow list order.
        var stone = new Material("stone");
        var skin = new Material("skin");
        var sky = new Material("sky") { RenderQueue = RenderQueue.Background };
        var list = new DrawList();
        list.Add(s_cube, skin, Matrix4x4.Identity);
        list.Add(s_cube, stone, Matrix4x4.Identity);
        list.Add(s_cube, sky, Matrix4x4.Identity);
        list.Add(s_cube, skin, Matrix4x4.Identity);
        list.Add(s_cube, stone, Matrix4x4.Identity);
        var sorter = new DrawSorter();

        sorter.Sort(list, LookingDownMinusZ());

        var order = sorter.Opaque.ToArray();
        Assert.Equal(2, order[0]);
        // The order inside a material group is left open, so each pair is sorted before comparing.
        Assert.Equal(new[] { 1, 4 }, order[1..3].Order().ToArray());
        Assert.Equal(new[] { 0, 3 }, order[3..5].Order().ToArray());
    }

    /// <summary>
    /// Half of the 60 degree view shows about 10 × tan 30° = 5.77 units above the centre at z = 0.
    /// The cube at y = 6.2 reaches down to 5.7, so testing its centre alone would wrongly cull it.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(0f, 0f, 20f, false)]   // behind the camera
    [InlineData(40f, 0f, 0f, false)]   // far off to the side
    [InlineData(0f, 0f, -500f, false)] // past the far plane
    [InlineData(0f, 6.2f, 0f, true)]   // centre just above the view, but the cube pokes in
    public void Items_outside_the_view_are_culled(float x, float y, float z, bool drawn)
    {
        var list = new DrawList();
        list.Add(s_cube, new Material(), Matrix4x4.CreateTranslation(x, y, z));
        var sorter = new DrawSorter();

        sorter.Sort(list, LookingDownMinusZ());

        Assert.Equal(drawn ? 1 : 0, sorter.OpaqueCount);
        Assert.Equal(drawn ? 0 : 1, sorter.CulledCount);
    }

    /// <summary>
    /// Item 1 is behind the camera, item 2 is transparent through its 0.5 opacity, and item 3 asks
    /// for neither effect, which leaves item 0.
    /// </summary>
    [Fact]
    public void Rims_and_silhouettes_are_listed_for_visible_opaque_items_only()
    {
        var boss = new Material("boss") { RimStrength = 1f, SeeThrough = true };
        var ghost = new Material("ghost") { RimStrength = 1f, SeeThrough = true, BaseColor = new Vector4(1f, 1f, 1f, 0.5f) };
        var list = new DrawList();
        list.Add(s_cube, boss, Matrix4x4.Identity);
        list.Add(s_cube, boss, Matrix4x4.CreateTranslation(0f, 0f, 30f));
        list.Add(s_cube, ghost, Matrix4x4.Identity);
        list.Add(s_cube, new Material(), Matrix4x4.Identity);
        var sorter = new DrawSorter();

        sorter.Sort(list, LookingDownMinusZ());

        Assert.Equal(new[] { 0 }, sorter.Outlined.ToArray());
        Assert.Equal(new[] { 0 }, sorter.SeeThrough.ToArray());
    }

    [Fact]
    public void Missing_or_empty_meshes_are_not_listed()
    {
        var list = new DrawList();
        var empty = new MeshBuilder().Build("empty");

        list.Add(null, new Material(), Matrix4x4.Identity);
        list.Add(s_cube, null, Matrix4x4.Identity);
        list.Add(empty, new Material(), Matrix4x4.Identity);

        Assert.Equal(0, list.Count);
    }
}
