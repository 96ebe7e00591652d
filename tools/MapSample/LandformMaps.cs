using Engine;
using Engine.Assets;

namespace MapSample;

/// <summary>
/// The map's height map and navigation mesh, baked from the terrain's relief at one-unit spacing (the lake's floor is
/// not walkable), and the ground surface that clicks on the map hit, the same relief at two-unit spacing.
/// </summary>
internal static class LandformMaps
{
    public const string Bundle = "landform/" + Content.MapName + ".bundle";
    public static readonly string HeightMapName = Content.MapName + "_heightmap";
    public static readonly string NavmeshName = Content.MapName + "_navmesh";
    public static readonly string GroundName = Content.MapName + "_ground";

    /// <summary>
    /// The landform's box: the whole map across, from under the lake's floor to well above the camera, so that the
    /// facade's reach test, clamping and raycasts cover everywhere the hero and the camera go.
    /// </summary>
    public static readonly Bounds MapBounds = Box(new System.Numerics.Vector3(0f, -20f, 0f), new System.Numerics.Vector3(Content.Size, Content.Strength + 50f, Content.Size));

    /// <summary>The box as the scene file writes a field of its type.</summary>
    public static string BoundsJson => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"{{ \"Center\": [{MapBounds.Center.X}, {MapBounds.Center.Y}, {MapBounds.Center.Z}], \"Extents\": [{MapBounds.Extents.X}, {MapBounds.Extents.Y}, {MapBounds.Extents.Z}] }}");

    private static Bounds Box(System.Numerics.Vector3 min, System.Numerics.Vector3 max)
    {
        var box = new Bounds();
        box.SetMinMax(min, max);
        return box;
    }

    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        var side = (int)Content.Size;
        var grid = Relief("landform ground", side);
        var (heights, navmesh) = Landform.LandformBaker.Bake(grid.Vertices.ToList(), grid.Triangles, Content.MapName, WaterContent.Level);
        File.WriteAllBytes(Path.Combine(folder, heights.Name + ".asset"), heights.ToBytes());
        File.WriteAllBytes(Path.Combine(folder, navmesh.Name + ".asset"), navmesh.ToBytes());

        var ground = Relief(GroundName, side / 2);
        ground.RecalculateBounds();
        File.WriteAllBytes(Path.Combine(folder, GroundName + ".mesh"), MeshFormat.Write(ground));
    }

    /// <summary>The terrain's grid of <paramref name="cells"/> by <paramref name="cells"/>, each point raised to the relief's height.</summary>
    private static Mesh Relief(string name, int cells)
    {
        int stride = (int)Content.Size / cells;
        var grid = MakePlane.CreatePlane(name, cells, cells, stride, stride);
        grid.Vertices = [.. grid.Vertices.Select(v => v with { Y = Content.Height(v.X, v.Z) * Content.Strength })];
        return grid;
    }
}
