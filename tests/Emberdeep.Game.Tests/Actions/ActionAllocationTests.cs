using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;

namespace Emberdeep.Game.Tests.Actions;

public sealed class ActionAllocationTests : IDisposable
{
    private const int Units = 20;

    private readonly ActionFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Every unit triggers its graph (a sequence of an attack-speed wait, a parallel batch of waits and a
    /// counted effect, and a plain wait) every fourth frame, so many runs of each graph overlap and every frame
    /// some start, some move between steps and some end. Cancelled, every unit's actions are cancelled two
    /// frames after each trigger, as a death or a stagger cuts a swing short, so no run gets to its effect.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Triggering_sequences_of_waits_and_parallel_batches_allocates_nothing_once_warm(bool cancelled)
    {
        var graphs = new SequentialAction[Units];
        var objects = new SceneObject[Units];
        var counter = new Counter();
        for (int i = 0; i < Units; i++)
        {
            objects[i] = _fx.Unit(0.8f + (0.02f * i), "unit" + i).Object;
            var sequence = ActionGraph.Sequence(objects[i]);
            ActionGraph.Delay(sequence, 0.1f, scaleByAttackSpeed: true);
            var parallel = ActionGraph.Parallel(sequence);
            ActionGraph.Delay(parallel, 0.05f);
            ActionGraph.Delay(parallel, 0.1f);
            ActionGraph.Add(parallel, new CountingEffect { Counter = counter });
            ActionGraph.Delay(sequence, 0.05f);
            graphs[i] = sequence;
        }

        // Past the first full runs: every pool holds as many bodies and routines as overlap at once.
        Run(graphs, objects, 128, cancelled);
        int warm = counter.Count;
        Assert.True(cancelled ? warm == 0 : warm > Units, "the graphs run to their effect unless cancelled: " + warm);

        long allocated = SteadyState.MinAllocatedBytes(() => Run(graphs, objects, 64, cancelled));

        Assert.Equal(0, allocated);
        Assert.Equal(cancelled ? 0 : warm + (5 * 16 * Units), counter.Count);
    }

    private readonly List<ActionComponent> _cancelScratch = new();

    private void Run(SequentialAction[] graphs, SceneObject[] objects, int frames, bool cancelled)
    {
        for (int frame = 0; frame < frames; frame++)
        {
            int phase = _fx.Host.Runtime.Time.FrameCount & 3;
            for (int i = 0; i < graphs.Length; i++)
            {
                if (phase == 0)
                {
                    graphs[i].Trigger(objects[i], objects[i], objects[i]);
                }
                else if (phase == 2 && cancelled)
                {
                    ActionComponent.CancelActions(objects[i], _cancelScratch);
                }
            }

            _fx.Host.Step();
        }
    }

    private sealed class Counter
    {
        public int Count;
    }

    private sealed class CountingEffect : ActionComponent
    {
        public Counter Counter = null!;

        public override IReadOnlyList<IAction> NestedActions => NoActions;

        public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData) => Counter.Count++;
    }
}
