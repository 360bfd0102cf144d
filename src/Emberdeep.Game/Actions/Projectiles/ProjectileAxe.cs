using System.Numerics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Actions.Projectiles;

/// <summary>
/// A thrown copy of the thrower's weapon that spins as it flies and buries itself in the ground where it ends.
/// An axe that hit nothing on its way triggers its on-hit actions where it lands, with [landing point, up];
/// then its on-destroy actions run, it plays its buried clip, stays for the clip's length and goes back to
/// its pool. The weapon copy follows whatever the thrower holds at each throw.
/// </summary>
public class ProjectileAxe : Projectile
{
    /// <summary>Holds the weapon copy; the clips turn it.</summary>
    public Transform? Pivot;

    /// <summary>Uniform scale of the weapon copy against the weapon.</summary>
    public float Scale = 1f;

    public PivotClip? FlyClip;

    public PivotClip? BuriedClip;

    /// <summary>Shown while the thrower holds no weapon to copy.</summary>
    public SceneObject? StandIn;

    [NotCopied]
    private SceneObject? _weaponCopy;

    [NotCopied]
    private Weapon? _copiedFrom;

    [NotCopied]
    private float _y;

    [NotCopied]
    private PivotAnimation? _animation;

    /// <summary>The copy of the thrower's weapon under the pivot, or null.</summary>
    public SceneObject? WeaponCopy => _weaponCopy.Exists() ? _weaponCopy : null;

    /// <summary>The thrower's weapon the copy was made from.</summary>
    public Weapon? CopiedFrom => _copiedFrom;

    /// <summary>Launch height plus 0.1.</summary>
    public float LaunchHeight => _y;

    public override void Initialize(ActionComponent[]? onHitActions, SceneObject? root, SceneObject? origin, float speed, float distance, int mask, bool destroyOnCollision)
    {
        base.Initialize(onHitActions, root, origin, speed, distance, mask, destroyOnCollision);
        _y = Transform.Position.Y + 0.1f;
        ThrownWeapon.Follow(root, Pivot, Scale, StandIn, ref _weaponCopy, ref _copiedFrom);
        _animation?.Play(FlyClip);
    }

    protected override void Awake()
    {
        base.Awake();
        _animation = GetComponent<PivotAnimation>() ?? GetComponentInChildren<PivotAnimation>(includeInactive: true);
    }

    protected override void StartEndingActions(List<Routine> started)
    {
        var p = Transform.Position;
        var landing = new Vector3(p.X, 0f, p.Z);
        Transform.Position = landing;
        SetVelocity(Vector3.Zero);
        var own = Owner;
        if (!Triggered)
        {
            StartAll(OnHitActions, Root, own, own, ExtraData.ProjectileContext(landing, Vector3.UnitY), started);
        }

        StartAll(OnDestroyActions, Root, own, own, EndingData(), started);
    }

    protected override bool AfterEndingActions(out object? wait)
    {
        ClearTrail();
        if (BuriedClip is not null && _animation is not null)
        {
            _animation.Play(BuriedClip);
            wait = Wait.Seconds(BuriedClip.Length);
            return true;
        }

        wait = null;
        return false;
    }
}
