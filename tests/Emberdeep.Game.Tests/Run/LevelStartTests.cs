/*
 * Starts dungeon floors and challenge arenas through the real run and inspects what stands once
 * the level is announced. The tests share one path: create a TestGame, step once, play, and wait
 * for the level to start; those that watch or disturb the start hook into scene loading or the
 * Messenger before playing. The helpers at the end look up the path finder and the heroes and
 * flood the path grid from the player's start to show that the rooms can be walked to.
 */
using System.Numerics;
using Emberdeep.Engine;
using Emberdeep.Engine.Diagnostics;
using Emberdeep.Engine.Generation;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions.Presentation;
using Emberdeep.Game.Core;
using Emberdeep.Game.Presentation.Floors;
using Emberdeep.Game.Run;
using Emberdeep.Game.Skills;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Run;

/// <summary>Floors starting inside a real run: the start sequence, the hero's life across floors, failed starts.</summary>
public class LevelStartTests
{
    [Theory]
    [InlineData(EffectTemplates.SwingTrailPath)]
    [InlineData(EffectTemplates.HealGlowPath)]
    [InlineData(EffectTemplates.DangerCirclePath)]
    [InlineData(EffectTemplates.DangerConePath)]
    [InlineData(EffectTemplates.DangerLinePath)]
    public void The_effect_pools_are_filled_before_the_first_fight_of_a_floor(string effect)
    {
        using var game = new TestGame(TestGame.ReturningPlayer());
        game.Step();
        game.Levels.PlayDungeons();
        game.StepUntilStarted(0);

        // Copies made during a fight would allocate in the frames the player watches.
        var pool = Runtime.Current.Service<GlobalPool>().GetPool(EffectTemplates.Get(effect));
        Assert.NotNull(pool);
        Assert.NotEmpty(pool.PoolList);
    }

    [Fact]
    public void A_floor_starts_in_order_hero_then_layout_then_run_scene_then_placement_and_announcement()
    {
        using var game = new TestGame(TestGame.ReturningPlayer());
        game.Step();
        // Listeners add to this list as the start goes on, so its order is the order of events.
        // They must be registered before PlayDungeons, or the early steps would be missed.
        var steps = new List<string>();
        Messenger.AddListener<UnitManager>(MessageTypes.Player.MainPlayerSet, hero => steps.Add("hero " + hero.Name));
        game.Runtime.SceneLoaded += (scene, mode) =>
        {
            if (scene.Name == GameSceneNames.Core)
            {
                // Reads the layout state at the very moment the run scene arrives; a missing level
                // counts as not ready.
                steps.Add("run scene " + mode + ", layout ready " + (SceneObject.FindObjectOfType<DungeonLevel>()?.DungeonGenerationComplete ?? false));
            }
        };
        Messenger.AddListener<Level>(MessageTypes.Level.LevelStarted, level =>
        {
            var hero = GameRules.MainPlayerUnit!;
            var start = SceneObject.Find(Level.PlayerStartName)!;
            // Screen, position and rotation are taken inside the announcement, so they show what
            // listeners of LevelStarted can rely on, not what a later frame puts right.
            steps.Add($"started on {game.Screen}, hero at start {hero.Transform.Position == start.Transform.Position}, upright {hero.Transform.Rotation == Quaternion.Identity}");
        });

        game.Levels.PlayDungeons();
        var level = (DungeonLevel)game.StepUntilStarted(0);

        Assert.Equal(
            new[]
            {
                "hero Hero",
                "run scene Additive, layout ready True",
                "started on HUD, hero at start True, upright True",
            },
            steps);
        Assert.NotNull(level.PathGrid);
        Assert.Contains(level.Dungeon!.Built!.Rooms, room => room.Name.Contains("GOAL", StringComparison.Ordinal));
    }

    [Fact]
    public void The_path_grid_covers_the_floor_with_walls_and_props_blocked_and_the_start_walkable()
    {
        using var game = new TestGame(TestGame.ReturningPlayer());
        game.Step();
        game.Levels.PlayDungeons();
        var level = (DungeonLevel)game.StepUntilStarted(0);
        var grid = level.PathGrid!;
        var bounds = level.Dungeon!.Layout!.Bounds;

        // The level's own grid must be the only graph the path finder holds.
        Assert.Same(grid, Assert.Single(AStarPathFinder(game).Graphs));
        // The grid snaps to steps of 2.5, so its edge may fall a little short of the layout; half
        // a step is allowed on each side.
        Assert.True(grid.BoundsMin.X <= bounds.Min.X + 1.25f && grid.BoundsMax.X >= bounds.Max.X - 1.25f);
        Assert.True(grid.BoundsMin.Z <= bounds.Min.Z + 1.25f && grid.BoundsMax.Z >= bounds.Max.Z - 1.25f);
        Assert.True(IsWalkableAt(grid, SceneObject.Find(Level.PlayerStartName)!.Transform.Position));
        var pieces = new List<GeneratedTile>();
        level.GetComponentsInChildren(pieces);
        // The node under the centre of each wall and obstacle must be blocked, and a failing piece
        // is reported by name.
        Assert.All(pieces.FindAll(p => p.Kind is TileKind.Wall or TileKind.Obstacle), p => Assert.False(IsWalkableAt(grid, p.Transform.Position), p.Name));
        Assert.False(grid.IsWalkable(0, 0));
    }

    [Fact]
    public void The_hero_is_made_once_per_run_kept_from_floor_to_floor_and_destroyed_on_leaving()
    {
        using var game = new TestGame(TestGame.ReturningPlayer());
        game.Step();
        game.Levels.PlayDungeons();
        game.StepUntilStarted(0);
        var hero = GameRules.MainPlayerUnit!;
        // Completing the floor clears its rooms, which would also give back some health; only the carry-over counts here.
        hero.GetComponent<AreaClearRecovery>()!.HealFraction = 0f;
        hero.TakeDamage(40f, DamageType.Physical);
        float health = hero.Health!.CurrentHealth;

        game.CompleteFloor();
        game.StepUntilStarted(1);

        Assert.Same(hero, GameRules.MainPlayerUnit);
        // Compared without a tolerance: the wounded hero is carried over as it is, neither healed
        // nor rebuilt.
        Assert.Equal(health, hero.Health.CurrentHealth);
        Assert.Equal(SceneObject.Find(Level.PlayerStartName)!.Transform.Position, hero.Transform.Position);
        Assert.Single(FindHeroes());
        // Two more seconds or so of frames would let a hero without ground under it fall; it has
        // to stay within 0.05 of height zero.
        game.Step(120);
        Assert.InRange(hero.Transform.Position.Y, -0.05f, 0.05f);
        Assert.Same(hero.Transform, SceneObject.FindObjectOfType<Emberdeep.Engine.Rendering.VirtualCamera>()!.Follow);

        game.ExitToMenu();
        // Leaving the run ends the hero's life, both the object and the reference in GameRules.
        Assert.False(hero.Exists());
        Assert.Null(GameRules.MainPlayerUnit);

        game.Levels.PlayDungeons();
        // Asks for the current dungeon level because the completed floor may have moved the run's
        // starting point.
        game.StepUntilStarted(game.Levels.CurrentDungeonLevel);
        Assert.NotSame(hero, GameRules.MainPlayerUnit);
        // The next run's hero starts at full health, so the damage taken earlier does not carry
        // over between runs.
        Assert.Equal(GameRules.MainPlayerUnit!.Stats!.Health, GameRules.MainPlayerUnit.Health!.CurrentHealth);
    }

    [Fact]
    public void The_same_run_seed_and_level_lay_out_the_same_floor()
    {
        var plans = new List<string>();
        for (int run = 0; run < 2; run++)
        {
            using var game = new TestGame(TestGame.ReturningPlayer());
            game.Step();
            game.Levels.PlayDungeons();
            var level = (DungeonLevel)game.StepUntilStarted(0);
            var layout = level.Dungeon!.Layout!;
            // The seed is part of the compared text, so two runs with different seeds fail even if
            // their layouts happen to agree.
            plans.Add($"{game.Levels.RunSeed} {layout.Rooms.Count} {layout.PlayerStart} {layout.Bounds}");
        }

        Assert.Equal(plans[0], plans[1]);
    }

    /// <summary>
    /// The two ways a start is spoiled: the generator is given settings it fails on, or it succeeds
    /// and the start object is then renamed so the level cannot find it.
    /// </summary>
    public enum Breakage
    {
        GeneratorFails,
        NoPlayerStart,
    }

    [Theory]
    [InlineData(Breakage.GeneratorFails, "the dungeon generator failed")]
    [InlineData(Breakage.NoPlayerStart, "no object named \"PlayerStart\"")]
    public void A_floor_that_cannot_start_logs_uncovers_and_returns_to_the_menus(Breakage breakage, string reason)
    {
        using var game = new TestGame(TestGame.ReturningPlayer());
        game.Step();
        game.Runtime.SceneLoaded += (scene, _) =>
        {
            var generator = SceneObject.FindObjectOfType<DungeonGenerator>();
            // This handler also hears the menu and run scenes, so it acts only on the dungeon
            // floor, while its generator can still be changed.
            if (scene.Name != "GoblinWarrens_Floor1" || generator is null)
            {
                return;
            }

            if (breakage == Breakage.GeneratorFails)
            {
                // One room as the minimum makes the generation fail, which the level has to report
                // as its own failed start.
                generator.Settings = generator.Settings with { MinRooms = 1 };
            }
            else
            {
                generator.StatusChanged += (g, status) =>
                {
                    if (status == DungeonGenerationStatus.Complete)
                    {
                        // Renaming waits for Complete because the start object exists only once
                        // the floor is built, and it comes before the level looks the object up by
                        // name.
                        g.Built!.PlayerStart.Name = "Somewhere else";
                    }
                };
            }
        };
        int started = 0;
        Messenger.AddListener<Level>(MessageTypes.Level.LevelStarted, _ => started++);

        game.Levels.PlayDungeons();
        // Both conditions are needed: the menus must be loaded and the loading screen must no
        // longer cover them.
        game.StepUntil(() => game.IsLoaded(GameSceneNames.Main) && !game.Loading.IsActive(), "the menus");

        Assert.Equal(0, started);
        Assert.False(game.Levels.Loading);
        Assert.Null(GameRules.MainPlayerUnit);
        Assert.Contains(game.Lines, l => l.Level == LogLevel.Error && l.Line.Contains(reason, StringComparison.Ordinal));
        // A failed start must not leave the run manager stuck, so a second attempt has to begin
        // loading again.
        game.Levels.PlayDungeons();
        Assert.True(game.Levels.Loading);
    }

    [Theory]
    [InlineData(0, "Goblin Warrens")]
    [InlineData(2, "Frozen Sanctum")]
    public void Challenge_arenas_are_built_with_the_scene_in_their_theme_and_walkable_from_the_start(int challenge, string palette)
    {
        using var game = new TestGame(TestGame.ReturningPlayer());
        game.Step();
        // Level 10 is set so that the challenges asked for here are unlocked before one is played.
        PlayerExpManager.GetInstance()!.CurrentPersistentLevel = 10;
        game.Levels.PlayChallenge(challenge);

        var level = game.StepUntilStarted(challenge);

        Assert.IsType<ChallengeLevel>(level);
        Assert.Equal(palette, Assert.IsType<DungeonPalette>(level.Palette).Name);
        Assert.Equal(game.Levels.ChallengesConfig[challenge].FloorsConfig[0].StatsMultiplier, level.StatsMultiplier);
        var build = level.GetComponent<DungeonGenerator>()!.Built!;
        // The arena is the last room of the build; the checks on its area and size depend on that
        // order.
        var arena = build.Rooms[^1];
        Assert.True(arena.GetComponent<DungeonArea>()!.Prepared);
        // The configured size counts tiles, so it is multiplied by the tile size to compare with
        // the room's bounds in world units.
        Assert.Equal(ArenaSize(game, challenge) * build.Layout.TileSize, arena.GetComponent<RoomInfo>()!.Bounds.Size.X);
        Assert.NotNull(level.GetComponentInChildren<FloorDressing>());
        Assert.Equal(build.PlayerStart.Transform.Position, GameRules.MainPlayerUnit!.Transform.Position);
        AssertEveryRoomReachable(level.PathGrid!, build);
    }

    [Fact]
    public void A_dressed_floor_opens_its_doors_so_every_room_can_be_reached_from_the_start()
    {
        using var game = new TestGame(TestGame.ReturningPlayer());
        game.Step();
        // Level 10 lies in the dungeon with the "Deepforge" palette, which the dressing is checked
        // against.
        game.Levels.ChangeSelectedDungeon(10);
        game.Levels.PlayDungeons();
        var level = (DungeonLevel)game.StepUntilStarted(10);
        var build = level.Dungeon!.Built!;
        var dressing = level.GetComponentInChildren<FloorDressing>()!;

        Assert.Equal("Deepforge", dressing.Palette!.Name);
        Assert.Equal(build.Doors.Count, dressing.Doors.Count);
        // Each door has a leaf with a collider, so the doors could block the way. The flood below
        // shows that the path grid still leads through them.
        Assert.All(build.Doors, d => Assert.NotNull(d.Transform.Find(FloorDresser.LeafName)!.SceneObject.GetComponent<BoxCollider>()));
        AssertEveryRoomReachable(level.PathGrid!, build);
    }

    private static int ArenaSize(TestGame game, int challenge) => game.Levels.ChallengesConfig[challenge].Arena.Size;

    /// <summary>
    /// Floods the grid from the player's start and then asks for each room whether the flood came
    /// to it. Steps go only along the two axes, so a gap that could be crossed just diagonally does
    /// not count as a way through.
    /// </summary>
    private static void AssertEveryRoomReachable(Emberdeep.Engine.Navigation.GridGraph grid, DungeonBuild build)
    {
        Assert.True(grid.TryGetNode(build.PlayerStart.Transform.Position, out int sx, out int sz) && grid.IsWalkable(sx, sz));
        var reached = new bool[grid.Width, grid.Depth];
        var open = new Queue<(int X, int Z)>();
        open.Enqueue((sx, sz));
        // Nodes are marked when they are queued, not when they are taken out, so none enters the
        // queue twice and the loop ends.
        reached[sx, sz] = true;
        while (open.Count > 0)
        {
            var (x, z) = open.Dequeue();
            foreach (var (nx, nz) in new[] { (x + 1, z), (x - 1, z), (x, z + 1), (x, z - 1) })
            {
                // The range checks come first because the array and the grid are indexed right
                // after them.
                if (nx >= 0 && nz >= 0 && nx < grid.Width && nz < grid.Depth && !reached[nx, nz] && grid.IsWalkable(nx, nz))
                {
                    reached[nx, nz] = true;
                    open.Enqueue((nx, nz));
                }
            }
        }

        foreach (var room in build.Layout.Rooms)
        {
            bool any = false;
            foreach (var spawn in room.SpawnPoints)
            {
                // One reached spawn point is enough for a room, and a room without spawn points
                // fails. A position outside the grid is skipped before its indices are used.
                any |= grid.TryGetNode(spawn.Position, out int x, out int z) && reached[x, z];
            }

            Assert.True(any, room.Name + " cannot be reached from the start");
        }
    }

    private static Emberdeep.Engine.Navigation.PathFinder AStarPathFinder(TestGame game)
        => SceneObject.Find(AStarPath.ObjectName)!.GetComponent<AStarPath>()!.Finder!;

    /// <summary>
    /// A position outside the grid counts as not walkable.
    /// </summary>
    private static bool IsWalkableAt(Emberdeep.Engine.Navigation.GridGraph grid, Vector3 position)
        => grid.TryGetNode(position, out int x, out int z) && grid.IsWalkable(x, z);

    /// <summary>
    /// Heroes are told apart from other units by tag, so a duplicate is found even when GameRules
    /// does not refer to it.
    /// </summary>
    private static List<UnitManager> FindHeroes()
    {
        var units = new List<UnitManager>();
        SceneObject.FindObjectsOfType(units, true);
        return units.FindAll(u => u.Owner.CompareTag(GameRules.PlayerTag));
    }
}
