using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Assets;

// Writes the sample map "scene_grassland01": its shaders into the shader bundle folder, its textures, materials,
// grass meshes, water and data assets into "terrain/scene_grassland01", its height map and navigation mesh into
// "landform/scene_grassland01", and the scene into "scene/scene_grassland01":
//   MapSample <bundles folder>
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: MapSample <bundles folder>");
    return 2;
}
try
{
    var bundles = Path.GetFullPath(args[0]);
    MapSample.Shaders.Write(Path.Combine(bundles, "shaders", "allshaders"), Path.Combine(AppContext.BaseDirectory, "shaders"));
    MapSample.Content.Write(Path.Combine(bundles, "terrain", MapSample.Content.MapName));
    MapSample.WaterContent.Write(Path.Combine(bundles, "terrain", MapSample.Content.MapName));
    MapSample.LandformMaps.Write(Path.Combine(bundles, "landform", MapSample.Content.MapName));
    MapSample.SceneFile.Write(Path.Combine(bundles, "scene", MapSample.Content.MapName));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{MapSample.Content.MapName}: written under {bundles}"));
    return 0;
}
catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or InvalidOperationException or UnauthorizedAccessException)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(e.StackTrace);
    return 1;
}
