using System.Numerics;
using Emberdeep.Engine.Physics;
using Emberdeep.Game.Core;
using PhysicsQueries = Emberdeep.Engine.Physics.Physics;

namespace Emberdeep.Game.Control.AI;

/// <summary>Ground-plane measures and the line-of-sight test the AIs share.</summary>
internal static class Sight
{
    private static readonly int s_environmentMask = LayersConfig.LayerGroupDictionary[LayersConfig.LayerGroups.Enviroment];

    /// <summary>
    /// Whether nothing of the environment (walls, obstacles, destructables) stands between <paramref name="from"/>
    /// and <paramref name="to"/>, along a level ray <paramref name="height"/> above <paramref name="from"/> as long
    /// as the ground distance between them. Units never block it.
    /// </summary>
    public static bool IsClear(Vector3 from, Vector3 to, float height)
    {
        var flat = Flat(to - from);
        float distance = flat.Length();
        if (!(distance > 1e-4f))
        {
            return true;
        }

        var origin = from + (Vector3.UnitY * height);
        return !PhysicsQueries.Raycast(origin, flat / distance, out _, distance, s_environmentMask, QueryTriggerInteraction.Ignore);
    }

    /// <summary>Distance on the ground plane.</summary>
    public static float Distance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X;
        float dz = a.Z - b.Z;
        return MathF.Sqrt((dx * dx) + (dz * dz));
    }

    /// <summary>The vector laid on the ground plane.</summary>
    public static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>The ground-plane direction of <paramref name="v"/>, or zero when it has no length there.</summary>
    public static Vector3 Direction(Vector3 v)
    {
        var flat = Flat(v);
        float length = flat.Length();
        return length > 1e-5f ? flat / length : Vector3.Zero;
    }
}
