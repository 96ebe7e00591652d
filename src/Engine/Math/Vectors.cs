using System.Numerics;

namespace Engine;

/// <summary>
/// Direction constants and vector helpers in engine space: y up, z forward, x right (left-handed).
/// </summary>
public static class Vectors
{
    public static readonly Vector3 Forward = new(0f, 0f, 1f);
    public static readonly Vector3 Back = new(0f, 0f, -1f);
    public static readonly Vector3 Up = new(0f, 1f, 0f);
    public static readonly Vector3 Down = new(0f, -1f, 0f);
    public static readonly Vector3 Right = new(1f, 0f, 0f);
    public static readonly Vector3 Left = new(-1f, 0f, 0f);

    private const float NormalizeEpsilon = 1E-05f;

    /// <summary>Unit vector, or zero for a vector too short to have a direction.</summary>
    public static Vector3 Normalized(Vector3 v)
    {
        var length = v.Length();
        return length > NormalizeEpsilon ? v / length : Vector3.Zero;
    }

    public static Vector2 Normalized(Vector2 v)
    {
        var length = v.Length();
        return length > NormalizeEpsilon ? v / length : Vector2.Zero;
    }

    /// <summary>Unsigned angle in degrees between two directions (0..180).</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        var denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1E-15f) return 0f;
        var cos = Math.Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(cos) * Mathf.Rad2Deg;
    }

    /// <summary>
    /// Angle in degrees from <paramref name="from"/> to <paramref name="to"/>, positive when turning clockwise
    /// about <paramref name="axis"/> as seen looking along it (left-handed rule).
    /// </summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        var angle = Angle(from, to);
        var sign = Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -1f : 1f;
        return angle * sign;
    }

    public static float Angle(Vector2 from, Vector2 to)
    {
        var denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1E-15f) return 0f;
        var cos = Math.Clamp(Vector2.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(cos) * Mathf.Rad2Deg;
    }

    /// <summary>Positive when <paramref name="to"/> lies counter-clockwise of <paramref name="from"/> (x right, y up).</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        var angle = Angle(from, to);
        return from.X * to.Y - from.Y * to.X < 0f ? -angle : angle;
    }

    public static Vector3 Project(Vector3 vector, Vector3 onNormal)
    {
        var sqrMag = onNormal.LengthSquared();
        if (sqrMag < float.Epsilon) return Vector3.Zero;
        return onNormal * (Vector3.Dot(vector, onNormal) / sqrMag);
    }

    public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal) => vector - Project(vector, planeNormal);

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        var delta = target - current;
        var distance = delta.Length();
        if (distance <= maxDistanceDelta || distance == 0f) return target;
        return current + delta / distance * maxDistanceDelta;
    }

    public static Vector3 ClampMagnitude(Vector3 vector, float maxLength)
    {
        var sqrMag = vector.LengthSquared();
        if (sqrMag <= maxLength * maxLength) return vector;
        return vector / MathF.Sqrt(sqrMag) * maxLength;
    }

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Mathf.Clamp01(t));
}
