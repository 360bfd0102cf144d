/*
 * Times layout generation alone, without building scene objects, on one fixed seed, so runs repeat
 * the same work and the shrine-and-boss floor is reported relative to the plain one.
 */
using BenchmarkDotNet.Attributes;
using Emberdeep.Engine.Generation;

namespace Emberdeep.Benchmarks.Generation;

/// <summary>Laying out one six-room floor, as a level start does once per floor.</summary>
[MemoryDiagnoser]
public class DungeonLayoutBenchmarks
{
    private static readonly DungeonLayoutSettings s_sixRooms = new() { MinRooms = 6, MaxRooms = 6 };

    /// <summary>
    /// Must stay below s_sixRooms, because static initialisers run in textual order.
    /// </summary>
    private static readonly DungeonLayoutSettings s_sixRoomsWithShrineAndBoss = s_sixRooms with { HasShrineRoom = true, HasBossRoom = true };

    [Benchmark(Baseline = true)]
    public DungeonLayout? SixRoomFloor() => DungeonLayoutGenerator.Generate(s_sixRooms, 3, 12345).Layout;

    [Benchmark]
    public DungeonLayout? SixRoomFloorWithShrineAndBoss() => DungeonLayoutGenerator.Generate(s_sixRoomsWithShrineAndBoss, 3, 12345).Layout;
}
