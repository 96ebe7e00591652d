using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Rendering;

/// <summary>The six planes of a view-projection, normals pointing inside.</summary>
public readonly struct Frustum
{
    private readonly Planes _planes;

    public Frustum(Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        // With clip = v * M, clip.X is the dot product of (v, 1) with M's first column, and so on.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        var planes = new Planes();
        planes[0] = c4 + c1;
        planes[1] = c4 - c1;
        planes[2] = c4 + c2;
        planes[3] = c4 - c2;
        planes[4] = c4 + c3;
        planes[5] = c4 - c3;
        _planes = planes;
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

    // Held inline, so culling against a camera allocates nothing.
    [InlineArray(6)]
    private struct Planes
    {
        private Vector4 _plane;
    }
}
