using System.Numerics;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Control;
using Emberdeep.Game.Units;
using static Emberdeep.Game.Tests.Units.UnitFixture;

namespace Emberdeep.Game.Tests.Units;

/// <summary>
/// A headless runtime with physics, one physics step per frame: a floor, walls placed by the test, and units
/// built as templates build them (capsule 0.4 × 1.8 standing on its origin, upright body, stats, motor,
/// knock-back, an input of their own and the unit root).
/// </summary>
internal sealed class MotorRoom : IDisposable
{
    public const float Radius = 0.4f;
    public const float Height = 1.8f;

    // With a floor tile size the floor is laid in square tiles a quarter unit thick, as a generated floor is,
    // so a unit crossing it meets the seams between boxes; without, it is one box.
    public MotorRoom(double frameSeconds = 0.02, float floorTile = 0f)
    {
        Host = new HeadlessHost(frameSeconds: frameSeconds);
        if (!(floorTile > 0f))
        {
            Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f), Layers.Floor);
            return;
        }

        int count = (int)MathF.Ceiling(20f / floorTile);
        for (int x = -count; x < count; x++)
        {
            for (int z = -count; z < count; z++)
            {
                var centre = new Vector3((x + 0.5f) * floorTile, -0.125f, (z + 0.5f) * floorTile);
                Box("Floor tile", centre, new Vector3(floorTile, 0.25f, floorTile), Layers.Floor);
            }
        }
    }

    public HeadlessHost Host { get; }

    public static SceneObject Box(string name, Vector3 centre, Vector3 size, int layer = Layers.Walls)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = centre;
        obj.AddComponent<BoxCollider>().Size = size;
        return obj;
    }

    /// <summary>A wall along z whose face toward the room's centre is at x = <paramref name="faceX"/>.</summary>
    public static SceneObject WallFacingWest(float faceX) => Box("Wall", new Vector3(faceX + 0.5f, 1.5f, 0f), new Vector3(1f, 3f, 20f));

    public UnitManager Unit(Vector3 feet, float movSpeed = 6f, float atkSpeed = 1f, string name = "unit", int layer = Layers.Enemies, float radius = Radius, float height = Height)
    {
        return UnitBuilder.Named(name).OnLayer(layer).At(feet)
            .Capsule(radius, height)
            .Body(80f)
            .Stats(Set(StatType.Health, 10f), Set(StatType.MovSpeed, movSpeed), Set(StatType.AtkSpeed, atkSpeed))
            .With<UnitMotor>()
            .With<UnitPhysics>()
            .With<VirtualUnitInput>()
            .Build(Host.Runtime);
    }

    /// <summary>Heading on the ground in degrees: 0 along +z, 90 along +x.</summary>
    public static float Yaw(Transform transform)
    {
        var forward = transform.Forward;
        return MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
    }

    public void Dispose() => Host.Dispose();
}
