using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;

namespace Emberdeep.Game.Actions.Projectiles;

public sealed class SpecialProjectileActionParameters : ProjectileActionParameters
{
    /// <summary>Layers whose contact ends the projectile without its on-hit actions.</summary>
    public int DestroyMask;
}

/// <summary>
/// Fires one projectile with the long launch form, as a rule a <see cref="ProjectilePerdurable"/>: its own
/// on-hit list <see cref="OnHitMonoActions"/>, on-destroy list <see cref="OnDestroyMonoActions"/> and destroy
/// mask. It launches from <see cref="ProjectileActionParameters.Origin"/> or its own position, without offset;
/// the fixed-position switch is not read.
/// </summary>
public sealed class SpecialProjectileAction : CompositeAction<SpecialProjectileActionParameters>
{
    public ActionComponent[] OnHitMonoActions = Array.Empty<ActionComponent>();

    public ActionComponent[] OnDestroyMonoActions = Array.Empty<ActionComponent>();

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
    {
        var p = Parameters;
        if (!p.ProjectileTemplate.Exists())
        {
            return;
        }

        var point = p.Origin.Exists() ? p.Origin.Position : Transform.Position;
        var rotation = Transform.Rotation;
        var projectile = Runtime.Service<GlobalPool>().GetElement(p.ProjectileTemplate, point, rotation);
        projectile?.Initialize(
            OnHitMonoActions, root, origin, p.Speed, p.Distance, p.TargetMask, p.DestroyOnCollision, rotation, p.DestroyMask, NestedMonoActions, OnDestroyMonoActions);
    }

    public void Validate(ContentValidator validator) => ProjectileLaunch.ValidateFlight(validator, this, Parameters.ProjectileTemplate, Parameters.Speed, Parameters.Distance);
}
