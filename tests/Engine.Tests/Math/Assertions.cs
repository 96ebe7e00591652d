/*
 * Compares vectors by the distance and rotations by the angle between them, within a tolerance,
 * because float rotation maths seldom lands on exact values.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Math;

internal static class Near
{
    public const float Tolerance = 1e-4f;

    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = Tolerance)
    {
        if (Vector3.Distance(expected, actual) > tolerance)
            Assert.Fail($"Expected {expected}, got {actual}.");
    }

    /// <summary>Same rotation (q and -q are the same rotation).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float degrees = 0.01f)
    {
        // Measured in degrees, unlike the distance above, hence a separate default.
        var angle = Rotations.Angle(expected, actual);
        if (angle > degrees) Assert.Fail($"Expected {expected}, got {actual} ({angle} degrees apart).");
    }
}
