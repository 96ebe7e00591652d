using System.Globalization;
using System.Numerics;
using Landform;
using LandformBake;

// Bakes a map's height map and navigation mesh from its ground mesh:
//   LandformBake <mesh.obj> <output folder> [name]
// writes "<name>_heightmap.asset" and "<name>_navmesh.asset" (data assets) into the folder.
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

    var (heights, navmesh) = LandformBaker.Bake(mesh.Vertices, mesh.Triangles, name);
    File.WriteAllBytes(Path.Combine(args[1], heights.Name + ".asset"), heights.ToBytes());
    File.WriteAllBytes(Path.Combine(args[1], navmesh.Name + ".asset"), navmesh.ToBytes());

    int polygons = navmesh.grid.tiles!.Sum(t => t?.polygons?.Length ?? 0);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{heights.Name}: {heights.grid.width}x{heights.grid.height} tiles; {navmesh.Name}: {polygons} polygons"));
    return 0;
}
catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or InvalidOperationException or OverflowException or UnauthorizedAccessException)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(e.StackTrace);
    return 1;
}
