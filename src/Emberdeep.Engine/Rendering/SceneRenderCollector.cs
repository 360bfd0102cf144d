using System.Numerics;

namespace Emberdeep.Engine.Rendering;

/// <summary>
/// Fills a <see cref="RenderFrame"/> from the scene: the rendering camera's final pose (with shakes),
/// the latest enabled <see cref="EnvironmentLighting"/>, and every active, enabled render component of
/// the loaded scenes. Runs after the frame's updates, before drawing. Reuses its scratch storage, so a
/// steady-state frame allocates nothing.
/// </summary>
public sealed class SceneRenderCollector
{
    private Vector3[] _trailScratch = new Vector3[64];
    private RenderCamera? _camera;

    /// <summary>
    /// Begins <paramref name="frame"/> for the viewport and adds everything visible. Without a rendering
    /// camera in the scene the frame keeps the camera it had; without environment lighting, its lighting.
    /// </summary>
    public void Collect(Runtime runtime, RenderFrame frame, float viewportWidth, float viewportHeight)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(frame);
        ApplyCamera(runtime, frame.Camera);
        var registry = runtime.Service<RenderRegistry>();
        if (registry.Lighting.Count > 0)
        {
            frame.Lighting.CopyFrom(registry.Lighting[registry.Lighting.Count - 1].Lighting);
        }

        frame.Begin(viewportWidth, viewportHeight);

        var meshes = registry.Meshes;
        for (int i = 0; i < meshes.Count; i++)
        {
            var renderer = meshes[i];
            frame.AddMesh(renderer.Mesh, renderer.Material, renderer.Transform.LocalToWorld);
        }

        var shadows = registry.Shadows;
        for (int i = 0; i < shadows.Count; i++)
        {
            var shadow = shadows[i];
            var p = shadow.Transform.Position;
            frame.AddBlobShadow(new Vector3(p.X, shadow.GroundHeight, p.Z), shadow.Radius, shadow.Opacity);
        }

        var sprites = registry.Sprites;
        for (int i = 0; i < sprites.Count; i++)
        {
            frame.AddGroundSprite(sprites[i].ToGroundSprite());
        }

        var emitters = registry.Emitters;
        for (int i = 0; i < emitters.Count; i++)
        {
            frame.AddParticles(emitters[i].Particles, emitters[i].Blend);
        }

        var trails = registry.Trails;
        for (int i = 0; i < trails.Count; i++)
        {
            var trail = trails[i];
            if (_trailScratch.Length < trail.PointCount)
            {
                _trailScratch = new Vector3[Math.Max(trail.PointCount, _trailScratch.Length * 2)];
            }

            int n = trail.CopyPoints(_trailScratch);
            frame.AddTrail(_trailScratch.AsSpan(0, n), trail.Style);
        }

        var labels = registry.Labels;
        for (int i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            frame.AddText(label.Text, label.Transform.Position, label.Color, label.Scale, label.PixelOffset);
        }
    }

    private void ApplyCamera(Runtime runtime, Camera camera)
    {
        // Looked up again only when the cached one is gone or switched off.
        if (_camera is null || !_camera.IsActiveAndEnabled)
        {
            _camera = runtime.FindObjectOfType<RenderCamera>(includeInactive: false);
        }

        if (_camera is null)
        {
            return;
        }

        var pose = _camera.FinalPose;
        camera.SetPose(pose.Position, pose.Rotation, pose.FieldOfView);
        camera.NearPlane = _camera.NearPlane;
        camera.FarPlane = _camera.FarPlane;
    }
}
