using Engine;
using Engine.Assets;

namespace MapSample;

/// <summary>
/// The map's lake: the valley floor near the camera lies under <see cref="Level"/>. Written beside the ground's
/// content: the sea and absorption materials, the sea tile mesh, and the water's surface, settings and resources.
/// </summary>
internal static class WaterContent
{
    /// <summary>Height of the drawn surface; ground below it is under water and not walkable.</summary>
    public const float Level = 1f;

    /// <summary>Height of the water object: its meshes are drawn a fixed drop below it.</summary>
    public const float ObjectHeight = Level - Water.SurfaceDrop;

    public const string Surface = "water_surface";
    public const string Settings = "water_settings";
    public const string Resources = "water_resources";

    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        var (sea, absorption) = WaterShaders.Register();
        var resources = new WaterResources
        {
            defaultSeaMaterial = Material(folder, "water_sea", sea),
            defaultAbsorptionMaterial = Material(folder, "water_absorption", absorption),
            defaultWaterMeshes = [TileMesh(folder)],
        };
        Save(folder, Resources, resources);
        Save(folder, Surface, WaterSample.Surface());
        Save(folder, Settings, new WaterSettingsData());
    }

    private static Material Material(string folder, string name, Shader shader)
    {
        File.WriteAllText(Path.Combine(folder, name + ".mat"), $$"""
            { "shader": "{{shader.Name}}" }

            """);
        var material = new Material(shader) { Name = name };
        AssetReferences.Remember(material, new AssetAddress(Content.Bundle, name));
        return material;
    }

    private static Mesh TileMesh(string folder)
    {
        const string name = "water_tile";
        var mesh = WaterShaders.Grid(name, 120f, 160);
        File.WriteAllBytes(Path.Combine(folder, name + ".mesh"), MeshFormat.Write(mesh));
        AssetReferences.Remember(mesh, new AssetAddress(Content.Bundle, name));
        return mesh;
    }

    private static void Save(string folder, string name, DataAsset asset) =>
        File.WriteAllBytes(Path.Combine(folder, name + ".asset"), asset.ToBytes());
}
