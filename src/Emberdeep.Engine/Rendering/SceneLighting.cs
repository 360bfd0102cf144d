using System.Numerics;

namespace Emberdeep.Engine.Rendering;

/// <summary>A light that shines one way everywhere; <see cref="Direction"/> is where the light travels.</summary>
public struct DirectionalLight
{
    public DirectionalLight(Vector3 direction, Vector3 color)
    {
        Direction = direction.LengthSquared() > 0f ? Vector3.Normalize(direction) : -Vector3.UnitY;
        Color = color;
    }

    public Vector3 Direction;
    public Vector3 Color;
}

/// <summary>A point light, used to bake warm pools of torch light into static geometry's vertex colours.</summary>
public struct PointLight
{
    public PointLight(Vector3 position, Vector3 color, float range)
    {
        Position = position;
        Color = color;
        Range = range;
    }

    public Vector3 Position;
    public Vector3 Color;

    /// <summary>Distance at which the light has faded to nothing.</summary>
    public float Range;
}

/// <summary>
/// The light of a scene: a warm key light, a cool fill from the other side, a back light that picks out
/// silhouettes, an ambient floor, distance fog and the colour behind everything. Plain data; each
/// dungeon sets its own.
/// </summary>
public sealed class SceneLighting
{
    public DirectionalLight Key = new(new Vector3(-0.45f, -1f, -0.35f), new Vector3(1f, 0.82f, 0.6f));
    public DirectionalLight Fill = new(new Vector3(0.6f, -0.5f, 0.5f), new Vector3(0.22f, 0.3f, 0.45f));
    public DirectionalLight Back = new(new Vector3(0.2f, -0.35f, 1f), new Vector3(0.25f, 0.22f, 0.3f));

    public Vector3 Ambient = new(0.2f, 0.19f, 0.24f);

    public bool FogEnabled = true;
    public Vector3 FogColor = new(0.05f, 0.045f, 0.06f);

    /// <summary>Distance from the eye where fog begins.</summary>
    public float FogStart = 14f;

    /// <summary>Distance from the eye where everything is fog.</summary>
    public float FogEnd = 42f;

    public Vector3 ClearColor = new(0.03f, 0.028f, 0.04f);

    public void CopyFrom(SceneLighting other)
    {
        Key = other.Key;
        Fill = other.Fill;
        Back = other.Back;
        Ambient = other.Ambient;
        FogEnabled = other.FogEnabled;
        FogColor = other.FogColor;
        FogStart = other.FogStart;
        FogEnd = other.FogEnd;
        ClearColor = other.ClearColor;
    }
}
