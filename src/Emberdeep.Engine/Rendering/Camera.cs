using System.Numerics;

namespace Emberdeep.Engine.Rendering;

/// <summary>
/// A perspective camera as plain data: where it is, what it looks at, how wide it sees. The renderer
/// reads it once per frame through <see cref="CameraView"/>. Like the rest of the engine it is
/// left-handed: looking along +Z with +Y up, +X is to the right of the screen.
/// </summary>
public sealed class Camera
{
    public Vector3 Position { get; set; } = new(0f, 12f, 9f);

    public Vector3 Target { get; set; } = Vector3.Zero;

    public Vector3 Up { get; set; } = Vector3.UnitY;

    /// <summary>Vertical field of view in degrees, kept within 1..170.</summary>
    public float FieldOfViewDegrees
    {
        get => _fov;
        set => _fov = float.IsFinite(value) ? Math.Clamp(value, 1f, 170f) : 45f;
    }

    public float NearPlane { get; set; } = 0.3f;

    public float FarPlane { get; set; } = 200f;

    private float _fov = 40f;

    public Matrix4x4 ViewMatrix()
    {
        var up = Up;
        var forward = Target - Position;
        if (forward.LengthSquared() < 1e-12f)
        {
            forward = -Vector3.UnitZ;
        }

        // Looking straight along Up has no defined roll; pick another up so the matrix stays valid.
        if (Vector3.Cross(Vector3.Normalize(forward), Vector3.Normalize(up)).LengthSquared() < 1e-8f)
        {
            up = MathF.Abs(forward.Z) < 0.9f * forward.Length() ? Vector3.UnitZ : Vector3.UnitX;
        }

        return Matrix4x4.CreateLookAtLeftHanded(Position, Position + forward, up);
    }

    public Matrix4x4 ProjectionMatrix(float aspectRatio)
    {
        if (!float.IsFinite(aspectRatio) || aspectRatio <= 0f)
        {
            aspectRatio = 1f;
        }

        float near = MathF.Max(1e-3f, NearPlane);
        float far = MathF.Max(near * 2f, FarPlane);
        return Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(_fov * (MathF.PI / 180f), aspectRatio, near, far);
    }

    /// <summary>Places the camera at a pose: <paramref name="rotation"/> turns +Z into the view direction and +Y into up.</summary>
    public void SetPose(Vector3 position, Quaternion rotation, float fieldOfViewDegrees)
    {
        Position = position;
        Target = position + Vector3.Transform(Vector3.UnitZ, rotation);
        Up = Vector3.Transform(Vector3.UnitY, rotation);
        FieldOfViewDegrees = fieldOfViewDegrees;
    }

    /// <summary>Blends two cameras: positions, targets and fields of view move linearly by <paramref name="t"/> (0..1).</summary>
    public void SetLerp(Camera from, Camera to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        Position = Vector3.Lerp(from.Position, to.Position, t);
        Target = Vector3.Lerp(from.Target, to.Target, t);
        var up = Vector3.Lerp(from.Up, to.Up, t);
        Up = up.LengthSquared() > 1e-12f ? Vector3.Normalize(up) : Vector3.UnitY;
        FieldOfViewDegrees = from.FieldOfViewDegrees + ((to.FieldOfViewDegrees - from.FieldOfViewDegrees) * t);
        NearPlane = from.NearPlane + ((to.NearPlane - from.NearPlane) * t);
        FarPlane = from.FarPlane + ((to.FarPlane - from.FarPlane) * t);
    }

    public void CopyFrom(Camera other)
    {
        Position = other.Position;
        Target = other.Target;
        Up = other.Up;
        FieldOfViewDegrees = other.FieldOfViewDegrees;
        NearPlane = other.NearPlane;
        FarPlane = other.FarPlane;
    }
}

/// <summary>
/// A camera frozen for one frame at one viewport size: matrices, billboard axes and the view frustum.
/// </summary>
public struct CameraView
{
    public Matrix4x4 View;
    public Matrix4x4 Projection;
    public Matrix4x4 ViewProjection;
    public Vector3 Eye;

    /// <summary>World direction of screen right, for camera-facing quads.</summary>
    public Vector3 Right;

    /// <summary>World direction of screen up.</summary>
    public Vector3 Up;

    /// <summary>World direction the camera looks.</summary>
    public Vector3 Forward;

    public Vector2 ViewportSize;
    public Frustum Frustum;

    public static CameraView Create(Camera camera, float viewportWidth, float viewportHeight)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var view = new CameraView
        {
            View = camera.ViewMatrix(),
            ViewportSize = new Vector2(MathF.Max(1f, viewportWidth), MathF.Max(1f, viewportHeight)),
            Eye = camera.Position,
        };
        view.Projection = camera.ProjectionMatrix(view.ViewportSize.X / view.ViewportSize.Y);
        view.ViewProjection = view.View * view.Projection;
        view.Right = new Vector3(view.View.M11, view.View.M21, view.View.M31);
        view.Up = new Vector3(view.View.M12, view.View.M22, view.View.M32);
        view.Forward = new Vector3(view.View.M13, view.View.M23, view.View.M33);
        view.Frustum = Frustum.FromViewProjection(view.ViewProjection);
        return view;
    }

    /// <summary>
    /// Pixel position of a world point (origin top left, Y down) and its depth in 0..1. False when the
    /// point is behind the camera; the pixel position may still be outside the viewport.
    /// </summary>
    public readonly bool TryProject(Vector3 world, out Vector2 pixel, out float depth)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjection);
        if (clip.W <= 1e-5f)
        {
            pixel = default;
            depth = 0f;
            return false;
        }

        float invW = 1f / clip.W;
        pixel = new Vector2(((clip.X * invW) + 1f) * 0.5f * ViewportSize.X, (1f - (clip.Y * invW)) * 0.5f * ViewportSize.Y);
        depth = clip.Z * invW;
        return true;
    }
}

/// <summary>Six inward-facing planes; a point is inside when it is on the positive side of all of them.</summary>
public struct Frustum
{
    public Plane Left;
    public Plane Right;
    public Plane Bottom;
    public Plane Top;
    public Plane Near;
    public Plane Far;

    /// <summary>From a row-vector view-projection matrix whose depth range is 0..1.</summary>
    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            Left = Make(c4 + c1),
            Right = Make(c4 - c1),
            Bottom = Make(c4 + c2),
            Top = Make(c4 - c2),
            Near = Make(c3),
            Far = Make(c4 - c3),
        };
    }

    /// <summary>False only when the sphere is wholly outside one plane (a conservative test).</summary>
    public readonly bool Intersects(Vector3 center, float radius)
    {
        return Plane.DotCoordinate(Left, center) >= -radius
            && Plane.DotCoordinate(Right, center) >= -radius
            && Plane.DotCoordinate(Bottom, center) >= -radius
            && Plane.DotCoordinate(Top, center) >= -radius
            && Plane.DotCoordinate(Near, center) >= -radius
            && Plane.DotCoordinate(Far, center) >= -radius;
    }

    private static Plane Make(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));
}
