using System.Collections;
using BenchmarkDotNet.Attributes;
using Emberdeep.Engine.Diagnostics;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Units;

namespace Emberdeep.Benchmarks.Actions;

/// <summary>The cheapest leaf an attack graph could hold.</summary>
public sealed class CountingEffect : ActionComponent
{
    public int Count;

    public override IReadOnlyList<IAction> NestedActions => NoActions;

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData) => Count++;
}

/// <summary>Runs the unit's graph inline over and over, the way a unit's attack routine runs its combo's graph.</summary>
public sealed class GraphLoop : Component
{
    public ActionComponent? Graph;

    public void Begin() => StartRoutine(Loop());

    private IEnumerator Loop()
    {
        var unit = Owner;
        while (true)
        {
            yield return Graph!.TriggerAsync(unit, unit, unit, ExtraData.Empty);
        }
    }
}

/// <summary>
/// One frame of 300 units, each looping a three-step graph: a sequence of a wait scaled by the unit's attack
/// speed, a trivial effect and a plain wait. Attack speeds differ, so every frame some graphs are mid-wait and
/// some move from one step to the next or start over.
/// </summary>
[MemoryDiagnoser]
public class ActionGraphFrameBenchmark
{
    private const int Units = 300;

    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(log: new Logger { WritesToConsole = false });
        for (int i = 0; i < Units; i++)
        {
            var speed = new StatModifier(StatType.AtkSpeed, StatModifierOperation.Set, 0.8f + (0.4f * i / Units));
            var unit = _host.Runtime.BuildBatched(() =>
            {
                var obj = new SceneObject("unit" + i);
                obj.AddComponent<UnitStats>().BaseStats = [speed];
                obj.AddComponent<UnitManager>();
                return obj;
            });
            unit.GetComponent<UnitStats>()!.Reset();
            var graph = ActionGraph.Sequence(unit);
            ActionGraph.Delay(graph, 0.4f, scaleByAttackSpeed: true);
            ActionGraph.Add<CountingEffect>(graph);
            ActionGraph.Delay(graph, 0.3f);
            var loop = unit.AddComponent<GraphLoop>();
            loop.Graph = graph;
            loop.Begin();
        }

        // Long enough for every graph to have gone round several times: pools and lists are at their size.
        _host.Step(600);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Runtime.Step(1.0 / 60.0);
}
