using System.Numerics;

namespace Emberdeep.Engine.Rendering;

/// <summary>
/// Draws a mesh with a material at its object's place. Swapping <see cref="Material"/> (hit flash,
/// freeze, see-through) shows from the next frame drawn. Nothing is drawn while either is unset.
/// </summary>
public sealed class MeshRenderer : RegisteredComponent
{
    public Mesh? Mesh;
    public Material? Material;

    protected internal override void OnEnable() => Runtime.Service<RenderRegistry>().Meshes.Add(this);

    protected internal override void OnDisable() => Runtime.Service<RenderRegistry>().Meshes.Remove(this);
}

/// <summary>A soft dark disc on the ground under its object (units, pickups).</summary>
public sealed class BlobShadow : RegisteredComponent
{
    public float Radius = 0.5f;
    public float Opacity = 0.55f;

    /// <summary>World height of the ground the shadow lies on.</summary>
    public float GroundHeight;

    protected internal override void OnEnable() => Runtime.Service<RenderRegistry>().Shadows.Add(this);

    protected internal override void OnDisable() => Runtime.Service<RenderRegistry>().Shadows.Remove(this);
}

/// <summary>
/// A flat sprite on the ground at its object's position (target rings, attack markers, path arrows).
/// Its radius grows with the object's horizontal scale; <see cref="FollowRotation"/> turns it with the
/// object's heading.
/// </summary>
public sealed class WorldSprite : RegisteredComponent
{
    public SpriteShape Shape = SpriteShape.Ring;
    public float Radius = 0.5f;
    public Vector4 Color = Vector4.One;

    /// <summary>Multiplies <see cref="Color"/>'s opacity; fades animate this.</summary>
    public float Alpha = 1f;

    public float Thickness = 0.15f;
    public float Fill;
    public BlendMode Blend = BlendMode.Alpha;
    public bool FollowRotation = true;

    /// <summary>Added to the object's height; sprites normally lie at the object's feet.</summary>
    public float HeightOffset;

    protected internal override void OnEnable() => Runtime.Service<RenderRegistry>().Sprites.Add(this);

    protected internal override void OnDisable() => Runtime.Service<RenderRegistry>().Sprites.Remove(this);

    /// <summary>The sprite as it should be drawn this frame.</summary>
    public GroundSprite ToGroundSprite()
    {
        var scale = Transform.LossyScale;
        var forward = Transform.Forward;
        var sprite = GroundSprite.Create(Shape, Transform.Position + new Vector3(0f, HeightOffset, 0f), Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)), Color with { W = Color.W * Math.Clamp(Alpha, 0f, 1f) }, Blend);
        sprite.Thickness = Thickness;
        sprite.Fill = Fill;
        sprite.Yaw = FollowRotation ? MathF.Atan2(forward.X, forward.Z) : 0f;
        return sprite;
    }
}

/// <summary>A line of text over its object (damage numbers, names), drawn flat on the screen.</summary>
public sealed class WorldLabel : RegisteredComponent
{
    public string? Text;
    public Vector4 Color = Vector4.One;
    public float Scale = 1f;

    /// <summary>Pixels added after projection (the random spread of damage numbers).</summary>
    public Vector2 PixelOffset;

    protected internal override void OnEnable() => Runtime.Service<RenderRegistry>().Labels.Add(this);

    protected internal override void OnDisable() => Runtime.Service<RenderRegistry>().Labels.Remove(this);
}

/// <summary>The light of the scene it is in; the most recently enabled one lights the frame.</summary>
public sealed class EnvironmentLighting : RegisteredComponent
{
    public SceneLighting Lighting = new();

    protected internal override void OnEnable() => Runtime.Service<RenderRegistry>().Lighting.Add(this);

    protected internal override void OnDisable() => Runtime.Service<RenderRegistry>().Lighting.Remove(this);
}
