using System.Numerics;

namespace Engine;

/// <summary>
/// A walk over a tree of boxes: <see cref="Enter"/> decides whether a node's box is worth opening (a ray can
/// tighten its limit as it finds nearer hits), <see cref="Leaf"/> receives each item reached. A struct, so a
/// query walks without allocating.
/// </summary>
internal interface IBoxQuery
{
    bool Enter(Vector3 min, Vector3 max);

    void Leaf(int item);
}

/// <summary>Box tests shared by the tree walks.</summary>
internal static class BoxTests
{
    /// <summary>Whether the ray meets the box within <paramref name="maxDistance"/>; a ray starting inside does.</summary>
    public static bool RayEnters(Vector3 origin, Vector3 inverseDirection, Vector3 min, Vector3 max, float maxDistance)
    {
        var t1 = (min - origin) * inverseDirection;
        var t2 = (max - origin) * inverseDirection;
        var near = Vector3.Min(t1, t2);
        var far = Vector3.Max(t1, t2);
        // NaN (0 * infinity on a face plane) counts as inside the slab on that axis.
        var enter = MathF.Max(MathF.Max(Finite(near.X, float.NegativeInfinity), Finite(near.Y, float.NegativeInfinity)), Finite(near.Z, float.NegativeInfinity));
        var leave = MathF.Min(MathF.Min(Finite(far.X, float.PositiveInfinity), Finite(far.Y, float.PositiveInfinity)), Finite(far.Z, float.PositiveInfinity));
        return enter <= leave && leave >= 0f && enter <= maxDistance;
    }

    public static Vector3 Inverse(Vector3 direction) => new(1f / direction.X, 1f / direction.Y, 1f / direction.Z);

    public static bool Overlap(Vector3 minA, Vector3 maxA, Vector3 minB, Vector3 maxB) =>
        minA.X <= maxB.X && maxA.X >= minB.X && minA.Y <= maxB.Y && maxA.Y >= minB.Y && minA.Z <= maxB.Z && maxA.Z >= minB.Z;

    public static float DistanceSquared(Vector3 point, Vector3 min, Vector3 max) =>
        Vector3.DistanceSquared(point, Vector3.Clamp(point, min, max));

    private static float Finite(float value, float whenNaN) => float.IsNaN(value) ? whenNaN : value;
}
