using System.Numerics;

namespace Emberdeep.Engine.Scene;

/// <summary>Small vector helpers shared by the engine and the game. None of them returns NaN.</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>A rotation whose forward (+Z) axis points along <paramref name="forward"/>; identity for a zero direction.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (!(forward.LengthSquared() > 1e-12f) || !float.IsFinite(forward.X + forward.Y + forward.Z))
        {
            return Quaternion.Identity;
        }

        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            // Looking straight along the up axis: pick any right vector perpendicular to it.
            r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f);
        }

        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>The unit vector of <paramref name="v"/>, or zero when it is (nearly) zero or not finite.</summary>
    public static Vector3 SafeNormalize(Vector3 v)
    {
        float lengthSquared = v.LengthSquared();
        if (!(lengthSquared > 1e-12f) || !float.IsFinite(lengthSquared))
        {
            return Vector3.Zero;
        }

        return v / MathF.Sqrt(lengthSquared);
    }

    /// <summary>The direction on the ground plane (Y dropped), normalised, or zero.</summary>
    public static Vector3 Flatten(Vector3 v) => SafeNormalize(new Vector3(v.X, 0f, v.Z));

    /// <summary>Yaw angle in degrees of a direction on the ground plane, 0 along +Z, positive toward +X.</summary>
    public static float Yaw(Vector3 direction) => MathF.Atan2(direction.X, direction.Z) * Rad2Deg;

    public static Quaternion FromYaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * Deg2Rad);

    /// <summary>Signed angle in degrees from <paramref name="from"/> to <paramref name="to"/> around +Y.</summary>
    public static float SignedAngleY(Vector3 from, Vector3 to) => DeltaAngle(Yaw(from), Yaw(to));

    /// <summary>Unsigned angle in degrees between two directions; 0 when either is zero.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        var na = SafeNormalize(a);
        var nb = SafeNormalize(b);
        if (na == Vector3.Zero || nb == Vector3.Zero)
        {
            return 0f;
        }

        return MathF.Acos(Math.Clamp(Vector3.Dot(na, nb), -1f, 1f)) * Rad2Deg;
    }

    /// <summary>Shortest difference between two angles in degrees, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        float delta = (target - current) % 360f;
        if (delta > 180f)
        {
            delta -= 360f;
        }
        else if (delta <= -180f)
        {
            delta += 360f;
        }

        return delta;
    }

    /// <summary>Turns <paramref name="current"/> toward <paramref name="target"/> by at most <paramref name="maxDegrees"/>.</summary>
    public static Quaternion RotateTowards(Quaternion current, Quaternion target, float maxDegrees)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(current, target)), 1f);
        float angle = 2f * MathF.Acos(dot) * Rad2Deg;
        if (angle <= maxDegrees || angle < 1e-4f)
        {
            return target;
        }

        return Quaternion.Slerp(current, target, maxDegrees / angle);
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var delta = target - current;
        float distance = delta.Length();
        if (distance <= maxDistance || distance < 1e-9f)
        {
            return target;
        }

        return current + (delta / distance * maxDistance);
    }

    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta)
        {
            return target;
        }

        return current + (MathF.Sign(target - current) * maxDelta);
    }

    public static float Lerp(float a, float b, float t) => a + ((b - a) * Math.Clamp(t, 0f, 1f));

    public static float InverseLerp(float a, float b, float value) => a == b ? 0f : Math.Clamp((value - a) / (b - a), 0f, 1f);

    /// <summary>Frame-rate independent smoothing factor for an exponential approach at <paramref name="rate"/> per second.</summary>
    public static float Damp(float rate, float deltaTime) => 1f - MathF.Exp(-rate * deltaTime);
}
