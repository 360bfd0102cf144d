using Emberdeep.Engine.Scene;

namespace Emberdeep.Engine.Generation;

/// <summary>The scene objects made from one layout, indexed as the layout is.</summary>
public sealed class DungeonBuild
{
    private readonly SceneObject[] _rooms;
    private readonly SceneObject[] _corridors;

    internal DungeonBuild(DungeonLayout layout, SceneObject root, SceneObject[] rooms, SceneObject[] corridors, Doorway[] doors, SceneObject playerStart)
    {
        Layout = layout;
        Root = root;
        _rooms = rooms;
        _corridors = corridors;
        Doors = doors;
        PlayerStart = playerStart;
    }

    public DungeonLayout Layout { get; }

    public SceneObject Root { get; }

    /// <summary>Room objects; <c>Rooms[i]</c> is layout room i, the last the goal room.</summary>
    public IReadOnlyList<SceneObject> Rooms => _rooms;

    public IReadOnlyList<SceneObject> Corridors => _corridors;

    /// <summary>Doorway components; <c>Doors[i]</c> is layout door i.</summary>
    public IReadOnlyList<Doorway> Doors { get; }

    public SceneObject PlayerStart { get; }

    /// <summary>Deactivates every built object at once and destroys them at the end of the frame.</summary>
    internal void Remove()
    {
        RemoveAll(_rooms);
        RemoveAll(_corridors);
        PlayerStart.SetActive(false);
        SceneObject.Destroy(PlayerStart);
    }

    private static void RemoveAll(SceneObject[] objects)
    {
        for (int i = 0; i < objects.Length; i++)
        {
            objects[i].SetActive(false);
            SceneObject.Destroy(objects[i]);
        }
    }
}
