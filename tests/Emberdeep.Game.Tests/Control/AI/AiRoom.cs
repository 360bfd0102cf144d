using System.Numerics;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Navigation;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Control.AI;
using Emberdeep.Game.Core;
using Emberdeep.Game.Run;
using Emberdeep.Game.Tests.Units;
using Emberdeep.Game.Units;
using static Emberdeep.Game.Tests.Units.UnitFixture;

namespace Emberdeep.Game.Tests.Control.AI;

/// <summary>
/// A 40 × 40 room on a headless host with one physics step per frame: a floor (a child of the room object, as
/// generated floors carry theirs), walls placed by the test, an optional path grid over it, and units built as
/// the templates build them with recording stand-ins for attack and animator and, for units that should stay where the test
/// puts them, for the motor. <see cref="Step"/> and <see cref="StepUntil"/> let the path finder answer every request
/// made in a frame before the next one starts, so path answers always arrive one frame after the request; tests step
/// through them, never through the host directly.
/// </summary>
internal sealed class AiRoom : IDisposable
{
    public const double Frame = 0.02;
    public const float Radius = 0.4f;
    public const float Height = 1.8f;

    public AiRoom(int seed = 3)
    {
        Host = new HeadlessHost(seed, Frame);
        Room = new SceneObject("room");
        var floor = new SceneObject("floor", Room.Transform) { Layer = Layers.Floor };
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
    }

    public HeadlessHost Host { get; }

    public SceneObject Room { get; }

    public List<string> Log { get; } = new();

    public PathFinder? Finder { get; private set; }

    public float Now => Host.Runtime.Time.Time;

    /// <summary>A wall box standing on the floor around <paramref name="centre"/> (its foot), three units high.</summary>
    public static SceneObject Wall(Vector3 centre, Vector3 size)
    {
        var wall = new SceneObject("wall") { Layer = Layers.Walls };
        wall.Transform.Position = centre + new Vector3(0f, size.Y * 0.5f, 0f);
        wall.AddComponent<BoxCollider>().Size = size;
        return wall;
    }

    /// <summary>Scans a grid over the room with the walls as obstacles and makes it the runtime's path finder.</summary>
    public PathFinder ScanGrid()
    {
        Host.Step();
        var finder = AStarPath.GetOrCreate(Host.Runtime);
        var grid = new GridGraph(Vector3.Zero, 80, 80, 0.5f)
        {
            ScanSettings = new GridScanSettings
            {
                ObstacleMask = (uint)LayersConfig.LayerGroupDictionary[LayersConfig.LayerGroups.Enviroment],
                FloorMask = (uint)LayersConfig.LayerGroupDictionary[LayersConfig.LayerGroups.Floor],
            },
        };
        finder.AddGraph(grid);
        finder.ScanAll(new PhysicsGridProbe(Host.Runtime.Service<PhysicsWorld>()));
        Finder = finder;
        return finder;
    }

    public void Step(int frames = 1) => Host.StepAnswered(frames);

    /// <summary>Steps as <see cref="Step"/> does until <paramref name="condition"/> holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames) => Host.StepAnsweredUntil(condition, maxFrames);

    public void StepTo(float seconds)
    {
        while (Now < seconds - 1e-4f)
        {
            Step();
        }
    }

    /// <summary>The hero: the game's main player unit, standing where it is put.</summary>
    public UnitManager Hero(Vector3 at, bool moves = false)
    {
        var hero = Unit("hero", at, Layers.Player, moves, 1f, obj => obj.Tag = GameRules.PlayerTag);
        GameRules.SetPlayerUnit(hero, false);
        return hero;
    }

    /// <summary>An enemy driven by the chase-and-strike input, targeting <paramref name="target"/> (the hero when null).</summary>
    public UnitManager Enemy(Vector3 at, Action<AStarUnitInput>? configure = null, bool moves = false, float atkSpeed = 1f, UnitManager? target = null)
    {
        var targetObject = (target ?? GameRules.MainPlayerUnit)?.Owner;
        return Unit("enemy", at, Layers.Enemies, moves, atkSpeed, obj =>
        {
            obj.Tag = "Enemy";
            var input = obj.AddComponent<AStarUnitInput>();
            configure?.Invoke(input);
            obj.AddComponent(new FixedTargeting(Log) { Next = targetObject });
        });
    }

    /// <summary>A unit that only stands there to be chased: an enemy without any input.</summary>
    public UnitManager Dummy(Vector3 at) => Unit("dummy", at, Layers.Enemies, false, 1f, obj => obj.Tag = "Enemy");

    /// <summary>A level that is not started by itself; broadcasting its start is up to the test.</summary>
    public static Level Level()
    {
        var obj = new SceneObject("level");
        obj.SetActive(false);
        var level = obj.AddComponent<DungeonLevel>();
        level.StartOnLoad = false;
        obj.SetActive(true);
        return level;
    }

    public static DungeonArea Area() => new SceneObject("area").AddComponent<DungeonArea>();

    /// <summary>An ally with its state machine (not yet bound) and a targeting stand-in the test points at enemies.</summary>
    public UnitManager Ally(Vector3 at, Action<UnitInputAllyAI>? configure = null, bool moves = false, bool behaviour = false)
    {
        return Unit("ally", at, Layers.Allies, moves, 1f, obj =>
        {
            obj.Tag = "Ally";
            var input = obj.AddComponent<UnitInputAllyAI>();
            configure?.Invoke(input);
            obj.AddComponent(new FixedTargeting(Log));
            if (behaviour)
            {
                obj.AddComponent<AllyBehaviour>();
            }
        });
    }


    public static FixedTargeting TargetingOf(UnitManager unit) => (FixedTargeting)unit.Targeting!;

    public static AStarUnitInput EnemyInput(UnitManager unit) => (AStarUnitInput)unit.Input!;

    public static UnitInputAllyAI AllyInput(UnitManager unit) => (UnitInputAllyAI)unit.Input!;

    public static RecordingAttack AttackOf(UnitManager unit) => (RecordingAttack)unit.Attacker!;

    /// <summary>Heading on the ground in degrees: 0 along +z, 90 along +x.</summary>
    public static float Yaw(Transform transform) => MathF.Atan2(transform.Forward.X, transform.Forward.Z) * 180f / MathF.PI;

    public static Quaternion Facing(float yawDegrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);

    public void Dispose() => Host.Dispose();

    /// <summary>
    /// A unit as the templates build one: stats, health, states, a motor (a recording one that never moves the
    /// unit unless <paramref name="moves"/>), a recording attack, what <paramref name="extra"/> adds, a capsule
    /// standing on its origin (with an upright body when it moves) and the unit root last.
    /// </summary>
    private UnitManager Unit(string name, Vector3 at, int layer, bool moves, float atkSpeed, Action<SceneObject> extra)
    {
        var log = Log;
        var unit = UnitBuilder.Named(name).OnLayer(layer).At(at)
            .Stats(Set(StatType.Health, 100f), Set(StatType.MovSpeed, 4f), Set(StatType.AtkSpeed, atkSpeed))
            .With<UnitHealth>()
            .With<UnitStates>()
            .With(moves ? new UnitMotor() : new RecordingMotor(log))
            .With(new RecordingAttack(log))
            .With(new RecordingAnimator(log))
            .Then(extra)
            .Capsule(Radius, Height);
        if (moves)
        {
            unit.Body(70f);
        }

        return unit.Build(Host.Runtime);
    }
}
