using System.Numerics;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Actions.Targeting;

/// <summary>What the three shape searches have in common: which colliders count.</summary>
public class TargetingActionParameters : IActionParameters
{
    /// <summary>Layers whose colliders count.</summary>
    public int TargetMask;

    /// <summary>Whether trigger volumes are found.</summary>
    public QueryTriggerInteraction TriggerInteraction;
}

/// <summary>
/// A search for damageable objects in a shape. A found target is an object whose collider's own object carries
/// a damageable component; each is found once per trigger however many of its colliders or rays reach it. For
/// every target the nested actions are triggered with this action's object as origin, the target's object as
/// target and the extra data of the shape; once all targets had theirs, the one-time actions run once (only
/// when something was found) with this action's object as both origin and target and no extra data.
/// The search's buffers belong to the component and are reused by every trigger.
/// </summary>
public abstract class TargetingAction<TParameters> : CompositeAction<TParameters>
    where TParameters : TargetingActionParameters, new()
{
    /// <summary>Run once per trigger after the per-target calls, when at least one target was found.</summary>
    public ActionComponent[] OneTimeNestedMonoActions = Array.Empty<ActionComponent>();

    [NotCopied]
    private List<IDamageable>? _hitDamagables;

    public IReadOnlyList<IAction> OneTimeNestedActions => OneTimeNestedMonoActions;

    /// <summary>The targets found by the trigger under way, in a lent list that <see cref="ReleaseTargets"/> gives back.</summary>
    protected List<IDamageable> HitDamagables => _hitDamagables ??= ScratchLists<IDamageable>.Rent();

    /// <summary>Puts <paramref name="action"/> on a new child object and appends it to the one-time actions.</summary>
    public T AddOneTime<T>(T action, string? name = null)
        where T : ActionComponent
    {
        ActionGraph.Add(Owner, action, name);
        OneTimeNestedMonoActions = [.. OneTimeNestedMonoActions, action];
        return action;
    }

    /// <summary>
    /// Adds the damageable of <paramref name="collider"/>'s own object to the found targets; false when it has
    /// none or it was found before in this trigger.
    /// </summary>
    protected bool TryAddTarget(Collider? collider, out SceneObject target)
    {
        target = null!;
        if (!collider.Exists() || collider.Owner.GetComponent<IDamageable>() is not Component damageable)
        {
            return false;
        }

        var found = HitDamagables;
        for (int i = 0; i < found.Count; i++)
        {
            if (ReferenceEquals(found[i], damageable))
            {
                return false;
            }
        }

        found.Add((IDamageable)damageable);
        target = damageable.Owner;
        return true;
    }

    /// <summary>Triggers every nested action on one target.</summary>
    protected void TriggerOn(SceneObject? root, SceneObject target, in ExtraData extraData)
        => NestedCalls.TriggerAll(NestedMonoActions, new ActionContext(root, Owner, target, extraData));

    /// <summary>The one-time calls when something was found, then the found list is emptied.</summary>
    protected void EndSearch(SceneObject? root)
    {
        var found = HitDamagables;
        if (found.Count > 0)
        {
            NestedCalls.TriggerAll(OneTimeNestedMonoActions, new ActionContext(root, Owner, Owner, ExtraData.Empty));
        }

        found.Clear();
    }

    /// <summary>Forgets the trigger's targets and gives their list back; every trigger ends with it, also when a nested action failed.</summary>
    protected void ReleaseTargets()
    {
        if (_hitDamagables is { } found)
        {
            _hitDamagables = null;
            ScratchLists<IDamageable>.Return(found);
        }
    }

    /// <summary>
    /// Where the rays of a cone or band start and which way is ahead: this action's offset from its parent carried
    /// into the incoming target's frame (for an attack the target is the attacker, so the offset is taken relative
    /// to the unit), half a unit up; ahead is the target's forward turned by this action's own turn relative to its
    /// parent. Without a target, this action's own placement.
    /// </summary>
    protected void RayFrame(SceneObject? target, out Vector3 start, out Vector3 ahead)
    {
        var own = Transform;
        if (target.Exists())
        {
            var frame = target.Transform;
            start = frame.TransformPoint(own.LocalPosition);
            ahead = Vector3.Transform(frame.Forward, own.LocalRotation);
        }
        else
        {
            start = own.Position;
            ahead = own.Forward;
        }

        start.Y += 0.5f;
    }
}

/// <summary>
/// The offsets of a fan or band of rays: 0, −s, +s, −2s, +2s, … with the magnitude held to at most half the
/// width, ending with the ray at +half. So the last pair may be closer than s, and a positive half gives at least
/// three rays; a half of 0 or less (or not finite) gives none.
/// </summary>
internal struct RayFan
{
    private readonly float _half;
    private readonly float _spacing;
    private float _magnitude;
    private int _index;
    private bool _done;

    public RayFan(float half, float spacing)
    {
        _half = half;
        _spacing = spacing;
        _magnitude = 0f;
        _index = 0;
        _done = !(half > 0f) || !float.IsFinite(half) || !(spacing > 0f);
    }

    public bool Next(out float offset)
    {
        offset = 0f;
        if (_done)
        {
            return false;
        }

        int index = _index++;
        if (index == 0)
        {
            return true;
        }

        bool negative = (index & 1) == 1;
        if (negative)
        {
            _magnitude = MathF.Min(_magnitude + _spacing, _half);
        }

        offset = negative ? -_magnitude : _magnitude;
        _done = !negative && _magnitude >= _half;
        return true;
    }
}
