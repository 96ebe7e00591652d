/*
 * Pins down where a shader value comes from when a property block, a material, the global table
 * and the shader's defaults may each supply it. PropertyResolver gives the answer a draw would
 * use, while the material's own getters skip the globals, so tests choose between them on purpose.
 * Other tests cover copying, render queues, keywords, property ids and the storage of matrices.
 * Global values and keywords outlive a single material, so tests use distinct names or switch off
 * what they enabled.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

[Collection(nameof(ProcessWideStateCollection))]
public class MaterialTests
{
    // a loop of the test's own: materials read its shader globals
    public MaterialTests() => _ = new EngineLoop();

    private static Material Lit() => new(Shader.Find(BuiltinShaders.Lit)!);

    // Each case uses its own property name: the global table is process-wide.
    [Theory]
    [InlineData(true, true, true, 1f)]
    [InlineData(false, true, true, 2f)]
    [InlineData(false, false, true, 3f)]
    [InlineData(true, false, false, 1f)]
    [InlineData(false, true, false, 2f)]
    public void Block_beats_material_beats_global(bool inBlock, bool inMaterial, bool inGlobal, float expected)
    {
        // The three flags make the name unique to each case, so a global set by one case cannot
        // supply the value in another.
        var name = $"_Prec_{inBlock}_{inMaterial}_{inGlobal}";
        var id = Shader.PropertyToID(name);
        var material = Lit();
        var block = new MaterialPropertyBlock();
        if (inBlock) block.SetFloat(name, 1);
        if (inMaterial) material.SetFloat(name, 2);
        if (inGlobal) Shader.SetGlobalFloat(name, 3);

        // The number tells which source won: 1 the block, 2 the material, 3 the global table.
        Assert.Equal(expected, PropertyResolver.Resolve(id, material, block).Float);
    }

    [Fact]
    public void Global_beats_the_shader_default_only_when_the_material_leaves_the_value_unset()
    {
        const string name = "_PrecColorGlobal";
        var shader = Shader.Create("Test/Precedence", [ShaderProperty.Color(name, Color.Red)]);
        // Both materials share the shader and its red default; only the second sets a value, which
        // separates "unset" from "set".
        var untouched = new Material(shader);
        var own = new Material(shader);
        own.SetColor(name, Color.Green);
        var id = Shader.PropertyToID(name);

        // Has to be read before the global is set, while the shader default is the only source
        // left.
        Assert.Equal(Color.Red, PropertyResolver.Resolve(id, untouched, null).Color);
        Shader.SetGlobalColor(name, Color.Blue);
        Assert.Equal(Color.Blue, PropertyResolver.Resolve(id, untouched, null).Color);
        Assert.Equal(Color.Green, PropertyResolver.Resolve(id, own, null).Color);
        Assert.Equal(Color.Red, untouched.GetColor(name)); // the material's own view ignores globals
    }

    [Fact]
    public void Unset_values_read_as_the_shader_defaults()
    {
        var material = Lit();

        Assert.Equal(Color.White, material.Color);
        // Same instance, not merely an equal picture: an unset texture resolves to the shared
        // white one.
        Assert.Same(Texture2D.WhiteTexture, material.MainTexture);
        Assert.Equal(Vector2.One, material.MainTextureScale);
        // A name that neither the shader nor the material knows reads as zero instead of throwing.
        Assert.Equal(0f, material.GetFloat("_NotDeclaredAnywhere"));
    }

    [Fact]
    public void Has_property_covers_declared_and_set_values()
    {
        var material = Lit();

        Assert.True(material.HasProperty("_Color"));
        // The lit shader does not declare this name, so the later true can only come from the
        // value set on the material.
        Assert.False(material.HasProperty("_TintColor"));
        material.SetColor("_TintColor", Color.Red);
        Assert.True(material.HasProperty("_TintColor"));
    }

    [Fact]
    public void Copies_are_independent_of_their_source()
    {
        var source = Lit();
        source.Color = Color.Red;
        source.EnableKeyword("DARK");
        source.RenderQueue = 2100;

        var copy = new Material(source);
        // Changes go to the copy and are looked for in the source, which would show them if the
        // two shared storage. The queue is left alone to prove that it was carried over.
        copy.Color = Color.Blue;
        copy.DisableKeyword("DARK");

        Assert.Equal(Color.Red, source.Color);
        Assert.True(source.IsKeywordEnabled("DARK"));
        Assert.Equal(2100, copy.RenderQueue);
        Assert.Same(source.Shader, copy.Shader);
    }

    [Fact]
    public void Render_queue_follows_the_shader_until_set_and_after_minus_one()
    {
        var material = new Material(Shader.Find(BuiltinShaders.UnlitTransparent)!);

        Assert.Equal(RenderQueues.Transparent, material.RenderQueue);
        material.RenderQueue = 3100;
        Assert.Equal(3100, material.RenderQueue);
        // -1 is not stored as a queue number: it clears the override, so the shader's queue
        // applies again.
        material.RenderQueue = -1;
        Assert.Equal(RenderQueues.Transparent, material.RenderQueue);
    }

    [Fact]
    public void Texture_offset_and_scale_share_the_tiling_vector()
    {
        var material = Lit();

        material.SetTextureOffset("_MainTex", new Vector2(0.25f, 0.5f));
        // Set after the offset, so it must write x and y only and leave z and w as they were.
        material.SetTextureScale("_MainTex", new Vector2(2, 3));

        // Scale sits in x and y, offset in z and w.
        Assert.Equal(new Vector4(2, 3, 0.25f, 0.5f), material.GetVector("_MainTex_ST"));
        Assert.Equal(new Vector2(0.25f, 0.5f), material.MainTextureOffset);
    }

    [Fact]
    public void Keywords_are_on_when_the_material_or_the_global_table_enables_them()
    {
        var material = Lit();
        material.EnableKeyword("KW_MATERIAL_ONLY");
        Shader.EnableKeyword("KW_GLOBAL_ONLY");

        Assert.True(PropertyResolver.IsKeywordEnabled("KW_MATERIAL_ONLY", material));
        Assert.True(PropertyResolver.IsKeywordEnabled("KW_GLOBAL_ONLY", material));
        Assert.False(PropertyResolver.IsKeywordEnabled("KW_NOBODY", material));
        // Switched off again both to test the way back and to leave the process-wide table as it
        // was found.
        Shader.DisableKeyword("KW_GLOBAL_ONLY");
        Assert.False(PropertyResolver.IsKeywordEnabled("KW_GLOBAL_ONLY", material));
    }

    // set once a frame for each camera, a global matrix goes into its own array; an array shared by a copy is left alone
    [Fact]
    public void A_global_matrix_set_again_allocates_nothing_and_a_copy_keeps_the_value_it_took()
    {
        const string name = "_GlobalMatrixAgain";
        var id = Shader.PropertyToID(name);
        var material = Lit();
        // The first set stays outside the measured action, because it may allocate the storage
        // that later sets write into.
        Shader.SetGlobalMatrix(name, Matrix4x4.CreateTranslation(1, 0, 0));
        Assert.Equal(0, ThreadAllocation.Least(3, () =>
        {
            for (var i = 2; i < 12; i++) Shader.SetGlobalMatrix(name, Matrix4x4.CreateTranslation(i, 0, 0));
        }));
        // The loop ends with i = 11; reading that value back proves the allocation-free path
        // really wrote the matrix.
        Assert.Equal(Matrix4x4.CreateTranslation(11, 0, 0), PropertyResolver.Resolve(id, material, null).Matrix);

        var bag = new PropertyBag();
        bag.SetMatrix(id, Matrix4x4.CreateScale(2));
        var copy = new PropertyBag();
        copy.CopyFrom(bag);
        // The bag writes after being copied. If it reused the array it now shares, the copy would
        // change to scale 3 too.
        bag.SetMatrix(id, Matrix4x4.CreateScale(3));
        copy.TryGet(id, out var kept);
        bag.TryGet(id, out var changed);
        Assert.Equal(Matrix4x4.CreateScale(2), kept.Matrix);
        Assert.Equal(Matrix4x4.CreateScale(3), changed.Matrix);
        // The same check the other way round: a write through the copy must not reach the bag,
        // which keeps scale 3.
        copy.SetMatrix(id, Matrix4x4.CreateScale(4));
        bag.TryGet(id, out changed);
        Assert.Equal(Matrix4x4.CreateScale(3), changed.Matrix);
    }

    [Fact]
    public void Property_block_clear_empties_it()
    {
        var block = new MaterialPropertyBlock();
        block.SetVector("_V", Vector4.One);
        block.SetTexture("_T", Texture2D.BlackTexture);

        Assert.False(block.IsEmpty);
        block.Clear();
        Assert.True(block.IsEmpty);
        // After clearing, a lookup gives null, not a default texture, so a cleared block no longer
        // overrides the material.
        Assert.Null(block.GetTexture("_T"));
    }

    [Fact]
    public void Property_ids_are_stable_per_name()
    {
        Assert.Equal(Shader.PropertyToID("_Stable"), Shader.PropertyToID("_Stable"));
        // Names are case-sensitive: a capital letter is enough to make another property.
        Assert.NotEqual(Shader.PropertyToID("_Stable"), Shader.PropertyToID("_stable"));
    }

    [Fact]
    public void Shaders_drawn_by_an_unknown_program_are_refused()
    {
        // A wrong program name fails when the shader is created, not at its first draw; looking up
        // an unknown shader only returns null.
        Assert.Throws<ArgumentException>(() => Shader.Create("Test/Bad", [], drawnAs: "Nope/Missing"));
        Assert.Null(Shader.Find("Nope/Missing"));
    }
}
