namespace Emberdeep.Game.Actions;

/// <summary>
/// The body of a composite that runs its nested actions inline one after another, each to its end, once its
/// own opening (<see cref="Before"/>: a wait, a roll, a count, a switch) lets them. The nested actions get the
/// context the body was rented with, unless <see cref="NextContext"/> says otherwise.
/// </summary>
internal abstract class NestedInlineRoutine<TSelf, TAction> : ActionRoutine<TSelf>
    where TSelf : NestedInlineRoutine<TSelf, TAction>, new()
    where TAction : ActionComponent, INestedActions
{
    private TAction? _action;
    private ActionContext _nested;
    private bool _open;
    private int _next;

    /// <summary>What the opening asks for in a step.</summary>
    protected enum Gate
    {
        /// <summary>Go on to the nested actions in this same step.</summary>
        Open,

        /// <summary>Yield the wait given, then ask again.</summary>
        Wait,

        /// <summary>End without the nested actions.</summary>
        Closed,
    }

    protected TAction Action => _action!;

    protected ActionContext Nested => _nested;

    /// <summary>A body ready to run for <paramref name="action"/>; a subclass fills its own state after this.</summary>
    protected static TSelf Rent(TAction action, in ActionContext nested)
    {
        var body = Rent();
        body._action = action;
        body._nested = nested;
        body._open = false;
        body._next = 0;
        return body;
    }

    /// <summary>Asked in every step until it opens or closes; by default open at once.</summary>
    protected virtual Gate Before(out object? wait)
    {
        wait = null;
        return Gate.Open;
    }

    /// <summary>The context the next nested action starts with.</summary>
    protected virtual ActionContext NextContext() => _nested;

    /// <summary>Runs once the last nested action has ended (not when the routine is stopped).</summary>
    protected virtual void After()
    {
    }

    protected sealed override bool Step(out object? wait)
    {
        if (!_open)
        {
            var gate = Before(out wait);
            if (gate == Gate.Wait)
            {
                return true;
            }

            if (gate == Gate.Closed)
            {
                wait = null;
                return false;
            }

            _open = true;
        }

        if (NestedCalls.NextInline(Action.NestedMonoActions, ref _next, NextContext(), out wait))
        {
            return true;
        }

        After();
        return false;
    }

    protected override void Clear()
    {
        _action = null;
        _nested = default;
    }
}
