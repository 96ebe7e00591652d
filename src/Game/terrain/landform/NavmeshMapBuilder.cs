/*
 * Turns a triangle soup into the tiled map in two stages that Build runs in order. Cut clips each
 * triangle against the tile cells its ground extent reaches and yields loose pieces tagged with a
 * tile number. Assemble then welds, merges and numbers them tile by tile, and finds neighbours by
 * comparing edges. Vertex indices mean something only within one tile, so edges are matched across
 * tiles by rounded position, while polygon ids run through the whole map.
 */
using System.Numerics;
using Engine;

namespace Landform;

/// <summary>
/// Builds a navmesh map from walkable triangles (authoring): each triangle is cut along the tile lines into
/// convex pieces, and the pieces of a tile are joined into as few convex polygons as keep their area; polygons
/// that share an edge get a portal, every other edge is a boundary edge of the tile that holds it.
/// </summary>
public static class NavmeshMapBuilder
{
    /// <summary>
    /// Rounds to a thousandth of a unit, so points computed separately can compare equal. Closeness
    /// alone is not enough: X of 1.2344 gives 1234 but 1.2346 gives 1235.
    /// </summary>
    private readonly record struct Key(long X, long Y, long Z)
    {
        public static Key Of(Vector3 v) => new((long)MathF.Round(v.X * 1000f), (long)MathF.Round(v.Y * 1000f), (long)MathF.Round(v.Z * 1000f));
    }

    private readonly record struct EdgeKey(Key A, Key B)
    {
        /// <summary>
        /// Puts the smaller end first, so an edge walked a to b by one polygon and b to a by its
        /// neighbour gets one key.
        /// </summary>
        public static EdgeKey Of(Key a, Key b) => Compare(a, b) <= 0 ? new EdgeKey(a, b) : new EdgeKey(b, a);

        private static int Compare(Key a, Key b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y != b.Y ? a.Y.CompareTo(b.Y) : a.Z.CompareTo(b.Z);
    }

    private sealed class Piece
    {
        public required int Tile;
        public required List<Vector3> Points;
        /// <summary>
        /// Runs parallel to Points and indexes the tile's vertex list; empty until Assemble welds
        /// the piece.
        /// </summary>
        public short[] Indices = [];
    }

    /// <summary>
    /// Every vertex counts towards the grid's extent, even one that no triangle uses. Indices are
    /// not checked against the vertex list beforehand.
    /// </summary>
    public static NavmeshMap Build(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> triangles, float tileSize)
    {
        if (tileSize <= 0f) throw new ArgumentOutOfRangeException(nameof(tileSize), tileSize, "Tiles need a positive size.");
        if (triangles.Count % 3 != 0) throw new ArgumentException("Triangle indices come in threes.", nameof(triangles));
        if (vertices.Count == 0 || triangles.Count == 0) throw new ArgumentException("There are no walkable triangles.", nameof(triangles));
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        var (width, height) = BakeGrid.TileCounts(min, max, tileSize);
        var bounds = new Bounds();
        // X and Z are stretched to whole tiles from the minimum corner, and Y gets one unit on
        // both ends, so a flat mesh still has bounds with height.
        bounds.SetMinMax(min - Vector3.UnitY, new Vector3(min.X + width * tileSize, max.Y + 1f, min.Z + height * tileSize));

        var pieces = Cut(vertices, triangles, min, tileSize, width, height);
        var map = new NavmeshMap { datafilled = true };
        map.grid.bounds = bounds;
        map.grid.width = width;
        map.grid.height = height;
        map.grid.delta = tileSize;
        map.grid.tiles = Assemble(pieces, width, height);
        return map;
    }

    private static List<Piece> Cut(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> triangles, Vector3 min, float tile, int width, int height)
    {
        var pieces = new List<Piece>();
        for (int t = 0; t < triangles.Count; t += 3)
        {
            Vector3 a = vertices[triangles[t]], b = vertices[triangles[t + 1]], c = vertices[triangles[t + 2]];
            if (LandformMath.IsTwoLineParallel(a, b, a, c)) continue;
            // The triangle's bounding box picks the candidate cells; some may miss the triangle
            // itself, and clipping then leaves nothing there.
            int x0 = Cell(LandformMath.Min(a.X, b.X, c.X) - min.X, tile, width), x1 = Cell(LandformMath.Max(a.X, b.X, c.X) - min.X, tile, width);
            int z0 = Cell(LandformMath.Min(a.Z, b.Z, c.Z) - min.Z, tile, height), z1 = Cell(LandformMath.Max(a.Z, b.Z, c.Z) - min.Z, tile, height);
            for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                var piece = Clip([a, b, c], min.X + x * tile, min.X + (x + 1) * tile, min.Z + z * tile, min.Z + (z + 1) * tile);
                // Cells the triangle only touches along a line, and pieces that stand vertical,
                // have practically no ground area and are dropped here. Tiles are numbered row by
                // row: with width 4, x 1 and z 2 give tile 9.
                if (piece.Count >= 3 && AreaXz(piece) > 1e-6f) pieces.Add(new Piece { Tile = x + z * width, Points = piece });
            }
        }
        return pieces;
    }

    /// <summary>
    /// The clamp keeps the far border in the last cell: offset 20 with tile 10 and count 2 floors
    /// to 2 and becomes 1.
    /// </summary>
    private static int Cell(float offset, float tile, int count) => Math.Clamp((int)MathF.Floor(offset / tile), 0, count - 1);

    /// <summary>
    /// Each pass keeps one side of a tile line, with a measure that is the distance inwards from
    /// it. A convex polygon stays convex through all four passes, and an empty one stays empty.
    /// </summary>
    private static List<Vector3> Clip(List<Vector3> polygon, float xMin, float xMax, float zMin, float zMax)
    {
        polygon = ClipAxis(polygon, p => p.X - xMin);
        polygon = ClipAxis(polygon, p => xMax - p.X);
        polygon = ClipAxis(polygon, p => p.Z - zMin);
        return ClipAxis(polygon, p => zMax - p.Z);
    }

    /// <summary>Keeps the part where the measure is not negative; crossing points are computed in one fixed order per edge, so neighbours cut alike.</summary>
    private static List<Vector3> ClipAxis(List<Vector3> polygon, Func<Vector3, float> inside)
    {
        var result = new List<Vector3>(polygon.Count + 2);
        for (int i = 0; i < polygon.Count; i++)
        {
            Vector3 p = polygon[i], q = polygon[(i + 1) % polygon.Count];
            float dp = inside(p), dq = inside(q);
            if (dp >= 0f) result.Add(p);
            // A crossing is added only when one end is inside and the other is not, so df and dt
            // differ and the division below is sound. Measures 3 and -1 put the crossing at 3/4 of
            // the way. An end exactly on the line counts as inside and may be added twice.
            if ((dp >= 0f) == (dq >= 0f)) continue;
            var (from, to, df, dt) = Order(p, q) ? (p, q, dp, dq) : (q, p, dq, dp);
            result.Add(from + (to - from) * (df / (df - dt)));
        }
        return result;
    }

    /// <summary>
    /// Triangles sharing an edge may walk it in opposite directions, and interpolating from the
    /// other end can round differently; ordering by X, then Z, then Y gives both the same start.
    /// </summary>
    private static bool Order(Vector3 p, Vector3 q) => p.X != q.X ? p.X < q.X : p.Z != q.Z ? p.Z < q.Z : p.Y <= q.Y;

    /// <summary>
    /// Shoelace sum over X and Z; height is ignored and either winding gives a positive area.
    /// </summary>
    private static float AreaXz(List<Vector3> points)
    {
        float twice = 0f;
        for (int i = 0; i < points.Count; i++)
        {
            Vector3 p = points[i], q = points[(i + 1) % points.Count];
            twice += p.X * q.Z - q.X * p.Z;
        }
        return MathF.Abs(twice) / 2f;
    }

    /// <summary>A convex polygon of one tile, by tile vertex indices, counter-clockwise seen from above; and the pieces it covers.</summary>
    private sealed class Poly
    {
        public required List<short> Ring;
        public required List<Piece> Pieces;
        public int Id;
    }

    /// <summary>
    /// Works in three passes whose order matters: links need the final polygon ids, and tiles need
    /// the finished links.
    /// </summary>
    private static NavmeshTile?[] Assemble(List<Piece> pieces, int width, int height)
    {
        var tiles = new NavmeshTile?[width * height];
        int nextId = 0;
        var cells = new List<(int tile, List<Vector3> verts, List<Poly> polys)>();
        // Visiting tiles in order, one at a time, gives each tile a consecutive run of ids, which
        // polybegin relies on.
        foreach (var group in pieces.GroupBy(p => p.Tile).OrderBy(g => g.Key))
        {
            var verts = (list: new List<Vector3>(), index: new Dictionary<Key, short>());
            var tilePieces = group.ToList();
            var rings = new List<List<short>>();
            foreach (var piece in tilePieces)
            {
                // VertexIndex adds points to the tile's list as it runs, so ToArray must finish
                // before the area below reads that list.
                piece.Indices = piece.Points.Select(p => VertexIndex(verts, p)).ToArray();
                // A copy, so reversing the ring leaves the piece's own index order alone.
                var ring = piece.Indices.ToList();
                if (SignedAreaXz(verts.list, ring) < 0f) ring.Reverse();
                rings.Add(ring);
            }
            // Members index into the rings passed in, which run parallel to tilePieces, so the
            // same number finds the piece.
            var polys = ConvexMerge.Merge(verts.list, rings)
                .Select(m => new Poly { Ring = m.Ring, Pieces = m.Members.Select(i => tilePieces[i]).ToList() }).ToList();
            foreach (var poly in polys)
            {
                poly.Id = nextId++;
                // Links store ids as short; the highest id that passes is 32766.
                if (nextId > short.MaxValue) throw new InvalidOperationException($"A navmesh holds at most {short.MaxValue} polygons.");
            }
            cells.Add((group.Key, verts.list, polys));
        }

        var edges = new Dictionary<EdgeKey, List<(Poly poly, int tile, short a, short b)>>();
        foreach (var (tile, verts, polys) in cells)
        {
            foreach (var poly in polys)
            {
                for (int i = 0; i < poly.Ring.Count; i++)
                {
                    short a = poly.Ring[i], b = poly.Ring[(i + 1) % poly.Ring.Count];
                    var key = EdgeKey.Of(Key.Of(verts[a]), Key.Of(verts[b]));
                    // Both ends round to the same position, so the edge has no length and can't
                    // separate anything.
                    if (key.A == key.B) continue;
                    if (!edges.TryGetValue(key, out var list)) edges[key] = list = new();
                    list.Add((poly, tile, a, b));
                }
            }
        }

        var links = new Dictionary<int, List<BorderLink>>();
        var vertsOf = cells.ToDictionary(c => c.tile, c => c.verts);
        // Stores the link under the first tile, with a and b as indices into that tile's vertices.
        void Portal(int tile, int other, Poly p, Poly q, short a, short b)
        {
            if (!links.TryGetValue(tile, out var list)) links[tile] = list = new();
            // Two polygons meet along one straight line; collinear pieces of it become one portal.
            int found = list.FindIndex(l => l.poly1 == p.Id && l.poly2 == q.Id);
            if (found < 0)
            {
                list.Add(new BorderLink { tile1 = (short)tile, tile2 = (short)other, poly1 = (short)p.Id, poly2 = (short)q.Id, vtx1 = a, vtx2 = b });
                return;
            }
            var link = list[found];
            var v = vertsOf[tile];
            // The farthest pair among the four ends spans both stretches: 0 to 4 joined with 4 to
            // 6 gives 0 to 6. The result may run against the ring: 4 to 6 joined with 0 to 4 gives
            // 6 to 0.
            short[] ends = [link.vtx1, link.vtx2, a, b];
            (short, short) best = (link.vtx1, link.vtx2);
            float length = -1f;
            foreach (var i in ends)
            foreach (var j in ends)
            {
                float d = Vector3.DistanceSquared(v[i], v[j]);
                if (d > length) (length, best) = (d, (i, j));
            }
            (link.vtx1, link.vtx2) = best;
            list[found] = link;
        }
        void Boundary(int tile, Poly p, short a, short b)
        {
            if (!links.TryGetValue(tile, out var list)) links[tile] = list = new();
            list.Add(new BorderLink { tile1 = (short)tile, tile2 = -1, poly1 = (short)p.Id, poly2 = -1, vtx1 = a, vtx2 = b });
        }
        foreach (var sides in edges.Values)
        {
            // Sides were collected in id order, so a given pair of polygons always arrives the
            // same way round and Portal finds its earlier link. An edge with one side, or with
            // three or more, becomes boundary for each of them.
            if (sides.Count == 2 && sides[0].poly != sides[1].poly)
            {
                var (p, pt, pa, pb) = sides[0];
                var (q, qt, qa, qb) = sides[1];
                Portal(pt, qt, p, q, pa, pb);
                // Neighbours within a tile share one link; across tiles each tile gets its own,
                // with the polygons swapped and its own vertex indices.
                if (qt != pt) Portal(qt, pt, q, p, qa, qb);
                continue;
            }
            foreach (var (poly, tile, a, b) in sides) Boundary(tile, poly, a, b);
        }

        foreach (var (tile, verts, polys) in cells)
        {
            var triangles = new List<Polygon>();
            // Triangles come from the pieces before merging. A piece is convex, so a fan from its
            // first corner covers it: five corners give (0,1,2), (0,2,3) and (0,3,4).
            foreach (var piece in polys.SelectMany(p => p.Pieces))
            {
                for (int k = 2; k < piece.Indices.Length; k++)
                {
                    short[] tri = [piece.Indices[0], piece.Indices[k - 1], piece.Indices[k]];
                    triangles.Add(new Polygon { indices = tri, center = (verts[tri[0]] + verts[tri[1]] + verts[tri[2]]) / 3f });
                }
            }
            // Tiles without pieces are not visited and stay null. The x and z here undo the row
            // numbering: tile 9 at width 4 is x 1, z 2.
            tiles[tile] = new NavmeshTile
            {
                index = tile,
                x = tile % width,
                z = tile / width,
                polybegin = (short)polys[0].Id,
                vertices = verts.ToArray(),
                polygons = polys.Select(p => new Polygon { indices = p.Ring.ToArray(), center = Mean(p.Ring.Select(i => verts[i]).ToList()) }).ToArray(),
                triangles = triangles.ToArray(),
                links = links.TryGetValue(tile, out var tileLinks) ? tileLinks.ToArray() : [],
                edges = [],
            };
        }
        return tiles;
    }

    /// <summary>
    /// The sign tells the winding: positive when the ring turns from +X towards +Z, the direction
    /// Assemble gives each ring before merging.
    /// </summary>
    private static float SignedAreaXz(List<Vector3> verts, List<short> ring)
    {
        float twice = 0f;
        for (int i = 0; i < ring.Count; i++)
        {
            Vector3 p = verts[ring[i]], q = verts[ring[(i + 1) % ring.Count]];
            twice += p.X * q.Z - q.X * p.Z;
        }
        return twice / 2f;
    }

    /// <summary>
    /// The first point to claim a key sets the stored position, and later points with that key
    /// reuse its index.
    /// </summary>
    private static short VertexIndex((List<Vector3> list, Dictionary<Key, short> index) verts, Vector3 p)
    {
        var key = Key.Of(p);
        if (verts.index.TryGetValue(key, out short i)) return i;
        if (verts.list.Count >= short.MaxValue) throw new InvalidOperationException($"A navmesh tile holds at most {short.MaxValue} vertices.");
        i = (short)verts.list.Count;
        verts.list.Add(p);
        verts.index[key] = i;
        return i;
    }

    /// <summary>
    /// Averages the corners, which is not the centre of area when corners crowd one side. Needs at
    /// least one point.
    /// </summary>
    private static Vector3 Mean(List<Vector3> points)
    {
        var sum = Vector3.Zero;
        foreach (var p in points) sum += p;
        return sum / points.Count;
    }
}
