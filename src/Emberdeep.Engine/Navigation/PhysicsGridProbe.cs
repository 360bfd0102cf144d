using System.Numerics;
using Emberdeep.Engine.Physics;

namespace Emberdeep.Engine.Navigation;

/// <summary>Answers a grid scan from a physics world: downward rays for the floor, sphere overlaps for obstacles.</summary>
public sealed class PhysicsGridProbe : IGridScanProbe
{
    private readonly PhysicsWorld _world;

    public PhysicsGridProbe(PhysicsWorld world) => _world = world;

    public bool TryFindFloor(Vector3 from, float maxDistance, uint floorMask, out float height)
        => _world.TryFindFloor(from, maxDistance, unchecked((int)floorMask), out height);

    public bool OverlapsObstacle(Vector3 centre, float radius, uint obstacleMask)
        => _world.OverlapsAny(centre, radius, unchecked((int)obstacleMask));
}
