using Emberdeep.Engine.Generation;

namespace Emberdeep.Game.Run;

/// <summary>
/// What a floor is dressed in: called once the floor is built and before it is made solid, it gives the
/// pieces their looks and each door frame its leaf (named <see cref="FloorColliders.LeafName"/>), standing open.
/// </summary>
public interface IFloorLook
{
    void Dress(DungeonBuild build);
}
