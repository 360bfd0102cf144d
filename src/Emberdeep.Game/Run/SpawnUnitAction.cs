using System.Numerics;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Core;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Run;

public sealed class SpawnUnitActionParameters : IActionParameters
{
    /// <summary>The unit kinds one of which is spawned, uniformly.</summary>
    public UnitType UnitMask = UnitType.None;

    /// <summary>With <see cref="FixedPosition"/> a point in the spawner's own frame, else added to the handed-in point.</summary>
    public Vector3 PositionOffset;

    public Spawner? Spawner;

    /// <summary>Spawn relative to the spawner rather than to a position handed in as extra data.</summary>
    public bool FixedPosition = true;
}

/// <summary>
/// Asks a spawner for one unit of a random kind of the mask, at a point that must stand above the floor and
/// clear of walls and obstacles: a downward ray from one unit above the point must meet the floor and nothing
/// of the environment within <see cref="ProbeLength"/>, nor start inside a wall. A refused point spawns nothing and broadcasts nothing.
/// The unit is counted by the wave the triggering spawner wave belongs to, or, when a unit of a wave triggers it
/// (a boss calling in adds), by that unit's wave.
/// </summary>
public sealed class SpawnUnitAction : ActionComponent<SpawnUnitActionParameters>
{
    public const float ProbeHeight = 1f;
    public const float ProbeLength = 10f;
    private const float InsideProbeRadius = 0.01f;

    [NotCopied]
    private readonly List<Collider> _overlapCache = new(2);

    public override IReadOnlyList<IAction> NestedActions => NoActions;

    /// <summary>The nearest spawner on an ancestor of the action's object, walking up from its parent.</summary>
    public static Spawner? FindDefaultSpawner(SceneObject action)
    {
        var parent = action.Transform.Parent;
        return parent is null ? null : parent.SceneObject.GetComponentInParent<Spawner>();
    }

    /// <summary>Whether units may appear at <paramref name="point"/>: floor below and no wall or obstacle in the probe.</summary>
    public bool CanSpawnAt(Vector3 point)
    {
        var origin = point + new Vector3(0f, ProbeHeight, 0f);
        var down = -Vector3.UnitY;
        var masks = LayersConfig.LayerGroupDictionary;
        // Only whether anything is hit matters, so the nearest hit stands for all of them.
        if (!Physics.Raycast(origin, down, out _, ProbeLength, masks[LayersConfig.LayerGroups.Floor]))
        {
            return false;
        }

        // A ray starting inside a wall does not hit that wall, so a probe that starts inside one is refused too.
        int environment = masks[LayersConfig.LayerGroups.Enviroment];
        if (Physics.Raycast(origin, down, out _, ProbeLength, environment))
        {
            return false;
        }

        _overlapCache.Clear();
        return Physics.OverlapSphere(origin, InsideProbeRadius, environment, _overlapCache) == 0;
    }

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
    {
        var parameters = Parameters;
        var spawner = parameters.Spawner;
        if (!spawner.Exists() || parameters.UnitMask == UnitType.None)
        {
            return;
        }

        Vector3 point;
        if (parameters.FixedPosition)
        {
            point = spawner.Transform.TransformPoint(parameters.PositionOffset);
        }
        else if (extraData.TryGetPosition(out var handedIn))
        {
            point = handedIn + parameters.PositionOffset;
        }
        else
        {
            return;
        }

        if (!CanSpawnAt(point))
        {
            return;
        }

        var template = UnitTemplateList.GetInstance()?.GetRandomUnitTemplate(parameters.UnitMask);
        if (template is null)
        {
            return;
        }

        spawner!.GimmeOne(template, point, Wave.CountingFor(root));
    }
}
