using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Emberdeep.Engine;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Generation;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Core;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Run;

/// <summary>
/// Who fights where on every floor: per floor, the rooms' waves with their delays, level ranges, enemy kinds
/// and counts (the layout itself, shrine and boss rooms included, is the floor's own configuration). Loaded from <see cref="Path"/> and
/// checked whole at load.
/// </summary>
public sealed class AreaPlanList : IValidatable
{
    public const string Path = "Run/Areas.json";

    public const int MaxEnemiesPerWave = 12;

    public List<FloorAreaPlan> Floors { get; set; } = new();

    /// <summary>The plans of the current runtime's content; a broken file throws a <see cref="ContentException"/> naming the field.</summary>
    public static AreaPlanList Load(Runtime runtime)
        => runtime.Service<AssetCatalogue>().Load(Path, AreaJson.Default.AreaPlanList);

    /// <summary>
    /// Every level of every dungeon needs a plan: a floor without one has no area to clear and no way to finish,
    /// so the run would stand still on it. Throws a <see cref="ContentException"/> naming the dungeon list's field
    /// of the first floor whose levels are not all planned here.
    /// </summary>
    public void RequireEveryLevel(IReadOnlyList<DungeonConfig> dungeons, string dungeonsFile)
    {
        var validator = new ContentValidator(dungeonsFile);
        for (int d = 0; d < dungeons.Count; d++)
        {
            var floors = dungeons[d].FloorsConfig;
            for (int f = 0; f < floors.Count; f++)
            {
                for (int level = floors[f].LevelRange.Min; level <= floors[f].LevelRange.Max; level++)
                {
                    validator.Require(ForLevel(level) is not null, $"dungeons[{d}].floorsConfig[{f}]",
                        $"level {level} of {dungeons[d].DisplayName} has no areas plan in {Path}");
                }
            }
        }
    }

    /// <summary>The plan of the floor holding <paramref name="levelNumber"/>, or null when none does.</summary>
    public FloorAreaPlan? ForLevel(int levelNumber)
    {
        for (int i = 0; i < Floors.Count; i++)
        {
            if (Floors[i].Levels.Contains(levelNumber))
            {
                return Floors[i];
            }
        }

        return null;
    }

    public void Validate(ContentValidator validator)
    {
        validator.Require(Floors is { Count: > 0 }, "floors", "needs at least one floor");
        for (int f = 0; f < Floors!.Count; f++)
        {
            var floor = Floors[f];
            string at = Field("floors", f);
            validator.Require(floor is not null, at, "must not be null");
            validator.Require(floor!.Levels.Min <= floor.Levels.Max, at + ".levels", "min is above max");
            for (int other = 0; other < f; other++)
            {
                var o = Floors[other].Levels;
                validator.Require(
                    floor.Levels.Max < o.Min || floor.Levels.Min > o.Max,
                    at + ".levels",
                    "overlaps " + Field("floors", other) + "; each level has one plan");
            }

            validator.Require(floor.Rooms is { Count: > 0 }, at + ".rooms", "needs at least one fighting room");
            for (int r = 0; r < floor.Rooms!.Count; r++)
            {
                floor.Rooms[r].Validate(validator, at + "." + Field("rooms", r));
            }

            floor.Goal?.Validate(validator, at + ".goal");
        }
    }

    internal static string Field(string list, int index) => list + "[" + index.ToString(CultureInfo.InvariantCulture) + "]";
}

/// <summary>
/// The areas of one floor. The start and shrine rooms hold no fight; the other rooms take <see cref="Rooms"/>
/// in room order, from the first again when the layout has more rooms than plans; the goal room takes
/// <see cref="Goal"/> when set, otherwise the next plan in turn.
/// </summary>
public sealed class FloorAreaPlan
{
    /// <summary>The level numbers this plan is written for.</summary>
    public IntRange Levels { get; set; }

    public List<RoomAreaPlan> Rooms { get; set; } = new();

    public RoomAreaPlan? Goal { get; set; }
}

public sealed class RoomAreaPlan
{
    public List<WavePlan> Waves { get; set; } = new();

    internal void Validate(ContentValidator validator, string at)
    {
        validator.Require(Waves is { Count: >= 1 and <= 3 }, at + ".waves", "a room fights 1 to 3 waves");
        for (int w = 0; w < Waves!.Count; w++)
        {
            Waves[w].Validate(validator, at + "." + AreaPlanList.Field("waves", w));
        }
    }
}

public sealed class WavePlan
{
    /// <summary>Seconds between the area's request and the wave's start.</summary>
    public float Delay { get; set; }

    /// <summary>Levels on which the wave exists; (-1, -1), the default, means every level of the floor.</summary>
    public IntRange LevelRange { get; set; } = new(-1, -1);

    public List<SpawnGroupPlan> Groups { get; set; } = new();

    internal int EnemyCount()
    {
        int count = 0;
        for (int i = 0; i < Groups.Count; i++)
        {
            count += Groups[i].Count;
        }

        return count;
    }

    internal void Validate(ContentValidator validator, string at)
    {
        validator.Require(float.IsFinite(Delay) && Delay >= 0f, at + ".delay", "must be 0 or more seconds");
        bool everyLevel = LevelRange.Min == -1 && LevelRange.Max == -1;
        validator.Require(everyLevel || LevelRange.Min <= LevelRange.Max, at + ".levelRange", "min is above max");
        validator.Require(Groups is { Count: > 0 }, at + ".groups", "needs at least one group");
        for (int g = 0; g < Groups!.Count; g++)
        {
            Groups[g].Validate(validator, at + "." + AreaPlanList.Field("groups", g));
        }

        int total = EnemyCount();
        validator.Require(
            total <= AreaPlanList.MaxEnemiesPerWave,
            at + ".groups",
            "spawns " + total.ToString(CultureInfo.InvariantCulture) + " enemies; a wave holds at most " + AreaPlanList.MaxEnemiesPerWave.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>Enemies of the listed kinds, one at a time at the room's spawn points in turn.</summary>
public sealed class SpawnGroupPlan
{
    /// <summary>Unit kind names; each spawn picks one of them at random.</summary>
    public List<string> Kinds { get; set; } = new();

    public int Count { get; set; } = 1;

    /// <summary>Seconds before the first spawn of the group.</summary>
    public float StartDelay { get; set; }

    /// <summary>Seconds between two spawns of the group.</summary>
    public float Interval { get; set; } = 0.4f;

    /// <summary>The kinds as a mask; kinds were checked at load.</summary>
    public UnitType Mask()
    {
        var mask = UnitType.None;
        for (int i = 0; i < Kinds.Count; i++)
        {
            if (Enum.TryParse<UnitType>(Kinds[i], ignoreCase: false, out var kind))
            {
                mask |= kind;
            }
        }

        return mask;
    }

    internal void Validate(ContentValidator validator, string at)
    {
        validator.Require(Kinds is { Count: > 0 }, at + ".kinds", "needs at least one unit kind");
        for (int k = 0; k < Kinds!.Count; k++)
        {
            string name = Kinds[k];
            bool known = Enum.TryParse<UnitType>(name, ignoreCase: false, out var kind)
                && kind is not UnitType.None and not UnitType.All
                && Enum.IsDefined(kind)
                && !int.TryParse(name, out _);
            validator.Require(known, at + "." + AreaPlanList.Field("kinds", k), "'" + name + "' is not a unit kind");
        }

        validator.Require(Count >= 1, at + ".count", "must be 1 or more");
        validator.Require(float.IsFinite(StartDelay) && StartDelay >= 0f, at + ".startDelay", "must be 0 or more seconds");
        validator.Require(float.IsFinite(Interval) && Interval >= 0f, at + ".interval", "must be 0 or more seconds");
    }
}

/// <summary>Turns a built floor's rooms into dungeon areas with doors, spawners and waves from a plan.</summary>
public static class AreaFurnisher
{
    /// <summary>Door thickness of a closed doorway's blocking box.</summary>
    public const float DoorThickness = 0.4f;

    /// <summary>How far a closed doorway's block sits out of the room from the doorway's centre line.</summary>
    public const float DoorOffset = 0.4f;

    /// <summary>
    /// Gives every room under <paramref name="floorRoot"/> a <see cref="DungeonArea"/>: its doorways become
    /// doors that block while the fight lasts, its spawn points become spawners, and fighting rooms get the
    /// waves of the plan (see <see cref="FloorAreaPlan"/>); the goal room's completion finishes the floor
    /// (<see cref="SendLevelFinishedAction"/>). Run on the main thread right after the floor is
    /// built and before the level prepares its areas. Answers how many areas got waves.
    /// </summary>
    public static int FurnishFloor(SceneObject floorRoot, FloorAreaPlan plan)
    {
        ArgumentNullException.ThrowIfNull(floorRoot);
        ArgumentNullException.ThrowIfNull(plan);
        var rooms = new List<RoomInfo>();
        floorRoot.GetComponentsInChildren(rooms, includeInactive: true);
        rooms.Sort(static (a, b) => a.Index.CompareTo(b.Index));
        int next = 0;
        int fighting = 0;
        for (int i = 0; i < rooms.Count; i++)
        {
            var room = rooms[i];
            RoomAreaPlan? roomPlan = room.Kind switch
            {
                RoomKind.Start or RoomKind.Shrine => null,
                RoomKind.Goal when plan.Goal is not null => plan.Goal,
                _ => plan.Rooms.Count == 0 ? null : plan.Rooms[next++ % plan.Rooms.Count],
            };
            var area = FurnishRoom(room, roomPlan);

            // Clearing the goal room finishes the floor.
            if (room.Kind == RoomKind.Goal && !area.OnAreaCompletedAction.Exists())
            {
                area.OnAreaCompletedAction = ActionGraph.Add<SendLevelFinishedAction>(area.Owner, "Finish floor");
            }

            if (roomPlan is not null)
            {
                fighting++;
            }
        }

        return fighting;
    }

    /// <summary>Makes one room an area; a null plan gives an area without waves, which never closes.</summary>
    public static DungeonArea FurnishRoom(RoomInfo room, RoomAreaPlan? plan)
    {
        ArgumentNullException.ThrowIfNull(room);
        var obj = room.Owner;
        var area = obj.GetComponent<DungeonArea>() ?? obj.AddComponent<DungeonArea>();
        for (int d = 0; d < room.Doors.Count; d++)
        {
            var doorway = room.Doors[d];
            if (!doorway.Exists() || doorway.GetComponent<DungeonAreaDoor>() is not null)
            {
                continue;
            }

            var door = doorway.Owner;
            door.Layer = GameLayers.NameToLayer("Walls");

            // The block stands in the outer part of the doorway (the doorway faces into the room): the hero who
            // has just set foot in the room closes the doors behind it, and a block flush with its back can
            // throw it out of the world.
            var block = door.AddComponent(new BoxCollider
            {
                Center = new System.Numerics.Vector3(0f, doorway.Height * 0.5f, -DoorOffset),
                Size = new System.Numerics.Vector3(Math.Max(doorway.Width, 0.01f), Math.Max(doorway.Height, 0.01f), DoorThickness),
            });
            block.Enabled = false;
            door.AddComponent<DungeonAreaDoor>();
        }

        var spawners = new List<Spawner>(room.SpawnPoints.Count);
        for (int s = 0; s < room.SpawnPoints.Count; s++)
        {
            var point = room.SpawnPoints[s];
            if (point.Exists())
            {
                spawners.Add(point.SceneObject.GetComponent<Spawner>() ?? point.SceneObject.AddComponent<Spawner>());
            }
        }

        if (plan is null || spawners.Count == 0)
        {
            return area;
        }

        int turn = 0;
        for (int w = 0; w < plan.Waves.Count; w++)
        {
            var wavePlan = plan.Waves[w];
            var waveObj = new SceneObject("Wave " + (w + 1).ToString(CultureInfo.InvariantCulture), obj.Transform);
            waveObj.SetActive(false);
            var wave = waveObj.AddComponent<Wave>();
            wave.Delay = wavePlan.Delay;
            wave.LevelRange = wavePlan.LevelRange;
            for (int g = 0; g < wavePlan.Groups.Count; g++)
            {
                var group = wavePlan.Groups[g];
                var spawnerWave = new SceneObject("Group " + (g + 1).ToString(CultureInfo.InvariantCulture), waveObj.Transform).AddComponent<SpawnerWave>();
                var sequence = ActionGraph.Sequence(spawnerWave.Owner);
                if (group.StartDelay > 0f)
                {
                    ActionGraph.Delay(sequence, group.StartDelay);
                }

                var mask = group.Mask();
                for (int k = 0; k < group.Count; k++)
                {
                    if (k > 0 && group.Interval > 0f)
                    {
                        ActionGraph.Delay(sequence, group.Interval);
                    }

                    var spawn = ActionGraph.Add<SpawnUnitAction>(sequence);
                    spawn.Parameters.UnitMask = mask;
                    spawn.Parameters.Spawner = spawners[turn++ % spawners.Count];
                }

                spawnerWave.StartAction = sequence;
            }

            // Activated last, so the wave checks its level range with everything under it in place.
            waveObj.SetActive(true);
        }

        return area;
    }
}

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(AreaPlanList))]
internal sealed partial class AreaJson : JsonSerializerContext
{
}
