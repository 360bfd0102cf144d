using System.Collections;
using System.Numerics;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using PhysicsQueries = Emberdeep.Engine.Physics.Physics;

namespace Emberdeep.Game.Actions.Targeting;

public sealed class RandomPositionActionParameters : IActionParameters
{
    /// <summary>Lower corner of the random offset.</summary>
    public Vector3 MinValues;

    /// <summary>Upper corner of the random offset.</summary>
    public Vector3 MaxValues;

    /// <summary>Use the strict free-spot test: the spot must be on the floor of this action's room and clear of <see cref="ExclusionMask"/>.</summary>
    public bool CheckFloorCollision;

    /// <summary>Radius of the strict free-spot test.</summary>
    public float Radius;

    /// <summary>Layers that make a spot unusable in the strict test.</summary>
    public int ExclusionMask;
}

/// <summary>
/// Picks a free spot on the floor near a point and hands it down: up to <see cref="MaxAttempts"/> random offsets
/// between <see cref="RandomPositionActionParameters.MinValues"/> and <see cref="RandomPositionActionParameters.MaxValues"/>,
/// added to the position the extra data hands in, or taken in this action's own frame. A spot is usable when the
/// floor lies within <see cref="ProbeLength"/> below it; with the strict test, also when a sphere dropped onto it
/// meets nothing on the excluded layers and no floor of another room than the one under this action. The first
/// usable spot goes to every nested action at once as a position, with this action's object as origin and the
/// incoming target; when none is found nothing runs.
/// </summary>
public sealed class RandomPositionAction : CompositeAction<RandomPositionActionParameters>
{
    public const int MaxAttempts = 50;

    /// <summary>How far below a spot (from half a unit above it) the floor is looked for.</summary>
    public const float ProbeLength = 10f;

    private const float ProbeHeight = 0.5f;

    private static readonly int s_floorLayer = Layers.NameToLayer("Floor");

    [NotCopied]
    private List<RaycastHit>? _hitCache;

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => StartOwnRoutine(root, origin, target, extraData);

    public override IEnumerator TriggerAsync(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => Body.Start(this, new ActionContext(root, Owner, target, extraData));

    /// <summary>The first usable spot of up to <see cref="MaxAttempts"/> random ones.</summary>
    public bool TryPick(in ExtraData extraData, out Vector3 spot)
    {
        var parameters = Parameters;
        var random = Owner.Runtime.Random;
        var down = -Vector3.UnitY;
        int floorMask = LayersConfig.LayerGroupDictionary[LayersConfig.LayerGroups.Floor];
        bool handedIn = extraData.TryGetPosition(out var from);
        Transform? homeFloor = null;
        if (parameters.CheckFloorCollision)
        {
            // The room is the parent of the floor under this action; it does not change between attempts.
            if (!PhysicsQueries.Raycast(Transform.Position + (Vector3.UnitY * ProbeHeight), down, out var under, ProbeLength, floorMask))
            {
                spot = default;
                return false;
            }

            homeFloor = under.Collider.Transform.Parent;
        }

        for (int attempt = 0; attempt < MaxAttempts; attempt++)
        {
            var min = parameters.MinValues;
            var max = parameters.MaxValues;
            var offset = new Vector3(random.Range(min.X, max.X), random.Range(min.Y, max.Y), random.Range(min.Z, max.Z));
            var candidate = handedIn ? from + offset : Transform.TransformPoint(offset);
            var probe = candidate + (Vector3.UnitY * ProbeHeight);
            bool usable = parameters.CheckFloorCollision
                ? IsFreeSpot(probe, homeFloor)
                : PhysicsQueries.Raycast(probe, down, out _, ProbeLength, floorMask);
            if (usable)
            {
                spot = candidate;
                return true;
            }
        }

        spot = default;
        return false;
    }

    private bool IsFreeSpot(Vector3 probe, Transform? homeFloor)
    {
        var parameters = Parameters;
        var hits = _hitCache ??= new List<RaycastHit>(8);
        PhysicsQueries.SphereCastAll(probe, parameters.Radius, -Vector3.UnitY, ProbeLength, Layers.AllMask, hits);
        try
        {
            for (int i = 0; i < hits.Count; i++)
            {
                var collider = hits[i].Collider;
                if (!collider.Exists())
                {
                    continue;
                }

                int layer = collider.Layer;
                if (Layers.Contains(parameters.ExclusionMask, layer))
                {
                    return false;
                }

                if (layer == s_floorLayer && !ReferenceEquals(collider.Transform.Parent, homeFloor))
                {
                    return false;
                }
            }

            return true;
        }
        finally
        {
            hits.Clear();
        }
    }

    private sealed class Body : OneStepRoutine<Body, RandomPositionAction>
    {
        public static Body Start(RandomPositionAction action, in ActionContext context) => Rent(action, context);

        protected override bool Act(out object? wait)
        {
            wait = null;
            var action = Action;
            if (!action.TryPick(Context.ExtraData, out var spot))
            {
                return false;
            }

            // The delivery runs inline: every nested action starts now and this ends when all of them have.
            wait = StartAllAndWait.Start(action, action.NestedMonoActions, Context with { ExtraData = ExtraData.Position(spot) });
            return true;
        }
    }
}
