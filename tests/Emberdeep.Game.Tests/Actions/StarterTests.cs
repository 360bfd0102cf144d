/*
 * Exercises two ways an action is started: by a pooled object being handed out or given back, and
 * by a body entering a trigger collider. Each test attaches Probe actions that record their calls,
 * drives the event, and compares the recorded calls with the object expected as root, origin and
 * target. The fixture belongs to the test instance; xUnit builds a new one for each case, so no
 * calls carry over.
 */
using System.Numerics;
using Emberdeep.Engine;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Core;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Actions;

public sealed class StarterTests : IDisposable
{
    private readonly ActionFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void A_pooled_object_triggers_its_actions_on_itself_each_time_it_is_handed_out_and_given_back()
    {
        var template = new SceneObject("arrow");
        var poolable = template.AddComponent<PoolableComponent>();
        var onActivate = ActionGraph.Add(template, new Probe());
        var onDeactivate = ActionGraph.Add(template, new Probe());
        poolable.OnPoolActivateAction = onActivate;
        poolable.OnPoolDeactivateAction = onDeactivate;
        template.SetActive(false);

        var element = Runtime.Current.Service<GlobalPool>().GetElement(template, Vector3.One, Quaternion.Identity)!;
        var pooled = element.GetComponent<PoolableComponent>()!;
        // Given back twice in a row, the element must report only one deactivation, which the
        // single recorded call below checks.
        pooled.IsActive = false;
        pooled.IsActive = false;
        // The result is dropped on purpose: the second activation shows up on the first element's
        // probe only if the pool hands the same element out again.
        Runtime.Current.Service<GlobalPool>().GetElement(template, Vector3.One, Quaternion.Identity);

        var activations = ((Probe)pooled.OnPoolActivateAction!).Calls;
        var deactivations = ((Probe)pooled.OnPoolDeactivateAction!).Calls;
        Assert.True(((Probe)pooled.OnPoolActivateAction!).Transform.IsChildOf(element.Transform));
        Assert.Equal(2, activations.Count);
        Assert.Single(deactivations);
        // The expected call borrows its At value from the recorded one, so the moment of the call
        // is left out of the comparison and only the objects and data count.
        Assert.All(activations.Concat(deactivations), c => Assert.Equal(new ProbeCall(c.At, element, element, element, ExtraData.Empty), c));
        // The template's own probe stays silent because each element carries its own copy of the
        // action.
        Assert.Empty(onActivate.Calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_contact_trigger_fires_once_for_the_first_player_and_never_again(bool withAction)
    {
        _fx.Host.FrameSeconds = 0.02;
        var zone = new SceneObject("door sensor");
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        var trigger = zone.AddComponent<ActionTrigger>();
        var probe = ActionGraph.Add(zone, new Probe());
        // The probe sits on the zone in both cases, but without the link it must record nothing,
        // while Triggered still turns true.
        trigger.Action = withAction ? probe : null;
        var stranger = Walker("enemy", "Untagged");
        var player = Walker("hero", GameRules.PlayerTag);

        Walk(stranger);
        Assert.False(trigger.Triggered);
        Walk(player);
        Assert.True(trigger.Triggered);
        // Back to the start for a second full crossing, which must add no call.
        player.Transform.Position = new Vector3(-3f, 0f, 0f);
        Walk(player);

        Assert.Equal(withAction ? 1 : 0, probe.Calls.Count);
        if (withAction)
        {
            Assert.Equal(new ProbeCall(probe.Calls[0].At, zone, zone, zone, ExtraData.Empty), probe.Calls[0]);
        }
    }

    private static SceneObject Walker(string name, string tag)
    {
        var obj = new SceneObject(name) { Tag = tag };
        obj.Transform.Position = new Vector3(-3f, 0f, 0f);
        obj.AddComponent<SphereCollider>().Radius = 0.4f;
        var body = obj.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        return obj;
    }

    /// <summary>Walks the object from x = -3 through the zone at the origin and out to x = 3.</summary>
    private void Walk(SceneObject walker)
    {
        var body = walker.GetComponent<Rigidbody>()!;
        body.Velocity = new Vector3(5f, 0f, 0f);
        // 60 frames of 0.02 s make 1.2 s, and at 5 units a second that is the 6 units from -3 to
        // 3.
        _fx.Host.Step(60);
        body.Velocity = Vector3.Zero;
    }
}
