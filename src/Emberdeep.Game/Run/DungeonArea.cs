using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Run;

// TODO(#7): the area itself (trigger, doors, waves, events). A level needs only to prepare it.

/// <summary>A room of a floor that closes its doors and plays its waves when the hero walks in.</summary>
public class DungeonArea : Component
{
    /// <summary>The level has prepared the area.</summary>
    public bool Prepared { get; private set; }

    /// <summary>Called by the level once the layout exists; moves the area onto <paramref name="pivot"/> when one is given.</summary>
    public virtual void Initialize(Transform? pivot)
    {
        if (pivot is not null)
        {
            Transform.SetPositionAndRotation(pivot.Position, pivot.Rotation);
        }

        Prepared = true;
    }
}
