/*
 * Checks how SceneObject.Instantiate copies a tree of objects, and that a warmed-up scene steps
 * without allocating. A reference to something inside the copied tree must lead to its counterpart
 * in the copy, while one to an outside object stays as it is. Wiring gathers the kinds of field
 * this rule has to cover, and ScratchHolder covers containers and references marked NotCopied. The
 * tests fill these fields on an original, copy it, and compare both sides, since the original must
 * not change either. The ScratchHolder tests sit in SteadyStateTests, next to the allocation test
 * for whole frames.
 */
using System.Collections;
using System.Numerics;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Engine.Tests.Scene;

/// <summary>
/// A plain class without an attribute: the copy gets an instance of its own, with the same Damage
/// and with Anchor led to the copied child.
/// </summary>
public sealed class Settings
{
    public float Damage = 3f;
    public Transform? Anchor;
}

/// <summary>
/// The attribute makes the copy keep the very same instance, unlike Settings.
/// </summary>
[SharedAsset]
public sealed class Palette
{
    public string Name = "warm";
}

/// <summary>
/// A reference inside a struct has to be redirected too, although the struct itself is stored by
/// value in the component.
/// </summary>
public struct Slot
{
    public Transform? Target;
    public int Index;
}

public sealed class Wiring : Component
{
    public Transform? Child;
    public Component? Sibling;
    public SceneObject? Outside;
    public Settings Parameters = new();
    /// <summary>
    /// The test points this at the same object as Parameters. The copy must again have one object
    /// behind both fields, not two equal ones.
    /// </summary>
    public Settings? SameParameters;
    public List<Transform> Targets = new();
    /// <summary>
    /// Filled with the component itself, so the copier meets a cycle and has to end up at the new
    /// component.
    /// </summary>
    public Wiring[] Peers = Array.Empty<Wiring>();
    public Dictionary<string, Transform> ByName = new();
    public Palette? Palette;
    public Slot Slot;
    /// <summary>
    /// Delegates are not carried over: this is null in the copy, and the event below has no
    /// listeners there.
    /// </summary>
    public Action? Callback;

    /// <summary>
    /// Left at the default in the copy: the original holds 5, the copy reads 0.
    /// </summary>
    [NotCopied]
    public int RuntimeCounter;

    public event Action? Changed;

    /// <summary>
    /// An event can be compared with null only inside the class that declares it, so the test needs
    /// this property to see whether listeners were copied.
    /// </summary>
    public bool HasChangedListeners => Changed is not null;

    public void Subscribe(Action a) => Changed += a;
}

public sealed class Marker : Component
{
}

public sealed class ScratchHolder : Component
{
    /// <summary>
    /// Not copied, yet not null in the copy either: it gets an empty list of its own, with room for
    /// the eight items a test adds without growing.
    /// </summary>
    [NotCopied]
    public readonly List<int> Scratch = new(16);

    /// <summary>A scratch list the copy carries over (empty): copied like any list.</summary>
    public readonly List<int> Hits = new(8);

    /// <summary>
    /// The copy has a new array of the same length, 4, with every slot null.
    /// </summary>
    [NotCopied]
    public readonly Marker?[] Buffer = new Marker?[4];

    /// <summary>
    /// Null in the copy even when it points into the copied tree, where an unmarked field such as
    /// Wiring.Sibling would be redirected.
    /// </summary>
    [NotCopied]
    public Marker? Cached;
}

public class InstantiateTests
{
    [Fact]
    public void Copy_remaps_references_inside_the_tree_and_keeps_outside_ones()
    {
        using var host = new HeadlessHost();
        var outside = new SceneObject("outside");
        var root = new SceneObject("root");
        var child = new SceneObject("child", root.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var marker = child.AddComponent<Marker>();
        var wiring = root.AddComponent<Wiring>();
        var palette = new Palette();
        wiring.Child = child.Transform;
        wiring.Sibling = marker;
        wiring.Outside = outside;
        wiring.Parameters.Anchor = child.Transform;
        wiring.SameParameters = wiring.Parameters;
        wiring.Targets.Add(child.Transform);
        wiring.Targets.Add(outside.Transform);
        wiring.Peers = new[] { wiring };
        wiring.ByName["c"] = child.Transform;
        wiring.Palette = palette;
        wiring.Slot = new Slot { Target = child.Transform, Index = 7 };
        wiring.Callback = () => { };
        wiring.RuntimeCounter = 5;
        wiring.Subscribe(() => { });

        var copy = SceneObject.Instantiate(root, new Vector3(10, 0, 0), Quaternion.Identity);
        var copied = copy.GetComponent<Wiring>()!;
        var copiedChild = copy.Transform.GetChild(0);

        Assert.NotSame(wiring, copied);
        Assert.Same(copiedChild, copied.Child);
        Assert.Same(copiedChild.SceneObject.GetComponent<Marker>(), copied.Sibling);
        Assert.Same(outside, copied.Outside);
        Assert.NotSame(wiring.Parameters, copied.Parameters);
        Assert.Same(copied.Parameters, copied.SameParameters);
        Assert.Same(copiedChild, copied.Parameters.Anchor);
        Assert.Equal(3f, copied.Parameters.Damage);
        Assert.NotSame(wiring.Targets, copied.Targets);
        // One list mixes both cases: the inside entry is redirected, the outside one kept, and
        // their order stays the same.
        Assert.Equal(new[] { copiedChild, outside.Transform }, copied.Targets);
        Assert.Same(copied, Assert.Single(copied.Peers));
        Assert.Same(copiedChild, copied.ByName["c"]);
        Assert.Same(palette, copied.Palette);
        Assert.Same(copiedChild, copied.Slot.Target);
        Assert.Equal(7, copied.Slot.Index);
        Assert.Null(copied.Callback);
        Assert.False(copied.HasChangedListeners);
        Assert.Equal(0, copied.RuntimeCounter);
        // The child keeps its local offset under the new root: (10, 0, 0) + (1, 2, 3) = (11, 2,
        // 3).
        Assert.Equal(new Vector3(11, 2, 3), copiedChild.Position);

        // The original is untouched.
        Assert.Same(child.Transform, wiring.Child);
        Assert.Same(child.Transform, wiring.Parameters.Anchor);
    }

    [Fact]
    public void Copy_of_an_inactive_template_child_is_active_under_a_new_parent()
    {
        using var host = new HeadlessHost();
        var holder = new SceneObject("holder");
        // The holder is switched off before the template is made, so no hook of the template's
        // recorder runs. The empty log below confirms it.
        holder.SetActive(false);
        var template = new SceneObject("unit", holder.Transform);
        var log = new HookLog();
        Recorder.On(template, log);
        Assert.Empty(log);

        var copy = SceneObject.Instantiate(template);
        Assert.True(copy.ActiveInHierarchy);
        // The copied recorder writes to the same log, so these entries come from the copy. They
        // are there without a step, which means both hooks ran during Instantiate.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, log);
        Assert.Null(copy.Transform.Parent);
    }

    [Fact]
    public void Copying_two_hundred_units_in_one_frame_gives_independent_objects()
    {
        using var host = new HeadlessHost();
        var template = BuildUnitLike(40);
        var copies = new List<SceneObject>();
        for (int i = 0; i < 200; i++)
        {
            copies.Add(SceneObject.Instantiate(template, new Vector3(i, 0, 0), Quaternion.Identity));
        }

        host.Step();
        // Settings does not override Equals, so Distinct compares by reference: 200 results mean
        // that no two copies share their parameters.
        Assert.Equal(200, copies.Select(c => c.GetComponent<Wiring>()!.Parameters).Distinct().Count());
        // Each copy's Child has to be the part0 of its own tree, not that of the template or of
        // another copy.
        Assert.All(copies, c => Assert.Same(c.Transform.Find("part0"), c.GetComponent<Wiring>()!.Child));
    }

    /// <summary>
    /// Builds a tree of the given number of objects, the root included. Every fourth part hangs
    /// from the root and the others from the part before them, which gives chains of four: part0 to
    /// part3, then part4 to part7. With 40 objects the parts run from part0 to part38.
    /// </summary>
    internal static SceneObject BuildUnitLike(int objects)
    {
        var root = new SceneObject("unit");
        var wiring = root.AddComponent<Wiring>();
        var parent = root.Transform;
        for (int i = 0; i < objects - 1; i++)
        {
            var part = new SceneObject("part" + i, i % 4 == 0 ? root.Transform : parent);
            part.AddComponent<Marker>();
            wiring.Targets.Add(part.Transform);
            parent = part.Transform;
        }

        wiring.Child = root.Transform.Find("part0");
        return root;
    }
}

public class SteadyStateTests
{
    public sealed class Ticker : Component
    {
        public int Ticks;

        protected internal override void Update() => Ticks++;
    }

    /// <summary>
    /// Never ends, so the routines are still running while the allocation is measured. It goes
    /// through three kinds of wait, and none of them may allocate once warm.
    /// </summary>
    private static IEnumerator Loop()
    {
        while (true)
        {
            yield return null;
            yield return Wait.Seconds(0.05f);
            yield return Wait.RealSeconds(0.02f);
        }
    }

    [Fact]
    public void A_frame_of_500_objects_with_updates_and_routines_allocates_nothing()
    {
        using var host = new HeadlessHost();
        for (int i = 0; i < 500; i++)
        {
            var ticker = new SceneObject("t" + i).AddComponent<Ticker>();
            ticker.StartRoutine(Loop());
        }

        // Steps long enough for every routine to have started and for buffers to reach their size
        // before the measuring begins.
        host.Step(120);
        Assert.Equal(0, SteadyState.MinAllocatedBytes(() => host.Step(60)));
    }

    [Fact]
    public void Uncopied_scratch_containers_are_new_and_empty_in_the_copy_and_other_references_are_dropped()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var holder = root.AddComponent<ScratchHolder>();
        // The original's containers are filled first. Otherwise an empty list or array in the copy
        // would prove nothing.
        holder.Scratch.Add(7);
        holder.Cached = root.AddComponent<Marker>();
        holder.Buffer[0] = holder.Cached;

        var copy = SceneObject.Instantiate(root).GetComponent<ScratchHolder>()!;

        Assert.NotNull(copy.Scratch);
        Assert.NotSame(holder.Scratch, copy.Scratch);
        Assert.Empty(copy.Scratch);
        Assert.NotSame(holder.Buffer, copy.Buffer);
        Assert.Equal(4, copy.Buffer.Length);
        Assert.All(copy.Buffer, Assert.Null);
        Assert.Null(copy.Cached);
        Assert.Equal(new[] { 7 }, holder.Scratch);
    }

    [Fact]
    public void Lists_keep_their_capacity_in_the_copy_so_a_copy_never_grows_its_scratch_lists_at_first_use()
    {
        using var host = new HeadlessHost();
        var holder = new SceneObject("root").AddComponent<ScratchHolder>();

        // Filling a list of its own first, so that only the copy's lists are measured, at their first use.
        // Each round measures a new copy: the first use of a copy's lists is what would grow them.
        FillEight(new List<int>(8));
        // Assigned by the first lambda, which prepares a new copy for each round. The second
        // lambda is the part whose allocation counts.
        ScratchHolder copy = null!;
        long allocated = SteadyState.MinAllocatedBytes(
            () => copy = SceneObject.Instantiate(holder.Owner).GetComponent<ScratchHolder>()!,
            () =>
            {
                // Hits is empty in the original, so its capacity of 8 has to be carried over apart
                // from its contents. A plain new list would have to allocate storage at the first
                // Add.
                FillEight(copy.Hits);
                FillEight(copy.Scratch);
            });

        Assert.Equal(0, allocated);
        Assert.NotSame(holder.Hits, copy.Hits);
        Assert.Empty(holder.Hits);
    }

    /// <summary>
    /// Eight items exactly fill the capacity of Hits, and a ninth would make it grow. Keep the two
    /// numbers in step.
    /// </summary>
    private static void FillEight(List<int> list)
    {
        for (int i = 0; i < 8; i++)
        {
            list.Add(i);
        }
    }
}
