/*
 * Writes measurements of the built unit kinds to the test output, then the world box of each
 * Spider part two seconds into its death. It asserts nothing, so it fails only when a build or a
 * measurement throws.
 */
using Emberdeep.Engine.Hosting;
using Emberdeep.Game.Presentation.Looks;
using Xunit.Abstractions;

namespace Emberdeep.Game.Tests.Presentation;

public class DebugProbe(ITestOutputHelper output)
{
    [Fact]
    public void Dump()
    {
        using var host = new HeadlessHost();
        foreach (var kind in UnitLooks.Kinds)
        {
            var f = LookProbe.BuildUnit(kind);
            output.WriteLine($"{kind}: bright {LookProbe.Brightness(f):0.000} parts {f.Renderers.Count} bounds {LookProbe.WorldBounds(f)}");
        }

        var s = LookProbe.BuildUnit("Spider");
        s.Animator!.SetBool("dead", true);
        s.Animator.Play("Dead");
        s.Animator.Advance(2f);
        foreach (var r in s.Renderers)
        {
            output.WriteLine($"{r.Owner.Name} {r.Mesh!.Bounds.Transform(r.Transform.LocalToWorld)}");
        }
    }
}
