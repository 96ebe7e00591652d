/*
 * Builds the whole scene as one JSON text and writes it to a single file. Write fills an
 * interpolated template, and Ref makes the references to assets in the map's own bundle, while the
 * height map, navigation mesh and ground collider are referenced through the LandformMaps
 * constants. The scene holds only names, so each one has to match an asset that the map's bundles
 * contain. Nothing here parses the result, so a slip in the template stays hidden until something
 * reads the scene.
 */
namespace MapSample;

/// <summary>The map scene: camera, sun, the height-textured terrain, both grass kinds, the lake, fog, the curved world,
/// the weather and the event system that brings the pointer to the world's UI.</summary>
internal static class SceneFile
{
    /// <summary>
    /// Gives a complete JSON object, so the template inserts it without quotes around it. In a
    /// string opened with two dollar signs, single braces are plain text and only double braces
    /// insert a value. The name goes in unescaped, so it must hold no quote or backslash.
    /// Ref("ground") ends in "name": "ground" }.
    /// </summary>
    private static string Ref(string name) => $$"""{ "asset": "{{Content.Bundle}}", "name": "{{name}}" }""";

    /// <summary>
    /// Replaces an earlier scene file in the folder. A failure to create the folder or write the
    /// file is not caught here and reaches the caller.
    /// </summary>
    public static void Write(string folder)
    {
        // Creates missing parent folders too and does nothing when the folder exists; writing the
        // file below would fail without it.
        Directory.CreateDirectory(folder);
        // Some values depend on each other. In the terrain, 4 blocks of 32 make 128 and 0.0078125
        // is 1/128, while the lightmap scale 0.25 is 1/4; Content.Strength is both the strength
        // and the top of the height range. Ids 10 and 11 are given to the inactive Rain and
        // Lightning children and used again as "ref" by "Day and night", so they must change in
        // both places. The water height is formatted with the invariant culture because a decimal
        // comma would break the JSON. The blank line before the closing quotes ends the file with
        // a newline.
        var scene = $$"""
            {
              "objects": [
                {
                  "name": "Main Camera", "tag": "MainCamera", "position": [64, 24, -10], "rotation": [20, 0, 0],
                  "components": [
                    { "type": "Camera", "fields": { "ClearFlags": "Skybox", "BackgroundColor": "#9DB8D6", "FarClipPlane": 400 } },
                    { "type": "CameraParameters", "fields": { "squareParam": 1, "standardDistance": 30 } }
                  ]
                },
                {
                  "name": "Sun", "rotation": [48, -35, 0],
                  "components": [ { "type": "Light", "fields": { "Type": "Directional", "Intensity": 1.05, "Color": "#FFF2DC" } } ]
                },
                {
                  "name": "Terrain",
                  "components": [
                    { "type": "TerrainRenderer", "fields": {
                      "tex": {{Ref("ground")}}, "texColor": {{Ref("ground")}}, "texLight": {{Ref("ground")}},
                      "ScaleOffset": [0.0078125, 0.0078125, 0, 0], "Strength": {{Content.Strength}}, "block": { "X": 4, "Y": 4 },
                      "chunkSide": 32, "HeightRange": [0, {{Content.Strength}}],
                      "chunks": [ { "name": "chunk_0_0", "material": {{Ref("terrain_chunk")}}, "lightmapIndex": 0,
                                    "lightmapScaleOffset": [0.25, 0.25, 0, 0], "position": [0, 0, 0], "neighbour": 65535, "layers": [] } ] } },
                    { "type": "TerrainAreaTypes", "fields": { "data": {{Ref("area")}} } }
                  ]
                },
                {
                  "name": "Landform",
                  "components": [ { "type": "Landform.Landform", "fields": {
                    "bounds": {{LandformMaps.BoundsJson}},
                    "heightMap": { "asset": "{{LandformMaps.Bundle}}", "name": "{{LandformMaps.HeightMapName}}" },
                    "navmeshMap": { "asset": "{{LandformMaps.Bundle}}", "name": "{{LandformMaps.NavmeshName}}" } } } ]
                },
                {
                  "name": "Ground", "layer": "LayerGround",
                  "components": [ { "type": "MeshCollider", "fields": { "SharedMesh": { "asset": "{{LandformMaps.Bundle}}", "name": "{{LandformMaps.GroundName}}" } } } ]
                },
                {
                  "name": "Grass field",
                  "components": [ { "type": "MassCogon", "fields": { "mtlMassCogon": {{Ref("grass_field")}}, "asset": {{Ref("grass_blocks")}} } } ]
                },
                {
                  "name": "Seeded grass",
                  "components": [
                    { "type": "MeshFilter", "fields": { "SharedMesh": {{Ref("seed_ground")}} } },
                    { "type": "MeshRenderer" },
                    { "type": "CogonSeeding", "fields": { "terrain": {{Ref("ground")}}, "control": {{Ref("grass_control")}}, "num_cogon": 40000, "max_height": 0.45, "min_height": 0.15 } }
                  ]
                },
                {
                  "name": "Water", "position": [0, {{WaterContent.ObjectHeight.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, 0],
                  "components": [
                    { "type": "PlanarReflections", "fields": { "clearFlags": "SolidColor", "clearColor": "#9DB8D6" } },
                    { "type": "Water", "fields": {
                      "surfaceData": {{Ref(WaterContent.Surface)}}, "settingsData": {{Ref(WaterContent.Settings)}}, "resources": {{Ref(WaterContent.Resources)}} } }
                  ]
                },
                {
                  "name": "Height fog",
                  "components": [ { "type": "HeightFog", "fields": { "StartDensity": 0.35, "HeightAttenuation": 0.12, "StartHeight": 4, "StartDist": 20, "priority": 1 } } ]
                },
                {
                  "name": "Big world",
                  "components": [ { "type": "BigWorldController", "fields": { "Arc": true, "radius": 500, "FocusHostPosition": true } } ]
                },
                {
                  "name": "Weather",
                  "components": [ { "type": "SceneWeather" } ],
                  "children": [ { "id": 10, "name": "Rain", "active": false }, { "id": 11, "name": "Lightning", "active": false } ]
                },
                {
                  "name": "Sky",
                  "components": [ { "type": "SceneSky", "fields": { "Material": {{Ref("sky")}} } } ]
                },
                {
                  "name": "Day and night",
                  "components": [ { "type": "GameWorld.Map.ChangeLightMap", "fields": { "RainEffect": { "ref": 10 }, "LightingEffect": { "ref": 11 } } } ]
                },
                {
                  "name": "EventSystem",
                  "components": [ { "type": "EventSystem" }, { "type": "UIInputModule" } ]
                }
              ]
            }

            """;
        // The file takes the map's name, as in scene_grassland01.scene.json, and is written as
        // UTF-8 without a byte order mark.
        File.WriteAllText(Path.Combine(folder, Content.MapName + ".scene.json"), scene);
    }
}
