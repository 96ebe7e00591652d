using System.Numerics;
using Engine;

namespace Landform;

/// <summary>
/// Builds a navmesh map from walkable triangles (authoring): each triangle is cut along the tile lines into
/// convex pieces, one polygon per piece; pieces that share an edge get a portal, every other edge is a
/// boundary edge of the tile that holds it.
/// </summary>
public static class NavmeshMapBuilder
{
    private readonly record struct Key(long X, long Y, long Z)
    {
        public static Key Of(Vector3 v) => new((long)MathF.Round(v.X * 1000f), (long)MathF.Round(v.Y * 1000f), (long)MathF.Round(v.Z * 1000f));
    }

    private readonly record struct EdgeKey(Key A, Key B)
    {
        public static EdgeKey Of(Key a, Key b) => Compare(a, b) <= 0 ? new EdgeKey(a, b) : new EdgeKey(b, a);

        private static int Compare(Key a, Key b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y != b.Y ? a.Y.CompareTo(b.Y) : a.Z.CompareTo(b.Z);
    }

    private sealed class Piece
    {
        public required int Tile;
        public required List<Vector3> Points;
        public int Id;
        public short[] Indices = [];
    }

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
        int width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / tileSize));
        int height = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / tileSize));
        var bounds = new Bounds();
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
            int x0 = Cell(LandformMath.Min(a.X, b.X, c.X) - min.X, tile, width), x1 = Cell(LandformMath.Max(a.X, b.X, c.X) - min.X, tile, width);
            int z0 = Cell(LandformMath.Min(a.Z, b.Z, c.Z) - min.Z, tile, height), z1 = Cell(LandformMath.Max(a.Z, b.Z, c.Z) - min.Z, tile, height);
            for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                var piece = Clip([a, b, c], min.X + x * tile, min.X + (x + 1) * tile, min.Z + z * tile, min.Z + (z + 1) * tile);
                if (piece.Count >= 3 && AreaXz(piece) > 1e-6f) pieces.Add(new Piece { Tile = x + z * width, Points = piece });
            }
        }
        return pieces;
    }

    private static int Cell(float offset, float tile, int count) => Math.Clamp((int)MathF.Floor(offset / tile), 0, count - 1);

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
            if ((dp >= 0f) == (dq >= 0f)) continue;
            var (from, to, df, dt) = Order(p, q) ? (p, q, dp, dq) : (q, p, dq, dp);
            result.Add(from + (to - from) * (df / (df - dt)));
        }
        return result;
    }

    private static bool Order(Vector3 p, Vector3 q) => p.X != q.X ? p.X < q.X : p.Z != q.Z ? p.Z < q.Z : p.Y <= q.Y;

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

    private static NavmeshTile?[] Assemble(List<Piece> pieces, int width, int height)
    {
        var tiles = new NavmeshTile?[width * height];
        var tileVertices = new Dictionary<int, (List<Vector3> list, Dictionary<Key, short> index)>();
        var byTile = pieces.GroupBy(p => p.Tile).OrderBy(g => g.Key).ToList();
        int nextId = 0;
        foreach (var group in byTile)
        {
            var verts = (new List<Vector3>(), new Dictionary<Key, short>());
            tileVertices[group.Key] = verts;
            foreach (var piece in group)
            {
                piece.Id = nextId++;
                if (nextId > short.MaxValue) throw new InvalidOperationException($"A navmesh holds at most {short.MaxValue} polygons.");
                piece.Indices = piece.Points.Select(p => VertexIndex(verts, p)).ToArray();
            }
        }

        var edges = new Dictionary<EdgeKey, List<(Piece piece, short a, short b)>>();
        foreach (var piece in pieces)
        {
            for (int i = 0; i < piece.Indices.Length; i++)
            {
                int j = (i + 1) % piece.Indices.Length;
                var key = EdgeKey.Of(Key.Of(piece.Points[i]), Key.Of(piece.Points[j]));
                if (key.A == key.B) continue;
                if (!edges.TryGetValue(key, out var list)) edges[key] = list = new();
                list.Add((piece, piece.Indices[i], piece.Indices[j]));
            }
        }

        var links = new Dictionary<int, List<BorderLink>>();
        void Add(int tile, BorderLink link)
        {
            if (!links.TryGetValue(tile, out var list)) links[tile] = list = new();
            list.Add(link);
        }
        foreach (var sides in edges.Values)
        {
            if (sides.Count == 2 && sides[0].piece != sides[1].piece)
            {
                var (p, pa, pb) = sides[0];
                var (q, qa, qb) = sides[1];
                Add(p.Tile, new BorderLink { tile1 = (short)p.Tile, tile2 = (short)q.Tile, poly1 = (short)p.Id, poly2 = (short)q.Id, vtx1 = pa, vtx2 = pb });
                if (q.Tile != p.Tile)
                    Add(q.Tile, new BorderLink { tile1 = (short)q.Tile, tile2 = (short)p.Tile, poly1 = (short)q.Id, poly2 = (short)p.Id, vtx1 = qa, vtx2 = qb });
                continue;
            }
            foreach (var (piece, a, b) in sides)
                Add(piece.Tile, new BorderLink { tile1 = (short)piece.Tile, tile2 = -1, poly1 = (short)piece.Id, poly2 = -1, vtx1 = a, vtx2 = b });
        }

        foreach (var group in byTile)
        {
            var verts = tileVertices[group.Key].list;
            var polygons = group.Select(p => new Polygon { indices = p.Indices, center = Mean(p.Points) }).ToArray();
            var triangles = new List<Polygon>();
            foreach (var piece in group)
            {
                for (int k = 2; k < piece.Indices.Length; k++)
                {
                    short[] tri = [piece.Indices[0], piece.Indices[k - 1], piece.Indices[k]];
                    triangles.Add(new Polygon { indices = tri, center = (verts[tri[0]] + verts[tri[1]] + verts[tri[2]]) / 3f });
                }
            }
            tiles[group.Key] = new NavmeshTile
            {
                index = group.Key,
                x = group.Key % width,
                z = group.Key / width,
                polybegin = (short)group.First().Id,
                vertices = verts.ToArray(),
                polygons = polygons,
                triangles = triangles.ToArray(),
                links = links.TryGetValue(group.Key, out var tileLinks) ? tileLinks.ToArray() : [],
                edges = [],
            };
        }
        return tiles;
    }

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

    private static Vector3 Mean(List<Vector3> points)
    {
        var sum = Vector3.Zero;
        foreach (var p in points) sum += p;
        return sum / points.Count;
    }
}
