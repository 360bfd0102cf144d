using System.Numerics;
using BenchmarkDotNet.Attributes;
using Emberdeep.Engine;
using Emberdeep.Engine.Diagnostics;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Actions.Projectiles;

namespace Emberdeep.Benchmarks.Actions;

/// <summary>
/// One physics frame (0.02 s) with about 110 arrows in the air: four launchers fire two arrows each per frame at
/// 10 units per second over 4 units, two of them at a target that every arrow of theirs hits and ends on, the
/// other two at a wall they end on, so every frame arrows are launched, fly, hit, end and go back to the pool.
/// Includes the rest of the frame (trails, the runtime's hooks).
/// </summary>
[MemoryDiagnoser]
public class ProjectileFrameBenchmark
{
    private const int PerFrame = 8;

    private HeadlessHost _host = null!;
    private ProjectileAction[] _launchers = null!;
    private SceneObject _root = null!;

    /// <summary>Projectiles in flight after the warm-up, for the record.</summary>
    public int Live { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(frameSeconds: 0.02, log: new Logger { WritesToConsole = false });
        var runtime = _host.Runtime;
        ProjectileTemplates.Register(runtime);
        var arrow = ProjectileTemplates.Get(runtime, ProjectileTemplates.ArrowPath);
        _root = new SceneObject("archer");
        var hit = new SceneObject("hit").AddComponent<CountingEffect>();
        _launchers = new ProjectileAction[4];
        for (int i = 0; i < _launchers.Length; i++)
        {
            float x = i * 3f;
            var target = new SceneObject("target" + i) { Layer = i < 2 ? Layers.Enemies : Layers.Walls };
            target.Transform.Position = new Vector3(x, 1f, i < 2 ? 2.5f : 3.5f);
            target.AddComponent(new BoxCollider { Size = new Vector3(1f, 2f, 0.2f) });
            var launcher = new SceneObject("launcher" + i).AddComponent<ProjectileAction>();
            launcher.Transform.Position = new Vector3(x, 1f, 0f);
            var p = launcher.Parameters;
            p.ProjectileTemplate = arrow;
            p.TargetMask = Layers.MaskOf(Layers.Enemies);
            p.Speed = 10f;
            p.Distance = 4f;
            launcher.NestedMonoActions = [hit];
            _launchers[i] = launcher;
        }

        for (int i = 0; i < 600; i++)
        {
            Frame();
        }

        Live = 0;
        var list = Runtime.Current.Service<Game.Core.GlobalPool>().GetPool(arrow.Owner)!.PoolList;
        for (int i = 0; i < list.Count; i++)
        {
            Live += list[i].IsActive ? 1 : 0;
        }

        Console.WriteLine("// arrows in flight: " + Live);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame()
    {
        for (int i = 0; i < PerFrame; i++)
        {
            _launchers[i % _launchers.Length].Trigger(_root, _root, _root, ExtraData.Empty);
        }

        _host.Runtime.Step(0.02);
    }
}
