using BenchmarkDotNet.Attributes;
using Emberdeep.Engine;
using Emberdeep.Engine.Diagnostics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Units;

namespace Emberdeep.Benchmarks.Units;

/// <summary>
/// A stat read that folds twelve modifiers of every operation (base, equipment, buffs, level scaling), as the
/// hero's damage reads on every hit. Nothing is cached, so the read is the fold; it must not allocate.
/// </summary>
[MemoryDiagnoser]
public class StatReadBenchmarks
{
    private Runtime _runtime = null!;
    private Runtime.Scope _scope;
    private UnitStats _stats = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(log: new Logger { WritesToConsole = false });
        _scope = _runtime.MakeCurrent();
        _stats = new SceneObject("unit").AddComponent<UnitStats>();
        var operations = new[] { StatModifierOperation.Add, StatModifierOperation.Multiply, StatModifierOperation.Substract, StatModifierOperation.Set };
        for (int i = 0; i < 12; i++)
        {
            _stats.AddModifier(new StatModifier(StatType.Damage, operations[i % operations.Length], 1f + (i * 0.1f)));
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _scope.Dispose();
        _runtime.Dispose();
    }

    [Benchmark]
    public float FoldTwelveModifiers() => _stats.GetStat(StatType.Damage);

    [Benchmark]
    public float DamageOfType() => _stats.GetDamage(DamageType.Physical);
}
