/*
 * Evaluates one curve in local space and returns world-space results, so the object's transform
 * carries the curve along.
 */
using System.Numerics;
using Engine;

/// <summary>One cubic curve of four local points.</summary>
public class BezierCurve : Behaviour
{
    public Vector3[] points = [new(1f, 0f, 0f), new(2f, 0f, 0f), new(3f, 0f, 0f), new(4f, 0f, 0f)];

    public Vector3 GetPoint(float t) => Transform.TransformPoint(Bezier.GetPoint(points[0], points[1], points[2], points[3], t));

    /// <summary>
    /// TransformPoint adds the object's position, which a derivative must not carry; subtracting it
    /// leaves rotation and scale.
    /// </summary>
    public Vector3 GetVelocity(float t) =>
        Transform.TransformPoint(Bezier.GetFirstDerivative(points[0], points[1], points[2], points[3], t)) - Transform.Position;

    public Vector3 GetDirection(float t) => Vectors.Normalized(GetVelocity(t));

    public void Reset() => points = [new(1f, 0f, 0f), new(2f, 0f, 0f), new(3f, 0f, 0f), new(4f, 0f, 0f)];
}
