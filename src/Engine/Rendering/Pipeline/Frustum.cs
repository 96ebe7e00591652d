using System.Numerics;

namespace Engine.Rendering;

/// <summary>The six planes of a view-projection, normals pointing inside.</summary>
internal readonly struct Frustum
{
    private readonly Vector4[] _planes;

    public Frustum(Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        // With clip = v * M, clip.X is the dot product of (v, 1) with M's first column, and so on.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes = [c4 + c1, c4 - c1, c4 + c2, c4 - c2, c4 + c3, c4 - c3];
    }

    public bool Intersects(Bounds box)
    {
        foreach (var p in _planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            // The corner furthest along the plane normal; if even it is outside, the box is.
            var corner = box.Center + new Vector3(
                n.X >= 0 ? box.Extents.X : -box.Extents.X,
                n.Y >= 0 ? box.Extents.Y : -box.Extents.Y,
                n.Z >= 0 ? box.Extents.Z : -box.Extents.Z);
            if (Vector3.Dot(n, corner) + p.W < 0) return false;
        }
        return true;
    }
}
