namespace Landform;

/// <summary>
/// The checks a navigation mesh's stored data pass before the map is used, besides those of every tile grid:
/// every index a query follows (vertex indices, polygon ids of the links) points at something that exists, and
/// every number it computes with is finite. A failed check is an <see cref="InvalidDataException"/> saying what is wrong where.
/// </summary>
internal static class NavmeshDataCheck
{
    /// <summary>The tile's own arrays: polygons and triangles over its vertices.</summary>
    public static void CheckTile(NavmeshTile tile)
    {
        var vertices = tile.vertices!;
        foreach (var v in vertices)
        {
            if (!GridDataCheck.IsFinite(v)) throw new InvalidDataException($"tile {tile.index} has a vertex at {v}");
        }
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
