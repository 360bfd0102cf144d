using Emberdeep.Engine.Scene;

namespace Emberdeep.Engine.Physics;

/// <summary>Base of every collider component; the physics world gives it a body when it is enabled.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger;
}

/// <summary>What a contact callback receives: the other collider and where they touched.</summary>
public sealed class Collision
{
    public Collider Collider { get; internal set; } = null!;

    public System.Numerics.Vector3 Point { get; internal set; }

    public System.Numerics.Vector3 Normal { get; internal set; }

    public SceneObject SceneObject => Collider.Owner;
}
