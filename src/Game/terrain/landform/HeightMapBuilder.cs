/*
 * Turns a triangle mesh into a HeightMap by dropping a vertical line at each lattice point of each
 * tile. Build checks the input, sizes the grid from the mesh's extent and buckets the triangles by
 * lattice square. For each point TriangleColumns.Hits then collects the faces DownHit finds on the
 * line, and Column turns them into alternating floors and ceilings. The hit list is shared between
 * points, so a column must be built before the next Hits call clears it.
 */
using System.Numerics;
using Engine;

namespace Landform;

/// <summary>
/// Samples a height map from triangles (authoring): at each lattice point a vertical line through the mesh
/// gives the stacked layers, an upward face being a floor and a downward face the ceiling of the layer below it.
/// </summary>
public static class HeightMapBuilder
{
    /// <summary>
    /// Highest height a ushort entry can hold; Build rejects meshes above it, or below zero, since
    /// Column would otherwise clamp them silently.
    /// </summary>
    private const float MaxStoredHeight = ushort.MaxValue * LandformMath.PRECISION_SCALE;

    public static HeightMap Build(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> triangles, float tileSize, int size)
    {
        if (tileSize <= 0f || size < 1) throw new ArgumentOutOfRangeException(nameof(size), "Tiles need a positive size and at least one lattice interval.");
        if (triangles.Count % 3 != 0 || triangles.Count == 0) throw new ArgumentException("Triangle indices come in threes, at least one triangle.", nameof(triangles));
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        if (min.Y < 0f || max.Y > MaxStoredHeight)
            throw new ArgumentException($"Heights are stored from 0 to {MaxStoredHeight}; the mesh spans {min.Y} to {max.Y}.", nameof(vertices));
        var (width, height) = BakeGrid.TileCounts(min, max, tileSize);
        var map = new HeightMap { datafilled = true };
        var grid = map.grid;
        (grid.width, grid.height, grid.delta) = (width, height, tileSize);
        var box = new Bounds();
        // The box spans whole tiles from the mesh's lowest x and z, starts at height 0 whatever
        // the mesh's lowest point, and leaves 10 units of headroom above the highest.
        box.SetMinMax(new Vector3(min.X, 0f, min.Z), new Vector3(min.X + width * tileSize, max.Y + 10f, min.Z + height * tileSize));
        grid.bounds = box;
        grid.tiles = new HeightTile[width * height];
        var index = new TriangleColumns(vertices, triangles, min, tileSize / size);
        float d = tileSize / size;
        var hits = new List<(float y, bool up)>();
        for (int t = 0; t < width * height; t++)
        {
            // A lattice of size intervals has size + 1 points a side, so size 4 gives 25 cells.
            // Points on a shared edge are sampled once for each tile that has them.
            var tile = new HeightTile { index = t, x = t % width, z = t / width, size = size, cells = new HeightCell[(size + 1) * (size + 1)] };
            for (int j = 0; j <= size; j++)
            for (int i = 0; i <= size; i++)
            {
                float x = min.X + tile.x * tileSize + i * d, z = min.Z + tile.z * tileSize + j * d;
                index.Hits(x, z, hits);
                tile.cells[i + j * (size + 1)] = Column(hits);
            }
            grid.tiles[t] = tile;
        }
        return map;
    }

    /// <summary>
    /// Walks the hits upwards, alternating between seeking a floor and seeking a ceiling. With
    /// stored values 0 up, 300 down, 320 up the result is [0, 300, 320]: layer 0 from 0 to 300, and
    /// layer 1 from 320 with open sky, as an odd count ends on a floor.
    /// </summary>
    private static HeightCell Column(List<(float y, bool up)> hits)
    {
        hits.Sort((a, b) => a.y.CompareTo(b.y));
        var heights = new List<ushort>();
        bool wantFloor = true;
        (ushort stored, bool up) previous = (0, false);
        for (int h = 0; h < hits.Count; h++)
        {
            var (y, up) = hits[h];
            var stored = (ushort)Math.Clamp(MathF.Round(y / LandformMath.PRECISION_SCALE), 0f, ushort.MaxValue);
            // A line through an edge or corner meets each face that shares it; one surface counts once.
            if (h > 0 && previous == (stored, up)) continue;
            // Compared after rounding, so same-facing hits that round to one stored step merge. It
            // is updated even for a hit that is then dropped.
            previous = (stored, up);
            if (wantFloor)
            {
                // A downward face with no open floor beneath it, such as the underside of the
                // lowest slab, bounds no layer and is dropped.
                if (!up) continue;
                heights.Add(stored);
                wantFloor = false;
            }
            else if (!up)
            {
                heights.Add(stored);
                wantFloor = true;
            }
            else
            {
                // A face with no underside (a thin deck): the layer below ends where the new floor starts.
                heights.Add(stored);
                heights.Add(stored);
            }
        }
        // One info byte per floor: 3 entries give 2 layers, 2 give 1. A column with no hits still
        // gets one byte, and zeroed bytes read as Square and Ground.
        int layers = Math.Max(1, (heights.Count + 1) / 2);
        return new HeightCell { heights = heights.ToArray(), infos = new byte[layers] };
    }

    /// <summary>Triangles bucketed by lattice column, for the vertical line tests.</summary>
    private sealed class TriangleColumns
    {
        private readonly IReadOnlyList<Vector3> _vertices;
        private readonly IReadOnlyList<int> _triangles;
        private readonly Vector3 _origin;
        private readonly float _cell;
        /// <summary>
        /// Values are offsets of a triangle's first index in the triangle list, hence multiples of
        /// three.
        /// </summary>
        private readonly Dictionary<(int, int), List<int>> _buckets = new();

        public TriangleColumns(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> triangles, Vector3 origin, float cell)
        {
            (_vertices, _triangles, _origin, _cell) = (vertices, triangles, origin, cell);
            for (int t = 0; t < triangles.Count; t += 3)
            {
                Vector3 a = vertices[triangles[t]], b = vertices[triangles[t + 1]], c = vertices[triangles[t + 2]];
                // A triangle goes into each bucket its x and z bounding box touches, so a bucket
                // can list triangles that miss the line; DownHit does the exact test.
                var (x0, z0) = Cell(LandformMath.Min(a.X, b.X, c.X), LandformMath.Min(a.Z, b.Z, c.Z));
                var (x1, z1) = Cell(LandformMath.Max(a.X, b.X, c.X), LandformMath.Max(a.Z, b.Z, c.Z));
                for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    if (!_buckets.TryGetValue((x, z), out var list)) _buckets[(x, z)] = list = new();
                    list.Add(t);
                }
            }
        }

        private (int, int) Cell(float x, float z) => ((int)MathF.Floor((x - _origin.X) / _cell), (int)MathF.Floor((z - _origin.Z) / _cell));

        public void Hits(float x, float z, List<(float y, bool up)> hits)
        {
            hits.Clear();
            if (!_buckets.TryGetValue(Cell(x, z), out var list)) return;
            // Starting at the largest float lets DownHit's below-the-origin test pass for any
            // finite height.
            var origin = new Vector3(x, float.MaxValue, z);
            foreach (int t in list)
            {
                Vector3 a = _vertices[_triangles[t]], b = _vertices[_triangles[t + 1]], c = _vertices[_triangles[t + 2]];
                if (!DownHit(origin, a, b, c, out float y)) continue;
                // Winding decides the facing: (0,0,0), (0,0,1), (1,0,0) has a cross product of
                // (0,1,0) and counts as a floor; swapping two corners makes it a ceiling.
                hits.Add((y, Vector3.Cross(b - a, c - a).Y > 0f));
            }
        }
    }

    /// <summary>Where a vertical line through the origin meets the triangle, below the origin.</summary>
    internal static bool DownHit(Vector3 origin, Vector3 a, Vector3 b, Vector3 c, out float y)
    {
        y = 0f;
        float d1 = Side(a, b, origin), d2 = Side(b, c, origin), d3 = Side(c, a, origin);
        bool negative = d1 < 0f || d2 < 0f || d3 < 0f, positive = d1 > 0f || d2 > 0f || d3 > 0f;
        // Mixed signs mean the point lies outside. Either winding is accepted, and a zero, a point
        // on an edge, counts as inside, so neighbouring triangles can both report it.
        if (negative && positive) return false;
        var n = Vector3.Cross(b - a, c - a);
        // A vertical face has no single height on the line, and dividing by its near-zero n.Y
        // would blow up, so walls add no hits.
        if (MathF.Abs(n.Y) < 1e-9f) return false;
        // Solves the plane equation for y: with corners (0,0,0), (0,0,1), (1,1,0) the normal is
        // (-1,1,0), and x = 0.25 gives y = 0.25.
        y = a.Y - (n.X * (origin.X - a.X) + n.Z * (origin.Z - a.Z)) / n.Y;
        return y <= origin.Y;
    }

    /// <summary>
    /// Cross product in the ground plane, ignoring y: its sign tells which side of the line from a
    /// to b the point is on, and zero means on the line.
    /// </summary>
    private static float Side(Vector3 a, Vector3 b, Vector3 p) => (b.X - a.X) * (p.Z - a.Z) - (b.Z - a.Z) * (p.X - a.X);
}
