using System.Numerics;

namespace Emberdeep.Engine.Rendering;

/// <summary>
/// Everything one frame draws, gathered by the game side and read by the renderer: the camera and light,
/// the mesh list, ground sprites and shadows (drawn right after opaque meshes), particles and trails
/// (drawn after transparent meshes) and world-anchored texts (drawn last, flat on screen). Reused from
/// frame to frame: <see cref="Begin"/> clears it and fixes the view the effects are built for.
/// </summary>
public sealed class RenderFrame
{
    public Camera Camera { get; } = new();

    public SceneLighting Lighting { get; } = new();

    public DrawList Draws { get; } = new();

    /// <summary>Shadows, rings and markers lying on the ground.</summary>
    public EffectBatch Ground { get; } = new();

    /// <summary>Particles and trails.</summary>
    public EffectBatch Effects { get; } = new();

    public WorldTextList Texts { get; } = new();

    /// <summary>The view fixed by the last <see cref="Begin"/>; billboards are built facing it.</summary>
    public CameraView View => _view;

    private CameraView _view;

    /// <summary>
    /// Starts a frame for a viewport size: clears every list and freezes the view from <see cref="Camera"/>
    /// as it is now. Set the camera before calling.
    /// </summary>
    public void Begin(float viewportWidth, float viewportHeight)
    {
        Draws.Clear();
        Ground.Clear();
        Effects.Clear();
        Texts.Clear();
        _view = CameraView.Create(Camera, viewportWidth, viewportHeight);
    }

    public void AddMesh(Mesh? mesh, Material? material, in Matrix4x4 world) => Draws.Add(mesh, material, world);

    /// <summary>A dark soft disc on the ground under a unit; <paramref name="position"/> is the unit's feet.</summary>
    public void AddBlobShadow(Vector3 position, float radius, float opacity = 0.55f)
    {
        var sprite = GroundSprite.Create(SpriteShape.SoftDisc, position, radius, new Vector4(0f, 0f, 0.02f, opacity));
        GroundSpriteBuilder.Append(Ground, sprite);
    }

    public void AddGroundSprite(in GroundSprite sprite) => GroundSpriteBuilder.Append(Ground, sprite);

    public int AddParticles(ReadOnlySpan<Particle> particles, BlendMode blend) => ParticleBatch.Append(Effects, particles, _view, blend);

    public int AddTrail(ReadOnlySpan<Vector3> points, in TrailStyle style) => TrailBuilder.Append(Effects, points, style, _view);

    public void AddText(string? text, Vector3 position, Vector4 color, float scale = 1f, Vector2 pixelOffset = default)
        => Texts.Add(text, position, color, scale, pixelOffset);
}
