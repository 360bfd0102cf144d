using System.Numerics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Actions.Projectiles;

/// <summary>
/// A thrown copy of the thrower's weapon that flies its distance, stops for one physics step and homes back on
/// its origin (which may move), hitting on both legs; it is caught, and put away, within launch height + 0.1 of
/// the origin's position. The way back has no distance limit. When the origin is gone or inactive as it turns
/// or while it homes, the boomerang ends where it is.
/// </summary>
public class ProjectileBoomerang : Projectile
{
    /// <summary>Holds the weapon copy.</summary>
    public Transform? Pivot;

    /// <summary>Uniform scale of the weapon copy against the weapon.</summary>
    public float Scale = 1f;

    /// <summary>Carried with the template; the flight does not use it.</summary>
    public float OvershootDistance = 1f;

    /// <summary>Shown while the thrower holds no weapon to copy.</summary>
    public SceneObject? StandIn;

    [NotCopied]
    private bool _comingBack;

    [NotCopied]
    private SceneObject? _weaponCopy;

    [NotCopied]
    private Weapon? _copiedFrom;

    [NotCopied]
    private float _y;

    public bool ComingBack => _comingBack;

    /// <summary>How close to its origin the boomerang is caught: launch height plus 0.1.</summary>
    public float CatchDistance => _y;

    /// <summary>The copy of the thrower's weapon under the pivot, or null.</summary>
    public SceneObject? WeaponCopy => _weaponCopy.Exists() ? _weaponCopy : null;

    public override void Initialize(ActionComponent[]? onHitActions, SceneObject? root, SceneObject? origin, float speed, float distance, int mask, bool destroyOnCollision)
    {
        base.Initialize(onHitActions, root, origin, speed, distance, mask, destroyOnCollision);
        _comingBack = false;
        _y = Transform.Position.Y + 0.1f;
        ThrownWeapon.Follow(root, Pivot, Scale, StandIn, ref _weaponCopy, ref _copiedFrom);
    }

    protected override void PhysicsStep(Vector3 position)
    {
        if (!_comingBack)
        {
            AccumulateDistance(position);
            if (TraveledDistance >= MaxDistance)
            {
                _comingBack = true;
                SetVelocity(Vector3.Zero);
            }

            return;
        }

        var origin = Origin;
        if (!origin.Exists() || !origin.ActiveInHierarchy)
        {
            BeginDestroy();
            return;
        }

        var home = origin.Transform.Position;
        if (Vector3.Distance(position, home) <= _y)
        {
            SetVelocity(Vector3.Zero);
            BeginDestroy();
            return;
        }

        SetVelocity(Vector3.Normalize(home - position) * Speed);
    }
}
