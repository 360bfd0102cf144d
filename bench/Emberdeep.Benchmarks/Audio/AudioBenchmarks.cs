using System.Numerics;
using BenchmarkDotNet.Attributes;
using Emberdeep.Engine.Audio;

namespace Emberdeep.Benchmarks.Audio;

/// <summary>Start-up cost of synthesising every effect, and the per-frame cost of playing and scheduling.</summary>
[MemoryDiagnoser]
public class AudioBenchmarks
{
    private readonly SilentAudioOutput _output = new();

    [Benchmark]
    public SoundBank BuildBank() => new();

    /// <summary>A busy frame: ten positional hits, two of them delayed, then the frame step.</summary>
    [Benchmark]
    public void BusyFrame()
    {
        for (int i = 0; i < 10; i++)
        {
            _output.PlayAt(SoundId.HitPhysical, new Vector3(i, 0f, 3f), delay: i < 2 ? 0.01f : 0f);
        }

        _output.Update(1f / 60f);
    }
}
