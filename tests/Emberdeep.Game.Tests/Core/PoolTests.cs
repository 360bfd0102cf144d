/*
 * Checks the pool that hands out copies of a template and takes them back for reuse. An element is
 * taken with GetElement and returned by setting IsActive to false on its PoolableComponent; the
 * pool is looked up by the template it was copied from. The tests compare object identity to tell
 * reuse from a new copy, and the length of PoolList to see whether the pool grew. Each one runs in
 * its own headless host, which supplies the GlobalPool service.
 */
using System.Numerics;
using Emberdeep.Engine;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;

namespace Emberdeep.Game.Tests.Core;

public class PoolTests
{
    [Fact]
    public void Elements_in_use_are_never_handed_out_twice_and_a_returned_one_comes_back_moved()
    {
        using var host = new HeadlessHost();
        var template = Template();
        var parent = new SceneObject("Parent").Transform;

        var a = Runtime.Current.Service<GlobalPool>().GetElement(template, new Vector3(1, 0, 0), Quaternion.Identity)!;
        var b = Runtime.Current.Service<GlobalPool>().GetElement(template, new Vector3(2, 0, 0), Quaternion.Identity)!;
        Assert.NotSame(a, b);

        // This is how an element is given back. It also switches the owning object off, and from
        // here on the pool may hand it out again.
        a.GetComponent<PoolableComponent>()!.IsActive = false;
        Assert.False(a.ActiveSelf);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        // Position, rotation and parent all differ from the first request, so stale placement on
        // the reused element would show. The parent sits at the origin, which makes local and
        // world positions agree.
        var again = Runtime.Current.Service<GlobalPool>().GetElement(template, new Vector3(5, 0, 5), rotation, parent)!;

        Assert.Same(a, again);
        Assert.True(again.ActiveInHierarchy);
        Assert.Same(parent, again.Transform.Parent);
        Assert.Equal(new Vector3(5, 0, 5), again.Transform.Position);
        // Three requests leave two entries, because the third was served by the returned element.
        Assert.Equal(2, Runtime.Current.Service<GlobalPool>().GetPool(template)!.PoolList.Count);
    }

    [Fact]
    public void Asking_only_for_pooled_elements_when_all_are_busy_gives_nothing()
    {
        using var host = new HeadlessHost();
        var template = Template();
        Runtime.Current.Service<GlobalPool>().GetElement(template, Vector3.Zero, Quaternion.Identity);

        // The only element is still in use, so the request would normally make a second one. With
        // getOnlyPooled it returns null instead, and the pool stays at one entry.
        Assert.Null(Runtime.Current.Service<GlobalPool>().GetElement(template, Vector3.Zero, Quaternion.Identity, getOnlyPooled: true));
        Assert.Single(Runtime.Current.Service<GlobalPool>().GetPool(template)!.PoolList);
    }

    [Fact]
    public void Handing_out_and_giving_back_run_their_hooks_once_per_change()
    {
        using var host = new HeadlessHost();
        var template = new SceneObject("Effect");
        template.AddComponent<CountingPoolable>();
        template.SetActive(false);

        // Passing a component as the template returns that component on the copy, so its counters
        // can be read directly.
        var effect = Runtime.Current.Service<GlobalPool>().GetElement(template.GetComponent<CountingPoolable>()!, Vector3.Zero, Quaternion.Identity)!;
        effect.IsActive = false;
        // The second assignment repeats the current value and must not run the deactivation hook
        // again.
        effect.IsActive = false;

        Assert.Equal(1, effect.Activations);
        Assert.Equal(1, effect.Deactivations);
    }

    [Fact]
    public void A_template_without_a_poolable_component_gets_a_plain_one()
    {
        using var host = new HeadlessHost();
        var template = new SceneObject("Plain");
        template.SetActive(false);

        // The template has no PoolableComponent, yet the copy must carry one, since without it
        // there would be no way to return the element.
        var element = Runtime.Current.Service<GlobalPool>().GetElement(template, Vector3.Zero, Quaternion.Identity)!;

        Assert.True(element.GetComponent<PoolableComponent>()!.IsActive);
    }

    [Fact]
    public void Elements_destroyed_with_their_scene_are_replaced_and_dropped_from_the_pool()
    {
        using var host = new HeadlessHost();
        host.Runtime.RegisterScene("Floor", _ => { });
        var template = Template();
        // The template has to outlive the scene loads below, as it is the key to the pool as well
        // as the source of new copies.
        SceneObject.DontDestroyOnLoad(template);

        // Every load destroys the two elements of the floor before, without their having been
        // returned, so the pool meets dead entries on each pass after the first.
        for (int floor = 0; floor < 5; floor++)
        {
            host.Runtime.LoadScene("Floor");
            var first = Runtime.Current.Service<GlobalPool>().GetElement(template, Vector3.Zero, Quaternion.Identity)!;
            var second = Runtime.Current.Service<GlobalPool>().GetElement(template, Vector3.Zero, Quaternion.Identity)!;
            Assert.True(first.IsAlive && second.IsAlive);
        }

        host.Runtime.LoadScene("Floor");
        var fresh = Runtime.Current.Service<GlobalPool>().GetElement(template, Vector3.Zero, Quaternion.Identity)!;

        Assert.True(fresh.IsAlive);
        // Five floors of two elements plus this one would make 11 entries if the dead ones were
        // kept.
        Assert.Single(Runtime.Current.Service<GlobalPool>().GetPool(template)!.PoolList);
    }

    [Fact]
    public void Preinstantiated_elements_count_as_free()
    {
        using var host = new HeadlessHost();
        var template = Template();
        Runtime.Current.Service<GlobalPool>().Preinstantiate(template, 3);
        // The list is copied so that made[0] still names the first prepared element whatever the
        // next request does to the pool.
        var made = Runtime.Current.Service<GlobalPool>().GetPool(template)!.PoolList.ToArray();

        var element = Runtime.Current.Service<GlobalPool>().GetElement(template, Vector3.One, Quaternion.Identity)!;

        Assert.Same(made[0].Owner, element);
        Assert.Equal(3, Runtime.Current.Service<GlobalPool>().GetPool(template)!.PoolList.Count);
    }

    [Fact]
    public void Preinstantiated_copies_of_a_catalogue_template_wait_switched_off_until_handed_out()
    {
        using var host = new HeadlessHost();
        var catalogue = host.Runtime.Service<AssetCatalogue>();
        // The factory does not switch its object off, unlike Template() below, so this covers
        // copies whose source was never deactivated by the test.
        catalogue.RegisterTemplate("Test/Ticking", () =>
        {
            var obj = new SceneObject("Ticking");
            obj.AddComponent<PoolableComponent>();
            obj.AddComponent<TickCounter>();
            return obj;
        });
        var template = catalogue.GetTemplate("Test/Ticking");

        Runtime.Current.Service<GlobalPool>().Preinstantiate(template, 2);
        // Frames are run before anything is handed out; a waiting copy that was left active would
        // count updates here.
        host.Step(3);

        var made = Runtime.Current.Service<GlobalPool>().GetPool(template)!.PoolList;
        Assert.All(made, e => Assert.False(e.Owner.ActiveSelf));
        Assert.All(made, e => Assert.Equal(0, e.GetComponent<TickCounter>()!.Updates));

        var element = Runtime.Current.Service<GlobalPool>().GetElement(template, Vector3.Zero, Quaternion.Identity)!;
        host.Step(3);

        Assert.Same(made[0].Owner, element);
        // The count equals the three frames since the element was handed out, so none came from
        // its time in the pool. The second copy, still waiting, stays at 0.
        Assert.Equal(3, element.GetComponent<TickCounter>()!.Updates);
        Assert.Equal(0, made[1].GetComponent<TickCounter>()!.Updates);
    }

    /// <summary>
    /// The template is switched off so that it takes no part in the scene itself; the pool must
    /// activate the copies it hands out.
    /// </summary>
    private static SceneObject Template()
    {
        var template = new SceneObject("Template");
        template.AddComponent<PoolableComponent>();
        template.SetActive(false);
        return template;
    }

    /// <summary>
    /// Counts each hook and then calls the base method, so the normal pool behaviour stays in place
    /// while it is measured.
    /// </summary>
    private sealed class CountingPoolable : PoolableComponent
    {
        public int Activations { get; private set; }

        public int Deactivations { get; private set; }

        public override void OnPoolActivate()
        {
            Activations++;
            base.OnPoolActivate();
        }

        public override void OnPoolDeactivate()
        {
            Deactivations++;
            base.OnPoolDeactivate();
        }
    }

    /// <summary>
    /// Makes activity visible as a number: the count rises by one for each frame in which the
    /// component is updated.
    /// </summary>
    private sealed class TickCounter : Component
    {
        public int Updates { get; private set; }

        protected override void Update() => Updates++;
    }
}
