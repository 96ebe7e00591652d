/*
 * Checks the binary mesh format and the JSON shader and material formats, both for what they read
 * back and for the reasons they give on refusal. Mesh tests build a strip, write it with
 * MeshFormat and read it directly or through a bundle. Shader tests decode JSON into a ShaderAsset
 * and turn it into a Shader with Shader.FromAsset. Material tests look a shader up by name, so
 * they depend on which shaders the process knows, which shader files failed before, and whether an
 * asset locator is set. That shared state is why the class joins the process-wide collection.
 */
using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Rendering;

namespace Engine.Tests.Assets;

[Collection(nameof(ProcessWideStateCollection))]
public sealed class MeshAndShaderAssetTests
{
    /// <summary>A strip of quads with two submeshes, every vertex attribute and a hand-set bounds.</summary>
    private static Mesh Strip(int quads)
    {
        // Two vertices for each column and one column more than there are quads: 3 quads give 8
        // vertices, and 40,000 give 80,002.
        int n = (quads + 1) * 2;
        var mesh = new Mesh("strip")
        {
            Vertices = Enumerable.Range(0, n).Select(i => new Vector3(i / 2, i % 2, 0)).ToArray(),
        };
        mesh.Normals = Enumerable.Repeat(-Vector3.UnitZ, n).ToArray();
        mesh.Uv = Enumerable.Range(0, n).Select(i => new Vector2(i / 2f / quads, i % 2)).ToArray();
        // The cast to byte wraps in the long strip, so vertex 256 has red 0 again.
        mesh.Colors = Enumerable.Range(0, n).Select(i => (Color)new Color32((byte)i, 2, 3, 255)).ToArray();
        // Quad q uses vertices 2q to 2q + 3 as two triangles: q = 1 gives 2, 3, 5 and 2, 5, 4.
        var triangles = Enumerable.Range(0, quads).SelectMany(q => new[] { 2 * q, 2 * q + 1, 2 * q + 3, 2 * q, 2 * q + 3, 2 * q + 2 }).ToArray();
        mesh.SubMeshCount = 2;
        // The first quad's six indices form submesh 0 and the others submesh 1, so a strip needs
        // at least two quads for both to hold triangles.
        mesh.SetTriangles(triangles[..6], 0);
        mesh.SetTriangles(triangles[6..], 1);
        // Deliberately not the box around the vertices, which all have z = 0. A reader that worked
        // the bounds out again instead of reading them would fail the comparison.
        mesh.Bounds = new Bounds(new Vector3(1, 2, 3), new Vector3(4, 5, 6));
        return mesh;
    }

    /// <summary>
    /// The two cases lie on either side of what a 16-bit index can reach: 8 vertices fit in 2-byte
    /// indices, while 80,002 need 4 bytes.
    /// </summary>
    [Theory]
    [InlineData(3, 2)]
    [InlineData(40_000, 4)]
    public void A_mesh_round_trips_through_a_bundle_with_indices_as_narrow_as_its_vertex_count_allows(int quads, int indexSize)
    {
        var saved = Strip(quads);
        var bytes = MeshFormat.Write(saved);
        int vertices = saved.VertexCount;
        // Counts 40 fixed bytes, then for each vertex 12 for position, 12 for normal, 8 for uv and
        // 4 for colour, then 4 for each submesh, then the indices. For 3 quads that is 40 + 288 +
        // 8 + 36 = 372.
        Assert.Equal(40 + vertices * (12 + 12 + 8 + 4) + 2 * 4 + saved.Triangles.Length * indexSize, bytes.Length);

        var bundle = AssetBundle.LoadFromMemory(new AssetBundleBuilder().Add("props/strip.mesh", AssetBundleBuilder.KindOf("strip.mesh"), bytes).ToArray());
        try
        {
            var loaded = Assert.IsType<Mesh>(bundle.LoadAsset("strip"));
            Assert.Equal("strip", loaded.Name);
            Assert.Equal(saved.Vertices, loaded.Vertices);
            Assert.Equal(saved.Normals, loaded.Normals);
            Assert.Equal(saved.Uv, loaded.Uv);
            // The file keeps 4 bytes per colour, so both sides are compared as Color32 and not as
            // floats.
            Assert.Equal(saved.Colors.Select(c => (Color32)c), loaded.Colors.Select(c => (Color32)c));
            Assert.Equal(2, loaded.SubMeshCount);
            Assert.Equal(saved.GetTriangles(0), loaded.GetTriangles(0));
            Assert.Equal(saved.GetTriangles(1), loaded.GetTriangles(1));
            Assert.Equal(saved.Bounds, loaded.Bounds);
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Fact]
    public void A_mesh_without_optional_attributes_stays_without_them()
    {
        var mesh = new Mesh("bare") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        mesh.Triangles = [0, 2, 1];
        var loaded = MeshFormat.Read("bare", MeshFormat.Write(mesh));
        // Absent attributes come back as empty arrays, neither null nor filled with defaults.
        Assert.Equal((3, 0, 0, 0), (loaded.VertexCount, loaded.Normals.Length, loaded.Uv.Length, loaded.Colors.Length));
        Assert.Equal(new[] { 0, 2, 1 }, loaded.Triangles);
        Assert.Equal(mesh.Bounds, loaded.Bounds);
    }

    [Theory]
    [InlineData("marker", "it is not a mesh file")]
    [InlineData("version", "it is mesh file version 2")]
    [InlineData("cut", "it is cut short")]
    [InlineData("vertices", "run past the end of the data")]
    [InlineData("index", "index 200 is outside the 8 vertices")]
    [InlineData("trailing", "it has bytes after its last submesh")]
    public void Damaged_mesh_files_are_refused_with_the_reason(string damage, string reason)
    {
        // The strip has 8 vertices and therefore 2-byte indices; the "index" case relies on both.
        var good = MeshFormat.Write(Strip(3));
        var bytes = (byte[])good.Clone();
        switch (damage)
        {
            case "marker": bytes[0] = (byte)'X'; break;
            case "version": bytes[4] = 2; break;
            // 14 bytes end well inside the 40 fixed ones, so the data runs out before any vertex.
            case "cut": bytes = good[..14]; break;
            // Offset 8 holds the vertex count as a 4-byte number. It must be checked against the
            // data left, so that a huge count is refused with a reason.
            case "vertices": BitConverter.GetBytes(1_000_000u).CopyTo(bytes, 8); break;
            // The last two bytes are the final index of the last submesh. 200 fits in 16 bits but
            // not in the range 0 to 7.
            case "index": BitConverter.GetBytes((ushort)200).CopyTo(bytes, bytes.Length - 2); break;
            default: bytes = [.. good, 0]; break;
        }
        var error = Assert.Throws<InvalidDataException>(() => MeshFormat.Read("broken", bytes));
        Assert.StartsWith("Mesh 'broken' cannot be read: ", error.Message);
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void A_shader_entry_gives_its_name_and_both_stages_and_an_incomplete_one_is_refused()
    {
        // In the raw literal \n stays a JSON escape, and decoding turns it into the real line
        // break that the assertion expects.
        var json = """{ "shaderName": "Custom/Water", "vertex": "#version 330\nvoid main() {}", "fragment": "void main() {}" }""";
        // Broken entries do not stop the bundle from opening. Each one is decoded, and refused,
        // only when it is asked for, so "water" and "plain" load beside "half" and "odd".
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleBuilder()
            .Add("water.shader", AssetBundleBuilder.KindOf("water.shader"), Encoding.UTF8.GetBytes(json))
            .Add("plain.shader", AssetKind.Shader, Encoding.UTF8.GetBytes("""{ "vertex": "v", "fragment": "f" }"""))
            .Add("half.shader", AssetKind.Shader, Encoding.UTF8.GetBytes("""{ "vertex": "v" }"""))
            .Add("odd.shader", AssetKind.Shader, Encoding.UTF8.GetBytes("""{ "vertex": "v", "fragment": "f", "stencil": 1 }"""))
            .ToArray());
        try
        {
            var water = Assert.IsType<ShaderAsset>(bundle.LoadAsset("water"));
            Assert.Equal(("Custom/Water", "#version 330\nvoid main() {}", "void main() {}"), (water.ShaderName, water.VertexSource, water.FragmentSource));
            // Without a "shaderName" the shader takes the name of its entry.
            Assert.Equal("plain", bundle.LoadAsset<ShaderAsset>("plain")!.ShaderName);
            Assert.Equal("Asset bundle entry 'half.shader' of 'memory' cannot be read: Shader 'half' needs both a \"vertex\" and a \"fragment\" source.",
                Assert.Throws<InvalidDataException>(() => bundle.LoadAsset("half")).Message);
            Assert.Contains("no saved field or settable property \"stencil\"", Assert.Throws<InvalidDataException>(() => bundle.LoadAsset("odd")).Message);

            // The same asset saved as a data asset reads back whole.
            var copy = Assert.IsType<ShaderAsset>(DataAsset.FromBytes("water", water.ToBytes()));
            Assert.Equal((water.ShaderName, water.VertexSource, water.FragmentSource), (copy.ShaderName, copy.VertexSource, copy.FragmentSource));
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Fact]
    public void A_shader_entry_may_add_named_passes_that_read_its_properties_and_an_entry_without_them_has_none()
    {
        var asset = ShaderAsset.Decode("wake", Encoding.UTF8.GetBytes("""
            { "shaderName": "Test/Wake", "vertex": "v", "fragment": "f", "queue": 3000, "keywords": ["FOAM_ON"],
              "properties": [{ "name": "_Foam", "type": "Float", "value": [0.5, 0, 0, 0] }],
              "passes": [{ "name": "WaterFX", "vertex": "fx v", "fragment": "fx f", "state": { "blendSrc": "One", "blendDst": "One", "zWrite": "Off" } }] }
            """));
        var shader = Shader.FromAsset(asset);
        var pass = shader.FindPass("WaterFX")!;
        // The pass has its own sources and name, but the queue 3000 comes from the shader entry,
        // as do the property and keyword checked below.
        Assert.Equal(("fx v", "fx f", "WaterFX", 3000), (pass.VertexSource, pass.FragmentSource, pass.PassName, pass.RenderQueue));
        Assert.Equal(RenderState.Additive, pass.State.Fixed);
        // The state belongs to the pass alone: the shader's main pass names none and stays opaque.
        Assert.Equal(RenderState.Opaque, shader.State.Fixed);
        Assert.True(pass.HasProperty(Shader.PropertyToID("_Foam")));
        Assert.Equal(["FOAM_ON"], pass.Keywords);
        Assert.Equal(("v", ""), (shader.VertexSource, shader.PassName));
        Assert.Null(shader.FindPass("Other"));

        // Saved as a data asset, the passes come back; a file of before passes existed has one pass only.
        var copy = Shader.FromAsset(Assert.IsType<ShaderAsset>(DataAsset.FromBytes("wake", asset.ToBytes())));
        Assert.Equal("fx f", copy.FindPass("WaterFX")!.FragmentSource);
        var old = Shader.FromAsset(ShaderAsset.Decode("old", Encoding.UTF8.GetBytes("""{ "shaderName": "Test/Old", "vertex": "v", "fragment": "f" }""")));
        Assert.Null(old.FindPass("WaterFX"));
    }

    /// <summary>
    /// A null element is refused like a pass without a name, not with a null reference error. An
    /// unknown state value must appear in the message.
    /// </summary>
    [Theory]
    [InlineData("""[{ "vertex": "v", "fragment": "f" }]""", "has a pass without a \"name\"")]
    [InlineData("""[{ "name": "A", "vertex": "v", "fragment": "f" }, { "name": "A", "vertex": "v", "fragment": "f" }]""", "has two passes named \"A\"")]
    [InlineData("""[{ "name": "A", "vertex": "v" }]""", "pass \"A\" needs both a \"vertex\" and a \"fragment\" source")]
    [InlineData("""[{ "name": "A", "vertex": "v", "fragment": "f", "state": { "zTest": "Sometimes" } }]""", "Sometimes")]
    [InlineData("""[null]""", "has a pass without a \"name\"")]
    public void A_broken_pass_refuses_its_shader_entry_with_the_reason(string passes, string reason)
    {
        // With two dollar signs only doubled braces insert a value, so the single braces of the
        // JSON stand as written.
        var json = $$"""{ "shaderName": "Test/Broken", "vertex": "v", "fragment": "f", "passes": {{passes}} }""";
        var error = Assert.Throws<InvalidDataException>(() => ShaderAsset.Decode("broken", Encoding.UTF8.GetBytes(json)));
        Assert.Contains(reason, error.Message);
    }

    /// <summary>
    /// The texture case needs the locator to be null. DataAssetTests sets one and clears it in
    /// Dispose, and the shared collection keeps the two classes from overlapping.
    /// </summary>
    [Theory]
    [InlineData("""{ "shader": "No/Such" }""", "names the unknown shader \"No/Such\"")]
    [InlineData("""{ "colors": {} }""", "names no \"shader\"")]
    [InlineData("""{ "shader": "Unlit/Color", "floats": { "_Cutoff": "high" } }""", "\"floats\".\"_Cutoff\"")]
    [InlineData("""{ "shader": "Unlit/Color", "textures": { "_MainTex": { "asset": "x.bundle" } } }""", "no asset locator is set")]
    public void Broken_material_entries_are_refused_with_the_reason(string json, string reason)
    {
        var error = Assert.Throws<InvalidDataException>(() => MaterialFile.Decode("m", Encoding.UTF8.GetBytes(json)));
        Assert.StartsWith("Material 'm' cannot be read: ", error.Message);
        Assert.Contains(reason, error.Message);
    }

    /// <summary>
    /// The first file cannot be parsed, so it yields no shader name, and the material is linked to
    /// it by the last part of the name it asks for, which equals the file name. The second file
    /// parses far enough to give "Probe/Halfway" before it is refused.
    /// </summary>
    [Theory]
    [InlineData("probe_broken_water", "{ broken", "Probe/water/probe_broken_water")]
    [InlineData("probe_half_file", """{ "shaderName": "Probe/Halfway", "vertex": "v" }""", "Probe/Halfway")]
    public void A_material_whose_shader_file_failed_says_so_and_loads_once_the_shader_is_mended(string file, string text, string shaderName)
    {
        // This failure must come first: Decode leaves a record of it, and the material's error
        // later quotes the file name and this same message.
        var shaderError = Assert.Throws<InvalidDataException>(() => ShaderAsset.Decode(file, Encoding.UTF8.GetBytes(text)));
        var json = Encoding.UTF8.GetBytes($$"""{ "shader": "{{shaderName}}" }""");

        var error = Assert.Throws<InvalidDataException>(() => MaterialFile.Decode("m", json));

        Assert.Equal($"Material 'm' cannot be read: its shader \"{shaderName}\" failed to load, from the shader file '{file}': {shaderError.Message}", error.Message);
        Assert.DoesNotContain("unknown", error.Message);

        // Making the shader from a good file under the same name lets the unchanged material JSON
        // load, so an earlier failure must not block the name for good.
        Shader.FromAsset(ShaderAsset.Decode(file, Encoding.UTF8.GetBytes($$"""{ "shaderName": "{{shaderName}}", "vertex": "v", "fragment": "f" }""")));
        Assert.Equal(shaderName, MaterialFile.Decode("m", json).Shader.Name);
    }

    [Fact]
    public void A_material_entry_sets_its_values_keywords_and_queue()
    {
        var material = MaterialFile.Decode("glow", Encoding.UTF8.GetBytes("""
            { "shader": "Unlit/Color", "renderQueue": 3100, "keywords": ["GLOW"],
              "colors": { "_Color": [0.5, 0.25, 1, 1] }, "floats": { "_Power": 2 }, "vectors": { "_Wind": [1, 2, 3, 4] } }
            """));
        Assert.Equal(("glow", 3100, true), (material.Name, material.RenderQueue, material.IsKeywordEnabled("GLOW")));
        // The Color property reads the value that the file sets under "_Color".
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), material.Color);
        Assert.Equal((2f, new Vector4(1, 2, 3, 4)), (material.GetFloat("_Power"), material.GetVector("_Wind")));
    }
}
