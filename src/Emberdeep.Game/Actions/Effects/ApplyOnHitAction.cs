using System.Collections;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Actions.Effects;

/// <summary>
/// Runs the root unit's on-hit effects (<see cref="UnitAttack.OnHitActions"/>) on the target with the context
/// exactly as received: this is how effects added to a unit at run time take part in every hit of its attacks.
/// All of them start at once, as routines of this action; the routine form ends when all have.
/// </summary>
public sealed class ApplyOnHitAction : ActionComponent
{
    [NotCopied]
    private UnitManager? _unitManager;

    public override IReadOnlyList<IAction> NestedActions => NoActions;

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
    {
        // Nobody waits for them here, so they are only started.
        var list = OnHitList(root);
        if (list is null)
        {
            return;
        }

        var context = new ActionContext(root, origin, target, extraData);
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Exists())
            {
                NestedCalls.Start(this, list[i], context);
            }
        }
    }

    public override IEnumerator TriggerAsync(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => StartListAndWait.Start(this, OnHitList(root), new ActionContext(root, origin, target, extraData));

    private List<ActionComponent>? OnHitList(SceneObject? root)
    {
        var attacker = UnitLookup.Cached(ref _unitManager, root)?.Attacker;
        return attacker.Exists() && attacker.OnHitActions.Count > 0 ? attacker.OnHitActions : null;
    }
}

/// <summary>
/// Starts every existing action of a list in list order in its first step (as routines of the owner), then
/// waits for each in order. The list is read once, so actions added while it waits do not join this run.
/// </summary>
internal sealed class StartListAndWait : ActionRoutine<StartListAndWait>
{
    private readonly List<Routine> _started = new();
    private Component? _owner;
    private List<ActionComponent>? _list;
    private ActionContext _context;
    private bool _begun;
    private int _waited;

    public static StartListAndWait Start(Component owner, List<ActionComponent>? list, in ActionContext context)
    {
        var body = Rent();
        body._owner = owner;
        body._list = list;
        body._context = context;
        body._begun = false;
        body._waited = 0;
        return body;
    }

    protected override bool Step(out object? wait)
    {
        if (!_begun)
        {
            _begun = true;
            var list = _list;
            for (int i = 0; list is not null && i < list.Count; i++)
            {
                if (list[i].Exists())
                {
                    _started.Add(NestedCalls.Start(_owner!, list[i], _context));
                }
            }
        }

        while (_waited < _started.Count)
        {
            var routine = _started[_waited++];
            if (!routine.IsFinished)
            {
                wait = Wait.For(routine);
                return true;
            }
        }

        wait = null;
        return false;
    }

    protected override void Clear()
    {
        _started.Clear();
        _owner = null;
        _list = null;
        _context = default;
    }
}
