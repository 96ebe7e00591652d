/*
 * Checks what reaches a shader program for each draw, without a graphics device. The test classes
 * install a NullRenderBackend; those that draw have it record, run a frame by ticking the loop and
 * presenting the pass, and then inspect the recorded variant, render state, values and instances.
 * Shaders are mostly decoded from small JSON texts, so a test can declare just the keywords,
 * properties and state it needs. The backend and shader globals are process-wide, which is why the
 * classes share one collection.
 */
using System.Numerics;
using System.Text;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>What each draw hands its program, as the recording backend works it out the way a device backend does.</summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class ShaderProgramInputTests : IDisposable
{
    /// <summary>
    /// The smallest stage text the tests need: nothing compiles it on a device, and only the data
    /// around it is examined.
    /// </summary>
    private const string Stage = "#version 330\nvoid main() {}\n";

    private readonly EngineLoop _loop = new();
    private readonly NullRenderBackend _backend = new(640, 360) { RecordDraws = true };
    private readonly RenderPass _pass;

    /// <summary>
    /// The recording backend goes in before the render pass is made and anything is drawn. The
    /// camera at z = -10 is what makes objects near the origin visible, and its position is checked
    /// later as a shader value.
    /// </summary>
    public ShaderProgramInputTests()
    {
        Graphics.UseBackend(_backend);
        _pass = new RenderPass(_loop);
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
    }

    /// <summary>
    /// Puts a fresh backend in place so that later tests do not keep drawing into this recorder.
    /// </summary>
    public void Dispose()
    {
        _pass.Dispose();
        Graphics.UseBackend(new NullRenderBackend());
    }

    private static Shader Custom(string name, string json) =>
        Shader.FromAsset(ShaderAsset.Decode(name, Encoding.UTF8.GetBytes(json)));

    /// <summary>
    /// Line breaks are escaped because a JSON string may not hold raw ones. The extra text is
    /// pasted after the last property, so it must be empty or begin with a comma.
    /// </summary>
    private static string Json(string extra) =>
        $$"""{ "vertex": "{{Stage.Replace("\n", "\\n")}}", "fragment": "{{Stage.Replace("\n", "\\n")}}" {{extra}} }""";

    private void Cube(string name, Material material, Vector3 position = default)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube();
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        go.Transform.Position = position;
    }

    /// <summary>
    /// Runs one whole frame and returns its draws as an array of their own, so a later frame cannot
    /// change the list a test is holding.
    /// </summary>
    private RecordedDraw[] Frame()
    {
        _loop.Tick(1f / 60);
        _pass.Present();
        return _backend.LastFrameDraws.ToArray();
    }

    /// <summary>
    /// Finds a draw by the name of the object that issued it. Single throws when the object was
    /// culled or drew more than once, so each test also checks that there is exactly one draw.
    /// </summary>
    private static RecordedDraw Of(RecordedDraw[] draws, string name) => draws.Single(d => ((Component)d.Item.Source!).GameObject.Name == name);

    /// <summary>
    /// The expected text lists keywords in one fixed order whatever order they were enabled in:
    /// "WAVES FOG_ON" on the material gives "FOG_ON WAVES". A keyword the shader does not declare
    /// is dropped.
    /// </summary>
    [Theory]
    [InlineData("", "", "")]
    [InlineData("FOG_ON", "", "FOG_ON")]
    [InlineData("", "FOG_ON", "FOG_ON")]
    [InlineData("WAVES FOG_ON", "", "FOG_ON WAVES")]
    [InlineData("NOT_DECLARED", "", "")]
    [InlineData("WAVES", "FOG_ON", "FOG_ON WAVES")]
    public void A_draw_picks_the_variant_of_the_declared_keywords_its_material_or_the_globals_enable(string materialKeywords, string globalKeywords, string expected)
    {
        // The keywords are part of the shader name, so each case works with a differently named
        // shader.
        var shader = Custom($"Test/Keywords/{materialKeywords}/{globalKeywords}", Json(""", "keywords": ["FOG_ON", "WAVES"] """));
        var material = new Material(shader) { ShaderKeywords = materialKeywords.Split(' ', StringSplitOptions.RemoveEmptyEntries) };
        var globals = globalKeywords.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        foreach (var k in globals) Shader.EnableKeyword(k);
        try
        {
            Cube("water", material);
            // Two frames with the same keywords must give the same variant object; a new one per
            // draw would mean preparing a program again and again.
            var first = Of(Frame(), "water").Variant;
            var again = Of(Frame(), "water").Variant;

            Assert.Equal(expected, string.Join(' ', first.Keywords));
            Assert.Same(first, again);
            Assert.Contains(first, shader.Variants);
        }
        finally
        {
            // Global keywords outlive the test, so they are switched off even when an assertion
            // fails.
            foreach (var k in globals) Shader.DisableKeyword(k);
        }
    }

    [Theory]
    [InlineData("#version 330\nvoid main() {}\n", "#version 330\n#define A 1\n#define B 1\n#line 2\nvoid main() {}\n")]
    [InlineData("void main() {}\n", "#define A 1\n#define B 1\n#line 1\nvoid main() {}\n")]
    [InlineData("#version 330", "#version 330\n#define A 1\n#define B 1\n")]
    public void Variant_defines_follow_the_version_line_and_the_stage_keeps_its_line_numbers(string stage, string expected)
    {
        var shader = Custom("Test/Defines", Json(""", "keywords": ["A", "B"] """));

        // The request is out of order and includes the undeclared C, yet the defines come out as
        // A, B. With no keywords the stage is returned unchanged.
        Assert.Equal(expected, shader.GetVariant(["B", "A", "C"]).WithDefines(stage));
        Assert.Equal(stage, shader.GetVariant([]).WithDefines(stage));
    }

    [Fact]
    public void Each_draw_carries_its_render_state_literal_or_read_from_its_material()
    {
        var additive = Custom("Test/Additive", Json(""", "queue": 3000, "state": { "blendSrc": "One", "blendDst": "One", "zWrite": "Off", "cull": "Off" } """));
        // Names in square brackets are read from the material at draw time, while the other
        // settings are fixed in the shader. _Stencil declares no value and _StencilComp declares
        // 8.
        var masked = Custom("Test/Masked", Json("""
            , "properties": [{ "name": "_Stencil", "type": "Float" }, { "name": "_StencilComp", "type": "Float", "value": [8, 0, 0, 0] }],
              "state": { "stencilRef": "[_Stencil]", "stencilComp": "[_StencilComp]", "stencilPass": "Keep", "zTest": "Always", "colorMask": "RGB" }
            """));
        var inside = new Material(masked);
        inside.SetFloat("_Stencil", 1);
        inside.SetFloat("_StencilComp", (float)CompareFunction.Equal);
        Cube("spark", new Material(additive));
        Cube("inside", inside, new Vector3(1, 0, 0));
        // This material sets nothing, so the declared values apply: the reference falls to 0 and
        // the comparison 8 resolves to Always.
        Cube("default", new Material(masked), new Vector3(2, 0, 0));
        Cube("glass", new Material(Shader.Find(BuiltinShaders.UnlitTransparent)!), new Vector3(3, 0, 0));

        var draws = Frame();

        Assert.Equal(RenderState.Additive with { Cull = CullMode.Off }, Of(draws, "spark").State);
        Assert.Equal(new StencilState(1, CompareFunction.Equal), Of(draws, "inside").State.Stencil);
        Assert.Equal(CompareFunction.Always, Of(draws, "inside").State.ZTest);
        Assert.Equal(ColorWriteMask.Red | ColorWriteMask.Green | ColorWriteMask.Blue, Of(draws, "inside").State.ColorMask);
        Assert.Equal(new StencilState(0, CompareFunction.Always), Of(draws, "default").State.Stencil);
        Assert.Equal(RenderState.AlphaBlend, Of(draws, "glass").State);
    }

    // each setting read from a material is checked against its kind's values without the runtime's table of them,
    // which a full collection lets go of and the next draw would make again
    [Fact]
    public void A_render_state_read_from_its_material_is_resolved_with_no_allocation_after_a_full_collection()
    {
        var shader = Custom("Test/Bound", Json("""
            , "properties": [{ "name": "_Src", "type": "Float" }, { "name": "_Comp", "type": "Float" }, { "name": "_Cull", "type": "Float" }, { "name": "_Pass", "type": "Float" }],
              "state": { "blendSrc": "[_Src]", "stencilComp": "[_Comp]", "cull": "[_Cull]", "stencilPass": "[_Pass]" }
            """));
        var material = new Material(shader);
        material.SetFloat("_Src", (float)BlendMode.SrcAlpha);
        material.SetFloat("_Comp", (float)CompareFunction.Equal);
        material.SetFloat("_Cull", (float)CullMode.Front);
        material.SetFloat("_Pass", (float)StencilOp.Replace);
        // Resolving once before measuring keeps one-time costs of the first call out of the count.
        var state = shader.State.Resolve(material, null);

        Assert.Equal(0, ThreadAllocation.LeastMeasured(3, () =>
        {
            // The collection runs before each measured call but outside the measurement, so a
            // cache that a collection empties would show up as an allocation by the resolve.
            GC.Collect(2, GCCollectionMode.Forced, blocking: true);
            GC.WaitForPendingFinalizers();
            return ThreadAllocation.Of(() => state = shader.State.Resolve(material, null));
        }));
        // The state was assigned inside the measured call, so this proves that the call without
        // allocation still read all four settings correctly.
        Assert.Equal((BlendMode.SrcAlpha, CompareFunction.Equal, CullMode.Front, StencilOp.Replace), (state.SrcBlend, state.Stencil.Compare, state.Cull, state.Stencil.Pass));
    }

    /// <summary>
    /// The bad settings are an unknown blend name, a reference above the 255 that an eight-bit
    /// stencil holds, and a colour mask with the letter X. Decoding itself must throw and quote the
    /// value, before any material or draw exists.
    /// </summary>
    [Theory]
    [InlineData("""{ "blendSrc": "Sometimes" }""", "Sometimes")]
    [InlineData("""{ "stencilRef": "300" }""", "300")]
    [InlineData("""{ "colorMask": "RGX" }""", "RGX")]
    public void A_bad_render_state_setting_is_refused_by_name(string state, string named)
    {
        var e = Assert.Throws<InvalidDataException>(() => ShaderAsset.Decode("bad", Encoding.UTF8.GetBytes(Json($", \"state\": {state}"))));
        Assert.Contains(named, e.Message);
    }

    [Fact]
    public void Globals_arrays_textures_and_built_in_values_reach_the_program()
    {
        var waves = Enumerable.Range(0, 20).Select(i => new Vector4(i, 0, 0, 1)).ToArray();
        var height = new Texture2D(2, 2) { Name = "height" };
        var shader = Custom("Test/Water", Json("""
            , "properties": [{ "name": "_WaveScale", "type": "Float", "value": [1, 0, 0, 0] }, { "name": "_HeightTex", "type": "Texture", "texture": "black" }]
            """));
        var material = new Material(shader);
        material.SetTexture("_HeightTex", height);
        Shader.SetGlobalVectorArray("_TestWaves", waves);
        Shader.SetGlobalFloat("_WaveScale", 4f);
        // Changing the caller's array after the call must not reach the program; the first vector
        // sent is still (0, 0, 0, 1).
        waves[0] = new Vector4(99);
        Cube("water", material);

        var values = Of(Frame(), "water").Values;

        // The material never sets _WaveScale, so the global 4 wins over the declared default 1. A
        // value set on the material itself would win over both, as the next test shows.
        Assert.Equal(4f, values["_WaveScale"]);
        Assert.Same(height, values["_HeightTex"]);
        var sent = Assert.IsType<Vector4[]>(values["_TestWaves"]);
        Assert.Equal(20, sent.Length);
        Assert.Equal(new Vector4(0, 0, 0, 1), sent[0]);
        Assert.Equal(new Vector4(0, 0, -10, 1), values["_WorldSpaceCameraPos"]);
        Assert.True(values.ContainsKey("_Time") && values.ContainsKey("_MainLightDir") && values.ContainsKey("_FogParams"));
    }

    [Fact]
    public void A_material_value_beats_a_global_of_the_same_name_in_the_program()
    {
        var material = new Material(Shader.Find(BuiltinShaders.UnlitColor)!);
        material.SetColor("_TestTint", Color.Red);
        Shader.SetGlobalColor("_TestTint", Color.Blue);
        Cube("tinted", material);

        // Both values are set under one name, so red arriving as (1, 0, 0, 1) shows that the
        // material was consulted ahead of the global.
        Assert.Equal(new Vector4(1, 0, 0, 1), Of(Frame(), "tinted").Values["_TestTint"]);
    }

    [Fact]
    public void The_built_in_shaders_are_shader_assets_and_the_standard_name_finds_the_lit_one()
    {
        // Compares the sequences in order, so the list of names and the list of assets have to
        // stay in step.
        Assert.Equal(BuiltinShaders.Names, BuiltinShaders.Assets().Select(a => a.ShaderName));
        Assert.Same(Shader.Find(BuiltinShaders.Lit), Shader.Find("Standard"));
        Assert.Contains("_MainTex", Shader.Find(BuiltinShaders.Lit)!.FragmentSource);
    }
}

/// <summary>Instanced draws queued for the frame's cameras.</summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class InstancedDrawTests : IDisposable
{
    private readonly EngineLoop _loop = new();
    private readonly NullRenderBackend _backend = new(640, 360) { RecordDraws = true };
    private readonly RenderPass _pass;

    public InstancedDrawTests()
    {
        Graphics.UseBackend(_backend);
        _pass = new RenderPass(_loop);
        new GameObject("camera").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);
    }

    public void Dispose()
    {
        _pass.Dispose();
        Graphics.UseBackend(new NullRenderBackend());
    }

    [Fact]
    public void One_call_draws_every_instance_with_the_instancing_variant_and_its_arrays_for_one_frame()
    {
        var material = new Material(Shader.Find(BuiltinShaders.UnlitColor)!);
        // Lays the instances out in rows of ten: instance 0 is at (-5, -5) and instance 59 at (4,
        // 0).
        var matrices = Enumerable.Range(0, 100).Select(i => Matrix4x4.CreateTranslation(i % 10 - 5, i / 10 - 5, 0)).ToArray();
        var block = new MaterialPropertyBlock();
        block.SetVectorArray("_InstanceColor", Enumerable.Repeat(Vector4.One, 100).ToArray());

        Graphics.DrawMeshInstanced(PrimitiveMeshes.Quad(), 0, material, matrices, 60, block);
        // Moves the first matrix far away after queuing; the draw must still hold (-5, -5, 0), so
        // the call has to take its own copy.
        matrices[0] = Matrix4x4.CreateTranslation(1000, 0, 0);
        _loop.Tick(1f / 60);
        _pass.Present();

        var draw = Assert.Single(_backend.LastFrameDraws);
        Assert.Equal(60, draw.Item.InstanceCount);
        Assert.Equal(Matrix4x4.CreateTranslation(-5, -5, 0), draw.Item.Instances![0]);
        Assert.Equal([Shader.InstancingKeyword], draw.Variant.Keywords);
        // The count of 60 limits the instances drawn, not the property array, which arrives at its
        // full 100 entries.
        Assert.Equal(100, ((Vector4[])draw.Values["_InstanceColor"]!).Length);

        // Nothing is queued for this second frame, so an empty list proves that a queued draw
        // lasts for one frame only.
        _loop.Tick(1f / 60);
        _pass.Present();
        Assert.Empty(_backend.LastFrameDraws);
    }

    [Fact]
    public void Instances_all_outside_the_view_are_culled_together_and_a_short_matrix_list_is_refused()
    {
        var material = new Material(Shader.Find(BuiltinShaders.UnlitColor)!);
        // Both instances are hundreds of units to the side of a camera ten units away, so the
        // whole call is dropped.
        Graphics.DrawMeshInstanced(PrimitiveMeshes.Quad(), 0, material, [Matrix4x4.CreateTranslation(500, 0, 0), Matrix4x4.CreateTranslation(600, 0, 0)]);
        _loop.Tick(1f / 60);
        _pass.Present();

        Assert.Empty(_backend.LastFrameDraws);
        // Asking for two instances with one matrix fails in the call itself, not later when the
        // frame is drawn.
        Assert.Throws<ArgumentOutOfRangeException>(() => Graphics.DrawMeshInstanced(PrimitiveMeshes.Quad(), 0, material, [Matrix4x4.Identity], 2));
    }
}

/// <summary>
/// Checks warming up a variant collection after a round trip through its saved bytes, with one
/// shader that exists and one that does not.
/// </summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class ShaderWarmUpTests
{
    [Fact]
    public void A_saved_collection_prepares_its_variants_and_skips_unknown_shaders()
    {
        var saved = new ShaderVariantCollection { Name = "qe_shadervariants" };
        saved.Add(BuiltinShaders.Lit);
        saved.Add("Test/NotThere", "FOG_ON");
        var collection = Assert.IsType<ShaderVariantCollection>(DataAsset.FromBytes("qe_shadervariants", saved.ToBytes()));
        // Fetched before warming up, so the later check on DeviceProgram shows that WarmUp
        // prepared this very variant object and not a copy.
        var lit = Shader.Find(BuiltinShaders.Lit)!.GetVariant([]);
        Graphics.UseBackend(new NullRenderBackend());

        // Only the lit variant can be prepared, so the result is 1 and the collection does not
        // count as warmed up, though the unknown entry stays in both counts.
        Assert.Equal(1, collection.WarmUp());
        Assert.False(collection.IsWarmedUp);
        Assert.NotNull(lit.DeviceProgram);
        Assert.Equal((2, 2), (collection.VariantCount, collection.ShaderCount));
    }
}
