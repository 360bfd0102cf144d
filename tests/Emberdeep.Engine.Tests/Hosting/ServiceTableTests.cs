/*
 * Checks how a Runtime creates, attaches and hands out its services. Counter records each AttachTo
 * call, so the tests can tell a single attachment from a repeated one. The last test uses
 * PhysicsWorld, which refuses a second runtime.
 */
using Emberdeep.Engine.Physics;

namespace Emberdeep.Engine.Tests.Hosting;

public class ServiceTableTests
{
    private sealed class Counter : IRuntimeService
    {
        public List<Runtime> AttachedTo { get; } = new();

        // Reaching itself while attaching must find this instance, not make a second one.
        public Counter? SeenWhileAttaching { get; private set; }

        public void AttachTo(Runtime runtime)
        {
            AttachedTo.Add(runtime);
            // The runtime must register the service before attaching it. Otherwise this lookup
            // would make another Counter, whose own AttachTo would look up yet another.
            SeenWhileAttaching = runtime.Service<Counter>();
        }
    }

    [Fact]
    public void A_service_is_made_once_per_runtime_and_attached_once_to_it()
    {
        using var first = new Runtime();
        using var second = new Runtime();

        var a = first.Service<Counter>();
        var again = first.Service<Counter>();
        var b = second.Service<Counter>();

        Assert.Same(a, again);
        Assert.NotSame(a, b);
        // The list holds one entry although the service was asked for twice, so the second lookup
        // did not attach it again.
        Assert.Equal(new[] { first }, a.AttachedTo);
        Assert.Equal(new[] { second }, b.AttachedTo);
        Assert.Same(a, a.SeenWhileAttaching);
    }

    [Fact]
    public void A_service_put_in_by_hand_is_attached_and_then_reached_like_any_other()
    {
        using var runtime = new Runtime();
        var given = new Counter();

        runtime.SetService(given);

        Assert.Same(given, runtime.Service<Counter>());
        Assert.Equal(new[] { runtime }, given.AttachedTo);
    }

    [Fact]
    public void A_physics_world_serves_one_runtime()
    {
        using var first = new Runtime();
        using var second = new Runtime();
        // This lookup already ties the world to the first runtime, which is why handing it to the
        // second must throw.
        var world = first.Service<PhysicsWorld>();

        Assert.Throws<InvalidOperationException>(() => second.SetService(world));
    }
}
