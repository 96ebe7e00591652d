/*
 * Holds one tile of the navigation mesh and answers which polygon a point lies in, how high the
 * ground is there, which portals join its polygons and whether a segment crosses its boundary.
 * OnInit must run first: it checks the stored data, then sorts the links into boundary edges and
 * portals and builds the lookups the portal and raycast queries read. Polygon ids are shared
 * across tiles, so this tile's own start at polybegin and are turned into array places by
 * subtracting it.
 */
using System.Numerics;

namespace Landform;

/// <summary>A tile of the navigation mesh: convex polygons, triangles for heights, and its portals and boundary edges.</summary>
[Serializable]
public class NavmeshTile : Tile<NavmeshTile, NavmeshGrid>
{
    public short polybegin;
    public short trianbegin;
    public Vector3[]? vertices;
    public Polygon[]? triangles;
    public Polygon[]? polygons;
    public BorderLink[]? links;
    public int[]? edges;

    /// <summary>
    /// Neither lookup is serialized, so a freshly loaded tile has none until OnInit builds them
    /// from the links.
    /// </summary>
    [NonSerialized] private Dictionary<int, int>? _borders;
    [NonSerialized] private int[][]? _portalsOf;

    internal Vector3[] Vertices => vertices!;
    internal Polygon[] Polygons => polygons!;
    internal BorderLink[] Links => links ?? [];

    /// <summary>Portal key to index in <see cref="links"/>; rebuilt when the tile is initialised.</summary>
    public IReadOnlyDictionary<int, int> borders => _borders ??= new Dictionary<int, int>();

    public override void OnInit(NavmeshGrid owner, int column, int row)
    {
        base.OnInit(owner, column, row);
        if (vertices == null || polygons == null || triangles == null) throw new ArgumentException($"NavmeshTile data is null (tile {index})");
        NavmeshDataCheck.CheckTile(this);
        _borders ??= new Dictionary<int, int>();
        // Clearing lets OnInit run again on the same tile; without it every portal would be
        // reported as a duplicate.
        _borders.Clear();
        var boundary = new List<int>();
        var portals = new List<int>[polygons.Length];
        for (int i = 0; i < Links.Length; i++)
        {
            var link = Links[i];
            if (link.IsBoundary)
            {
                boundary.Add(i);
                continue;
            }
            foreach (int side in (ReadOnlySpan<int>)[link.poly1, link.poly2])
            {
                int j = side - polybegin;
                // A portal may lead into another tile, and a side outside this tile's range is
                // skipped. With polybegin 100 and 4 polygons, a link 102/250 is listed under place
                // 2 only, as 250 gives 150.
                if (j >= 0 && j < portals.Length) (portals[j] ??= new List<int>()).Add(i);
            }
            // GetPublicBorder builds its key with the same call, so the two must change together.
            int key = LandformMath.GetBorderIndex(link.poly1, link.poly2);
            if (!_borders.TryAdd(key, i))
                throw new InvalidDataException($"Navmesh tile {index} holds the portal between polygons {link.poly1} and {link.poly2} twice.");
        }
        edges = boundary.ToArray();
        _portalsOf = portals.Select(p => p?.ToArray() ?? []).ToArray();
    }

    public Polygon GetPolygon(int poly) => Polygons[poly - polybegin];

    public int GetPolygonIndex(Vector3 position)
    {
        for (int j = 0; j < Polygons.Length; j++)
        {
            // Edges count as inside, so a point on an edge shared by two polygons gets the lower
            // id.
            if (Polygons[j].Contains(this, position)) return polybegin + j;
        }
        return -1;
    }

    public bool CanReach(Vector3 position) => GetPolygonIndex(position) >= 0;

    public float GetHeight(Vector3 position)
    {
        foreach (var triangle in triangles!)
        {
            if (triangle.Contains(this, position)) return triangle.GetHeight(this, position);
        }
        // Reached when no triangle contains the position; callers have to recognise this value as
        // "no ground here".
        return LandformMath.MIN_HEIGHT;
    }

    public bool GetPublicBorder(int poly1, int poly2, out BorderLink link)
    {
        if (_borders != null && _borders.TryGetValue(LandformMath.GetBorderIndex(poly1, poly2), out int i))
        {
            link = Links[i];
            return true;
        }
        // A default link has polygon ids of 0, which look valid, so only the return value tells a
        // miss.
        link = default;
        return false;
    }

    /// <summary>The portals with the polygon on either side, in the order of the tile's links.</summary>
    public void GetPublicBorders(int poly, List<BorderLink> list)
    {
        int j = poly - polybegin;
        if (_portalsOf == null || j < 0 || j >= _portalsOf.Length) return;
        foreach (int i in _portalsOf[j]) list.Add(Links[i]);
    }

    /// <summary>Whether the hit's segment crosses a boundary edge of this tile; the first crossing edge in order is taken.</summary>
    public bool OnRaycast(Vector3 source, Vector3 target, ref LandformHit hit)
    {
        // The segment tested is the one in hit, so its source and target must be filled in before
        // the call.
        foreach (int e in edges ?? [])
        {
            var link = Links[e];
            Vector3 a = Vertices[link.vtx1], b = Vertices[link.vtx2];
            if (!LandformMath.IsTwoLineCross(a, b, hit.source, hit.target)) continue;
            var cross = LandformMath.SegmentCrossPoint(a, b, hit.source, hit.target);
            // The crossing point lies on the boundary edge, so it takes the edge's height there.
            float along = LandformMath.DistanceXz(a, b);
            // Interpolates by distance along the edge: from height 2 to 4 over length 10, a
            // crossing 5 from a gets 3. An edge of no length would divide by zero, so it takes
            // a.Y.
            cross.Y = along > 0f ? a.Y + (b.Y - a.Y) * Math.Clamp(LandformMath.DistanceXz(a, cross) / along, 0f, 1f) : a.Y;
            hit.position = cross;
            hit.tangent = Engine.Vectors.Normalized(a - b);
            hit.result = true;
            return true;
        }
        hit.position = Vector3.Zero;
        hit.result = false;
        return false;
    }
}
