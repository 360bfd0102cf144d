using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Emberdeep.Engine.Physics;

/// <summary>
/// The shape a collider puts into the physics world: its primitive placed in the frame of the body that
/// carries it, with a back reference so filters and queries reach the collider without a lookup.
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider collider, RigidBodyShape primitive, JVector translation, JMatrix rotation)
        : base(primitive, in translation, in rotation)
    {
        Collider = collider;
        IsTrigger = collider.IsTrigger;
    }

    public Collider Collider { get; }

    /// <summary>Read by the narrow-phase filter on worker threads; a change of the flag rebuilds the shape.</summary>
    public bool IsTrigger { get; }

    /// <summary>
    /// Unique per stay in the world, so a collider that leaves and comes back in the same frame still ends its
    /// old pairs and opens new ones.
    /// </summary>
    public ulong ActivationId { get; set; }
}
