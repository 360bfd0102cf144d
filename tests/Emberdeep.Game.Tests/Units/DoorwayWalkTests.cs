using System.Globalization;
using System.Numerics;
using Emberdeep.Engine;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Generation;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Input;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Content;
using Emberdeep.Game.Content.Units;
using Emberdeep.Game.Core;
using Emberdeep.Game.Presentation.Floors;
using Emberdeep.Game.Run;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Units;

/// <summary>
/// A shipped floor laid out from its level number and seed exactly as a run builds it (dressed, doors open,
/// every piece and door leaf solid) with the real hero on it, moved by the shared input registry as the
/// keyboard or the stick would move it.
/// </summary>
internal sealed class DoorwayFloor : IDisposable
{
    public DoorwayFloor(int level, int seed)
    {
        Host = new HeadlessHost();
        GameContent.Install(Runtime);
        GameScenes.Register(Runtime);
        var (floor, dungeon) = FloorFor(level);
        var layout = DungeonLayoutGenerator.Generate((floor.Layout ?? new FloorLayoutConfig()).ToSettings(), level, seed).Layout;
        Assert.NotNull(layout);
        Build = DungeonGenerator.Build(new SceneObject("Level"), layout!);
        FloorDresser.Dress(Build, DungeonPalettes.ForDungeon(dungeon.Palette ?? dungeon.DisplayName)).SetDoorsOpen(true, instantly: true);
        FloorColliders.Add(Build);
        var template = Runtime.Service<AssetCatalogue>().GetTemplate(UnitTemplates.HeroPath);
        Hero = Runtime.Current.Service<GlobalPool>().GetElement(template, layout!.Doors[0].Position + (layout.Doors[0].Facing * 4f), Quaternion.Identity)!.GetComponent<UnitManager>()!;
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public DungeonBuild Build { get; }

    public DungeonLayout Layout => Build.Layout;

    public UnitManager Hero { get; }

    public float HeroRadius => Hero.Motor!.ColliderRadius;

    public float Tile => Layout.TileSize;

    /// <summary>Holds the move stick in <paramref name="direction"/> (ground plane, world axes); zero lets go.</summary>
    public void Hold(Vector3 direction)
    {
        var registry = Runtime.Service<InputRegistry>();
        registry.SetAxis(UnitInput.Horizontal, direction.X);
        registry.SetAxis(UnitInput.Vertical, direction.Z);
    }

    /// <summary>Puts the hero at <paramref name="feet"/> at rest, as a spawn point would.</summary>
    public void Place(Vector3 feet)
    {
        Hold(Vector3.Zero);
        Hero.Transform.Position = feet;
        Host.Step(2);
    }

    public void Dispose() => Host.Dispose();

    private (DungeonFloorConfig Floor, DungeonConfig Dungeon) FloorFor(int level)
    {
        foreach (var dungeon in GameContent.Dungeons(Runtime).Dungeons)
        {
            foreach (var floor in dungeon.FloorsConfig)
            {
                if (floor.LevelRange.Min <= level && level <= floor.LevelRange.Max)
                {
                    return (floor, dungeon);
                }
            }
        }

        throw new ArgumentOutOfRangeException(nameof(level), level, "no shipped floor plays this level");
    }
}

public class DoorwayWalkTests
{
    // Sideways start offsets as a share of the room the capsule has either side of the door's centre line; how far
    // back from touching the wall the hero starts; the angles off the door's axis the stick is held at (positive
    // toward the door's right; 45 is a keyboard diagonal).
    private static readonly float[] s_offsets = [-0.9f, -0.5f, 0f, 0.5f, 0.9f];
    private static readonly float[] s_backs = [0.5f, 1.5f];
    private static readonly float[] s_angles = [-45f, -40f, -30f, -15f, 0f, 15f, 30f, 40f, 45f];

    /// <summary>
    /// The tutorial and the first Goblin Warrens floors: from a little inside the room, or the corridor, in front
    /// of each doorway, holding one direction toward the other side gets the hero all the way through whenever
    /// the hero's centre is in front of the opening as it reaches the wall, even when the line it walks along
    /// meets the wall just beside the jamb.
    /// </summary>
    [Theory]
    [InlineData(-1, 1)]
    [InlineData(-1, 2)]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    public void Holding_one_direction_toward_the_next_room_takes_the_hero_through_every_doorway(int level, int seed)
    {
        using var floor = new DoorwayFloor(level, seed);
        float radius = floor.HeroRadius;
        float half = floor.Tile * 0.5f;
        var stuck = new List<string>();
        int walks = 0;
        foreach (var door in floor.Layout.Doors)
        {
            var right = Vector3.Cross(Vector3.UnitY, door.Facing);
            float room = (door.Width * 0.5f) - radius;

            // 1 starts in the door's room and walks out into the corridor; -1 comes the other way.
            foreach (float side in new[] { 1f, -1f })
            {
                var inward = door.Facing * side;
                foreach (float share in s_offsets)
                {
                    foreach (float back in s_backs)
                    {
                        foreach (float angle in s_angles)
                        {
                            float tan = MathF.Tan(angle * MathF.PI / 180f);
                            if (MathF.Abs((share * room) + (back * tan)) > (door.Width * 0.5f) - (0.5f * radius))
                            {
                                // The hero meets the wall beside the opening: there it slides along the wall.
                                continue;
                            }

                            var heading = Vector3.Normalize(-inward + (right * tan));
                            floor.Place(door.Position + (inward * (half + radius + back)) + (right * (share * room)));
                            floor.Hold(heading);
                            bool through = floor.Host.StepUntil(() => Vector3.Dot(floor.Hero.Transform.Position - door.Position, -inward) > half + radius + 0.3f, 240);
                            floor.Hold(Vector3.Zero);
                            walks++;
                            if (!through)
                            {
                                var at = floor.Hero.Transform.Position - door.Position;
                                stuck.Add(string.Create(
                                    CultureInfo.InvariantCulture,
                                    $"door {door.Index} {(side > 0 ? "out of" : "into")} room {door.Room}, offset {share * room:0.00}, back {back}, angle {angle}: stuck {Vector3.Dot(at, -inward):0.00} along, {Vector3.Dot(at, right):0.00} across"));
                            }
                        }
                    }
                }
            }
        }

        Assert.True(walks > 0, "the floor has no doorway");
        Assert.True(stuck.Count == 0, $"{stuck.Count} of {walks} walks stuck:\n" + string.Join("\n", stuck));
    }
}
