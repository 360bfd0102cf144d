using System.Numerics;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Tooling.Autoplay;
using Emberdeep.Game.Core;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Run;

/// <summary>
/// A seeded run replays: the bot on the first dungeon floor, stepped as the headless host steps it (each frame first
/// lets the path finder answer), leaves the same trace of unit positions and health every time. Another process
/// lays out the physics engine's hashed pair set differently; here a few colliders made and dropped before play
/// shift the engine's numbering, which moves every pair to another place in that set just as well.
/// </summary>
public sealed class ReplayTests(ReplayTests.FirstRun first) : IClassFixture<ReplayTests.FirstRun>
{
    // Long enough for the bot to walk into the first rooms and fight there, with hits, deaths and shoves between
    // units pressed against each other and the walls.
    private const int Frames = 1500;

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(13)]
    public void The_same_seed_plays_the_first_dungeon_floor_the_same_way_again(int throwaway)
    {
        var again = Play(throwaway);

        Assert.True(first.Kills > 0, "the bot killed nothing in " + Frames + " frames; the trace shows no fight");
        int frame = FirstDifference(first.Trace, again.Trace);
        Assert.True(frame < 0, "the run went another way from frame " + frame + " on");
        Assert.Equal(first.Kills, again.Kills);
    }

    /// <summary>The run every row is held against, played once for the class.</summary>
    public sealed class FirstRun
    {
        public FirstRun() => (Trace, Kills) = Play(throwaway: 0);

        public List<ulong> Trace { get; }

        public int Kills { get; }
    }

    private static (List<ulong> Trace, int Kills) Play(int throwaway)
    {
        using var game = new TestGame(TestGame.ReturningPlayer());

        // Far from anything, and gone before the run starts; every run takes the same frames for it.
        var dropped = new List<SceneObject>();
        for (int i = 0; i < throwaway; i++)
        {
            var obj = new SceneObject("Throwaway");
            obj.Transform.Position = new Vector3(1000f + (10f * i), -500f, 1000f);
            obj.AddComponent<BoxCollider>();
            dropped.Add(obj);
        }

        game.Step();
        foreach (var obj in dropped)
        {
            SceneObject.Destroy(obj);
        }

        game.Step();
        var bot = AutoplayBot.Create();
        var trace = new List<ulong>(Frames);
        var units = new List<UnitManager>();
        for (int i = 0; i < Frames && !bot.IsFinished; i++)
        {
            game.Step();
            trace.Add(Snapshot(units));
        }

        return (trace, bot.EnemiesKilled);
    }

    /// <summary>Every live unit's exact position and health, folded in the order the scene holds them.</summary>
    private static ulong Snapshot(List<UnitManager> units)
    {
        SceneObject.FindObjectsOfType(units);
        ulong hash = 14695981039346656037UL;
        for (int i = 0; i < units.Count; i++)
        {
            var unit = units[i];
            var position = unit.Transform.Position;
            hash = Mix(hash, BitConverter.SingleToUInt32Bits(position.X));
            hash = Mix(hash, BitConverter.SingleToUInt32Bits(position.Y));
            hash = Mix(hash, BitConverter.SingleToUInt32Bits(position.Z));
            hash = Mix(hash, BitConverter.SingleToUInt32Bits(unit.Health?.CurrentHealth ?? -1f));
        }

        return Mix(hash, (uint)units.Count);

        static ulong Mix(ulong hash, uint value) => (hash ^ value) * 1099511628211UL;
    }

    private static int FirstDifference(List<ulong> a, List<ulong> b)
    {
        int common = Math.Min(a.Count, b.Count);
        for (int i = 0; i < common; i++)
        {
            if (a[i] != b[i])
            {
                return i;
            }
        }

        return a.Count == b.Count ? -1 : common;
    }
}
