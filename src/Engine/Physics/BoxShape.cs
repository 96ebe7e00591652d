/*
 * Answers ray, sphere, nearest-point and segment queries against a turned box. Set places the box
 * and must run before any query; the queries then carry their input into the box's own frame,
 * where it spans -Extents to Extents, solve there and turn the results back. Because the axes have
 * unit length and stand at right angles, distances found in that frame hold in the world too.
 */
using System.Numerics;

namespace Engine;

/// <summary>A box turned in the world: its centre, three unit axes and the half-size along each.</summary>
internal sealed class BoxShape : Shape
{
    private Vector3 _axisX, _axisY, _axisZ;

    public Vector3 Centre { get; private set; }

    public Vector3 Extents { get; private set; }

    public void Set(Vector3 centre, Vector3 axisX, Vector3 axisY, Vector3 axisZ, Vector3 extents)
    {
        Centre = centre;
        _axisX = axisX;
        _axisY = axisY;
        _axisZ = axisZ;
        Extents = extents;
        // Half-widths of the enclosing world box: each axis adds the absolute share it has in that
        // direction. Half-sizes of 1 turned 45 degrees about z reach 0.707 + 0.707 = 1.414 along x
        // and y, and 1 along z.
        var reach = new Vector3(
            MathF.Abs(axisX.X) * extents.X + MathF.Abs(axisY.X) * extents.Y + MathF.Abs(axisZ.X) * extents.Z,
            MathF.Abs(axisX.Y) * extents.X + MathF.Abs(axisY.Y) * extents.Y + MathF.Abs(axisZ.Y) * extents.Z,
            MathF.Abs(axisX.Z) * extents.X + MathF.Abs(axisY.Z) * extents.Y + MathF.Abs(axisZ.Z) * extents.Z);
        Min = centre - reach;
        Max = centre + reach;
    }

    public Vector3 Axis(int i) => i switch { 0 => _axisX, 1 => _axisY, _ => _axisZ };

    /// <summary>
    /// Dot products undo the rotation only while the axes are perpendicular unit vectors.
    /// </summary>
    public Vector3 ToLocal(Vector3 point)
    {
        var d = point - Centre;
        return new Vector3(Vector3.Dot(d, _axisX), Vector3.Dot(d, _axisY), Vector3.Dot(d, _axisZ));
    }

    public Vector3 ToLocalDirection(Vector3 d) => new(Vector3.Dot(d, _axisX), Vector3.Dot(d, _axisY), Vector3.Dot(d, _axisZ));

    public Vector3 ToWorld(Vector3 local) => Centre + ToWorldDirection(local);

    public Vector3 ToWorldDirection(Vector3 local) => _axisX * local.X + _axisY * local.Y + _axisZ * local.Z;

    public override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out ShapeHit hit)
    {
        hit = default;
        var o = ToLocal(origin);
        var d = ToLocalDirection(direction);
        if (!Geometry.RayBox(o, d, -Extents, Extents, out var t, out var normal) || t > maxDistance) return false;
        hit = new ShapeHit { Distance = t, Point = origin + direction * t, Normal = ToWorldDirection(normal), TriangleIndex = -1 };
        return true;
    }

    public override bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out ShapeHit hit)
    {
        hit = default;
        var o = ToLocal(origin);
        // A sphere that already overlaps the box at the start reports no hit; callers that care
        // about it must test for overlap themselves.
        if (Vector3.DistanceSquared(o, Vector3.Clamp(o, -Extents, Extents)) < radius * radius) return false;
        var d = ToLocalDirection(direction);
        if (!Geometry.SphereSweepBox(o, radius, d, Extents, out var t) || t > maxDistance) return false;
        var centre = o + d * t;
        var contact = Vector3.Clamp(centre, -Extents, Extents);
        // The normal runs from the contact to the sphere's centre. When the two coincide, as with
        // a radius of 0, it falls back to facing against the motion.
        hit = new ShapeHit
        {
            Distance = t,
            Point = ToWorld(contact),
            Normal = ToWorldDirection(Geometry.SafeNormalize(centre - contact, -d)),
            TriangleIndex = -1,
        };
        return true;
    }

    public override Vector3 ClosestPoint(Vector3 point) => ToWorld(Vector3.Clamp(ToLocal(point), -Extents, Extents));

    public override float SegmentDistance(Vector3 a, Vector3 b, out Vector3 onSegment, out Vector3 onShape)
    {
        var la = ToLocal(a);
        var lb = ToLocal(b);
        // Must come first: the end and edge tests below measure to the box's surface, so a segment
        // passing through the faces would get a distance above 0.
        if (SegmentInside(la, lb, out var inside))
        {
            onSegment = onShape = ToWorld(inside);
            return 0f;
        }
        // Apart, the nearest pair is an end of the segment against the box or the segment against an edge.
        var best = float.PositiveInfinity;
        Vector3 bestSegment = la, bestBox = la;
        Geometry.KeepNearer(la, Vector3.Clamp(la, -Extents, Extents), ref best, ref bestSegment, ref bestBox);
        Geometry.KeepNearer(lb, Vector3.Clamp(lb, -Extents, Extents), ref best, ref bestSegment, ref bestBox);
        var e = Extents;
        // Four edges run along each axis i. The bits of corner pick the signs on the other two:
        // for i = 0, corner 1 is the edge at +Y, -Z.
        for (var i = 0; i < 3; i++)
        {
            var j = (i + 1) % 3;
            var k = (i + 2) % 3;
            for (var corner = 0; corner < 4; corner++)
            {
                var offset = Geometry.Axis(j) * (e[j] * ((corner & 1) == 0 ? -1f : 1f)) + Geometry.Axis(k) * (e[k] * ((corner & 2) == 0 ? -1f : 1f));
                Geometry.ClosestSegmentSegment(la, lb, offset - Geometry.Axis(i) * e[i], offset + Geometry.Axis(i) * e[i], out var s, out var c);
                Geometry.KeepNearer(s, c, ref best, ref bestSegment, ref bestBox);
            }
        }
        onSegment = ToWorld(bestSegment);
        onShape = ToWorld(bestBox);
        // The candidates were compared by squared distance, so the root is taken once here.
        return MathF.Sqrt(best);
    }

    // Clips the local segment to the box; a point of it inside the box when any part is.
    private bool SegmentInside(Vector3 a, Vector3 b, out Vector3 inside)
    {
        inside = a;
        var d = b - a;
        float enter = 0f, leave = 1f;
        for (var i = 0; i < 3; i++)
        {
            // Nearly parallel to this pair of faces, the division below would blow up; the segment
            // is then either between them all along or outside.
            if (MathF.Abs(d[i]) < 1e-12f)
            {
                if (a[i] < -Extents[i] || a[i] > Extents[i]) return false;
                continue;
            }
            var t1 = (-Extents[i] - a[i]) / d[i];
            var t2 = (Extents[i] - a[i]) / d[i];
            if (t1 > t2) (t1, t2) = (t2, t1);
            enter = MathF.Max(enter, t1);
            leave = MathF.Min(leave, t2);
            if (enter > leave) return false;
        }
        // The first point inside. From x = -3 to 1 with a half-size of 1, enter is 2 / 4 = 0.5,
        // giving x = -1.
        inside = a + d * enter;
        return true;
    }
}
