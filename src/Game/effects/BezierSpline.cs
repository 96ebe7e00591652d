/*
 * Edits go through SetControlPoint, SetControlPointMode, AddCurve or Loop, and each ends in
 * EnforceMode, which repositions the handle opposite the edited one. Evaluation goes through
 * Segment, which turns a t over the whole spline into a curve's start index and a local t for
 * Bezier. Points stay in local space and come out in world space. For n curves there are 3n + 1
 * points and n + 1 modes, and the edits rely on both lengths agreeing.
 */
using System.Numerics;
using Engine;

public enum BezierControlPointMode
{
    Free = 0,
    /// <summary>
    /// The enforced handle takes the opposite direction but keeps its own distance from the joint.
    /// </summary>
    Aligned = 1,
    Mirrored = 2,
}

/// <summary>
/// A chain of cubic curves sharing their joints (joint k is point 3k), each joint keeping its neighbours free,
/// aligned or mirrored. Evaluation needs at least one whole curve.
/// </summary>
public class BezierSpline : Behaviour
{
    public Vector3[] points = [];
    /// <summary>
    /// One mode per joint; a closed spline keeps the first and last equal because they describe the
    /// same joint.
    /// </summary>
    public BezierControlPointMode[] modes = [];
    public bool loop;

    public BezierSpline() => Reset();

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (!value) return;
            modes[^1] = modes[0];
            // The delta is zero here, so this copies the first point onto the last and then
            // applies the joint's mode.
            SetControlPoint(0, points[0]);
        }
    }

    public int CurveCount => (points.Length - 1) / 3;

    public int ControlPointCount => points.Length;

    public Vector3 GetControlPoint(int index) => points[index];

    public void SetControlPoint(int index, Vector3 point)
    {
        if (index % 3 == 0)
        {
            // A moved joint takes both handles with it, which preserves the tangents. On a closed
            // spline the handles of the coinciding end joint lie at opposite ends of the array.
            var delta = point - points[index];
            if (loop && index == 0)
            {
                points[1] += delta;
                points[^2] += delta;
                points[^1] = point;
            }
            else if (loop && index == points.Length - 1)
            {
                points[0] = point;
                points[1] += delta;
                points[index - 1] += delta;
            }
            else
            {
                if (index > 0) points[index - 1] += delta;
                if (index + 1 < points.Length) points[index + 1] += delta;
            }
        }
        points[index] = point;
        EnforceMode(index);
    }

    /// <summary>
    /// A joint and its two handles share a mode: indices 2, 3 and 4 all give 1.
    /// </summary>
    public BezierControlPointMode GetControlPointMode(int index) => modes[(index + 1) / 3];

    public void SetControlPointMode(int index, BezierControlPointMode mode)
    {
        var modeIndex = (index + 1) / 3;
        modes[modeIndex] = mode;
        if (loop)
        {
            if (modeIndex == 0) modes[^1] = mode;
            else if (modeIndex == modes.Length - 1) modes[0] = mode;
        }
        EnforceMode(index);
    }

    private void EnforceMode(int index)
    {
        var modeIndex = (index + 1) / 3;
        var mode = modes[modeIndex];
        // The end joints of an open spline have a single handle, so there is nothing to enforce.
        if (mode == BezierControlPointMode.Free || !loop && (modeIndex == 0 || modeIndex == modes.Length - 1)) return;
        var middle = modeIndex * 3;
        int fixedIndex, enforcedIndex;
        // The edited handle stays and the other one yields; editing the joint itself keeps the
        // handle before it.
        if (index <= middle)
        {
            fixedIndex = middle - 1;
            enforcedIndex = middle + 1;
        }
        else
        {
            fixedIndex = middle + 1;
            enforcedIndex = middle - 1;
        }
        fixedIndex = Wrap(fixedIndex);
        enforcedIndex = Wrap(enforcedIndex);
        var joint = points[middle];
        var tangent = joint - points[fixedIndex];
        // With the joint at x = 3, the fixed handle at x = 2 and the other 2 away, Aligned puts
        // that one at x = 5, Mirrored at x = 4.
        if (mode == BezierControlPointMode.Aligned) tangent = Vectors.Normalized(tangent) * Vector3.Distance(joint, points[enforcedIndex]);
        points[enforcedIndex] = joint + tangent;
    }

    // a closed spline's first and last points coincide, so stepping past either end lands one point in
    private int Wrap(int index) => index < 0 ? points.Length - 2 : index >= points.Length ? 1 : index;

    public Vector3 GetPoint(float t)
    {
        var i = Segment(ref t);
        return Transform.TransformPoint(Bezier.GetPoint(points[i], points[i + 1], points[i + 2], points[i + 3], t));
    }

    public Vector3 GetVelocity(float t)
    {
        var i = Segment(ref t);
        return Transform.TransformPoint(Bezier.GetFirstDerivative(points[i], points[i + 1], points[i + 2], points[i + 3], t)) - Transform.Position;
    }

    public Vector3 GetDirection(float t) => Vectors.Normalized(GetVelocity(t));

    private int Segment(ref float t)
    {
        if (points.Length < 4) throw new InvalidOperationException($"Spline '{Name}' needs at least 4 points, has {points.Length}.");
        // Scaling t = 1 would select a curve past the last one, so the end maps to the last curve
        // with local t = 1.
        if (t >= 1f)
        {
            t = 1f;
            return points.Length - 4;
        }
        // With 7 points, t = 0.75 becomes 1.5: curve 1, local t 0.5, start index 3.
        t = Math.Clamp(t, 0f, 1f) * CurveCount;
        var curve = (int)t;
        t -= curve;
        return curve * 3;
    }

    public void AddCurve()
    {
        var last = points[^1];
        var grown = new Vector3[points.Length + 3];
        points.CopyTo(grown, 0);
        for (var k = 1; k <= 3; k++) grown[points.Length - 1 + k] = last + new Vector3(k, 0f, 0f);
        points = grown;
        modes = [.. modes, modes[^1]];
        // This is the old end joint, now an inner one: its existing handle stays and the new
        // curve's first handle adapts.
        EnforceMode(points.Length - 4);
        if (!loop) return;
        // The new end has to be closed onto the first point again before the shared joint's mode
        // is enforced.
        points[^1] = points[0];
        modes[^1] = modes[0];
        EnforceMode(0);
    }

    public void Reset()
    {
        points = [new(1f, 0f, 0f), new(2f, 0f, 0f), new(3f, 0f, 0f), new(4f, 0f, 0f)];
        modes = [BezierControlPointMode.Free, BezierControlPointMode.Free];
    }
}
