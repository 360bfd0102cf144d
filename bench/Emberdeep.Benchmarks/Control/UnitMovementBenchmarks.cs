using System.Numerics;
using BenchmarkDotNet.Attributes;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Benchmarks.Actions;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Control;
using Emberdeep.Game.Units;

namespace Emberdeep.Benchmarks.Control;

/// <summary>
/// One frame of 300 units walking about a walled 40 × 40 room: each unit's input turns slowly, and its unit
/// root turns it and moves it through its motor (three wall probes a request, a position move) in the physics
/// step; about fifteen are being knocked back at any time. The frame is the whole engine frame with one
/// physics step, physics included. <see cref="Motors"/> off walks bare bodies by position moves instead (no
/// unit root, no probes, no knock-back), which shows what the physics step alone costs.
/// </summary>
[MemoryDiagnoser]
public class UnitMovementBenchmarks
{
    private const int UnitCount = 300;
    private const float Half = 20f;

    private HeadlessHost _host = null!;
    private VirtualUnitInput[] _inputs = null!;
    private UnitPhysics[] _pushes = null!;
    private Rigidbody[] _bodies = null!;
    private int _frame;

    /// <summary>Whether the physics engine steps on worker threads (the engine's default is one thread).</summary>
    [Params(false, true)]
    public bool MultiThreaded { get; set; }

    [Params(true, false)]
    public bool Motors { get; set; }

    /// <summary>With motors: every unit also loops a three-step action graph (a wait scaled by attack speed, an effect, a wait).</summary>
    [Params(false, true)]
    public bool Graphs { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(frameSeconds: 0.02);
        _host.Runtime.Service<PhysicsWorld>().MultiThreaded = MultiThreaded;
        Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(2f * Half, 1f, 2f * Half), Layers.Floor);
        Box("WallN", new Vector3(0f, 1.5f, Half), new Vector3(2f * Half, 3f, 1f), Layers.Walls);
        Box("WallS", new Vector3(0f, 1.5f, -Half), new Vector3(2f * Half, 3f, 1f), Layers.Walls);
        Box("WallE", new Vector3(Half, 1.5f, 0f), new Vector3(1f, 3f, 2f * Half), Layers.Walls);
        Box("WallW", new Vector3(-Half, 1.5f, 0f), new Vector3(1f, 3f, 2f * Half), Layers.Walls);
        _inputs = new VirtualUnitInput[UnitCount];
        _pushes = new UnitPhysics[UnitCount];
        _bodies = new Rigidbody[UnitCount];
        for (int i = 0; i < UnitCount; i++)
        {
            var unit = Unit(new Vector3(((i % 20) * 1.5f) - 14.25f, 0f, ((i / 20) * 1.5f) - 10.5f));
            _bodies[i] = unit.GetComponent<Rigidbody>()!;
            if (Motors && Graphs)
            {
                var graph = ActionGraph.Sequence(unit);
                ActionGraph.Delay(graph, 0.3f + (0.2f * i / UnitCount), scaleByAttackSpeed: true);
                ActionGraph.Add<CountingEffect>(graph);
                ActionGraph.Delay(graph, 0.3f);
                var loop = unit.AddComponent<GraphLoop>();
                loop.Graph = graph;
                loop.Begin();
            }
            if (Motors)
            {
                _inputs[i] = unit.GetComponent<VirtualUnitInput>()!;
                _pushes[i] = unit.GetComponent<UnitPhysics>()!;
            }
        }

        // Past tiered compilation, pool growth and the first contacts.
        for (int i = 0; i < 500; i++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame()
    {
        int frame = _frame++;
        if (!Motors)
        {
            for (int i = 0; i < _bodies.Length; i++)
            {
                float a = (i * 2.39996f) + (frame * 0.01f);
                var body = _bodies[i];
                body.MovePosition(body.Position + (new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * (3f * 0.02f)));
            }

            _host.Step();
            return;
        }

        for (int i = 0; i < _inputs.Length; i++)
        {
            float angle = (i * 2.39996f) + (frame * 0.01f);
            var input = _inputs[i];
            input.SetAxis(UnitInput.Horizontal, MathF.Cos(angle));
            input.SetAxis(UnitInput.Vertical, MathF.Sin(angle));
            input.SetAxis(UnitInput.HorizontalTurning, MathF.Cos(angle));
            input.SetAxis(UnitInput.VerticalTurning, MathF.Sin(angle));
        }

        // Every tenth frame a different handful of units takes a hit; a push lasts about 25 frames.
        if (frame % 10 == 0)
        {
            for (int i = (frame / 10) % 50; i < _pushes.Length; i += 50)
            {
                _pushes[i].AddForce(new Vector3(4f, 0f, 0f));
            }
        }

        _host.Step();
    }

    private static void Box(string name, Vector3 centre, Vector3 size, int layer)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = centre;
        obj.AddComponent<BoxCollider>().Size = size;
    }

    private SceneObject Unit(Vector3 feet)
    {
        return _host.Runtime.BuildBatched(() =>
        {
            var obj = new SceneObject("Unit") { Layer = Layers.Enemies };
            obj.Transform.Position = feet;
            var capsule = obj.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.4f;
            capsule.Height = 1.8f;
            capsule.Center = new Vector3(0f, 0.9f, 0f);
            var body = obj.AddComponent<Rigidbody>();
            body.Mass = 80f;
            body.FreezeRotation = true;
            body.Drag = 5f;
            if (!Motors)
            {
                return obj;
            }

            obj.AddComponent<UnitStats>().BaseStats = new[]
            {
                new StatModifier(StatType.Health, StatModifierOperation.Set, 10f),
                new StatModifier(StatType.MovSpeed, StatModifierOperation.Set, 3f),
                new StatModifier(StatType.AtkSpeed, StatModifierOperation.Set, 1f),
            };
            obj.AddComponent<UnitMotor>();
            obj.AddComponent<UnitPhysics>();
            obj.AddComponent<VirtualUnitInput>();
            obj.AddComponent<UnitManager>();
            return obj;
        });
    }
}
