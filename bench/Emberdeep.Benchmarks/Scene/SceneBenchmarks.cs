using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Emberdeep.Engine;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Benchmarks.Scene;

public sealed class Spinner : Component
{
    public float Angle;

    protected internal override void Update() => Angle += Runtime.Time.DeltaTime;
}

public sealed class Part : Component
{
    public Transform? Link;
    public List<Transform> Links = new();
}

/// <summary>One engine frame: 1,000 components with Update and 500 running routines.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        for (int i = 0; i < 1000; i++)
        {
            var spinner = new SceneObject("s" + i).AddComponent<Spinner>();
            if (i % 2 == 0)
            {
                spinner.StartRoutine(Loop());
            }
        }

        _host.Step(200);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Runtime.Step(1.0 / 60.0);

    private static IEnumerator Loop()
    {
        while (true)
        {
            yield return null;
            yield return Wait.Seconds(0.1f);
        }
    }
}

/// <summary>Copy of a 40-object unit-like tree with cross references.</summary>
[MemoryDiagnoser]
public class InstantiateBenchmark
{
    private HeadlessHost _host = null!;
    private SceneObject _template = null!;
    private readonly List<SceneObject> _copies = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var holder = new SceneObject("holder");
        holder.SetActive(false);
        _template = new SceneObject("unit", holder.Transform);
        var parent = _template.Transform;
        for (int i = 0; i < 39; i++)
        {
            var obj = new SceneObject("part" + i, i % 5 == 0 ? _template.Transform : parent);
            var part = obj.AddComponent<Part>();
            part.Link = _template.Transform;
            part.Links.Add(parent);
            parent = obj.Transform;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>The copy alone, before it is placed in a scene and woken.</summary>
    [Benchmark]
    public SceneObject CopyOnly() => ObjectCopier.Copy(_host.Runtime, _template, out _);

    /// <summary>
    /// Fifty copies made live and then destroyed at the end of a frame: an upper bound on one copy's cost,
    /// since it also pays for the destruction and the frame.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 50)]
    public void InstantiateAndDestroy()
    {
        for (int i = 0; i < 50; i++)
        {
            _copies.Add(SceneObject.Instantiate(_template, new Vector3(i, 0, 2), Quaternion.Identity));
        }

        for (int i = 0; i < _copies.Count; i++)
        {
            SceneObject.Destroy(_copies[i]);
        }

        _copies.Clear();
        _host.Step();
    }
}
