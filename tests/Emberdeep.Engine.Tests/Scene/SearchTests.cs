/*
 * Builds a small tree of scene objects, with one object inactive and one component disabled, and
 * checks what the static searches on SceneObject return for it. The searches first run inside an
 * allocation probe, and the lists they fill there are the ones the later assertions read.
 */
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Engine.Tests.Scene;

public class SearchTests
{
    [Fact]
    public void Searches_see_active_objects_and_enabled_components_unless_asked_for_inactive_ones_and_allocate_nothing()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent") { Tag = "Enemy" };
        var hidden = new SceneObject("hidden", parent.Transform) { Tag = "Enemy" };
        var hiddenMarker = hidden.AddComponent<Marker>();
        hidden.SetActive(false);
        var shown = new SceneObject("shown", parent.Transform) { Tag = "Enemy" };
        var shownMarker = shown.AddComponent<Marker>();
        var off = new SceneObject("off").AddComponent<Marker>();
        // The object itself stays active here, so only the component's own flag can keep it out of
        // the default searches.
        off.Enabled = false;
        var tagged = new List<SceneObject>();
        var markers = new List<Marker>();
        var all = new List<Marker>();

        long allocated = SteadyState.MinAllocatedBytes(() =>
        {
            for (int i = 0; i < 10; i++)
            {
                // Ten passes reuse the same lists, so a search that appended instead of replacing
                // would leave 20 tagged objects rather than 2.
                SceneObject.Find("shown");
                SceneObject.FindWithTag("Enemy");
                SceneObject.FindObjectsWithTag("Enemy", tagged);
                SceneObject.FindObjectOfType<Marker>();
                SceneObject.FindObjectsOfType(markers);
                SceneObject.FindObjectsOfType(all, includeInactive: true);
            }
        });

        Assert.Equal(0, allocated);
        Assert.Same(shown, SceneObject.Find("shown"));
        Assert.Null(SceneObject.Find("hidden"));
        Assert.Same(parent, SceneObject.FindWithTag("Enemy"));
        Assert.Equal(new[] { parent, shown }, tagged);
        Assert.Same(shownMarker, SceneObject.FindObjectOfType<Marker>());
        // Both markers qualify now, and the one on the earlier child, "hidden", comes first.
        Assert.Same(hiddenMarker, SceneObject.FindObjectOfType<Marker>(includeInactive: true));
        Assert.Equal(new[] { shownMarker }, markers);
        Assert.Equal(new[] { hiddenMarker, shownMarker, off }, all);
    }

    private sealed class Marker : Component
    {
    }
}
