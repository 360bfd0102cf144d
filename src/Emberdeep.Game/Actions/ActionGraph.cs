using Emberdeep.Engine.Scene;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Actions;

/// <summary>
/// Where <see cref="ActionGraph"/> puts a new action: a child object of <see cref="Object"/>, appended to the
/// nested list of the composite or random group it was made from. A plain scene object (the graph's top, a
/// unit, a skill) takes the action as a child without linking it.
/// </summary>
public readonly struct ActionParent
{
    private readonly IActionList? _list;

    private ActionParent(SceneObject obj, IActionList? list)
    {
        Object = obj;
        _list = list;
    }

    public SceneObject Object { get; }

    public static implicit operator ActionParent(SceneObject obj)
        => new(obj ?? throw new ArgumentNullException(nameof(obj)), null);

    public static implicit operator ActionParent(Transform transform)
        => new((transform ?? throw new ArgumentNullException(nameof(transform))).SceneObject, null);

    /// <summary>A composite: new actions go under its object and at the end of its nested list.</summary>
    public static implicit operator ActionParent(ActionComponent composite)
    {
        ArgumentNullException.ThrowIfNull(composite);
        return composite is IActionList list
            ? new ActionParent(composite.Owner, list)
            : throw new ArgumentException(composite + " takes no nested actions.", nameof(composite));
    }

    internal static ActionParent ForGroup(RandomAction random, RandomActions group) => new(random.Owner, new GroupList(group));

    internal void Link(ActionComponent action) => _list?.Append(action);

    private sealed class GroupList : IActionList
    {
        private readonly RandomActions _group;

        public GroupList(RandomActions group) => _group = group;

        public void Append(ActionComponent action) => _group.NestedMonoActions = [.. _group.NestedMonoActions, action];
    }
}

/// <summary>
/// Builds action graphs in code, the way templates of attacks, skills and level scripts are authored: every
/// call makes a child object carrying one action under its parent and links it into the parent's nested list,
/// in call order. Build under an inactive template and copy it with Instantiate.
/// <code>
/// var swing = ActionGraph.Sequence(skill);
/// ActionGraph.Delay(swing, 0.3f, scaleByAttackSpeed: true);
/// ActionGraph.Add&lt;SomeHitAction&gt;(swing).Parameters.Radius = 2f;
/// ActionGraph.Delay(swing, 0.2f);
/// </code>
/// </summary>
public static class ActionGraph
{
    /// <summary>A new <typeparamref name="T"/> on a child object named <paramref name="name"/> (its type name by default).</summary>
    public static T Add<T>(ActionParent parent, string? name = null)
        where T : ActionComponent, new()
        => Add(parent, new T(), name);

    /// <summary>Puts an action made by the caller on a new child object.</summary>
    public static T Add<T>(ActionParent parent, T action, string? name = null)
        where T : ActionComponent
    {
        ArgumentNullException.ThrowIfNull(action);
        var obj = new SceneObject(name ?? typeof(T).Name, parent.Object.Transform);
        obj.AddComponent(action);
        parent.Link(action);
        return action;
    }

    public static SequentialAction Sequence(ActionParent parent, int repeatTimes = 0, string? name = null)
    {
        var action = Add<SequentialAction>(parent, name);
        action.Parameters.RepeatTimes = repeatTimes;
        return action;
    }

    public static ParallelAction Parallel(ActionParent parent, string? name = null) => Add<ParallelAction>(parent, name);

    public static DelayAction Delay(ActionParent parent, float seconds, bool scaleByAttackSpeed = false, bool realTime = false, string? name = null)
    {
        var action = Add<DelayAction>(parent, name);
        action.Parameters.Delay = seconds;
        action.Parameters.ScaleByAttackSpeed = scaleByAttackSpeed;
        action.Parameters.RealTime = realTime;
        return action;
    }

    public static AttackDelayAction AttackDelay(ActionParent parent, float seconds, bool realTime = false, string? name = null)
    {
        var action = Add<AttackDelayAction>(parent, name);
        action.Parameters.Delay = seconds;
        action.Parameters.RealTime = realTime;
        return action;
    }

    /// <summary>A random action; add its weighted groups with <see cref="Group"/>, its always-run actions to it directly.</summary>
    public static RandomAction Random(ActionParent parent, string? name = null) => Add<RandomAction>(parent, name);

    /// <summary>A new weighted group of <paramref name="random"/>; actions added to the result join the group.</summary>
    public static ActionParent Group(RandomAction random, float chance)
    {
        ArgumentNullException.ThrowIfNull(random);
        var group = new RandomActions { RandomChance = chance };
        random.Parameters.RandomActions = [.. random.Parameters.RandomActions, group];
        return ActionParent.ForGroup(random, group);
    }

    public static TriggerOnceEveryXAction OnceEvery(ActionParent parent, int every, string? name = null)
    {
        var action = Add<TriggerOnceEveryXAction>(parent, name);
        action.Parameters.Every = every;
        return action;
    }

    public static SetRootAction SetRoot(ActionParent parent, SceneObject? root, string? name = null)
    {
        var action = Add<SetRootAction>(parent, name);
        action.Parameters.Root = root;
        return action;
    }
}
