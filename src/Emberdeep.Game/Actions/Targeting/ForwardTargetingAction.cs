using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using PhysicsQueries = Emberdeep.Engine.Physics.Physics;

namespace Emberdeep.Game.Actions.Targeting;

public sealed class ForwardTargetingActionParameters : TargetingActionParameters
{
    /// <summary>Full width of the band of parallel rays.</summary>
    public float CheckWidth;

    /// <summary>Length of every ray.</summary>
    public float CheckDistance;

    /// <summary>Distance between neighbouring rays; at least <see cref="ForwardTargetingAction.MinDistanceBetweenChecks"/>.</summary>
    public float DistanceBetweenChecks;
}

/// <summary>
/// Every damageable object a band of parallel rays reaches: rays offset sideways by 0, −s, +s, −2s, +2s … up to
/// ± half the width (the last pair possibly closer), along this action's own right, from the ray start of
/// <see cref="TargetingAction{T}"/>, each running along this action's own forward. Targets are handled as by the
/// cone: nested actions at the first ray that reaches each, with that ray's hit point and normal. A length of 0
/// or less does nothing at all.
/// </summary>
public sealed class ForwardTargetingAction : TargetingAction<ForwardTargetingActionParameters>, IContentCheckedAction
{
    /// <summary>The least spacing content may give, in world units.</summary>
    public const float MinDistanceBetweenChecks = 0.05f;

    [NotCopied]
    private bool _spacingReported;

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
    {
        var parameters = Parameters;
        if (!(parameters.CheckDistance > 0f))
        {
            return;
        }

        float half = parameters.CheckWidth * 0.5f;
        float spacing = TargetingSpacing.AtLeast(this, ref parameters.DistanceBetweenChecks, MinDistanceBetweenChecks, ref _spacingReported);
        RayFrame(target, out var start, out _);
        var right = Transform.Right;
        var forward = Transform.Forward;
        var hits = ScratchLists<RaycastHit>.Rent();
        var band = new RayFan(half, spacing);
        try
        {
            while (band.Next(out float offset))
            {
                PhysicsQueries.RaycastAll(start + (right * offset), forward, parameters.CheckDistance, parameters.TargetMask, hits, parameters.TriggerInteraction);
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

    /// <summary>Refuses a spacing below <see cref="MinDistanceBetweenChecks"/> and a width or length that is not a finite amount of 0 or more.</summary>
    public void Validate(ContentValidator validator, string field)
    {
        var parameters = Parameters;
        TargetingSpacing.Validate(validator, parameters.DistanceBetweenChecks, MinDistanceBetweenChecks, string.Empty, field + ".DistanceBetweenChecks");
        TargetingSpacing.RequireFiniteNotNegative(validator, parameters.CheckWidth, field + ".CheckWidth");
        TargetingSpacing.RequireFiniteNotNegative(validator, parameters.CheckDistance, field + ".CheckDistance");
    }
}
