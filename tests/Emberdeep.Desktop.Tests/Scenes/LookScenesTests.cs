/*
 * Loads the desktop preview scenes into a headless host, steps them by hand and checks both the
 * scene objects and the frame the renderer would draw. Load builds and returns a host that the
 * test must dispose, and Collect gathers what is visible at that moment. Scene objects are looked
 * up through static searches, so each test keeps one host alive at a time.
 */
using System.Numerics;
using Emberdeep.Desktop.Tooling.Scenes;
using Emberdeep.Engine.Animation;
using Emberdeep.Engine.Generation;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Presentation.Floors;

namespace Emberdeep.Desktop.Tests.Scenes;

/// <summary>The look-development scenes, built headless and stepped on a manual clock.</summary>
public class LookScenesTests
{
    /// <summary>
    /// Scenes have to be registered before one can be loaded by name. The same seed goes to the
    /// host and to the scene options, so both draw from one number.
    /// </summary>
    private static HeadlessHost Load(string scene, int seed = 7)
    {
        var host = new HeadlessHost(seed);
        DesktopScenes.Register(host.Runtime, HostOptions.Parse(["--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture)]));
        host.Runtime.LoadScene(scene);
        return host;
    }

    private static RenderFrame Collect(HeadlessHost host)
    {
        var frame = new RenderFrame();
        // The size matches the pixel limits that the dungeon test checks projected corners
        // against.
        new SceneRenderCollector().Collect(host.Runtime, frame, 1280, 720);
        return frame;
    }

    [Fact]
    public void The_showcase_runs_its_loop_with_hits_numbers_shakes_and_a_walk_round_the_circle()
    {
        using var host = Load(DesktopScenes.Showcase);
        var director = SceneObject.FindObjectOfType<ShowcaseDirector>()!;
        var camera = SceneObject.FindObjectOfType<RenderCamera>()!;
        Assert.NotNull(director);
        Assert.NotNull(camera);
        var hero = director.Hero!;
        var states = new List<string>();
        // Listening starts after loading and before the first step, so the list holds the states
        // entered while stepping, in order.
        hero.Animator!.StateEntered += states.Add;

        // The picture the screenshot takes: just after the combo's heavy third hit.
        host.Step(150);
        Assert.Equal(["Attack01", "Attack02", "Attack03"], states.FindAll(s => s.StartsWith("Attack", StringComparison.Ordinal)));
        Assert.Equal(3, director.Hits);
        Assert.InRange(director.NumbersShowing, 2, 3);
        Assert.True(camera.Shakes.Count > 0, "the heavy hit should shake the camera");
        var frame = Collect(host);
        Assert.True(frame.Texts.Count >= 2, "damage numbers should be drawn");
        Assert.True(frame.Effects.VertexCount > 0, "sparks and embers should be drawn");
        Assert.Equal(DungeonPalettes.GoblinWarrens.Lighting.Key.Color, frame.Lighting.Key.Color);

        // Looking at the hero from behind and above, as the game's camera does.
        var heroAt = hero.Transform.Position;
        var pose = camera.Pose;
        Assert.True(pose.Position.Y > heroAt.Y + 8f && pose.Position.Z < heroAt.Z - 5f, $"camera at {pose.Position} for a hero at {heroAt}");
        // A dot product above 0.95 between unit vectors means the camera points within about 18
        // degrees of the hero.
        Assert.True(Vector3.Dot(pose.Forward, Vector3.Normalize(heroAt - pose.Position)) > 0.95f);

        // Round the rest of the loop: idle, the walk, and back to where it started.
        var start = director.LoopStart;
        // On a circle that passes through the start, the farthest point is one diameter away, so
        // the largest distance seen should be twice the radius, give or take 0.2.
        float farthest = 0f;
        for (int i = 0; i < 60 * 8; i++)
        {
            host.Step();
            farthest = MathF.Max(farthest, Vector3.Distance(hero.Transform.Position, start));
        }

        Assert.Contains("Move", states);
        Assert.InRange(farthest, (2f * ShowcaseDirector.CircleRadius) - 0.2f, (2f * ShowcaseDirector.CircleRadius) + 0.2f);
        // The 480 extra steps run past the end of the loop into the next combo, whose three hits
        // bring the total from 3 to 6.
        Assert.Equal(6, director.Hits);
    }

    [Fact]
    public void The_dungeon_preview_frames_the_whole_floor_and_marks_each_walkable_node()
    {
        using var host = Load(DesktopScenes.DungeonPreview, seed: 7);
        host.Step();
        var overlay = SceneObject.FindObjectOfType<WalkableGridOverlay>()!;
        var grid = overlay.Grid!;
        int walkable = 0;
        for (int z = 0; z < grid.Depth; z++)
        {
            for (int x = 0; x < grid.Width; x++)
            {
                walkable += grid.IsWalkable(x, z) ? 1 : 0;
            }
        }

        Assert.True(walkable > 200, $"only {walkable} walkable nodes");
        // Counting the grid independently catches both a missing mark and a mark on a blocked
        // node.
        Assert.Equal(walkable, overlay.Marks);
        Assert.True(grid.TryGetNode(overlay.Build!.PlayerStart.Transform.Position, out int sx, out int sz) && grid.IsWalkable(sx, sz));

        var frame = Collect(host);
        // Each mark needs at least four vertices. The check is a lower bound because the ground
        // batch may hold more than marks.
        Assert.True(frame.Ground.VertexCount >= walkable * 4, "every mark should be drawn");
        foreach (var room in overlay.Build.Rooms)
        {
            var bounds = room.GetComponent<RoomInfo>()!.Bounds;
            // Min and Max give two opposite corners, and mixing their X and Z gives the other two
            // at floor height.
            foreach (var corner in new[] { bounds.Min, bounds.Max, new Vector3(bounds.Min.X, 0f, bounds.Max.Z), new Vector3(bounds.Max.X, 0f, bounds.Min.Z) })
            {
                Assert.True(frame.View.TryProject(corner, out var pixel, out _), $"{room.Name} corner {corner} is behind the camera");
                Assert.InRange(pixel.X, 0f, 1280f);
                Assert.InRange(pixel.Y, 0f, 720f);
            }
        }

        // Layout bounds are local to the floor's root, so the centre is moved into world space
        // before its distance to the camera is measured.
        var middle = overlay.Build.Root.Transform.TransformPoint(overlay.Build.Layout.Bounds.Center);
        Assert.True(frame.Lighting.FogStart > Vector3.Distance(frame.Camera.Position, middle), "fog should not swallow the floor");
    }

    [Fact]
    public void Every_preview_seed_builds_a_different_floor()
    {
        var plans = new HashSet<string>();
        foreach (int seed in new[] { 1, 7, 42 })
        {
            // Disposed at the end of each pass, so the next static search finds the new floor and
            // not the previous one.
            using var host = Load(DesktopScenes.DungeonPreview, seed);
            var build = SceneObject.FindObjectOfType<WalkableGridOverlay>()!.Build!;
            plans.Add(build.Layout.Grid.ToText());
            Assert.All(build.Doors, door => Assert.Equal(StandardAnimations.Open, door.Owner.GetComponent<Animator>()!.CurrentStateName));
        }

        // The set drops equal layout texts, so fewer than three entries would mean two seeds gave
        // the same floor.
        Assert.Equal(3, plans.Count);
    }
}
