using System.Numerics;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Actions.Projectiles;

/// <summary>
/// A projectile whose actions are its own: each launch copies the given on-hit actions (and, with the long
/// form, the on-destroy actions) under holder objects of the projectile, so cancelling or killing the firing
/// unit does not stop what they do after a hit. The holders go when the projectile ends.
/// </summary>
public class ProjectilePerdurable : Projectile
{
    public const string OnHitHolderName = "onHitActions";

    public const string OnDestroyHolderName = "onDestroyActions";

    [NotCopied]
    private SceneObject? _onHitActionsParent;

    [NotCopied]
    private SceneObject? _onDestroyActionsParent;

    /// <summary>Holds the copies of the on-hit actions of the current launch, or null.</summary>
    public SceneObject? OnHitActionsParent => _onHitActionsParent.Exists() ? _onHitActionsParent : null;

    /// <summary>Holds the copies of the on-destroy actions of the current launch, or null.</summary>
    public SceneObject? OnDestroyActionsParent => _onDestroyActionsParent.Exists() ? _onDestroyActionsParent : null;

    public override void Initialize(ActionComponent[]? onHitActions, SceneObject? root, SceneObject? origin, float speed, float distance, int mask, bool destroyOnCollision)
    {
        base.Initialize(onHitActions, root, origin, speed, distance, mask, destroyOnCollision);
        DestroyHolder(ref _onHitActionsParent);
        _onHitActionsParent = new SceneObject(OnHitHolderName, Transform);
        OnHitActions = CopyUnder(_onHitActionsParent, onHitActions, null);
    }

    public override void Initialize(
        ActionComponent[]? onHitActions, SceneObject? root, SceneObject? origin, float speed, float distance, int colisionMask, bool destroyOnCollision,
        Quaternion rotation, int destroyMask, ActionComponent[]? nestedActions, ActionComponent[]? onDestroyActions)
    {
        base.Initialize(onHitActions, root, origin, speed, distance, colisionMask, destroyOnCollision, rotation, destroyMask, nestedActions, onDestroyActions);
        DestroyHolder(ref _onDestroyActionsParent);
        _onDestroyActionsParent = new SceneObject(OnDestroyHolderName, Transform);
        _onDestroyActionsParent.Transform.Rotation = rotation;
        OnDestroyActions = CopyUnder(_onDestroyActionsParent, onDestroyActions, rotation);
    }

    protected override bool AfterEndingActions(out object? wait)
    {
        ClearTrail();
        DestroyHolder(ref _onHitActionsParent);
        DestroyHolder(ref _onDestroyActionsParent);
        wait = null;
        return false;
    }

    private static ActionComponent[] CopyUnder(SceneObject holder, ActionComponent[]? actions, Quaternion? rotation)
    {
        if (actions is null || actions.Length == 0)
        {
            return Array.Empty<ActionComponent>();
        }

        var copies = new List<ActionComponent>(actions.Length);
        for (int i = 0; i < actions.Length; i++)
        {
            if (!actions[i].Exists())
            {
                continue;
            }

            var copy = SceneObject.Instantiate(actions[i].Owner, holder.Transform);
            if (rotation.HasValue)
            {
                copy.Transform.Rotation = rotation.Value;
            }

            var action = copy.GetComponent<ActionComponent>();
            if (action is not null)
            {
                copies.Add(action);
            }
        }

        return copies.ToArray();
    }

    private static void DestroyHolder(ref SceneObject? holder)
    {
        if (holder.Exists())
        {
            // Out of play at once; the object itself goes at the end of the frame.
            holder.SetActive(false);
            SceneObject.Destroy(holder);
        }

        holder = null;
    }
}
