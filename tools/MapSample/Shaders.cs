/*
 * Turns GLSL sources and the water programs into JSON files with the extension ".shader". Write
 * reads the terrain and grass stages from the sources folder, expands their include lines and
 * pairs them with property lists and keywords. The water shaders arrive as finished assets and are
 * converted by Of. Both routes end in an Entry that Save serializes, so Entry and Property define
 * the file format.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace MapSample;

/// <summary>The map's shaders as shader entries: GLSL stages with their "#include name" lines expanded.</summary>
internal static partial class Shaders
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>
    /// The parameter names are written unchanged as JSON keys, so renaming one changes the file
    /// format. A value has four numbers here even for a Float, which fills the rest with zeros.
    /// </summary>
    private sealed record Property(string name, string type, float[] value, string texture = "white");

    /// <summary>
    /// A null state is left out of the JSON; only the entries made by Of set one.
    /// </summary>
    private sealed record Entry(string shaderName, string vertex, string fragment, int queue, Property[] properties, string[] keywords,
        [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] Dictionary<string, string>? state = null);

    public static void Write(string folder, string sources)
    {
        Directory.CreateDirectory(folder);
        // The bending is the curved world's own, shared with the water programs.
        string Include(string name) => name == "curve" ? BigWorldController.CurveGlsl + "\n" : File.ReadAllText(Path.Combine(sources, name + ".glsl"));
        // Included text is not searched again, so an include inside an included source stays as it
        // is. The replacement is a function, so a dollar sign in the GLSL is copied literally. A
        // missing source throws and stops the run.
        string Read(string file) => IncludeLine().Replace(File.ReadAllText(Path.Combine(sources, file)), m => Include(m.Groups[1].Value));
        Property[] terrainProperties =
        [
            new("_MainTex", "Texture", [0, 0, 0, 0]),
            new("_MainTex_ST", "Vector", [1, 1, 0, 0]),
            new("_HeightTex", "Texture", [0, 0, 0, 0], "black"),
            new("_HeightTex_ST", "Vector", [1, 1, 0, 0]),
            new("_TerrainParam1", "Vector", [1, 8, 0, 0]),
            new("_LayersTile", "Vector", [1, 1, 1, 1]),
            new("_Exposure", "Float", [1, 0, 0, 0]),
        ];
        string[] arc = ["_ARC_TERRAIN_ON"];
        Save(folder, "terrain_5layers", new Entry("Tavirell UniversalRP/terrain/terrain_5layers", Read("terrain.vert"), Read("terrain.frag"), 2000, terrainProperties, arc));
        // Uses the same stages, queue and properties as terrain_5layers under another name, so an
        // edit to terrain.vert or terrain.frag changes both.
        Save(folder, "qe_terrain_low", new Entry("Hidden/qe_terrain_low", Read("terrain.vert"), Read("terrain.frag"), 2000, terrainProperties, arc));
        Property[] grass =
        [
            new("_BladeWidth", "Float", [3, 0, 0, 0]),
            new("_BladeHeight", "Float", [1.3f, 0, 0, 0]),
            new("_Wind", "Vector", [0.8f, 0, 0.6f, 0.35f]),
            new("_CogonWeight", "Texture", [0, 0, 0, 0]),
            new("_QiValue", "Float", [0, 0, 0, 0]),
            new("_CogonQiParam", "Float", [0, 0, 0, 0]),
            new("_Strength", "Float", [0, 0, 0, 0]),
        ];
        Save(folder, "MassCogon", new Entry("Tavirell UniversalRP/MassCogon", Read("grass.vert"), Read("grass.frag"), 2000, grass, arc));
        // These come with their sources in memory, so the sources folder is not read for them and
        // no includes are expanded.
        var (sea, absorption) = WaterShaders.Assets();
        Save(folder, "water_sea", Of(sea));
        Save(folder, "water_absorption", Of(absorption));
    }

    // The water programs live in the game's code; the map's bundle carries them like its other shaders.
    private static Entry Of(Engine.ShaderAsset shader) => new(shader.ShaderName, shader.VertexSource, shader.FragmentSource, shader.RenderQueue,
        [.. shader.Properties.Select(p => new Property(p.name, p.type, [p.value.X, p.value.Y, p.value.Z, p.value.W], p.texture))], [.. shader.Keywords],
        new Dictionary<string, string> { ["cull"] = shader.State.cull });

    private static void Save(string folder, string file, Entry entry) =>
        File.WriteAllText(Path.Combine(folder, file + ".shader"), JsonSerializer.Serialize(entry, Indented) + "\n");

    /// <summary>
    /// Multiline lets the anchors match at each line. The trailing \s* also takes the carriage
    /// return of a Windows line ending, which would otherwise stop $ from matching. The name may
    /// hold only word characters, so quotes, dots and paths do not match and such a line stays in
    /// the source.
    /// </summary>
    [GeneratedRegex(@"^#include (\w+)\s*$", RegexOptions.Multiline)]
    private static partial Regex IncludeLine();
}
