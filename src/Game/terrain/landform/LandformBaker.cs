using System.Numerics;

namespace Landform;

/// <summary>
/// Bakes a map's height map and navigation mesh from its ground triangles: the walkable part is every triangle
/// no steeper than <see cref="MaxSlopeDegrees"/> and, on a map with water, with no corner under its surface.
/// </summary>
public static class LandformBaker
{
    public const float TileSize = 16f;
    public const int LatticeIntervals = 16;
    public const float MaxSlopeDegrees = 45f;

    public static (HeightMap Heights, NavmeshMap Navmesh) Bake(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> triangles, string name,
        float waterLevel = float.NegativeInfinity)
    {
        var heights = HeightMapBuilder.Build(vertices, triangles, TileSize, LatticeIntervals);
        heights.Name = name + "_heightmap";
        var navmesh = NavmeshMapBuilder.Build(vertices, Walkable(vertices, triangles, waterLevel), TileSize);
        navmesh.Name = name + "_navmesh";
        return (heights, navmesh);
    }

    private static List<int> Walkable(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> triangles, float waterLevel)
    {
        float minUp = MathF.Cos(MaxSlopeDegrees * MathF.PI / 180f);
        var walkable = new List<int>();
        for (int t = 0; t < triangles.Count; t += 3)
        {
            Vector3 a = vertices[triangles[t]], b = vertices[triangles[t + 1]], c = vertices[triangles[t + 2]];
            if (MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) < waterLevel) continue;
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() > 0f && Vector3.Normalize(n).Y >= minUp) walkable.AddRange([triangles[t], triangles[t + 1], triangles[t + 2]]);
        }
        return walkable;
    }
}
