using System.Numerics;

namespace MapSample;

/// <summary>The map's height map and navigation mesh, baked from the terrain's relief at one-unit spacing.</summary>
internal static class LandformMaps
{
    public const string Bundle = "landform/" + Content.MapName + ".bundle";
    public static readonly string HeightMapName = Content.MapName + "_heightmap";
    public static readonly string NavmeshName = Content.MapName + "_navmesh";

    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        var side = (int)Content.Size;
        var vertices = new List<Vector3>((side + 1) * (side + 1));
        for (int z = 0; z <= side; z++)
            for (int x = 0; x <= side; x++)
                vertices.Add(new Vector3(x, Content.Height(x, z) * Content.Strength, z));
        var triangles = new List<int>(side * side * 6);
        for (int z = 0; z < side; z++)
            for (int x = 0; x < side; x++)
            {
                int i = z * (side + 1) + x;
                // Clockwise seen from above, the ground's upward faces.
                triangles.AddRange([i, i + side + 1, i + side + 2, i, i + side + 2, i + 1]);
            }
        var (heights, navmesh) = Landform.LandformBaker.Bake(vertices, triangles, Content.MapName);
        File.WriteAllBytes(Path.Combine(folder, heights.Name + ".asset"), heights.ToBytes());
        File.WriteAllBytes(Path.Combine(folder, navmesh.Name + ".asset"), navmesh.ToBytes());
    }
}
