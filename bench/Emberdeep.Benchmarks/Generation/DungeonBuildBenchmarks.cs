using BenchmarkDotNet.Attributes;
using Emberdeep.Engine.Generation;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Benchmarks.Generation;

/// <summary>
/// Turning a six-room layout into scene objects under a fresh root, then destroying the root and
/// stepping one frame so the next build starts from an empty scene.
/// </summary>
[MemoryDiagnoser]
public class DungeonBuildBenchmarks
{
    private HeadlessHost _host = null!;
    private DungeonLayout _layout = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _layout = DungeonLayoutGenerator.Generate(new DungeonLayoutSettings { MinRooms = 6, MaxRooms = 6 }, 3, 12345).Layout!;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int BuildAndTearDownSixRoomFloor()
    {
        var root = new SceneObject("Level");
        var build = DungeonGenerator.Build(root, _layout);
        SceneObject.Destroy(root);
        _host.Step();
        return build.Rooms.Count;
    }
}
