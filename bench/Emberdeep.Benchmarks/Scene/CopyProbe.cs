/*
 * Times ObjectCopier.Copy by itself on a 40-object tree with cross references, which Setup builds
 * once and each invocation uses as its template.
 */
using BenchmarkDotNet.Attributes;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Benchmarks.Scene;

[MemoryDiagnoser]
public class CopyProbe
{
    private HeadlessHost _host = null!;
    private SceneObject _template = null!;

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
            // Parts 0, 5, 10 and so on hang from the root and the rest from the part before, so
            // part5 sits under the root while its Links entry points to part4 in another branch.
            var obj = new SceneObject("part" + i, i % 5 == 0 ? _template.Transform : parent);
            var part = obj.AddComponent<Part>();
            part.Link = _template.Transform;
            part.Links.Add(parent);
            parent = obj.Transform;
        }
    }

    [Benchmark]
    public SceneObject CopyOnly() => ObjectCopier.Copy(_host.Runtime, _template, out _);
}
