using System.Numerics;

namespace Engine;

/// <summary>
/// Quaternion helpers in engine conventions. Products follow the Hamilton rule, so <c>a * b</c> applies b first,
/// then a. Euler angles are degrees about x (pitch), y (yaw) and z (roll), applied z first, then x, then y;
/// a positive angle turns clockwise when looking along the positive axis (left-handed space).
/// </summary>
public static class Rotations
{
    private const float DotThreshold = 0.999999f;

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        var normal = Vectors.Normalized(axis);
        if (normal == Vector3.Zero) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(normal, degrees * Mathf.Deg2Rad);
    }

    public static Quaternion Euler(float x, float y, float z) =>
        AngleAxis(y, Vectors.Up) * AngleAxis(x, Vectors.Right) * AngleAxis(z, Vectors.Forward);

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Euler angles in 0..360 that <see cref="Euler(float,float,float)"/> turns back into the rotation.</summary>
    public static Vector3 ToEuler(Quaternion rotation)
    {
        var q = Quaternion.Normalize(rotation);
        var forward = Vector3.Transform(Vectors.Forward, q);
        var up = Vector3.Transform(Vectors.Up, q);
        var right = Vector3.Transform(Vectors.Right, q);
        var sinX = Math.Clamp(-forward.Y, -1f, 1f);
        float x = MathF.Asin(sinX), y, z;
        if (MathF.Abs(sinX) < DotThreshold)
        {
            y = MathF.Atan2(forward.X, forward.Z);
            z = MathF.Atan2(right.Y, up.Y);
        }
        else
        {
            // Gimbal lock: yaw and roll turn about the same axis, so roll is folded into yaw.
            y = MathF.Atan2(-right.Z, right.X);
            z = 0f;
        }
        return new Vector3(WrapDegrees(x * Mathf.Rad2Deg), WrapDegrees(y * Mathf.Rad2Deg), WrapDegrees(z * Mathf.Rad2Deg));
    }

    /// <summary>Rotation whose z axis points along <paramref name="forward"/> and whose y axis is as close to
    /// <paramref name="up"/> as that allows. A zero forward gives identity.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vectors.Normalized(forward);
        if (f == Vector3.Zero) return Quaternion.Identity;
        var r = Vectors.Normalized(Vector3.Cross(up, f));
        if (r == Vector3.Zero) return FromToRotation(Vectors.Forward, f);
        var u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vectors.Up);

    /// <summary>The shortest rotation that turns direction <paramref name="from"/> into <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = Vectors.Normalized(from);
        var b = Vectors.Normalized(to);
        if (a == Vector3.Zero || b == Vector3.Zero) return Quaternion.Identity;
        var dot = Vector3.Dot(a, b);
        if (dot >= DotThreshold) return Quaternion.Identity;
        if (dot <= -DotThreshold)
        {
            var axis = Vector3.Cross(Vectors.Right, a);
            if (axis.LengthSquared() < 1E-6f) axis = Vector3.Cross(Vectors.Up, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var cross = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(cross, 1f + dot));
    }

    /// <summary>Spherical interpolation; t is clamped to 0..1.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Mathf.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, t);

    /// <summary>Normalised linear interpolation; t is clamped to 0..1.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Lerp(a, b, Mathf.Clamp01(t));

    /// <summary>Angle in degrees between two rotations (0..180).</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return dot > DotThreshold ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        var angle = Angle(from, to);
        if (angle == 0f) return to;
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    public static Quaternion Inverse(Quaternion rotation) => Quaternion.Inverse(rotation);

    /// <summary>Rotates a point or direction.</summary>
    public static Vector3 Rotate(Quaternion rotation, Vector3 v) => Vector3.Transform(v, rotation);

    /// <summary>Angle in degrees and unit axis of a rotation.</summary>
    public static void ToAngleAxis(Quaternion rotation, out float degrees, out Vector3 axis)
    {
        var q = Quaternion.Normalize(rotation);
        if (q.W < 0f) q = Quaternion.Negate(q);
        degrees = 2f * MathF.Acos(Math.Clamp(q.W, -1f, 1f)) * Mathf.Rad2Deg;
        var s = MathF.Sqrt(MathF.Max(0f, 1f - q.W * q.W));
        axis = s < 1E-6f ? Vectors.Right : new Vector3(q.X, q.Y, q.Z) / s;
    }

    private static float WrapDegrees(float degrees)
    {
        var wrapped = Mathf.Repeat(degrees, 360f);
        return wrapped >= 360f - 1E-4f ? 0f : wrapped;
    }

    /// <summary>Quaternion of the rotation that maps x, y and z onto the given orthonormal axes.</summary>
    private static Quaternion FromBasis(Vector3 right, Vector3 up, Vector3 forward)
    {
        // Row-vector matrix whose rows are the images of x, y and z.
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            up.X, up.Y, up.Z, 0f,
            forward.X, forward.Y, forward.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
