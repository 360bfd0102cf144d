/*
 * Exercises two actions that hand work on: ApplyOnHitAction runs the attacker's on-hit list
 * against a target, and GiveBuffAction makes the shrine manager raise an offer. The on-hit test
 * plays out on a CombatRig, in both the plain and the routine form, and compares what its probes
 * recorded. The shrine test checks the event with no stepping, since the offer is raised within
 * Trigger.
 */
using System.Numerics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Actions.Effects;
using Emberdeep.Game.Skills;
using Emberdeep.Game.Tests.Actions;

namespace Emberdeep.Game.Tests.Actions.Effects;

public sealed class HitForwardingTests : IDisposable
{
    private readonly CombatRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void On_hit_effects_of_the_root_run_on_the_target_with_the_context_as_received(bool routineForm)
    {
        var attacker = _rig.Unit("attacker");
        var victim = _rig.Unit("victim", new Vector3(0f, 0f, 2f));
        var burn = ActionGraph.Add(attacker.Object, Probe.Lasting(1f));
        var chill = ActionGraph.Add(attacker.Object, Probe.Lasting(0.5f));
        attacker.Attack.OnHitActions.AddRange([burn, chill]);
        var forward = ActionGraph.Add<ApplyOnHitAction>(attacker.Object);
        var hitData = ExtraData.HitContext(new Vector3(0f, 1f, 1.6f), -Vector3.UnitZ);
        var source = new SceneObject("swing");
        float start = _rig.Time;

        BodyRunner? run = null;
        if (routineForm)
        {
            run = _rig.Run(forward.TriggerAsync(attacker.Object, source, victim.Object, hitData));
        }
        else
        {
            forward.Trigger(attacker.Object, source, victim.Object, hitData);
        }

        _rig.StepFor(2);

        // One expected call serves both probes. The shared start time shows that chill doesn't
        // wait for burn to finish.
        var expected = new ProbeCall(start, attacker.Object, source, victim.Object, hitData);
        Assert.Equal([expected], burn.Calls);
        Assert.Equal([expected], chill.Calls);
        if (run is not null)
        {
            // The routine lasts as long as its longest effect: 1 s for burn, not 1.5 s for burn
            // and chill in turn.
            Assert.InRange(run.EndedAt!.Value - start, 1f, 1f + (2 * (float)CombatRig.Frame));
        }
    }

    [Fact]
    public void A_shrine_buff_action_offers_a_choice_that_is_neither_initial_nor_a_level_up()
    {
        var shrines = new SceneObject("shrines").AddComponent<ShrineManager>();
        var offers = new List<(bool Initial, bool LevelUp)>();
        shrines.BuffOffered += (initial, levelUp) => offers.Add((initial, levelUp));
        var shrine = new SceneObject("shrine");
        var buff = ActionGraph.Add<GiveBuffAction>(shrine);

        buff.Trigger(shrine, shrine, shrine);

        Assert.Equal([(false, false)], offers);
    }
}
