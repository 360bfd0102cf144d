using System.Numerics;
using Emberdeep.Engine.Physics;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Actions.Effects;
using Emberdeep.Game.Actions.Targeting;
using Emberdeep.Game.Tests.Actions.Effects;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Actions.Movement;

public sealed class SwingAllocationTests : IDisposable
{
    private readonly CombatRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The hit of a swing, every frame: a cone and a radius search each find three enemies, deal them damage and
    /// push them. Starting a routine still costs its handle, so the swing's own three routines are left out; what
    /// runs per hit is measured.
    /// </summary>
    [Fact]
    public void The_hit_of_a_swing_on_a_few_targets_every_frame_allocates_nothing_once_warm()
    {
        var attacker = _rig.Unit("attacker", layer: Layers.Player, stats: [CombatRig.Set(StatType.Damage, 1f)]);
        for (int i = 0; i < 3; i++)
        {
            var enemy = _rig.Unit("enemy" + i, new Vector3(i - 1f, 0f, 1.5f), body: true, stats: [CombatRig.Set(StatType.Health, 1e9f)]);
            enemy.Health.Amounts.Capacity = 100_000;
        }

        var cone = ActionGraph.Add<ConeTargetingAction>(attacker.Object);
        cone.Parameters.CheckAngle = 90f;
        cone.Parameters.AngleBetweenChecks = 15f;
        cone.Parameters.CheckDistance = 3f;
        cone.Parameters.TargetMask = 1 << Layers.Enemies;
        var radius = ActionGraph.Add<RadiusTargetingAction>(attacker.Object);
        radius.Parameters.Radius = 2.5f;
        radius.Parameters.TargetMask = 1 << Layers.Enemies;
        foreach (var search in new ActionComponent[] { cone, radius })
        {
            var damage = ActionGraph.Add<DamageAction>(search);
            damage.Parameters.Damage = 1f;
            ActionGraph.Add<ApplyForceAction>(search);
            ActionGraph.Add<ApplyOnHitAction>(search);
        }

        _rig.Host.Step();
        void Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                cone.Trigger(attacker.Object, attacker.Object, attacker.Object);
                radius.Trigger(attacker.Object, attacker.Object, attacker.Object, ExtraData.HitContext(attacker.Position, Vector3.UnitZ));
                _rig.Host.Step();
            }
        }

        // Warm past tiered compilation's call counting, whose first tier-ups may allocate on this thread.
        Frames(300);
        int before = _rig.Problems.Count;

        long bytes = SteadyState.MinAllocatedBytes(() => Frames(100));

        Assert.Equal(0, bytes);
        Assert.Equal(before, _rig.Problems.Count);
    }
}
