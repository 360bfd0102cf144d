/*
 * Checks that reusing pooled elements and broadcasting messages allocate no memory once they are
 * warm. Each test first runs its operation outside the measurement, so one-time costs are not
 * counted, then hands 1000 rounds to SteadyState.MinAllocatedBytes and expects zero bytes.
 */
using System.Numerics;
using Emberdeep.Engine;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;

namespace Emberdeep.Game.Tests.Core;

public class SteadyStateAllocationTests
{
    [Fact]
    public void Reusing_a_pooled_element_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var template = new SceneObject("Spark");
        template.AddComponent<PoolableComponent>();
        template.SetActive(false);
        var parent = new SceneObject("Parent").Transform;
        Cycle(template, parent, 10);

        long allocated = SteadyState.MinAllocatedBytes(() => Cycle(template, parent, 1000));

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Broadcasting_allocates_nothing()
    {
        using var host = new HeadlessHost();
        int heard = 0;
        Messenger.AddListener<int>(MessageTypes.Level.LevelCompleted, value => heard += value);
        Messenger.AddListener(MessageTypes.Level.WaveCompleted, () => heard++);
        Messenger.Broadcast(MessageTypes.Level.LevelCompleted, 1);
        Messenger.Broadcast(MessageTypes.Level.WaveCompleted);

        heard = 0;
        long allocated = SteadyState.MinAllocatedBytes(() =>
        {
            for (int i = 0; i < 1000; i++)
            {
                Messenger.Broadcast(MessageTypes.Level.LevelCompleted, 1);
                Messenger.Broadcast(MessageTypes.Level.WaveCompleted);
                // No listener is registered here for this message, so it covers broadcasting to
                // nobody and adds nothing to the count.
                Messenger.Broadcast(MessageTypes.Level.Enemies.EnemySpawned);
            }
        });

        Assert.Equal(0, allocated);
        // Each round adds 1 from the passed value and 1 from the plain listener, so 1000 rounds
        // give 2000; the total of 10000 means the measured action ran five times.
        Assert.Equal(5 * 2000, heard);
    }

    private static void Cycle(SceneObject template, Transform parent, int times)
    {
        var pool = Runtime.Current.Service<GlobalPool>();
        for (int i = 0; i < times; i++)
        {
            // Even rounds pass the parent and odd rounds pass null, so reuse under changing
            // parents is measured too.
            var element = pool.GetElement(template, new Vector3(i, 0, 0), Quaternion.Identity, (i & 1) == 0 ? parent : null)!;
            element.GetComponent<PoolableComponent>()!.IsActive = false;
        }
    }
}
