using System.Globalization;
using System.Numerics;
using Landform;
using LandformBake;

// Bakes a map's height map and navigation mesh from its ground mesh:
//   LandformBake <mesh.obj> <output folder> [name]
// writes "<name>_heightmap.asset" and "<name>_navmesh.asset" (data assets) into the folder.
const float TileSize = 16f;
const int LatticeIntervals = 16;
const float MaxSlopeDegrees = 45f;

if (args.Length is < 2 or > 3)
{
    Console.Error.WriteLine("usage: LandformBake <mesh.obj> <output folder> [name]");
    return 2;
}
try
{
    var mesh = ObjMesh.Read(args[0]);
    var name = args.Length == 3 ? args[2] : Path.GetFileNameWithoutExtension(args[0]);
    Directory.CreateDirectory(args[1]);

    var heights = HeightMapBuilder.Build(mesh.Vertices, mesh.Triangles, TileSize, LatticeIntervals);
    heights.Name = name + "_heightmap";
    File.WriteAllBytes(Path.Combine(args[1], heights.Name + ".asset"), heights.ToBytes());

    float minUp = MathF.Cos(MaxSlopeDegrees * MathF.PI / 180f);
    var walkable = new List<int>();
    for (int t = 0; t < mesh.Triangles.Count; t += 3)
    {
        Vector3 a = mesh.Vertices[mesh.Triangles[t]], b = mesh.Vertices[mesh.Triangles[t + 1]], c = mesh.Vertices[mesh.Triangles[t + 2]];
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() > 0f && Vector3.Normalize(n).Y >= minUp) walkable.AddRange([mesh.Triangles[t], mesh.Triangles[t + 1], mesh.Triangles[t + 2]]);
    }
    var navmesh = NavmeshMapBuilder.Build(mesh.Vertices, walkable, TileSize);
    navmesh.Name = name + "_navmesh";
    File.WriteAllBytes(Path.Combine(args[1], navmesh.Name + ".asset"), navmesh.ToBytes());

    int polygons = navmesh.grid.tiles!.Sum(t => t?.polygons?.Length ?? 0);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{heights.Name}: {heights.grid.width}x{heights.grid.height} tiles; {navmesh.Name}: {polygons} polygons from {walkable.Count / 3} walkable triangles"));
    return 0;
}
catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or InvalidOperationException or UnauthorizedAccessException)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
