using System.Numerics;

namespace Emberdeep.Engine.Physics;

/// <summary>
/// The current runtime's physics world (the <see cref="PhysicsWorld"/> service of <see cref="Runtime.Current"/>),
/// with its queries at hand for game code. Everything here is main-thread only.
/// </summary>
public static class Physics
{
    public static PhysicsWorld World => Runtime.Current.Service<PhysicsWorld>();

    /// <inheritdoc cref="PhysicsWorld.Raycast"/>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => World.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.RaycastAll(Vector3, Vector3, float, int, RaycastHit[], QueryTriggerInteraction)"/>
    public static int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, RaycastHit[] results,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => World.RaycastAll(origin, direction, maxDistance, layerMask, results, triggers);

    /// <inheritdoc cref="PhysicsWorld.RaycastAll(Vector3, Vector3, float, int, List{RaycastHit}, QueryTriggerInteraction)"/>
    public static int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, List<RaycastHit> results,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => World.RaycastAll(origin, direction, maxDistance, layerMask, results, triggers);

    /// <inheritdoc cref="PhysicsWorld.SphereCast"/>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal, Rigidbody? ignoredBody = null)
        => World.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers, ignoredBody);

    /// <inheritdoc cref="PhysicsWorld.SphereCastAll(Vector3, float, Vector3, float, int, RaycastHit[], QueryTriggerInteraction, Rigidbody)"/>
    public static int SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, RaycastHit[] results,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal, Rigidbody? ignoredBody = null)
        => World.SphereCastAll(origin, radius, direction, maxDistance, layerMask, results, triggers, ignoredBody);

    /// <inheritdoc cref="PhysicsWorld.SphereCastAll(Vector3, float, Vector3, float, int, List{RaycastHit}, QueryTriggerInteraction)"/>
    public static int SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, List<RaycastHit> results,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => World.SphereCastAll(origin, radius, direction, maxDistance, layerMask, results, triggers);

    /// <inheritdoc cref="PhysicsWorld.OverlapSphere(Vector3, float, int, Collider[], QueryTriggerInteraction)"/>
    public static int OverlapSphere(Vector3 center, float radius, int layerMask, Collider[] results,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => World.OverlapSphere(center, radius, layerMask, results, triggers);

    /// <inheritdoc cref="PhysicsWorld.OverlapSphere(Vector3, float, int, List{Collider}, QueryTriggerInteraction)"/>
    public static int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => World.OverlapSphere(center, radius, layerMask, results, triggers);

    /// <inheritdoc cref="PhysicsWorld.IgnoreCollision"/>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => World.IgnoreCollision(a, b, ignore);
}
