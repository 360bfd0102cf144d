using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Run;

/// <summary>
/// The run's view: a follow camera above and behind the hero, angled down, which jumps onto the hero when a
/// floor starts (the hero has just been placed at "PlayerStart") and then trails it. Lives in the run scene
/// beside the rendering camera until the presentation's camera rig takes its place.
/// </summary>
public sealed class HeroCamera : Component
{
    [NotCopied]
    private VirtualCamera? _camera;

    [NotCopied]
    private bool _listening;

    /// <summary>Builds the rendering camera and this follow camera in the scene being built.</summary>
    public static HeroCamera Create()
    {
        new SceneObject("Render Camera").AddComponent<RenderCamera>().FarPlane = 250f;
        var obj = new SceneObject("Hero Camera");
        var follow = obj.AddComponent<VirtualCamera>();
        follow.FollowOffset = VirtualCamera.AngledOffset(11f, 8.5f);
        follow.FieldOfView = 42f;
        follow.Damping = 6f;
        return obj.AddComponent<HeroCamera>();
    }

    protected override void Awake() => _camera = GetComponent<VirtualCamera>();

    protected override void OnEnable()
    {
        Messenger.AddListener<Level>(MessageTypes.Level.LevelStarted, OnLevelStarted);
        _listening = true;
        Aim();
    }

    protected override void OnDisable()
    {
        if (_listening)
        {
            _listening = false;
            Messenger.RemoveListener<Level>(MessageTypes.Level.LevelStarted, OnLevelStarted);
        }
    }

    private void OnLevelStarted(Level level) => Aim();

    private void Aim()
    {
        var hero = GameRules.MainPlayerUnit;
        if (_camera is null || hero is null)
        {
            return;
        }

        _camera.Follow = hero.Transform;
        _camera.Snap();
    }
}
