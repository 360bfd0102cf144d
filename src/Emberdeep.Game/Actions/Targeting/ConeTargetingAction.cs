using System.Globalization;
using System.Numerics;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using PhysicsQueries = Emberdeep.Engine.Physics.Physics;

namespace Emberdeep.Game.Actions.Targeting;

public sealed class ConeTargetingActionParameters : TargetingActionParameters
{
    /// <summary>Full opening angle of the cone, in degrees.</summary>
    public float CheckAngle;

    /// <summary>Length of every ray.</summary>
    public float CheckDistance;

    /// <summary>Degrees between neighbouring rays; at least <see cref="ConeTargetingAction.MinAngleBetweenChecks"/>.</summary>
    public float AngleBetweenChecks;

    /// <summary>Carried with the authored data; not read.</summary>
    public bool LocalPosition;
}

/// <summary>
/// Every damageable object a fan of rays reaches: rays at 0, −s, +s, −2s, +2s … up to ± half the opening angle
/// (the last pair possibly closer), cast from the ray start of <see cref="TargetingAction{T}"/> around the vertical
/// axis of the way ahead. Each target gets the nested actions as soon as its first ray reaches it, with the hit
/// context of that ray: the hit point and the surface normal there.
/// </summary>
public sealed class ConeTargetingAction : TargetingAction<ConeTargetingActionParameters>, IContentCheckedAction
{
    /// <summary>The least spacing content may give: finer fans cost hundreds of rays per swing and find nothing more.</summary>
    public const float MinAngleBetweenChecks = 1f;

    private const float DegreesToRadians = MathF.PI / 180f;

    [NotCopied]
    private bool _spacingReported;

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
    {
        var parameters = Parameters;
        float half = parameters.CheckAngle * 0.5f;
        float spacing = TargetingSpacing.AtLeast(this, ref parameters.AngleBetweenChecks, MinAngleBetweenChecks, ref _spacingReported);
        RayFrame(target, out var start, out var ahead);
        var hits = ScratchLists<RaycastHit>.Rent();
        var fan = new RayFan(MathF.Min(half, 180f), spacing);
        try
        {
            while (fan.Next(out float angle))
            {
                var direction = Vector3.Transform(ahead, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * DegreesToRadians));
                PhysicsQueries.RaycastAll(start, direction, parameters.CheckDistance, parameters.TargetMask, hits, parameters.TriggerInteraction);
                for (int i = 0; i < hits.Count; i++)
                {
                    var hit = hits[i];
                    if (TryAddTarget(hit.Collider, out var found))
                    {
                        TriggerOn(root, found, ExtraData.HitContext(hit.Point, hit.Normal));
                    }
                }
            }

            EndSearch(root);
        }
        finally
        {
            ReleaseTargets();
            ScratchLists<RaycastHit>.Return(hits);
        }
    }

    /// <summary>Refuses a spacing below <see cref="MinAngleBetweenChecks"/> and an angle or length that is not a finite amount of 0 or more.</summary>
    public void Validate(ContentValidator validator, string field)
    {
        var parameters = Parameters;
        TargetingSpacing.Validate(validator, parameters.AngleBetweenChecks, MinAngleBetweenChecks, "°", field + ".AngleBetweenChecks");
        TargetingSpacing.RequireFiniteNotNegative(validator, parameters.CheckAngle, field + ".CheckAngle");
        TargetingSpacing.RequireFiniteNotNegative(validator, parameters.CheckDistance, field + ".CheckDistance");
    }
}

/// <summary>The spacing rule shared by the cone and the band of rays.</summary>
internal static class TargetingSpacing
{
    /// <summary>
    /// The spacing to cast with: the authored one, or the least allowed when it is below that (content that
    /// skipped the load check). The raised value is stored back and the first time is logged.
    /// </summary>
    public static float AtLeast(ActionComponent action, ref float spacing, float least, ref bool reported)
    {
        if (spacing >= least)
        {
            return spacing;
        }

        if (!reported)
        {
            reported = true;
            action.Owner.Runtime.Log.Error(
                action + ": ray spacing " + spacing.ToString(CultureInfo.InvariantCulture) + " is below the least of "
                + least.ToString(CultureInfo.InvariantCulture) + "; using the least.");
        }

        spacing = least;
        return least;
    }

    public static void Validate(ContentValidator validator, float spacing, float least, string unit, string field)
    {
        if (!(spacing >= least))
        {
            validator.Fail(field, string.Create(
                CultureInfo.InvariantCulture,
                $"a ray spacing of {spacing}{unit} is below the least of {least}{unit}"));
        }
    }

    public static void RequireFiniteNotNegative(ContentValidator validator, float value, string field)
    {
        if (!(value >= 0f) || !float.IsFinite(value))
        {
            validator.Fail(field, string.Create(CultureInfo.InvariantCulture, $"must be a finite amount of 0 or more (is {value})"));
        }
    }
}
