/*
 * Checks that instantiating an object copies its action graph as an independent whole. The first
 * test copies a template twice, walks the nested links of both copies, then triggers one copy and
 * sees that only its probes are called. The second gives the original a partly used trigger
 * counter and shows that the copy starts its own. Helper methods gather the links and the probes,
 * the latter also from the inactive template.
 */
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;

namespace Emberdeep.Game.Tests.Actions;

public sealed class GraphCopyTests : IDisposable
{
    private readonly ActionFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void Each_copy_of_a_graph_links_only_its_own_actions_and_keeps_references_to_the_outside()
    {
        var holder = new SceneObject("templates");
        // The template lies under an inactive holder, while the copies are made without that
        // parent and can run.
        holder.SetActive(false);
        var outside = new SceneObject("world");
        var template = new SceneObject("skill", holder.Transform);
        var sequence = ActionGraph.Sequence(template);
        var delay = ActionGraph.Delay(sequence, 0.25f);
        ActionGraph.Add(delay, new Probe());
        var random = ActionGraph.Random(sequence);
        ActionGraph.Add(ActionGraph.Group(random, 1f), new Probe());
        // One action refers to the template itself and one to an object outside it, the two kinds
        // of reference that copying must treat differently.
        ActionGraph.SetRoot(sequence, template, "to skill");
        ActionGraph.SetRoot(sequence, outside, "to world");

        var copies = new[] { SceneObject.Instantiate(template), SceneObject.Instantiate(template) };

        foreach (var copy in copies)
        {
            var actions = new List<ActionComponent>();
            copy.GetComponentsInChildren(actions);
            // Guards the loop below, which would pass on an empty list; a change to the template's
            // actions has to change this number.
            Assert.Equal(7, actions.Count);
            foreach (var action in actions)
            {
                foreach (var nested in Links(action))
                {
                    // A link left pointing into the template or the other copy would run that
                    // graph's actions when this copy is triggered.
                    Assert.True(nested.Transform.IsChildOf(copy.Transform), $"{action} links {nested} outside its copy");
                }
            }

            var copiedSequence = copy.GetComponentInChildren<SequentialAction>()!;
            Assert.NotSame(sequence.Parameters, copiedSequence.Parameters);
            var roots = new List<SetRootAction>();
            copy.GetComponentsInChildren(roots);
            // The reference to the template now means the copy, whereas the one to the world
            // object is kept as it was.
            Assert.Same(copy, roots.Single(r => r.Name == "to skill").Parameters.Root);
            Assert.Same(outside, roots.Single(r => r.Name == "to world").Parameters.Root);
        }

        copies[0].GetComponentInChildren<SequentialAction>()!.Trigger(copies[0], copies[0], copies[0]);
        // One second is well past the delay of 0.25, so the probe behind it has been reached. The
        // random action has a single group, which leaves it no choice and makes the outcome
        // certain.
        _fx.StepTo(1);

        Assert.All(Probes(copies[0]), p => Assert.Single(p.Calls));
        Assert.All(Probes(copies[1]), p => Assert.Empty(p.Calls));
        Assert.All(Probes(template), p => Assert.Empty(p.Calls));
    }

    [Fact]
    public void A_copy_counts_its_own_triggers_from_zero()
    {
        var original = new SceneObject("trap");
        var everyX = ActionGraph.OnceEvery(original, 3);
        var probe = ActionGraph.Add(everyX, new Probe());
        everyX.Trigger(original, original, original);
        // Two of three triggers are used up. Had the copy taken over this count, its first trigger
        // would be the third and its probe would fire.
        everyX.Trigger(original, original, original);

        var copy = SceneObject.Instantiate(original);
        var copiedEveryX = copy.GetComponentInChildren<TriggerOnceEveryXAction>()!;
        var copiedProbe = copy.GetComponentInChildren<Probe>()!;
        copiedEveryX.Trigger(copy, copy, copy);
        copiedEveryX.Trigger(copy, copy, copy);
        _fx.Host.Step(2);

        Assert.Empty(copiedProbe.Calls);
        Assert.Equal(2, copiedEveryX.Count);
        // The original's third trigger fires its own probe, so the copy's two triggers did not
        // disturb its count.
        everyX.Trigger(original, original, original);
        _fx.Host.Step(2);
        Assert.Single(probe.Calls);
        Assert.Empty(copiedProbe.Calls);
    }

    private static IEnumerable<ActionComponent> Links(ActionComponent action)
    {
        foreach (var nested in action.NestedActions)
        {
            yield return (ActionComponent)nested;
        }
    }

    private static List<Probe> Probes(SceneObject root)
    {
        var probes = new List<Probe>();
        // The template's probes are inactive through their holder and would be missed by default.
        // The count below keeps the callers' Assert.All from passing on an empty list.
        root.GetComponentsInChildren(probes, includeInactive: true);
        Assert.Equal(2, probes.Count);
        return probes;
    }
}
