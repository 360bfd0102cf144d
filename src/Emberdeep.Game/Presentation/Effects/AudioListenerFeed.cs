using System.Numerics;
using Emberdeep.Engine;
using Emberdeep.Engine.Audio;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Presentation.Effects;

/// <summary>
/// Places the ears of the runtime's audio output every frame, after the cameras have moved and before the
/// next frame's sounds start: at the hero while one is in play, otherwise at the main rendering camera,
/// with the camera's right as the right ear (a sound on the right of the screen is heard on the right).
/// The follow camera hangs some 14 m above and behind the hero, so ears at the camera would hear the hero's
/// own blows at a quarter volume and lose what happens at the top of the screen. Does nothing while the
/// runtime has no audio output. Allocation-free per frame.
/// </summary>
public sealed class AudioListenerFeed : IFrameSystem
{
    private readonly Runtime _runtime;
    private RenderCamera? _camera;

    private AudioListenerFeed(Runtime runtime) => _runtime = runtime;

    /// <summary>Starts feeding <paramref name="runtime"/>'s listener; once per runtime, later calls return the same feed.</summary>
    public static AudioListenerFeed Attach(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.FindService<AudioListenerFeed>() is { } attached)
        {
            return attached;
        }

        var feed = new AudioListenerFeed(runtime);
        runtime.SetService(feed);
        runtime.AddFrameSystem(feed);
        return feed;
    }

    public void FrameStep(FramePhase phase)
    {
        if (phase != FramePhase.AfterLateUpdate)
        {
            return;
        }

        var audio = _runtime.FindService<IAudioOutput>();
        if (audio is null)
        {
            return;
        }

        // Looked up again only when the cached one is gone or switched off (a scene change replaces it).
        if (_camera is null || !_camera.IsActiveAndEnabled)
        {
            _camera = SceneObject.FindObjectOfType<RenderCamera>();
        }

        var hero = GameRules.MainPlayerUnit;
        bool heroInPlay = hero is not null && hero.Owner.ActiveInHierarchy;
        if (!heroInPlay && _camera is null)
        {
            return;
        }

        // The pose before shakes: a jolt of the picture should not swing the sound from ear to ear.
        Vector3 right = _camera is null ? Vector3.UnitX : Vector3.Transform(Vector3.UnitX, _camera.Pose.Rotation);
        Vector3 position = heroInPlay ? hero!.Transform.Position : _camera!.Pose.Position;
        audio.SetListener(position, right);
    }
}
