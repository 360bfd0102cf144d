using System.Numerics;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Presentation.Looks;

namespace Emberdeep.Desktop.Tooling.Scenes;

/// <summary>Pieces both look-development scenes put together: units, cameras and markers.</summary>
internal static class SceneKit
{
    /// <summary>A unit root at <paramref name="position"/> facing <paramref name="facing"/>, its look on a "Model" child.</summary>
    public static UnitFigure Unit(UnitLook look, Vector3 position, Vector3 facing)
    {
        var unit = new SceneObject(look.Kind);
        unit.Transform.Position = position;
        unit.Transform.Rotation = MathUtil.LookRotation(MathUtil.Flatten(facing), Vector3.UnitY);
        var model = new SceneObject("Model", unit.Transform);
        return UnitLookBuilder.Build(model.Transform, look);
    }

    /// <summary>The rendering camera and, when <paramref name="follow"/> is set, the game's follow rig behind and above it.</summary>
    public static RenderCamera Camera(Transform? follow, Vector3 position, Vector3 lookAt, float fieldOfView)
    {
        var rig = new SceneObject("Camera");
        var render = rig.AddComponent<RenderCamera>();
        render.FarPlane = 250f;
        var virtualCamera = new SceneObject(follow is null ? "Overview Camera" : "Follow Camera");
        var source = virtualCamera.AddComponent<VirtualCamera>();
        source.FieldOfView = fieldOfView;
        if (follow is not null)
        {
            source.Follow = follow;
            source.FollowOffset = position;
            source.LookOffset = lookAt;
            source.Damping = 6f;
            source.Snap();
        }
        else
        {
            virtualCamera.Transform.Position = position;
            virtualCamera.Transform.Rotation = MathUtil.LookRotation(lookAt - position, Vector3.UnitY);
        }

        render.Evaluate(0f);
        return render;
    }

    /// <summary>A flat sprite lying on the ground under <paramref name="parent"/>, offset along its heading.</summary>
    public static WorldSprite GroundMark(Transform parent, string name, SpriteShape shape, float radius, Vector4 color, float ahead = 0f)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = new Vector3(0f, 0f, ahead);
        var sprite = obj.AddComponent<WorldSprite>();
        sprite.Shape = shape;
        sprite.Radius = radius;
        sprite.Color = color;
        sprite.Blend = BlendMode.Additive;
        sprite.Thickness = 0.12f;
        return sprite;
    }
}
