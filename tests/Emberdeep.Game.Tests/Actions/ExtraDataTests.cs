/*
 * Checks what can be read back from the extra data handed along an action graph, and how an action
 * behaves when the data lacks what it needs. The first test runs each form through the position,
 * direction and stat override readers. The second sends data through a sequence in which a small
 * placing action is followed by a probe, and looks at where the placer ended up and what the probe
 * received.
 */
using System.Numerics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Actions;

public class ExtraDataTests
{
    /// <summary>
    /// A null in the last two columns means that the reader must report failure. The last row holds
    /// a direction as its first and only entry, and even that is not read as a direction: the
    /// entry's place counts as well as its kind.
    /// </summary>
    public static TheoryData<string, ExtraData, Vector3?, Vector3?> Forms => new()
    {
        { "empty", ExtraData.Empty, null, null },
        { "position", ExtraData.Position(new(1, 2, 3)), new Vector3(1, 2, 3), null },
        { "target context", ExtraData.TargetContext(new(1, 0, 0), new(0, 0, 2)), new Vector3(1, 0, 0), new Vector3(0, 0, 2) },
        { "hit context", ExtraData.HitContext(new(0, 1, 0), Vector3.UnitY), new Vector3(0, 1, 0), Vector3.UnitY },
        { "projectile context", ExtraData.ProjectileContext(new(5, 0, 5), Vector3.UnitX), new Vector3(5, 0, 5), Vector3.UnitX },
        { "stat override", ExtraData.StatOverride(StatType.Damage, 12f), null, null },
        { "direction first", new ExtraData(ExtraDataEntry.Direction(Vector3.UnitZ)), null, null },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Readers_find_a_position_and_a_direction_only_where_the_form_has_them(string form, ExtraData data, Vector3? position, Vector3? direction)
    {
        Assert.Equal(position is not null, data.TryGetPosition(out var readPosition));
        // On failure the out value must be the default, so a caller that ignores the result gets a
        // zero vector.
        Assert.Equal(position ?? default, readPosition);
        Assert.Equal(direction is not null, data.TryGetDirection(out var readDirection));
        Assert.Equal(direction ?? default, readDirection);
        Assert.Equal(form == "stat override", data.TryGetStatOverride(StatType.Damage, out _));
    }

    /// <summary>
    /// The last row does hold a position, but behind a float. It is not found there, so the placer
    /// stays at zero just as with empty data.
    /// </summary>
    public static TheoryData<ExtraData, Vector3> PlacementRows => new()
    {
        { ExtraData.Position(new(1, 2, 3)), new Vector3(1, 2, 3) },
        { ExtraData.Empty, Vector3.Zero },
        { ExtraData.StatOverride(StatType.Damage, 12f), Vector3.Zero },
        { new ExtraData(ExtraDataEntry.Float(3f), ExtraDataEntry.Position(Vector3.One)), Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(PlacementRows))]
    public void An_action_that_needs_a_position_skips_a_trigger_without_one_and_the_graph_goes_on(ExtraData data, Vector3 placedAt)
    {
        using var fx = new ActionFixture();
        var top = new SceneObject("graph");
        var sequence = ActionGraph.Sequence(top);
        var placer = ActionGraph.Add(sequence, new PlaceAtPosition());
        var after = ActionGraph.Add(sequence, new Probe());

        sequence.Trigger(top, top, top, data);
        // The sequence may need several steps to get from the placer to the probe.
        fx.Host.Step(4);

        Assert.Equal(placedAt, placer.Transform.Position);
        // One call shows that a skipped placement neither ends the sequence nor repeats it; the
        // equal data shows that the placer's neighbour gets it unchanged.
        Assert.Single(after.Calls);
        Assert.Equal(data, after.Calls[0].ExtraData);
    }

    /// <summary>Moves its own object to the position it is handed, the way effects are placed.</summary>
    private sealed class PlaceAtPosition : ActionComponent
    {
        /// <summary>
        /// A leaf of the graph: it has nothing to pass control on to, and the sequence moves on by
        /// itself.
        /// </summary>
        public override IReadOnlyList<IAction> NestedActions => NoActions;

        public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        {
            // Without this test a failed read would move the object to the default position
            // instead of leaving it where it is.
            if (extraData.TryGetPosition(out var position))
            {
                Transform.Position = position;
            }
        }
    }
}
