/*
 * Drives a spawn action end to end on a headless host: a spawner, an offset and a mask of unit
 * kinds go in, and live units and "spawned" events come out. Most tests lay a floor, build a
 * spawner and an action on a separate graph object, step the host, trigger the action and then
 * read the fixture's live units. The spawn effect test calls the spawner directly instead, and the
 * last test only searches the object tree for a default spawner.
 */
using System.Numerics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Run;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Run;

public sealed class SpawnPlacementTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so units and counted events
    /// start fresh for each row of a theory too.
    /// </summary>
    private readonly AreaFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The spawn point is at height 0, so the floors at -8.5 and -9.5 bracket how far down a floor
    /// may lie. A trailing "!" on the layer asks for a tall block. The trap row spawns although a
    /// block is there, so the layer decides, not the mere presence of a collider.
    /// </summary>
    public static TheoryData<string, float, string?, bool> Grounds => new()
    {
        { "floor below", 0f, null, true },
        { "floor 8.5 below", -8.5f, null, true },
        { "floor 9.5 below", -9.5f, null, false },
        { "low wall under the point", 0f, "Walls", false },
        { "low obstacle under the point", 0f, "Obstacle", false },
        { "low trap under the point", 0f, "Traps", true },
        { "inside a tall wall", 0f, "Walls!", false },
    };

    [Theory]
    [MemberData(nameof(Grounds))]
    public void A_unit_appears_at_the_point_only_over_floor_within_reach_and_clear_of_walls_and_obstacles(
        string what, float floorTop, string? blockLayer, bool spawns)
    {
        _ = what;
        AreaFixture.Floor(floorTop);
        var point = new Vector3(2f, 0f, 3f);
        if (blockLayer is not null)
        {
            // A low block (0.5 high) lies under the probe's start; a tall one (3 high) holds it.
            bool tall = blockLayer.EndsWith('!');
            // The marker is cut off before the layer is used: "Walls!" gives layer "Walls" at
            // height 3, and "Walls" gives the same layer at height 0.5.
            AreaFixture.Block(point, blockLayer.TrimEnd('!'), tall ? 3f : 0.5f);
        }

        var spawner = AreaFixture.Spawner(point);
        var action = AreaFixture.SpawnAction(new SceneObject("graph"), spawner, UnitType.GoblinBow);
        _fx.Host.Step();

        action.Trigger(null, null, null);

        var units = _fx.LiveUnits();
        Assert.Equal(spawns ? 1 : 0, units.Count);
        // A refused point must be silent as well as empty, so the event count is held to the same
        // figure as the units.
        Assert.Equal(spawns ? 1 : 0, _fx.Count("spawned"));
        if (spawns)
        {
            Assert.Equal(point, units[0].Transform.Position);
            Assert.Equal(UnitType.GoblinBow, units[0].Type);
        }
    }

    [Fact]
    public void The_offset_is_a_point_in_the_spawners_own_frame()
    {
        AreaFixture.Floor();
        var spawner = AreaFixture.Spawner(new Vector3(4f, 0f, -2f), yawDegrees: 90f);
        var action = AreaFixture.SpawnAction(new SceneObject("graph"), spawner, UnitType.Spider, new Vector3(1f, 0f, 0f));
        _fx.Host.Step();

        action.Trigger(null, null, null);

        var unit = Assert.Single(_fx.LiveUnits());
        // The yaw turns the offset (1, 0, 0) onto the world Z axis. Taking the expected point from
        // the spawner's own Right avoids fixing the sign of that turn here.
        var expected = spawner.Transform.Position + spawner.Transform.Right;
        Assert.True(Vector3.Distance(expected, unit.Transform.Position) < 1e-4f, unit.Transform.Position.ToString());
        // X must stay 4. Had the turn been ignored by both Right and the action, both would give X
        // = 5 and the distance check above would still pass.
        Assert.True(MathF.Abs(unit.Transform.Position.X - 4f) < 1e-4f, "a 90 degree turn moves the offset off the world X axis");
        Assert.Equal(spawner.Transform.Rotation, unit.Transform.Rotation);
    }

    [Fact]
    public void A_loose_spawn_adds_the_offset_to_the_handed_in_point_and_skips_other_data()
    {
        AreaFixture.Floor();
        var spawner = AreaFixture.Spawner(new Vector3(-5f, 0f, -5f), yawDegrees: 90f);
        var action = AreaFixture.SpawnAction(new SceneObject("graph"), spawner, UnitType.Spider, new Vector3(1f, 0f, 0f));
        action.Parameters.FixedPosition = false;
        _fx.Host.Step();

        // Of the three triggers only this one carries a position. The stat override and the empty
        // call must spawn nothing, which is why a single unit is expected at the end.
        action.Trigger(null, null, null, ExtraData.Position(new Vector3(2f, 0f, 2f)));
        action.Trigger(null, null, null, ExtraData.StatOverride(StatType.AtkSpeed, 2f));
        action.Trigger(null, null, null);

        var unit = Assert.Single(_fx.LiveUnits());
        // (2, 0, 2) + (1, 0, 0) = (3, 0, 2): the offset runs along the world axes here, although
        // the spawner is turned by 90 degrees.
        Assert.Equal(new Vector3(3f, 0f, 2f), unit.Transform.Position);
    }

    [Theory]
    [InlineData(true, UnitType.None)]
    [InlineData(false, UnitType.Spider)]
    public void Without_kinds_or_a_spawner_nothing_is_spawned_or_announced(bool withSpawner, UnitType mask)
    {
        AreaFixture.Floor();
        var spawner = AreaFixture.Spawner(Vector3.Zero);
        var action = AreaFixture.SpawnAction(new SceneObject("graph"), spawner, mask);
        if (!withSpawner)
        {
            action.Parameters.Spawner = null;
        }

        _fx.Host.Step();
        action.Trigger(null, null, null);

        Assert.Empty(_fx.LiveUnits());
        Assert.Equal(0, _fx.Count("spawned"));
    }

    [Fact]
    public void The_spawn_effect_is_scaled_to_four_times_the_units_radius()
    {
        var effect = new SceneObject("spawn puff");
        effect.SetActive(false);
        _fx.Templates.SpawnParticles = effect;
        AreaFixture.Floor();
        var spawner = AreaFixture.Spawner(new Vector3(1f, 0f, 1f));
        _fx.Host.Step();

        spawner.GimmeOne(_fx.Templates.GetUnitTemplate(UnitType.Spider)!, new Vector3(1f, 0f, 1f));

        var puffs = new List<Emberdeep.Game.Core.PoolableComponent>();
        SceneObject.FindObjectsOfType(puffs);
        // Units are filtered out because they can be poolable too; the one active object left is
        // the effect.
        var puff = Assert.Single(puffs, p => p.IsActive && p.GetComponent<UnitManager>() is null);
        // A scale of 2 on each axis is four times a radius of 0.5.
        Assert.Equal(new Vector3(2f), puff.Transform.LocalScale);
        Assert.Equal(new Vector3(1f, 0f, 1f), puff.Transform.Position);
    }

    [Fact]
    public void A_mask_of_two_kinds_spawns_each_about_half_the_time()
    {
        AreaFixture.Floor();
        var spawner = AreaFixture.Spawner(Vector3.Zero);
        var action = AreaFixture.SpawnAction(new SceneObject("graph"), spawner, UnitType.Spider | UnitType.GoblinBow);
        _fx.Host.Step();
        int spiders = 0;
        const int draws = 2000;

        for (int i = 0; i < draws; i++)
        {
            action.Trigger(null, null, null);
            var unit = Assert.Single(_fx.LiveUnits());
            spiders += unit.Type == UnitType.Spider ? 1 : 0;
            // Switching the unit off takes it out of the live units; otherwise the next round
            // would find two and fail.
            unit.IsActive = false;
        }

        // The bounds are 900 and 1100 around a mean of 1000. A fair draw has a standard deviation
        // of about 22, so a chance failure is very unlikely.
        Assert.InRange(spiders, draws * 45 / 100, draws * 55 / 100);
    }

    [Fact]
    public void A_new_spawn_action_takes_the_nearest_spawner_above_it()
    {
        var outer = AreaFixture.Spawner(Vector3.Zero);
        var inner = AreaFixture.Spawner(Vector3.One, parent: outer.Transform);
        var group = new SceneObject("group", inner.Transform);
        var action = ActionGraph.Add<SpawnUnitAction>(group);

        // Going up from the group, inner is met before outer. The loose object has no parent to
        // search, so the result is null.
        Assert.Same(inner, SpawnUnitAction.FindDefaultSpawner(action.Owner));
        Assert.Null(SpawnUnitAction.FindDefaultSpawner(new SceneObject("loose")));
    }
}
