using System.Collections;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Actions;

/// <summary>Where the authoring helper appends a new nested action.</summary>
internal interface IActionList
{
    void Append(ActionComponent action);
}

/// <summary>
/// An action that passes control to the actions of <see cref="NestedMonoActions"/>, as a rule components on
/// its child objects. Unless a composite says otherwise, its nested actions get its own object as origin and
/// the root, target and extra data it received. Missing entries are skipped.
/// </summary>
public abstract class CompositeAction<TParameters> : ActionComponent<TParameters>, IActionList
    where TParameters : class, IActionParameters, new()
{
    public ActionComponent[] NestedMonoActions = Array.Empty<ActionComponent>();

    public override IReadOnlyList<IAction> NestedActions => NestedMonoActions;

    void IActionList.Append(ActionComponent action) => NestedMonoActions = [.. NestedMonoActions, action];
}

/// <summary>The two ways a composite passes control on: inline in its own routine, or started as a routine of its own component.</summary>
internal static class NestedCalls
{
    /// <summary>
    /// The next existing entry of <paramref name="list"/> from <paramref name="next"/> on, as an inline child to
    /// yield (it runs to its end inside the yielding routine); false when the list is done.
    /// </summary>
    public static bool NextInline(ActionComponent[] list, ref int next, in ActionContext context, out object? wait)
    {
        while (next < list.Length)
        {
            var action = list[next++];
            if (action.Exists())
            {
                wait = action.TriggerAsync(context.Root, context.Origin, context.Target, context.ExtraData);
                return true;
            }
        }

        wait = null;
        return false;
    }

    /// <summary>Starts <paramref name="action"/> as a routine owned by <paramref name="owner"/>; its first step runs inside this call.</summary>
    public static Routine Start(Component owner, ActionComponent action, in ActionContext context)
        => owner.StartRoutine(action.TriggerAsync(context.Root, context.Origin, context.Target, context.ExtraData));

    /// <summary>Calls <see cref="ActionComponent.Trigger(SceneObject?, SceneObject?, SceneObject?, ExtraData)"/> on every existing entry, in order.</summary>
    public static void TriggerAll(ActionComponent[] list, in ActionContext context)
    {
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i].Exists())
            {
                list[i].Trigger(context.Root, context.Origin, context.Target, context.ExtraData);
            }
        }
    }
}

/// <summary>
/// The routine of the composites that start a batch of nested actions together and wait for all of them: in
/// one step every action of the batch is started in list order (each one's first step runs as it starts), then
/// the routine waits for each in list order. A second batch, when given, follows the same way. For a random
/// action the first batch is the group it draws as the routine starts.
/// </summary>
internal sealed class StartAllAndWait : ActionRoutine<StartAllAndWait>
{
    private readonly List<Routine> _started = new();
    private Component? _owner;
    private ActionComponent[]? _first;
    private ActionComponent[]? _second;
    private RandomAction? _draw;
    private ActionContext _context;
    private int _batch;
    private int _waited;

    public static IEnumerator Start(
        Component owner, ActionComponent[]? first, ActionComponent[]? second, in ActionContext context, RandomAction? drawFirstBatch = null)
    {
        var body = Rent();
        body._owner = owner;
        body._first = first;
        body._second = second;
        body._draw = drawFirstBatch;
        body._context = context;
        body._batch = -1;
        body._waited = 0;
        return body;
    }

    protected override bool Step(out object? wait)
    {
        while (true)
        {
            while (_waited < _started.Count)
            {
                var routine = _started[_waited++];
                if (!routine.IsFinished)
                {
                    wait = Wait.For(routine);
                    return true;
                }
            }

            _started.Clear();
            _waited = 0;
            _batch++;
            if (_batch == 0 && _draw is not null)
            {
                _first = _draw.ChooseGroup()?.NestedMonoActions;
            }

            var list = _batch == 0 ? _first : _batch == 1 ? _second : null;
            if (_batch > 1)
            {
                wait = null;
                return false;
            }

            if (list is null)
            {
                continue;
            }

            for (int i = 0; i < list.Length; i++)
            {
                if (list[i].Exists())
                {
                    _started.Add(NestedCalls.Start(_owner!, list[i], _context));
                }
            }
        }
    }

    protected override void Clear()
    {
        _started.Clear();
        _owner = null;
        _first = null;
        _second = null;
        _draw = null;
        _context = default;
    }
}
