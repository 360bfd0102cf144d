using System.Numerics;
using Emberdeep.Engine.Generation;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Presentation.Floors;
using Emberdeep.Game.Presentation.Looks;

namespace Emberdeep.Desktop.Tooling.Scenes;

/// <summary>What the showcase scene is made of, for whoever drives or checks it.</summary>
internal sealed record Showcase(ShowcaseDirector Director, RenderCamera Camera, FloorDressing Dressing, UnitFigure Hero, UnitFigure Goblin, UnitFigure Ogre, UnitFigure Spider);

/// <summary>
/// A Goblin Warrens room lit by its torches, the hero running through a loop (idle, a walk around a
/// circle, a three-hit combo on a goblin) while an ogre winds up its slam and a spider scuttles about,
/// seen through the game's follow camera.
/// </summary>
internal static class ShowcaseScene
{
    public const int FloorSeed = 3;

    private static readonly DungeonLayoutSettings s_room = new()
    {
        MinRooms = 2,
        MaxRooms = 2,
        MinRoomSize = 9,
        MaxRoomSize = 9,
        ObstaclesPerRoom = 0,
        MaxBranchRooms = 0,
    };

    public static Showcase Build()
    {
        var layout = DungeonLayoutGenerator.Generate(s_room, 1, FloorSeed).Layout
            ?? throw new InvalidOperationException("The showcase room could not be laid out.");
        var level = new SceneObject("Showcase Floor");
        var build = DungeonGenerator.Build(level, layout);
        var dressing = FloorDresser.Dress(build, DungeonPalettes.GoblinWarrens);
        dressing.SetDoorsOpen(true, instantly: true);

        var room = build.Rooms[0].GetComponent<RoomInfo>()!;
        var centre = level.Transform.TransformPoint(new Vector3(room.Bounds.Center.X, 0f, room.Bounds.Center.Z));

        // The hero starts its loop facing a goblin; an ogre stands off to the left, a spider to the right.
        // All of it towards the far wall, so its torches and banners stay in the picture.
        var start = centre + new Vector3(0f, 0f, 1.8f);
        var goblinAt = start + new Vector3(0.5f, 0f, 1.5f);
        var ogreAt = start + new Vector3(-4.6f, 0f, 4.4f);
        var spiderAt = start + new Vector3(4.4f, 0f, 3.2f);

        var hero = SceneKit.Unit(UnitLooks.Get(UnitLooks.HeroKind), start, goblinAt - start);
        var goblin = SceneKit.Unit(UnitLooks.Get("GoblinBow"), goblinAt, start - goblinAt);
        var ogre = SceneKit.Unit(UnitLooks.Get("Ogre"), ogreAt, start - ogreAt);
        var spider = SceneKit.Unit(UnitLooks.Get("Spider"), spiderAt, start - spiderAt);

        var heroRoot = hero.Transform.Parent!;
        SceneKit.GroundMark(heroRoot, "Selection Ring", SpriteShape.Ring, 0.85f, new Vector4(0.45f, 0.85f, 1f, 0.8f));
        SceneKit.GroundMark(heroRoot, "Facing Arrow", SpriteShape.Arrow, 0.22f, new Vector4(0.45f, 0.85f, 1f, 0.85f), ahead: 1.15f);
        var ogreRoot = ogre.Transform.Parent!;
        var telegraph = SceneKit.GroundMark(ogreRoot, "Slam Warning", SpriteShape.Telegraph, 1.9f, new Vector4(1f, 0.25f, 0.12f, 0.85f), ahead: 1.8f);
        telegraph.Blend = BlendMode.Alpha;
        telegraph.Thickness = 0.15f;
        telegraph.Alpha = 0f;

        var camera = SceneKit.Camera(heroRoot, VirtualCamera.AngledOffset(10.5f, 7.6f), new Vector3(0f, 0.6f, 1.2f), 42f);

        var director = new SceneObject("Showcase Director").AddComponent<ShowcaseDirector>();
        director.Hero = hero;
        director.Goblin = goblin;
        director.Ogre = ogre;
        director.Spider = spider;
        director.Camera = camera;
        director.Telegraph = telegraph;
        director.LoopStart = start;
        director.SpiderHome = spiderAt;
        director.Setup();
        return new Showcase(director, camera, dressing, hero, goblin, ogre, spider);
    }
}
