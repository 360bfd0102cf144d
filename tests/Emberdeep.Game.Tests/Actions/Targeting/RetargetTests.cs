/*
 * Tests three ways an action obtains a target: from the unit's current targeting, from a
 * configured object, and from a physics lookup around its holder. The first two trigger the action
 * and inspect what a recording child received as origin, target and extra data. The lookup is
 * asked directly through GetTarget and compared with the same overlap query run by the test. Each
 * case has its own rig and call list, because xUnit builds a new instance per case.
 */
using System.Numerics;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Actions.Targeting;
using Emberdeep.Game.Tests.Actions;
using Emberdeep.Game.Tests.Actions.Effects;

namespace Emberdeep.Game.Tests.Actions.Targeting;

public sealed class RetargetTests : IDisposable
{
    private readonly CombatRig _rig = new();
    private readonly List<SearchCall> _calls = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_current_target_becomes_the_target_with_the_target_context_and_without_one_nothing_runs()
    {
        var unit = _rig.Unit("archer");
        var enemy = _rig.Unit("enemy", new Vector3(3f, 0f, 4f));
        var retarget = ActionGraph.Add<ChangeToCurrrentTargetAction>(unit.Object);
        ActionGraph.Add(retarget, new SearchRecorder(_calls), "shot");

        retarget.Trigger(unit.Object, unit.Object, unit.Object);
        // The count is copied now because the recorder keeps appending to the same list during the
        // later triggers.
        int withoutTarget = _calls.Count;
        unit.Targeting.SetTarget(enemy.Object);
        retarget.Trigger(unit.Object, unit.Object, unit.Object);
        // A trigger with nothing but nulls must add no call, although the archer still has a
        // target; Assert.Single below depends on that.
        retarget.Trigger(null, null, null);

        Assert.Equal(0, withoutTarget);
        var call = Assert.Single(_calls);
        Assert.Same(retarget.Owner, call.Origin);
        Assert.Same(enemy.Object, call.Target);
        // The direction handed over is the vector from the enemy to the action.
        Assert.Equal(ExtraData.TargetContext(enemy.Position, retarget.Transform.Position - enemy.Position), call.ExtraData);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_set_target_action_hands_down_the_configured_object_as_origin_and_itself_as_target(bool routineForm)
    {
        var trap = new SceneObject("trap");
        var beacon = new SceneObject("beacon");
        var set = ActionGraph.Add<SetTargetAction>(trap);
        set.Parameters.Target = beacon;
        // The probe lasts half a second, which lets the end of the routine form be told apart from
        // its start.
        var probe = ActionGraph.Add(set, Probe.Lasting(0.5f));
        var data = ExtraData.Position(Vector3.One);
        float start = _rig.Time;

        var run = routineForm ? _rig.Run(set.TriggerAsync(trap, trap, trap, data)) : null;
        if (!routineForm)
        {
            set.Trigger(trap, trap, trap, data);
        }

        _rig.StepFor(1);

        Assert.Equal([new ProbeCall(start, trap, beacon, set.Owner, data)], probe.Calls);
        // For the plain trigger run is null, and comparing null with >= gives false, matching
        // routineForm. For the routine it must be true: the run ends only after the child's half
        // second.
        Assert.Equal(routineForm, run?.EndedAt >= start + 0.5f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_lookup_answers_the_nearest_collider_the_first_of_a_tie_or_the_first_the_query_returns(bool sortByDistance)
    {
        var holder = new SceneObject("holder");
        var lookup = ActionGraph.Add<SearchAStarTargetAction>(holder);
        lookup.Parameters.Radius = 5f;
        lookup.Parameters.TargetMask = 1 << Layers.Destructables;
        lookup.Parameters.SortByDistance = sortByDistance;
        // Asked before any box exists, the lookup must answer null.
        var none = lookup.GetTarget();
        CombatRig.Box("far", new Vector3(4f, 0f, 0f), Vector3.One, Layers.Destructables);
        CombatRig.Box("near", new Vector3(0f, 0f, 2f), Vector3.One, Layers.Destructables);
        CombatRig.Box("tied", new Vector3(-2f, 0f, 0f), Vector3.One, Layers.Destructables);
        // The wall is closer than any target but on a layer outside TargetMask, so choosing it
        // would show that the mask was ignored.
        CombatRig.Box("wall", new Vector3(1f, 0f, 0f), Vector3.One, Layers.Walls);
        _rig.Host.Step();
        var returned = new List<Collider>();
        Physics.OverlapSphere(Vector3.Zero, 5f, 1 << Layers.Destructables, returned);
        // The near and tied boxes are both 2 away, so the winner depends on query order. The test
        // repeats the lookup's query with the same centre, radius and mask, and takes whichever of
        // the two comes first rather than fixing a name.
        var nearFirst = returned.First(c => c.Name is "near" or "tied").Name;

        var found = lookup.GetTarget();

        Assert.Null(none);
        Assert.Equal(sortByDistance ? nearFirst : returned[0].Name, found!.SceneObject.Name);
        Assert.NotEqual("wall", found.SceneObject.Name);
    }
}
