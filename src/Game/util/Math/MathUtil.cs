using System.Numerics;
using Engine;
using Engine.Lua;

namespace Game;

/// <summary>
/// Vector and rotation helpers for the scripts, so that one call replaces many across the script
/// boundary; the pure ones are called by the scripts directly. Angles are in degrees; y is up.
/// </summary>
public static partial class MathUtil
{
    /// <summary>Adds a key with these values to the curve, in time order; the new key's index is not returned.</summary>
    public static void AddKeyToCurve(AnimationCurve curve, float time, float value, float inTangent, float outTangent, int tangentMode)
    {
        ArgumentNullException.ThrowIfNull(curve);
        curve.AddKey(new Keyframe(time, value, inTangent, outTangent, tangentMode));
    }

    public static Vector3 Rotate(Vector3 forward, Quaternion rot) => Vector3.Transform(forward, rot);

    public static void RotateXyz(Vector3 forward, Quaternion rot, out float x, out float y, out float z)
    {
        var v = Rotate(forward, rot);
        (x, y, z) = (v.X, v.Y, v.Z);
    }

    public static Vector3 RotateY(Vector3 forward, float angleY) => Rotate(forward, Rotations.Euler(0f, angleY, 0f));

    public static Vector3 RotateEular(Vector3 forward, Vector3 eularAngles) => Rotate(forward, Rotations.Euler(eularAngles));

    /// <summary>Centres the transform horizontally under its parent, then moves it by the offset's x and z.</summary>
    public static void SetModelOffsetXZ(Transform transform, Vector3 offset)
    {
        transform.LocalPosition = new Vector3(0f, transform.LocalPosition.Y, 0f);
        transform.Position += new Vector3(offset.X, 0f, offset.Z);
    }

    public static void SetModelOffsetY(Transform transform, float y) => transform.LocalPosition = transform.LocalPosition with { Y = y };

    public static Vector3 GetOffsetPos(Vector3 pos, Quaternion rot, Vector3 offset) => pos + Rotate(offset, rot);

    public static Vector3 GetOffsetPos(Vector3 pos, Quaternion rot, float offset) => pos + Rotate(new Vector3(0f, 0f, offset), rot);

    /// <summary>The shortest rotation from +Z onto the direction start to target (the direction is also the up hint).</summary>
    public static Quaternion GetQuaternion(Vector3 start, Vector3 target)
    {
        var d = Vectors.Normalized(target - start);
        return Rotations.LookRotation(d, d);
    }

    public static Quaternion GetHitQuaternion(Vector3 start, Vector3 target)
    {
        var h = Vectors.Normalized((target - start) with { Y = 0f });
        return Rotations.LookRotation(h, Vectors.Up);
    }

    public static Vector3 GetForward(Vector3 source, Vector3 target) =>
        Vectors.Normalized(new Vector3(target.X - source.X, 0f, target.Z - source.Z));

    public static float DistanceOfXoZ(Vector3 source, Vector3 target) =>
        Vector3.Distance(source with { Y = 0f }, target with { Y = 0f });

    /// <summary>The offset itself for equal points; else the midpoint plus the offset turned to face start to target.</summary>
    public static Vector3 GetMiddleOffset(Vector3 start, Vector3 target, Vector3 offset)
    {
        if (Vector3.DistanceSquared(start, target) < 1e-10f) return offset;
        var facing = Rotations.LookRotation(GetForward(start, target), Vectors.Up);
        return 0.5f * (start + target) + Rotate(offset, facing);
    }

    /// <summary>Turns the transform to look along <paramref name="forward"/>, which is also the up hint.</summary>
    public static void SetForward(Transform trans, Vector3 forward) => trans.LookAt(trans.Position + forward, forward);

    /// <summary>The direction of the quadratic Bezier through p1, p2, p3 at t clamped to 0..1.</summary>
    public static Vector3 GetBezierForward(Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float c = Math.Clamp(t, 0f, 1f);
        return Vectors.Normalized(Vector3.Lerp(p2, p3, c) - Vector3.Lerp(p1, p2, c));
    }

    /// <summary>Moves (x, y, z) by radius along the horizontal direction (pos_x, pos_z) turned by angle_y about up.</summary>
    public static void CalculateFairyTrajectoryPos(float pos_x, float pos_z, float angle_y, float radius, ref float x, ref float y, ref float z)
    {
        var q = Rotations.LookRotation(new Vector3(pos_x, 0f, pos_z), Vectors.Up) * Rotations.Euler(0f, angle_y, 0f);
        var step = Rotate(Vectors.Forward, q) * radius;
        x += step.X;
        y += step.Y;
        z += step.Z;
    }
}
