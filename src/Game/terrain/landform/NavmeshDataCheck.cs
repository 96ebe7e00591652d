using System.Numerics;

namespace Landform;

/// <summary>
/// The checks a navigation mesh's stored data pass before the map is used, besides those of every tile grid:
/// every index a query follows (vertex indices, polygon ids of the links) points at something that exists, every
/// number it computes with is finite, every vertex lies in its tile's square and the map's box (a query finds a
/// polygon through the tile under a point), and a tile with polygons has the edges around them (without them a
/// line test sees no boundary, and a path runs through a hole). A failed check is an
/// <see cref="InvalidDataException"/> saying what is wrong where.
/// </summary>
internal static class NavmeshDataCheck
{
    /// <summary>The tile's own arrays: polygons and triangles over its vertices.</summary>
    public static void CheckTile(NavmeshTile tile)
    {
        var vertices = tile.vertices!;
        Vector3 min = tile.worldMin, max = tile.worldMax, mapMin = tile.grid!.bounds.Min, mapMax = tile.grid.bounds.Max;
        foreach (var v in vertices)
        {
            if (!GridDataCheck.IsFinite(v)) throw new InvalidDataException($"tile {tile.index} has a vertex at {v}");
            if (!Within(v.X, min.X, max.X) || !Within(v.Z, min.Z, max.Z))
                throw new InvalidDataException($"tile {tile.index} has a vertex at {v}, outside its square from {min.X}, {min.Z} to {max.X}, {max.Z}");
            if (!Within(v.X, mapMin.X, mapMax.X) || !Within(v.Y, mapMin.Y, mapMax.Y) || !Within(v.Z, mapMin.Z, mapMax.Z))
                throw new InvalidDataException($"tile {tile.index} has a vertex at {v}, outside the map's box from {mapMin} to {mapMax}");
        }
        if (tile.links == null || (tile.links.Length == 0 && tile.polygons!.Length > 0))
            throw new InvalidDataException($"tile {tile.index} has no edges around its {tile.polygons!.Length} polygons");
        if (tile.polybegin < 0 || tile.polybegin + tile.polygons!.Length - 1 > short.MaxValue)
            throw new InvalidDataException($"tile {tile.index} numbers its {tile.polygons!.Length} polygons from {tile.polybegin}");
        CheckPolygons(tile, tile.polygons, "polygon", minCorners: 3, maxCorners: int.MaxValue);
        CheckPolygons(tile, tile.triangles!, "triangle", minCorners: 3, maxCorners: 3);
        foreach (var link in tile.Links)
        {
            if (link.tile1 != tile.index) throw new InvalidDataException($"tile {tile.index} stores an edge of tile {link.tile1}");
            if (link.vtx1 < 0 || link.vtx1 >= vertices.Length || link.vtx2 < 0 || link.vtx2 >= vertices.Length)
                throw new InvalidDataException($"tile {tile.index} has an edge from vertex {link.vtx1} to {link.vtx2} of {vertices.Length}");
        }
    }

    /// <summary>Once every tile is known: each edge joins polygons that exist, one of them in the tile that stores it.</summary>
    public static void CheckLinks(NavmeshGrid grid, IReadOnlyDictionary<int, int> poly2tile)
    {
        foreach (var tile in grid.tiles!)
        {
            if (tile == null) continue;
            foreach (var link in tile.Links)
            {
                if (link.tile2 < -1 || link.tile2 >= grid.tiles.Length)
                    throw new InvalidDataException($"tile {tile.index} has an edge to tile {link.tile2} of {grid.tiles.Length}");
                if (link.poly1 < 0 && link.poly2 < 0) throw new InvalidDataException($"tile {tile.index} has an edge with no polygon on either side");
                bool here = false;
                foreach (int side in (ReadOnlySpan<int>)[link.poly1, link.poly2])
                {
                    if (side < 0) continue;
                    if (!poly2tile.TryGetValue(side, out int owner))
                        throw new InvalidDataException($"tile {tile.index} has an edge of polygon {side}, which no tile holds");
                    here |= owner == tile.index;
                }
                if (!here) throw new InvalidDataException($"tile {tile.index} stores an edge between polygons {link.poly1} and {link.poly2} of other tiles");
            }
        }
    }

    /// <summary>Within the range, give or take what rounding leaves of a bake's cut along the line.</summary>
    private static bool Within(float value, float min, float max)
    {
        float slack = 1e-3f + 1e-6f * MathF.Max(MathF.Abs(min), MathF.Abs(max));
        return value >= min - slack && value <= max + slack;
    }

    private static void CheckPolygons(NavmeshTile tile, Polygon[] polygons, string kind, int minCorners, int maxCorners)
    {
        int count = tile.vertices!.Length;
        for (int p = 0; p < polygons.Length; p++)
        {
            var indices = polygons[p].indices;
            if (indices == null || indices.Length < minCorners || indices.Length > maxCorners)
                throw new InvalidDataException($"{kind} {p} of tile {tile.index} has {indices?.Length ?? 0} corners");
            foreach (short i in indices)
            {
                if (i < 0 || i >= count) throw new InvalidDataException($"{kind} {p} of tile {tile.index} uses vertex {i} of {count}");
            }
            if (!GridDataCheck.IsFinite(polygons[p].center)) throw new InvalidDataException($"{kind} {p} of tile {tile.index} has its centre at {polygons[p].center}");
        }
    }
}
