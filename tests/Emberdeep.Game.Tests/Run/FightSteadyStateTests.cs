using Emberdeep.Benchmarks.Run;

namespace Emberdeep.Game.Tests.Run;

/// <summary>The fight of the fight benchmark, smaller: once it has warmed up, its frames allocate nothing, physics included.</summary>
public sealed class FightSteadyStateTests
{
    [Fact]
    public void A_running_fight_with_deaths_respawns_and_volleys_allocates_nothing_per_frame_once_warm()
    {
        using var room = new FightRoom(enemies: 20, allies: 3, volleysPerSecond: 8, waitForPaths: true);

        // Past the first kills, respawns and revivals, and the growth of the pools and lists to what the fight needs.
        for (int i = 0; i < 600; i++)
        {
            room.Frame();
        }

        // As SteadyState measures: a pool or a list reaching a new peak may allocate in some round; whatever
        // allocates on every attack, hit, shot, path, contact or island the crowd makes allocates in all of them.
        long least = long.MaxValue;
        long physics = 0;
        for (int round = 0; round < 8; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long physicsBefore = room.PhysicsBytes;
            for (int i = 0; i < 30; i++)
            {
                room.Frame();
            }

            physics = room.PhysicsBytes - physicsBefore;
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.True(least == 0, least + " B in half a second of fighting, " + physics + " B of it in the physics world");
        Assert.True(room.Kills > 0, "nobody fell in fourteen seconds of fighting");
        Assert.True(room.LiveProjectiles > 0, "nothing is in the air");
    }
}
