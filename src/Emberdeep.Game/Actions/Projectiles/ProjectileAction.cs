using System.Numerics;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;

namespace Emberdeep.Game.Actions.Projectiles;

public class ProjectileActionParameters : IActionParameters
{
    /// <summary>What to take from the pool.</summary>
    public Projectile? ProjectileTemplate;

    /// <summary>Layers whose contact triggers the on-hit actions.</summary>
    public int TargetMask;

    public float Speed;

    /// <summary>Flight distance; zero or less never ends by distance.</summary>
    public float Distance;

    public bool DestroyOnCollision = true;

    /// <summary>Launch point when set (and <see cref="FixedPosition"/>); else the action's own position.</summary>
    public Transform? Origin;

    /// <summary>Added, in world axes, to the launch point.</summary>
    public Vector3 PositionOffset;

    /// <summary>Launch from <see cref="Origin"/> or the action itself rather than from the position in extra data [0].</summary>
    public bool FixedPosition = true;
}

/// <summary>
/// Fires one projectile of <see cref="ProjectileActionParameters.ProjectileTemplate"/> from the launch point
/// along the action's own forward direction; its nested actions are the projectile's on-hit actions. A launch
/// from extra data without a position there fires nothing.
/// </summary>
public sealed class ProjectileAction : CompositeAction<ProjectileActionParameters>
{
    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
    {
        var p = Parameters;
        if (!p.ProjectileTemplate.Exists() || !ProjectileLaunch.TryGetPoint(this, p.Origin, p.FixedPosition, extraData, out var point))
        {
            return;
        }

        var projectile = Runtime.Service<GlobalPool>().GetElement(p.ProjectileTemplate, point + p.PositionOffset, Transform.Rotation);
        projectile?.Initialize(NestedMonoActions, root, origin, p.Speed, p.Distance, p.TargetMask, p.DestroyOnCollision);
    }

    /// <summary>Refuses a launcher without a template or with a speed or distance that is not a number.</summary>
    public void Validate(ContentValidator validator) => ProjectileLaunch.ValidateFlight(validator, this, Parameters.ProjectileTemplate, Parameters.Speed, Parameters.Distance);
}

/// <summary>Where launchers put their projectiles, and the checks every launcher's content passes.</summary>
internal static class ProjectileLaunch
{
    /// <summary>
    /// With <paramref name="fixedPosition"/>, <paramref name="origin"/>'s position when set, else the action's own;
    /// otherwise the position in extra data [0]. False when that entry is not a position.
    /// </summary>
    public static bool TryGetPoint(ActionComponent action, Transform? origin, bool fixedPosition, in ExtraData extraData, out Vector3 point)
    {
        if (fixedPosition)
        {
            point = origin.Exists() ? origin.Position : action.Transform.Position;
            return true;
        }

        return extraData.TryGetPosition(out point);
    }

    /// <summary>The field name of a launcher's parameter in content errors: the action's object path, then the field.</summary>
    public static string Field(ActionComponent action, string field)
    {
        var path = action.Owner.Name;
        for (var t = action.Transform.Parent; t is not null; t = t.Parent)
        {
            path = t.SceneObject.Name + "/" + path;
        }

        return path + "." + field;
    }

    public static void ValidateFlight(ContentValidator validator, ActionComponent action, Projectile? template, float speed, float distance)
    {
        validator.Require(template is not null, Field(action, "ProjectileTemplate"), "no projectile template is set");
        validator.Require(float.IsFinite(speed), Field(action, "Speed"), "must be a finite number");
        validator.Require(float.IsFinite(distance), Field(action, "Distance"), "must be a finite number");
    }
}
