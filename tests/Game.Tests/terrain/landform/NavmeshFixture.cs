/*
 * Turns text plans into triangle soups and, through NavmeshMapBuilder, into maps that are ready to
 * query. A row's index runs along z and a character's along x, and any character but '.' leaves a
 * hole.
 */
using System.Numerics;
using Landform;

namespace Game.Tests.Terrain.Landform;

/// <summary>Navmesh maps from text plans: '.' is a walkable square of the given size, split into two triangles.</summary>
internal static class NavmeshFixture
{
    public static (List<Vector3> vertices, List<int> triangles) Squares(float cell, Func<float, float, float>? height, params string[] rows)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        height ??= (_, _) => 0f;
        for (int z = 0; z < rows.Length; z++)
        for (int x = 0; x < rows[z].Length; x++)
        {
            if (rows[z][x] != '.') continue;
            int first = vertices.Count;
            foreach (var (dx, dz) in new[] { (0, 0), (1, 0), (1, 1), (0, 1) })
            {
                // The integer corner is summed before it is scaled, so neighbouring squares, which
                // each add their own four vertices, get identical coordinates on a shared side.
                float wx = (x + dx) * cell, wz = (z + dz) * cell;
                vertices.Add(new Vector3(wx, height(wx, wz), wz));
            }
            // Both triangles face down, so a caller that needs upward faces has to reverse them.
            triangles.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }
        return (vertices, triangles);
    }

    public static NavmeshMap Map(float cell, float tile, params string[] rows) => Map(cell, tile, null, rows);

    public static NavmeshMap Map(float cell, float tile, Func<float, float, float>? height, params string[] rows)
    {
        var (vertices, triangles) = Squares(cell, height, rows);
        var map = NavmeshMapBuilder.Build(vertices, triangles, tile);
        // Queries need an initialised map; tests that damage one call the builder themselves and
        // initialise it later.
        map.Initialize();
        return map;
    }

    public static PathFindingQuery Query(float offset = 1f) =>
        new(new AstarFinder(), new CornerModifier(), new RaycastModifier()) { offset = offset };
}
