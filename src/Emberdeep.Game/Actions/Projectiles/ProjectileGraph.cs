using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Units.Followers;

namespace Emberdeep.Game.Actions.Projectiles;

/// <summary>
/// Builds projectile launchers into action graphs, as <see cref="ActionGraph"/> builds the rest: each call puts
/// the launcher on a new child of the parent and links it into the parent's nested list. Nested
/// actions added to a launcher become its projectiles' on-hit actions. Every launcher is checked as it is
/// built, so bad content fails when its template is built, with the field named.
/// </summary>
public static class ProjectileGraph
{
    public static ProjectileAction Launch(
        ActionParent parent, Projectile template, int targetMask, float speed, float distance, bool destroyOnCollision = true, string? name = null)
    {
        var action = ActionGraph.Add<ProjectileAction>(parent, name);
        var p = action.Parameters;
        p.ProjectileTemplate = template;
        p.TargetMask = targetMask;
        p.Speed = speed;
        p.Distance = distance;
        p.DestroyOnCollision = destroyOnCollision;
        action.Validate(Validator(action));
        return action;
    }

    public static ConeProjectileAction Cone(
        ActionParent parent, Projectile template, int targetMask, float speed, float distance, int quantity, float angle,
        bool destroyOnCollision = false, bool ignoreSelf = false, string? name = null)
    {
        var action = ActionGraph.Add<ConeProjectileAction>(parent, name);
        var p = action.Parameters;
        p.ProjectileTemplate = template;
        p.TargetMask = targetMask;
        p.Speed = speed;
        p.Distance = distance;
        p.Quantity = quantity;
        p.Angle = angle;
        p.DestroyOnCollision = destroyOnCollision;
        p.IgnoreSelf = ignoreSelf;
        action.Validate(Validator(action));
        return action;
    }

    public static CircularProjectilesAction Circular(
        ActionParent parent, Projectile template, CircularFollowersManager ring, string circularId, int quantity, int targetMask,
        bool destroyOnCollision = true, string? name = null)
    {
        var action = ActionGraph.Add<CircularProjectilesAction>(parent, name);
        var p = action.Parameters;
        p.ProjectileTemplate = template;
        p.ManagerTemplate = ring;
        p.CircularId = circularId;
        p.ProjectileQuantity = quantity;
        p.TargetMask = targetMask;
        p.DestroyOnCollision = destroyOnCollision;
        action.Validate(Validator(action));
        return action;
    }

    /// <summary>A long-form launcher; fill its lists with <see cref="OnHit{T}"/> and <see cref="OnDestroy{T}"/>.</summary>
    public static SpecialProjectileAction Special(
        ActionParent parent, Projectile template, int targetMask, int destroyMask, float speed, float distance, bool destroyOnCollision = true, string? name = null)
    {
        var action = ActionGraph.Add<SpecialProjectileAction>(parent, name);
        var p = action.Parameters;
        p.ProjectileTemplate = template;
        p.TargetMask = targetMask;
        p.DestroyMask = destroyMask;
        p.Speed = speed;
        p.Distance = distance;
        p.DestroyOnCollision = destroyOnCollision;
        action.Validate(Validator(action));
        return action;
    }

    /// <summary>Puts <paramref name="action"/> on a new child of the launcher and appends it to its on-hit list.</summary>
    public static T OnHit<T>(SpecialProjectileAction special, T action, string? name = null)
        where T : ActionComponent
    {
        ArgumentNullException.ThrowIfNull(special);
        AddChild(special, action, name);
        special.OnHitMonoActions = [.. special.OnHitMonoActions, action];
        return action;
    }

    /// <summary>Puts <paramref name="action"/> on a new child of the launcher and appends it to its on-destroy list.</summary>
    public static T OnDestroy<T>(SpecialProjectileAction special, T action, string? name = null)
        where T : ActionComponent
    {
        ArgumentNullException.ThrowIfNull(special);
        AddChild(special, action, name);
        special.OnDestroyMonoActions = [.. special.OnDestroyMonoActions, action];
        return action;
    }

    /// <summary>Checks every launcher under <paramref name="root"/> (inactive ones too); the first fault throws a <see cref="ContentException"/> naming <paramref name="file"/>.</summary>
    public static void Validate(SceneObject root, string file)
    {
        ArgumentNullException.ThrowIfNull(root);
        var validator = new ContentValidator(file);
        var actions = new List<ActionComponent>();
        root.GetComponentsInChildren(actions, includeInactive: true);
        foreach (var action in actions)
        {
            switch (action)
            {
                case ProjectileAction single:
                    single.Validate(validator);
                    break;
                case ConeProjectileAction cone:
                    cone.Validate(validator);
                    break;
                case CircularProjectilesAction circular:
                    circular.Validate(validator);
                    break;
                case SpecialProjectileAction special:
                    special.Validate(validator);
                    break;
            }
        }
    }

    private static ContentValidator Validator(ActionComponent action) => new(action.Transform.Root.SceneObject.Name);

    private static void AddChild(ActionComponent parent, ActionComponent action, string? name)
    {
        ArgumentNullException.ThrowIfNull(action);
        var obj = new SceneObject(name ?? action.GetType().Name, parent.Transform);
        obj.AddComponent(action);
    }
}
