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

/// <summary>
/// A walk along a moving ray that opens nearer boxes first, so a nearest-hit search can skip what lies
/// beyond its best hit so far.
/// </summary>
internal interface IRayBoxQuery
{
    /// <summary>How far along the ray the box is entered; infinity when it is not met within the limit.</summary>
    float EnterDistance(Vector3 min, Vector3 max);

    /// <summary>Boxes entered beyond this are skipped.</summary>
    float Limit { get; }

    void Leaf(int item);
}

/// <summary>Box tests shared by the tree walks.</summary>
internal static class BoxTests
{
    /// <summary>Whether the ray meets the box within <paramref name="maxDistance"/>; a ray starting inside does.</summary>
    public static bool RayEnters(Vector3 origin, Vector3 inverseDirection, Vector3 min, Vector3 max, float maxDistance) =>
        !float.IsPositiveInfinity(RayEnterDistance(origin, inverseDirection, min, max, maxDistance));

    /// <summary>Where the ray enters the box (0 from inside), or infinity when it misses it within the limit.</summary>
    public static float RayEnterDistance(Vector3 origin, Vector3 inverseDirection, Vector3 min, Vector3 max, float maxDistance)
    {
        var t1 = (min - origin) * inverseDirection;
        var t2 = (max - origin) * inverseDirection;
        var near = Vector3.Min(t1, t2);
        var far = Vector3.Max(t1, t2);
        // NaN (0 times infinity: a ray along a face plane) leaves that axis open.
        var enter = MathF.Max(MathF.Max(Open(near.X, float.NegativeInfinity), Open(near.Y, float.NegativeInfinity)), Open(near.Z, float.NegativeInfinity));
        var leave = MathF.Min(MathF.Min(Open(far.X, float.PositiveInfinity), Open(far.Y, float.PositiveInfinity)), Open(far.Z, float.PositiveInfinity));
        return enter <= leave && leave >= 0f && enter <= maxDistance ? MathF.Max(enter, 0f) : float.PositiveInfinity;
    }

    public static Vector3 Inverse(Vector3 direction) => new(1f / direction.X, 1f / direction.Y, 1f / direction.Z);

    private static float Open(float value, float whenNaN) => float.IsNaN(value) ? whenNaN : value;

    public static bool Overlap(Vector3 minA, Vector3 maxA, Vector3 minB, Vector3 maxB) =>
        minA.X <= maxB.X && maxA.X >= minB.X && minA.Y <= maxB.Y && maxA.Y >= minB.Y && minA.Z <= maxB.Z && maxA.Z >= minB.Z;

    public static float DistanceSquared(Vector3 point, Vector3 min, Vector3 max) =>
        Vector3.DistanceSquared(point, Vector3.Clamp(point, min, max));
}
