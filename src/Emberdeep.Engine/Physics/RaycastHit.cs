using System.Numerics;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Engine.Physics;

/// <summary>What a ray or sphere query hit.</summary>
public struct RaycastHit
{
    /// <summary>
    /// The world point on the hit surface. For a sphere cast that starts overlapping the collider (reported at
    /// distance 0 by the all-hits form) it is the sphere's starting centre.
    /// </summary>
    public Vector3 Point;

    /// <summary>Unit normal pointing out of the hit surface, toward the caster.</summary>
    public Vector3 Normal;

    /// <summary>How far the ray origin or the sphere centre travelled to the hit.</summary>
    public float Distance;

    /// <summary>The collider hit; a default hit (no hit) has none.</summary>
    public Collider Collider;

    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    public readonly Transform? Transform => Collider?.Transform;

    public readonly SceneObject? SceneObject => Collider?.Owner;
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="PhysicsWorld.QueriesHitTriggers"/>.</summary>
    UseGlobal,

    /// <summary>Never report triggers.</summary>
    Ignore,

    /// <summary>Report triggers like any other collider.</summary>
    Collide,
}

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, acting over the next physics step (depends on mass).</summary>
    Force,

    /// <summary>An acceleration acting over the next physics step (ignores mass).</summary>
    Acceleration,

    /// <summary>An instant change of momentum (depends on mass).</summary>
    Impulse,

    /// <summary>An instant change of velocity (ignores mass).</summary>
    VelocityChange,
}
