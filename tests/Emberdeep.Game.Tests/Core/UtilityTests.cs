/*
 * Covers the small helpers of the game's core: distances, flags, hash codes, delayed calls,
 * searches and changes in the object tree, renderer bounds and nested dictionaries. Pure functions
 * are checked with tables of values. The helpers that work on scene objects run inside a
 * HeadlessHost, whose steps drive time where a delay is involved.
 */
using System.Numerics;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;

namespace Emberdeep.Game.Tests.Core;

public class UtilityTests
{
    /// <summary>
    /// Elemental is a combination and not a bit of its own, and the value 8 is unused, so the
    /// helper has to cope with both.
    /// </summary>
    [Flags]
    public enum Element
    {
        None = 0,
        Fire = 1,
        Frost = 2,
        Elemental = Fire | Frost,
        Lightning = 4,
        Poison = 16,
    }

    /// <summary>
    /// In the first row x differs by 3 and z by 4, which gives 5 whatever the heights are; the
    /// second differs in height alone and gives 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 0f, 3f, -2f, 4f, 5f)]
    [InlineData(1f, 0f, 1f, 1f, 100f, 1f, 0f)]
    [InlineData(-3f, 7f, 0f, 0f, -7f, 4f, 5f)]
    public void Ground_distance_ignores_height(float x1, float y1, float z1, float x2, float y2, float z2, float expected)
        => Assert.Equal(expected, new Vector3(x1, y1, z1).Distance2D(new Vector3(x2, y2, z2)), 5);

    /// <summary>
    /// Elemental with Poison is 3 + 16 = 19, which splits into 1, 2 and 16; the combined name
    /// itself must not appear.
    /// </summary>
    [Theory]
    [InlineData(Element.Fire | Element.Lightning, new[] { Element.Fire, Element.Lightning })]
    [InlineData(Element.Elemental | Element.Poison, new[] { Element.Fire, Element.Frost, Element.Poison })]
    [InlineData(Element.Frost, new[] { Element.Frost })]
    [InlineData(Element.None, new Element[0])]
    public void Unique_flags_are_single_bits_smallest_first(Element flags, Element[] expected)
    {
        // The list starts with a leftover entry, so the results only match if the helper clears it
        // first.
        var results = new List<Element> { Element.Poison };
        flags.GetUniqueFlags32(results);
        Assert.Equal(expected, results);
    }

    /// <summary>
    /// For 1 and 2 the steps are 17 * 31 + 1 = 528 and 528 * 31 + 2 = 16370. No codes leave the
    /// starting 17, and large ones wrap around without an exception.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 17)]
    [InlineData(new[] { 1, 2 }, 16370)]
    [InlineData(new[] { int.MaxValue, int.MaxValue }, unchecked((((17 * 31) + int.MaxValue) * 31) + int.MaxValue))]
    public void Hash_codes_combine_from_seventeen_by_thirty_one(int[] codes, int expected)
        => Assert.Equal(expected, UtilMethods.CombineHashCodes(codes));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Wait_and_call_counts_game_or_real_time(bool realTime)
    {
        using var host = new HeadlessHost();
        var owner = new SceneObject("Owner").AddComponent<Dummy>();
        // Game time stands still at scale 0 while real time goes on, so only the real-time call
        // may come during the first second.
        host.Runtime.Time.TimeScale = 0f;
        int calls = 0;

        owner.WaitAndCall(() => calls++, 0.5f, realTime);
        host.StepSeconds(1.0);

        Assert.Equal(realTime ? 1 : 0, calls);
        host.Runtime.Time.TimeScale = 1f;
        host.StepSeconds(1.0);
        // The game-time call has now caught up, and the real-time one has not run again.
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Wait_and_call_with_no_delay_calls_on_the_next_frame()
    {
        using var host = new HeadlessHost();
        var owner = new SceneObject("Owner").AddComponent<Dummy>();
        int calls = 0;

        owner.WaitAndCall(() => calls++, 0f);
        // Even without a delay the action does not run inside the call itself, so the caller can
        // finish its own work first.
        Assert.Equal(0, calls);

        host.Step();
        Assert.Equal(1, calls);
    }

    public static TheoryData<string, Action<Dummy, Routine>> Cancellations => new()
    {
        { "object deactivated", (owner, _) => owner.Owner.SetActive(false) },
        { "object destroyed", (owner, _) => SceneObject.Destroy(owner.Owner) },
        { "handle stopped", (_, routine) => routine.Stop() },
    };

    [Theory]
    [MemberData(nameof(Cancellations))]
    public void Wait_and_call_ends_without_the_call_when_cancelled(string _, Action<Dummy, Routine> cancel)
    {
        using var host = new HeadlessHost();
        var owner = new SceneObject("Owner").AddComponent<Dummy>();
        int calls = 0;

        var routine = owner.WaitAndCall(() => calls++, 0.2f);
        cancel(owner, routine);
        host.StepSeconds(1.0);
        // Switching the object on again must not revive the waiting call: deactivation ends it and
        // does not merely pause it.
        owner.Owner.SetActive(true);
        host.StepSeconds(1.0);

        Assert.Equal(0, calls);
    }

    /// <summary>
    /// "Sword" exists twice, and the deeper one wins because the Body branch is searched to its end
    /// before Offhand. A name may also be a path, which is tried at each level, so "Hand/Sword"
    /// matches below Arm.
    /// </summary>
    [Theory]
    [InlineData("Sword", "Body/Arm/Hand/Sword")]
    [InlineData("Hand/Sword", "Body/Arm/Hand/Sword")]
    [InlineData("Shield", "Offhand/Shield")]
    [InlineData("Boots", null)]
    public void Deep_child_search_finds_direct_children_then_depth_first(string name, string? expectedPath)
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Hero");
        var body = new SceneObject("Body", root.Transform);
        var arm = new SceneObject("Arm", body.Transform);
        var hand = new SceneObject("Hand", arm.Transform);
        _ = new SceneObject("Sword", hand.Transform);
        var offhand = new SceneObject("Offhand", root.Transform);
        _ = new SceneObject("Shield", offhand.Transform);
        _ = new SceneObject("Sword", offhand.Transform);

        var found = root.Transform.FindDeepChild(name);

        Assert.Equal(expectedPath, found is null ? null : PathOf(found, root.Transform));
    }

    [Fact]
    public void Layers_are_set_on_the_object_and_its_active_descendants()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Unit");
        var model = new SceneObject("Model", root.Transform);
        var hidden = new SceneObject("Hidden", root.Transform);
        var underHidden = new SceneObject("UnderHidden", hidden.Transform);
        hidden.SetActive(false);

        root.SetLayerRecursive("Enemies");

        // UnderHidden was never switched off itself, but it keeps layer 0 because its parent is
        // inactive and the whole branch is skipped.
        Assert.Equal(new[] { 3, 3, 0, 0 }, new[] { root.Layer, model.Layer, hidden.Layer, underHidden.Layer });
        // An unknown layer name throws instead of falling back to some default layer.
        Assert.Throws<ArgumentException>(() => root.SetLayerRecursive("Lava"));
    }

    [Fact]
    public void Copying_a_transformation_takes_world_pose_and_local_scale()
    {
        using var host = new HeadlessHost();
        var target = new SceneObject("Target", new SceneObject("Parent").Transform).Transform;
        // The parent's offset of 10 and the local height of 1 give the world position (10, 1, 0).
        // Copying the local position would give (0, 1, 0) instead.
        target.Parent!.Position = new Vector3(10, 0, 0);
        target.LocalPosition = new Vector3(0, 1, 0);
        target.LocalScale = new Vector3(2, 2, 2);
        var source = new SceneObject("Source").Transform;

        source.CopyTransformation(target);

        Assert.Equal(new Vector3(10, 1, 0), source.Position);
        Assert.Equal(new Vector3(2, 2, 2), source.LocalScale);

        source.ResetTransformation();
        Assert.Equal(Vector3.Zero, source.LocalPosition);
        Assert.Equal(Vector3.One, source.LocalScale);
    }

    [Fact]
    public void Renderer_bounds_join_every_active_mesh_and_are_a_zero_box_without_one()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Floor");
        // With no mesh to measure, the result is an empty box at the origin, so callers need no
        // null check.
        Assert.Equal(new Bounds(Vector3.Zero, Vector3.Zero), root.GetAllRendererBounds());

        var near = new SceneObject("Near", root.Transform);
        near.AddComponent<MeshRenderer>().Mesh = MeshBuilder.Box(Vector3.One, Vector4.One);
        var far = new SceneObject("Far", root.Transform);
        far.Transform.Position = new Vector3(10, 0, 0);
        far.AddComponent<MeshRenderer>().Mesh = MeshBuilder.Box(Vector3.One, Vector4.One);
        var hidden = new SceneObject("Hidden", root.Transform);
        // If this inactive mesh were counted, the lower x bound would be -50.5 and not -0.5.
        hidden.Transform.Position = new Vector3(-50, 0, 0);
        hidden.AddComponent<MeshRenderer>().Mesh = MeshBuilder.Box(Vector3.One, Vector4.One);
        hidden.SetActive(false);

        var bounds = root.GetAllRendererBounds();

        Assert.Equal(new Vector3(-0.5f, -0.5f, -0.5f), bounds.Min);
        // The unit box around x = 10 ends at 10.5, while y and z stay within half a unit because
        // both boxes lie on the same axis.
        Assert.Equal(new Vector3(10.5f, 0.5f, 0.5f), bounds.Max);
    }

    [Fact]
    public void A_nested_map_makes_the_map_one_level_down()
    {
        var affixes = new NAryDictionary<string, int, string, float>();
        // New only creates the inner map; it has to be stored under a key before it can be reached
        // from the outer one.
        var byLevel = affixes.New();
        affixes["Weapon"] = byLevel;
        var byStat = byLevel.New();
        byLevel[3] = byStat;
        // The value is added after the maps were linked and is still found from the top, so the
        // outer maps hold the inner ones themselves, not copies.
        byStat["Damage"] = 1.5f;

        Assert.Equal(1.5f, affixes["Weapon"][3]["Damage"]);
    }

    /// <summary>
    /// Climbs from the found transform to the root and puts each name in front, so the path reads
    /// downwards, such as "Offhand/Shield". The root's own name is left out.
    /// </summary>
    private static string PathOf(Transform found, Transform root)
    {
        var names = new List<string>();
        for (var t = found; t is not null && t != root; t = t.Parent)
        {
            names.Insert(0, t.SceneObject.Name);
        }

        return string.Join('/', names);
    }

    /// <summary>
    /// Has to be public because the public Cancellations table names it in its type.
    /// </summary>
    public sealed class Dummy : Component
    {
    }
}
