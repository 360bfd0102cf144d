using System.Numerics;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;

namespace Emberdeep.Game.Actions.Projectiles;

public sealed class ConeProjectileActionParameters : IActionParameters
{
    public Projectile? ProjectileTemplate;

    public int TargetMask;

    public float Speed;

    public float Distance;

    public bool DestroyOnCollision;

    public Transform? Origin;

    public Vector3 PositionOffset = Vector3.Zero;

    public bool FixedPosition = true;

    /// <summary>Projectiles in the fan; fewer than three fire three.</summary>
    public int Quantity = 3;

    /// <summary>Full fan angle in degrees.</summary>
    public float Angle = 45f;

    /// <summary>The projectiles pass through the collider of the target the action was triggered on.</summary>
    public bool IgnoreSelf;
}

/// <summary>
/// Fires a fan of projectiles about the vertical axis, centred on the action's forward direction: the first
/// straight ahead, then alternately to the right and left, each pair a step further out, the step being the
/// fan angle over the number fired and no projectile further out than half the fan angle. Its nested actions
/// are the projectiles' on-hit actions.
/// </summary>
public sealed class ConeProjectileAction : CompositeAction<ConeProjectileActionParameters>
{
    /// <summary>Fewest projectiles a fan fires.</summary>
    public const int MinimumCount = 3;

    /// <summary>Narrowest spacing content may give a fan; closer projectiles would read as one and only cost.</summary>
    public const float MinimumSpacingDegrees = 1f;

    /// <summary>Widest fan content may give.</summary>
    public const float MaximumAngle = 360f;

    // Cones are fired on the main thread of their runtime; one buffer per thread serves every fan.
    [ThreadStatic]
    private static float[]? s_angles;

    /// <summary>Projectiles fired for <paramref name="quantity"/>: at least <see cref="MinimumCount"/>.</summary>
    public static int CountFor(int quantity) => Math.Max(quantity, MinimumCount);

    /// <summary>
    /// Writes the fan's headings in degrees, in firing order (0, +step, −step, +2·step, …), into
    /// <paramref name="results"/> and returns how many; a fan angle of zero or less gives none.
    /// </summary>
    public static int FanAngles(int quantity, float angle, Span<float> results)
    {
        int count = CountFor(quantity);
        float half = angle * 0.5f;
        float step = angle / count;
        float previous = 0f;
        int written = 0;
        for (int i = 0; i < count && written < results.Length; i++)
        {
            if (!(previous < half))
            {
                break;
            }

            float current = i == 0 ? 0f : (i % 2 == 1 ? MathF.Min(MathF.Abs(previous) + step, half) : -previous);
            results[written++] = current;
            previous = current;
        }

        return written;
    }

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
    {
        var p = Parameters;
        if (!p.ProjectileTemplate.Exists() || !ProjectileLaunch.TryGetPoint(this, p.Origin, p.FixedPosition, extraData, out var point))
        {
            return;
        }

        point += p.PositionOffset;
        int count = CountFor(p.Quantity);
        var angles = s_angles is { } buffer && buffer.Length >= count ? buffer : s_angles = new float[count];
        int fired = FanAngles(p.Quantity, p.Angle, angles);
        var forward = Transform.Forward;
        var ignored = p.IgnoreSelf && target.Exists() ? target.GetComponent<Engine.Physics.Collider>() : null;
        var pool = Runtime.Service<GlobalPool>();
        for (int i = 0; i < fired; i++)
        {
            var heading = Vector3.Transform(forward, MathUtil.FromYaw(angles[i]));
            var rotation = MathUtil.LookRotation(heading, Vector3.UnitY);
            var projectile = pool.GetElement(p.ProjectileTemplate, point, rotation);
            if (projectile is null)
            {
                continue;
            }

            if (ignored is not null)
            {
                projectile.IgnoreContactWith(ignored);
            }

            projectile.Initialize(NestedMonoActions, root, origin, p.Speed, p.Distance, p.TargetMask, p.DestroyOnCollision);
        }
    }

    /// <summary>
    /// Refuses a fan whose projectiles would lie closer than <see cref="MinimumSpacingDegrees"/> (a zero or
    /// negative angle fires nothing at all) or that is wider than <see cref="MaximumAngle"/>, and a launcher
    /// without a template or with a speed or distance that is not a number.
    /// </summary>
    public void Validate(ContentValidator validator)
    {
        var p = Parameters;
        ProjectileLaunch.ValidateFlight(validator, this, p.ProjectileTemplate, p.Speed, p.Distance);
        float spacing = p.Angle / CountFor(p.Quantity);
        validator.Require(
            float.IsFinite(p.Angle) && spacing >= MinimumSpacingDegrees,
            ProjectileLaunch.Field(this, "Angle"),
            $"a fan of {CountFor(p.Quantity)} over {p.Angle}° spaces its projectiles {spacing}° apart; at least {MinimumSpacingDegrees}° is needed");
        validator.Require(p.Angle <= MaximumAngle, ProjectileLaunch.Field(this, "Angle"), $"{p.Angle}° is wider than a full turn");
    }
}
