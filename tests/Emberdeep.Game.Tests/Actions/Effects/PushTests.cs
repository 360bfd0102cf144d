/*
 * Checks the force that a push action puts on its victim. Each test builds an attacker and a
 * victim on the combat rig, triggers the push once with the victim as target and reads the
 * victim's current force without stepping the rig. The first test takes the direction from the
 * extra data, the second from the action's own transform. xUnit makes a new instance for each
 * case, so no force carries over between rows.
 */
using System.Numerics;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Actions.Effects;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Actions.Effects;

public sealed class PushTests : IDisposable
{
    private readonly CombatRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// A push goes opposite to the direction handed over, loses its height and takes the default
    /// magnitude. In the first row (0, 3, -4) flattens to (0, 0, -4), turns round to (0, 0, 1) and
    /// comes out as (0, 0, 2). Rows with no horizontal direction expect no force.
    /// </summary>
    public static TheoryData<string, ExtraData, Vector3> Pushes => new()
    {
        { "away from the source, flattened", ExtraData.TargetContext(Vector3.Zero, new Vector3(0f, 3f, -4f)), new Vector3(0f, 0f, 2f) },
        { "against a hit surface", ExtraData.HitContext(Vector3.Zero, new Vector3(-1f, 0f, 0f)), new Vector3(2f, 0f, 0f) },
        { "a vertical direction", ExtraData.TargetContext(Vector3.Zero, new Vector3(0f, -5f, 0f)), Vector3.Zero },
        { "a zero direction", ExtraData.HitContext(Vector3.Zero, Vector3.Zero), Vector3.Zero },
        { "no extra data", ExtraData.Empty, Vector3.Zero },
        { "a position only", ExtraData.Position(new Vector3(1f, 0f, 1f)), Vector3.Zero },
        { "a stat override", ExtraData.StatOverride(StatType.Damage, 3f), Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void A_push_goes_against_the_handed_direction_on_the_ground_or_not_at_all(string why, ExtraData data, Vector3 expected)
    {
        var attacker = _rig.Unit("attacker");
        var victim = _rig.Unit("victim", new Vector3(0f, 0f, 3f));
        var push = ActionGraph.Add<ApplyForceAction>(attacker.Object);

        push.Trigger(attacker.Object, attacker.Object, victim.Object, data);

        var force = victim.Physics.CurrentForce;
        // Normalizing a zero-length direction would give NaN, so this names the failing row before
        // the distance is compared.
        Assert.True(float.IsFinite(force.X) && float.IsFinite(force.Y) && float.IsFinite(force.Z), why);
        Assert.True(Vector3.Distance(expected, force) < 1e-5f, $"{why}: {force}");
    }

    [Fact]
    public void In_local_mode_the_push_follows_the_actions_own_forward_and_ignores_the_data()
    {
        var attacker = _rig.Unit("attacker");
        var victim = _rig.Unit("victim", new Vector3(0f, 0f, 3f));
        var push = ActionGraph.Add<ApplyForceAction>(attacker.Object);
        push.Parameters.LocalDirection = true;
        push.Parameters.Magnitude = 4f;
        // A quarter turn about Y carries forward from +Z to +X, hence (4, 0, 0) at magnitude 4.
        push.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);

        push.Trigger(attacker.Object, attacker.Object, victim.Object);

        Assert.True(Vector3.Distance(new Vector3(4f, 0f, 0f), victim.Physics.CurrentForce) < 1e-4f);
    }
}
