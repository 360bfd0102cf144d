/*
 * Tests how area plans are read and turned into rooms that fight. The shipped plans are loaded and
 * their wave sizes checked, then small broken JSON plans are loaded to see which field the error
 * names. The last test carries one plan through the whole chain: a layout is generated, built into
 * scene objects and furnished with areas, then the goal room is fought until the level completes.
 * The order matters there, because furnishing works on the built rooms and the level must be
 * announced as started before the goal area is.
 */
using System.Numerics;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Generation;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Content;
using Emberdeep.Game.Core;
using Emberdeep.Game.Run;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Run;

public class AreaContentTests
{
    [Fact]
    public void Every_dungeon_floor_has_a_plan_whose_waves_grow_from_a_handful_to_a_crowd()
    {
        using var host = new HeadlessHost();
        GameContent.Install(host.Runtime);
        var plans = AreaPlanList.Load(host.Runtime);
        var dungeons = GameContent.Dungeons(host.Runtime).Dungeons;

        // The first dungeon in the list is left out of the size rules; the lookup for level -1
        // after the loop is separate from them.
        foreach (var dungeon in dungeons.Skip(1))
        {
            var floors = dungeon.FloorsConfig;
            for (int f = 0; f < floors.Count; f++)
            {
                // The lowest level of the floor's range picks its plan. Floors between the first
                // and the last only need to have one.
                var plan = plans.ForLevel(floors[f].LevelRange.Min);
                Assert.NotNull(plan);
                // Sizes are per wave, over the ordinary rooms; the goal room's waves are held
                // apart in Goal and are checked on the last floor.
                var sizes = plan!.Rooms.SelectMany(r => r.Waves).Select(WaveSize).ToList();
                if (f == 0)
                {
                    Assert.All(sizes, n => Assert.InRange(n, 3, 5));
                }

                if (f == floors.Count - 1)
                {
                    Assert.All(sizes, n => Assert.InRange(n, 8, 12));
                    Assert.True(floors[f].Layout!.BossRoom);
                    // A boss shows up in the data as a group of exactly one unit with exactly one
                    // kind to pick from, so nothing is left to chance.
                    Assert.Contains(plan.Goal!.Waves, w => w.Groups.Any(g => g.Count == 1 && g.Kinds.Count == 1));
                }
            }
        }

        Assert.NotNull(plans.ForLevel(-1));
    }

    /// <summary>
    /// Each entry breaks one thing in an otherwise accepted plan and gives the path the error must
    /// carry. A count of 0 is blamed on the group's own count, while 13 is blamed on the wave's
    /// list of groups. The extra floor covers levels 0 to 1 and so overlaps level 0 of the first,
    /// and the later floor gets the blame.
    /// </summary>
    public static TheoryData<string, string> BrokenPlans => new()
    {
        { Plan("""{ "kinds": ["Spidr"], "count": 3 }"""), "floors[0].rooms[0].waves[0].groups[0].kinds[0]" },
        { Plan("""{ "kinds": ["All"], "count": 3 }"""), "floors[0].rooms[0].waves[0].groups[0].kinds[0]" },
        { Plan("""{ "kinds": ["Spider"], "count": 13 }"""), "floors[0].rooms[0].waves[0].groups" },
        { Plan("""{ "kinds": ["Spider"], "count": 0 }"""), "floors[0].rooms[0].waves[0].groups[0].count" },
        { Plan("""{ "kinds": ["Spider"], "count": 2, "interval": -1 }"""), "floors[0].rooms[0].waves[0].groups[0].interval" },
        { Plan("""{ "kinds": ["Spider"], "count": 2 }""", extraFloor: true), "floors[1].levels" },
    };

    [Theory]
    [MemberData(nameof(BrokenPlans))]
    public void A_broken_plan_is_refused_naming_the_field(string json, string field)
    {
        using var host = new HeadlessHost();
        GameContent.Install(host.Runtime);
        // Added after the content is installed and before the load, so that the load reads this
        // JSON at the plan path.
        host.Runtime.Service<AssetCatalogue>().AddFile(AreaPlanList.Path, json);

        var error = Assert.Throws<ContentException>(() => AreaPlanList.Load(host.Runtime));

        Assert.Equal(field, error.Field);
    }

    [Fact]
    public void A_generated_floor_becomes_areas_that_close_fight_and_open_and_its_goal_room_finishes_it()
    {
        using var fx = new AreaFixture();
        var plan = new FloorAreaPlan
        {
            Levels = new IntRange(0, 0),
            Rooms = { new RoomAreaPlan { Waves = { new WavePlan { Groups = { new SpawnGroupPlan { Kinds = { "Spider", "GoblinBow" }, Count = 3, Interval = 0.25f } } } } } },
        };
        var layout = DungeonLayoutGenerator.Generate(new DungeonLayoutSettings { MinRooms = 4, MaxRooms = 4 }, 0, 11).Layout!;
        var root = new SceneObject("floor");
        DungeonGenerator.Build(root, layout, new DungeonBuildOptions { AddColliders = true });

        // Returns how many rooms were given a fight. The plan sets no goal of its own, so the goal
        // room fights with the ordinary room's wave, and only the start room stays empty.
        int fighting = AreaFurnisher.FurnishFloor(root, plan);
        var areas = new List<DungeonArea>();
        root.GetComponentsInChildren(areas);
        foreach (var a in areas)
        {
            a.Initialize(null);
        }

        Assert.Equal(layout.Rooms.Count, areas.Count);
        Assert.Equal(layout.Rooms.Count - 1, fighting);
        var start = areas.Single(a => a.GetComponent<RoomInfo>()!.Kind == RoomKind.Start);
        Assert.Empty(start.Waves);

        // A hero of radius 0.4 whose body has just touched a room's floor area is clear of every closed door.
        foreach (var area in areas)
        {
            var interior = area.GetComponent<RoomInfo>()!.Bounds;
            foreach (var door in area.Doors)
            {
                var block = door.GetComponent<BoxCollider>()!;
                // The collider is on only while its bounds are read, then off again as for an open
                // door. The bounds are turned from world into floor space, where the room's bounds
                // are given.
                block.Enabled = true;
                float gap = Gap(interior, root.Transform.InverseTransformPoint(block.Bounds.Min), root.Transform.InverseTransformPoint(block.Bounds.Max));
                block.Enabled = false;
                // A body just touching the room from outside still reaches one diameter back, 0.8
                // units, and 0.05 is added as slack.
                Assert.True(gap > 2f * 0.4f + 0.05f, door.Name + " closes " + gap + " from the room");
            }
        }

        var goal = areas.Single(a => a.Name.Contains("GOAL", StringComparison.Ordinal));
        Assert.NotEmpty(goal.Doors);
        Assert.All(goal.Doors, d => Assert.True(d.IsOpen));

        fx.Host.Step();
        var level = AreaFixture.StartLevel(LevelEvent.AreaCompleted);
        var finished = new List<Level>();
        // Subscribed before the fight starts, so a completion raised too early would be caught by
        // the check inside the kill loop.
        Messenger.AddListener<Level>(MessageTypes.Level.LevelCompleted, finished.Add);
        goal.StartArea();
        Assert.All(goal.Doors, d => Assert.False(d.IsOpen));
        Assert.True(fx.Host.StepUntil(() => goal.Waves[0].FinishedSpawning, 200));

        var enemies = fx.LiveUnits();
        Assert.Equal(3, enemies.Count);
        var bounds = goal.GetComponent<RoomInfo>()!.Bounds;
        Assert.All(enemies, e => Assert.True(Inside(bounds, root.Transform.InverseTransformPoint(e.Transform.Position)), e.Transform.Position.ToString()));
        foreach (var e in enemies)
        {
            // Checked before each kill, so the floor may finish only on the third. The asserts
            // after the loop run without another frame, which means the last death must complete
            // area and level at once.
            Assert.Empty(finished);
            AreaFixture.Kill(e);
        }

        // Clearing the goal room finishes the floor.
        Assert.True(goal.Completed);
        Assert.Equal(new[] { level }, finished);
        Assert.All(goal.Doors, d => Assert.True(d.IsOpen));
    }

    /// <summary>
    /// Height is ignored and the edges count as inside.
    /// </summary>
    private static bool Inside(WorldBounds bounds, Vector3 p)
        => p.X >= bounds.Min.X && p.X <= bounds.Max.X && p.Z >= bounds.Min.Z && p.Z <= bounds.Max.Z;

    /// <summary>Distance on the ground between the room's interior and a box outside it.</summary>
    private static float Gap(WorldBounds room, Vector3 a, Vector3 b)
    {
        // The corners are sorted again because a change of space can swap which one is smaller on
        // an axis.
        var min = Vector3.Min(a, b);
        var max = Vector3.Max(a, b);
        // At most one of the two differences is positive, and neither is when the spans overlap,
        // which gives 0. A room from 0 to 6 and a box from 7 to 7.3 give max(-7.3, 1) = 1.
        float dx = MathF.Max(0f, MathF.Max(room.Min.X - max.X, min.X - room.Max.X));
        float dz = MathF.Max(0f, MathF.Max(room.Min.Z - max.Z, min.Z - room.Max.Z));
        return MathF.Sqrt((dx * dx) + (dz * dz));
    }

    private static int WaveSize(WavePlan wave) => wave.Groups.Sum(g => g.Count);

    /// <summary>
    /// Wraps one group in a single floor, room and wave, which is why the expected paths have index
    /// 0 throughout.
    /// </summary>
    private static string Plan(string group, bool extraFloor = false)
    {
        string floor = """{ "levels": { "min": 0, "max": 0 }, "rooms": [ { "waves": [ { "groups": [ GROUP ] } ] } ] }""".Replace("GROUP", group, StringComparison.Ordinal);
        string other = """{ "levels": { "min": 0, "max": 1 }, "rooms": [ { "waves": [ { "groups": [ { "kinds": ["Wolf"] } ] } ] } ] }""";
        return "{ \"floors\": [ " + floor + (extraFloor ? ", " + other : string.Empty) + " ] }";
    }
}
