using Emberdeep.Engine;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Presentation.Effects;

/// <summary>
/// Plays camera shakes on the rendering camera it sits on: any number at once, added together on top of the
/// camera's pose, each leaving when it has run its course. One per rendering camera; the scene's live one
/// is <see cref="Instance"/>.
/// </summary>
public sealed class CameraShakeManager : Component
{
    /// <summary>Shapes that can be played by their index.</summary>
    public List<CameraShakeTemplate> ShakeTemplates = new();

    [NotCopied]
    private RenderCamera? _camera;

    /// <summary>The manager of the current runtime's scene, or null.</summary>
    public static CameraShakeManager? Instance => Runtime.CurrentOrNull?.FindService<CameraShakeManager>();

    /// <summary>Shakes running now.</summary>
    public int ActiveShakes => Camera?.Shakes.Count ?? 0;

    private RenderCamera? Camera
    {
        get
        {
            if (!_camera.Exists())
            {
                _camera = GetComponent<RenderCamera>();
            }

            return _camera;
        }
    }

    /// <summary>The manager on the main rendering camera, added there the first time one is asked for; null without a camera.</summary>
    public static CameraShakeManager? ForMainCamera()
    {
        // Once made it is the runtime's manager: later askers do not search the scenes for the camera again.
        if (Instance is { } made && made.IsAlive && made.Camera.Exists())
        {
            return made;
        }

        var camera = RenderCamera.Main;
        return camera is null ? null : camera.Owner.GetComponent<CameraShakeManager>() ?? camera.Owner.AddComponent<CameraShakeManager>();
    }

    /// <summary>Starts a shake of <paramref name="template"/>'s shape, lasting <paramref name="duration"/> seconds when given; null without a template or camera.</summary>
    public CameraShake? Play(CameraShakeTemplate? template, float? duration = null)
    {
        var camera = Camera;
        return template is null || camera is null ? null : camera.Shakes.Play(template, duration);
    }

    /// <summary>A shake of <paramref name="template"/>'s shape that runs its course; nothing without a template or camera. Allocates nothing once warm.</summary>
    public void Shake(CameraShakeTemplate? template)
    {
        var camera = Camera;
        if (template is not null && camera is not null)
        {
            camera.Shakes.Shake(template);
        }
    }

    /// <summary>Starts the shake of <see cref="ShakeTemplates"/> at <paramref name="index"/>; null when there is none there.</summary>
    public CameraShake? Play(int index, float? duration = null)
        => index >= 0 && index < ShakeTemplates.Count ? Play(ShakeTemplates[index], duration) : null;

    /// <summary>Asks a shake to finish: at once, or with a short fade.</summary>
    public void Stop(CameraShake? shake, bool immediate) => shake?.Stop(immediate);

    public void StopAll(bool immediate) => Camera?.Shakes.StopAll(immediate);

    protected override void Awake() => Runtime.SetService(this);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Runtime.FindService<CameraShakeManager>(), this))
        {
            Runtime.SetService<CameraShakeManager>(null);
        }
    }
}
