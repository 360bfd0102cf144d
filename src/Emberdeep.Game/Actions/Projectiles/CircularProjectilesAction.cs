using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using Emberdeep.Game.Units;
using Emberdeep.Game.Units.Followers;

namespace Emberdeep.Game.Actions.Projectiles;

public sealed class CircularProjectilesActionParameters : IActionParameters
{
    public Projectile? ProjectileTemplate;

    /// <summary>Ring made under the unit when it has none of <see cref="CircularId"/>.</summary>
    public CircularFollowersManager? ManagerTemplate;

    /// <summary>Identity of the ring among the unit's rings.</summary>
    public string CircularId = string.Empty;

    /// <summary>Projectiles added per trigger.</summary>
    public int ProjectileQuantity = 1;

    public int TargetMask;

    public bool DestroyOnCollision;

    public Transform? Origin;

    public bool FixedPosition = true;
}

/// <summary>
/// Puts projectiles on a ring that orbits the root unit: the unit's ring of the id, made from the template when
/// it has none, takes up to <see cref="CircularProjectilesActionParameters.ProjectileQuantity"/> projectiles,
/// one per free slot. They never end by distance; they end on a contact (with destroy-on-collision) or on their
/// destroy layers, and free their slot when they go. A full ring takes no more: no projectile is left hanging
/// where it would have been placed.
/// </summary>
public sealed class CircularProjectilesAction : CompositeAction<CircularProjectilesActionParameters>
{
    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
    {
        var p = Parameters;
        var unit = root.Exists() ? root.GetComponent<UnitManager>() : null;
        if (unit is null || !p.ProjectileTemplate.Exists() || !ProjectileLaunch.TryGetPoint(this, p.Origin, p.FixedPosition, extraData, out var point))
        {
            return;
        }

        var ring = CircularFollowersManager.GetManager(unit.Transform, p.ManagerTemplate, p.CircularId);
        if (ring is null)
        {
            return;
        }

        var rotation = Transform.Rotation;
        var pool = Runtime.Service<GlobalPool>();
        for (int i = 0; i < p.ProjectileQuantity && ring.HasFreeSlot; i++)
        {
            var projectile = pool.GetElement(p.ProjectileTemplate, point, rotation);
            if (projectile is null)
            {
                continue;
            }

            projectile.Initialize(NestedMonoActions, root, origin, 0f, 0f, p.TargetMask, p.DestroyOnCollision);
            ring.AddFollower(projectile.Owner);
        }
    }

    /// <summary>Refuses a launcher without a projectile template or a ring template.</summary>
    public void Validate(ContentValidator validator)
    {
        var p = Parameters;
        validator.Require(p.ProjectileTemplate is not null, ProjectileLaunch.Field(this, "ProjectileTemplate"), "no projectile template is set");
        validator.Require(p.ManagerTemplate is not null, ProjectileLaunch.Field(this, "ManagerTemplate"), "no ring template is set");
    }
}
