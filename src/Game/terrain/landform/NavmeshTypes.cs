using System.Numerics;
using System.Text;

namespace Landform;

/// <summary>A convex polygon (or triangle) of a navmesh tile, by indices into the tile's vertices.</summary>
[Serializable]
public struct Polygon
{
    public short[]? indices;
    public Vector3 center;
    public short area;

    private readonly short[] Indices => indices ?? throw new InvalidOperationException("The polygon has no vertex indices.");

    private readonly Vector3 Vertex(NavmeshTile tile, int i) => tile.Vertices[Indices[i]];

    /// <summary>Whether the position lies inside in the ground plane; edges count as inside.</summary>
    public readonly bool Contains(NavmeshTile tile, Vector3 p)
    {
        var ids = Indices;
        int n = ids.Length;
        if (n == 3)
        {
            Vector3 a = Vertex(tile, 0), b = Vertex(tile, 1), c = Vertex(tile, 2);
            return !LandformMath.IsTwoLineParallel(a, b, a, c) && LandformMath.InTriangleSamesideMethod(a, b, c, p);
        }
        for (int i = 0; i < n; i++)
        {
            Vector3 a = Vertex(tile, i), b = Vertex(tile, (i + 1) % n), c = Vertex(tile, (i + 2) % n);
            float side = (p.X - a.X) * (b.Z - a.Z) - (p.Z - a.Z) * (b.X - a.X);
            float inner = (b.Z - a.Z) * (c.X - a.X) - (b.X - a.X) * (c.Z - a.Z);
            if (side * inner < 0f) return false;
        }
        return true;
    }

    /// <summary>The height of the triangle's plane under the position.</summary>
    public readonly float GetHeight(NavmeshTile tile, Vector3 p)
    {
        if (Indices.Length != 3) throw new NotImplementedException("Heights are read from triangles only.");
        Vector3 a = Vertex(tile, 0), b = Vertex(tile, 1), c = Vertex(tile, 2);
        var n = Vector3.Cross(b - a, c - a);
        return -(n.X * p.X + n.Z * p.Z - Vector3.Dot(n, a)) / n.Y;
    }

    public readonly Vector3 GetCenter(NavmeshTile tile)
    {
        var sum = Vector3.Zero;
        for (int i = 0; i < Indices.Length; i++) sum += Vertex(tile, i);
        return sum / Indices.Length;
    }

    public readonly float GetSize(NavmeshTile tile)
    {
        float size = 0f;
        for (int i = 2; i < Indices.Length; i++)
        {
            Vector3 a = Vertex(tile, 0), b = Vertex(tile, i - 1), c = Vertex(tile, i);
            float x = Vector3.Distance(a, b), y = Vector3.Distance(b, c), z = Vector3.Distance(c, a);
            float s = (x + y + z) / 2f;
            size += MathF.Sqrt(MathF.Max(0f, s * (s - x) * (s - y) * (s - z)));
        }
        return size;
    }

    public override readonly string ToString()
    {
        var ids = indices ?? [];
        if (ids.Length == 3) return string.Format("({0},{1},{2})", ids[0], ids[1], ids[2]);
        var text = new StringBuilder("(");
        foreach (var i in ids) text.Append(i).Append(',');
        return text.Append(')').ToString();
    }
}

/// <summary>
/// An edge record of a navmesh tile: a portal between two polygons, or a boundary edge when one side has no
/// polygon (a negative id). Its vertices are in the tile <see cref="tile1"/>, which stores it.
/// </summary>
[Serializable]
public struct BorderLink
{
    public short tile1;
    public short tile2;
    public short poly1;
    public short poly2;
    public short vtx1;
    public short vtx2;

    public readonly bool IsBoundary => poly1 < 0 || poly2 < 0;
}
