namespace MapSample;

/// <summary>The map's height map and navigation mesh, baked from the terrain's relief at one-unit spacing; the lake's floor is not walkable.</summary>
internal static class LandformMaps
{
    public const string Bundle = "landform/" + Content.MapName + ".bundle";
    public static readonly string HeightMapName = Content.MapName + "_heightmap";
    public static readonly string NavmeshName = Content.MapName + "_navmesh";

    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        var side = (int)Content.Size;
        // The terrain's grid at one-unit spacing, each point raised to the relief's height.
        var grid = MakePlane.CreatePlane("landform ground", side, side, 1, 1);
        var vertices = grid.Vertices.Select(v => v with { Y = Content.Height(v.X, v.Z) * Content.Strength }).ToList();
        var triangles = grid.Triangles;
        var (heights, navmesh) = Landform.LandformBaker.Bake(vertices, triangles, Content.MapName, WaterContent.Level);
        File.WriteAllBytes(Path.Combine(folder, heights.Name + ".asset"), heights.ToBytes());
        File.WriteAllBytes(Path.Combine(folder, navmesh.Name + ".asset"), navmesh.ToBytes());
    }
}
