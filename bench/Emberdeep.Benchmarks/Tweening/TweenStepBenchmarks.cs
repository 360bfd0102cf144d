using System.Numerics;
using BenchmarkDotNet.Attributes;
using Emberdeep.Engine;
using Emberdeep.Engine.Diagnostics;
using Emberdeep.Engine.Tweening;

namespace Emberdeep.Benchmarks.Tweening;

/// <summary>
/// One frame of the tween step with 1,000 live tweens: plain float fades, or a mix of vectors, colours,
/// counters and looping sequences with callbacks. A frame should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class TweenStepBenchmarks
{
    private const double Frame = 1.0 / 60.0;

    private Runtime _runtime = null!;

    [Params(1000)]
    public int Tweens { get; set; }

    [Params(TweenMix.Floats, TweenMix.Mixed)]
    public TweenMix Mix { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(log: new Logger { WritesToConsole = false });
        TweenManager manager = _runtime.Service<TweenManager>();
        for (int i = 0; i < Tweens; i++)
        {
            var target = new Target();
            float duration = 0.5f + (i % 13 * 0.1f);
            var ease = (Ease)(i % (int)(Ease.OutBack + 1));
            if (Mix == TweenMix.Floats)
            {
                manager.FromTo(target, static (t, v) => t.Alpha = v, 0f, 1f, duration).SetEase(ease).SetLoops(-1, LoopType.Yoyo);
                continue;
            }

            switch (i % 5)
            {
                case 0:
                    manager.To(target, static t => t.Alpha, static (t, v) => t.Alpha = v, 1f, duration).SetEase(ease).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 1:
                    manager.FromTo(target, static (t, v) => t.Position = v, Vector3.Zero, Vector3.One, duration).SetEase(ease).SetLoops(-1, LoopType.Restart).UseRealTime();
                    break;
                case 2:
                    manager.FromTo(target, static (t, v) => t.Colour = v, Rgba.Black, Rgba.White, duration).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 3:
                    manager.Counter(target, static (t, v) => t.Shown = v, 0, 100_000, duration).SetLoops(-1);
                    break;
                default:
                    // Counted as one live tween though it steps three tweens and a callback.
                    manager.Sequence()
                        .Append(manager.FromTo(target, static (t, v) => t.Alpha = v, 0f, 1f, duration * 0.5f))
                        .Join(manager.FromTo(target, static (t, v) => t.Scale = v, Vector2.Zero, Vector2.One, duration * 0.5f).SetEase(Ease.OutBack))
                        .AppendCallback(target.Tick)
                        .Append(manager.FromTo(target, static (t, v) => t.Alpha = v, 1f, 0f, duration * 0.5f))
                        .SetLoops(-1);
                    break;
            }
        }

        // Past the first steps, which move the new tweens into the live list.
        for (int i = 0; i < 10; i++)
        {
            _runtime.Step(Frame);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark]
    public void StepFrame() => _runtime.Step(Frame);

    public enum TweenMix
    {
        Floats,
        Mixed,
    }

    private sealed class Target
    {
        public float Alpha;
        public Vector2 Scale;
        public Vector3 Position;
        public Rgba Colour;
        public int Shown;
        public int Ticks;

        public void Tick() => Ticks++;
    }
}

/// <summary>
/// Damage numbers: a burst of short tweens made, played out and recycled within a frame. Once the pool is
/// warm, making and finishing tweens allocates nothing either.
/// </summary>
[MemoryDiagnoser]
public class TweenChurnBenchmarks
{
    private Runtime _runtime = null!;
    private TweenManager _manager = null!;
    private Label[] _labels = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(log: new Logger { WritesToConsole = false });
        _manager = _runtime.Service<TweenManager>();
        _labels = new Label[100];
        for (int i = 0; i < _labels.Length; i++)
        {
            _labels[i] = new Label();
        }

        for (int i = 0; i < 3; i++)
        {
            SpawnAndPlayOut();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark]
    public void SpawnAndPlayOut()
    {
        for (int i = 0; i < _labels.Length; i++)
        {
            Label label = _labels[i];
            _manager.FromTo(label, static (l, p) => l.Position = p, Vector2.Zero, new Vector2(0f, 1f), 0f).SetEase(Ease.OutQuad);
            _manager.FromTo(label, static (l, a) => l.Alpha = a, 1f, 0f, 0f).OnComplete(label.ReturnToPool);
        }

        _runtime.Step(1.0 / 60.0);
        _runtime.Step(1.0 / 60.0); // the finished tweens go back to the pool
    }

    private sealed class Label
    {
        public Vector2 Position;
        public float Alpha;
        public int Returns;

        public Label() => ReturnToPool = () => Returns++;

        /// <summary>Made once per label, as a pooled damage number caches its own callback.</summary>
        public Action ReturnToPool { get; }
    }
}
