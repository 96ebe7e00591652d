using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class MaterialTests
{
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
        var name = $"_Prec_{inBlock}_{inMaterial}_{inGlobal}";
        var id = Shader.PropertyToID(name);
        var material = Lit();
        var block = new MaterialPropertyBlock();
        if (inBlock) block.SetFloat(name, 1);
        if (inMaterial) material.SetFloat(name, 2);
        if (inGlobal) Shader.SetGlobalFloat(name, 3);

        Assert.Equal(expected, PropertyResolver.Resolve(id, material, block).Float);
    }

    [Fact]
    public void Global_beats_the_shader_default_only_when_the_material_leaves_the_value_unset()
    {
        const string name = "_PrecColorGlobal";
        var shader = Shader.Create("Test/Precedence", [ShaderProperty.Color(name, Color.red)]);
        var untouched = new Material(shader);
        var own = new Material(shader);
        own.SetColor(name, Color.green);
        var id = Shader.PropertyToID(name);

        Assert.Equal(Color.red, PropertyResolver.Resolve(id, untouched, null).Color);
        Shader.SetGlobalColor(name, Color.blue);
        Assert.Equal(Color.blue, PropertyResolver.Resolve(id, untouched, null).Color);
        Assert.Equal(Color.green, PropertyResolver.Resolve(id, own, null).Color);
        Assert.Equal(Color.red, untouched.GetColor(name)); // the material's own view ignores globals
    }

    [Fact]
    public void Unset_values_read_as_the_shader_defaults()
    {
        var material = Lit();

        Assert.Equal(Color.white, material.color);
        Assert.Same(Texture2D.whiteTexture, material.mainTexture);
        Assert.Equal(Vector2.One, material.mainTextureScale);
        Assert.Equal(0f, material.GetFloat("_NotDeclaredAnywhere"));
    }

    [Fact]
    public void Has_property_covers_declared_and_set_values()
    {
        var material = Lit();

        Assert.True(material.HasProperty("_Color"));
        Assert.False(material.HasProperty("_TintColor"));
        material.SetColor("_TintColor", Color.red);
        Assert.True(material.HasProperty("_TintColor"));
    }

    [Fact]
    public void Copies_are_independent_of_their_source()
    {
        var source = Lit();
        source.color = Color.red;
        source.EnableKeyword("DARK");
        source.renderQueue = 2100;

        var copy = new Material(source);
        copy.color = Color.blue;
        copy.DisableKeyword("DARK");

        Assert.Equal(Color.red, source.color);
        Assert.True(source.IsKeywordEnabled("DARK"));
        Assert.Equal(2100, copy.renderQueue);
        Assert.Same(source.shader, copy.shader);
    }

    [Fact]
    public void Render_queue_follows_the_shader_until_set_and_after_minus_one()
    {
        var material = new Material(Shader.Find(BuiltinShaders.UnlitTransparent)!);

        Assert.Equal(RenderQueue.Transparent, material.renderQueue);
        material.renderQueue = 3100;
        Assert.Equal(3100, material.renderQueue);
        material.renderQueue = -1;
        Assert.Equal(RenderQueue.Transparent, material.renderQueue);
    }

    [Fact]
    public void Texture_offset_and_scale_share_the_tiling_vector()
    {
        var material = Lit();

        material.SetTextureOffset("_MainTex", new Vector2(0.25f, 0.5f));
        material.SetTextureScale("_MainTex", new Vector2(2, 3));

        Assert.Equal(new Vector4(2, 3, 0.25f, 0.5f), material.GetVector("_MainTex_ST"));
        Assert.Equal(new Vector2(0.25f, 0.5f), material.mainTextureOffset);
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
        Shader.DisableKeyword("KW_GLOBAL_ONLY");
        Assert.False(PropertyResolver.IsKeywordEnabled("KW_GLOBAL_ONLY", material));
    }

    [Fact]
    public void Property_block_clear_empties_it()
    {
        var block = new MaterialPropertyBlock();
        block.SetVector("_V", Vector4.One);
        block.SetTexture("_T", Texture2D.blackTexture);

        Assert.False(block.isEmpty);
        block.Clear();
        Assert.True(block.isEmpty);
        Assert.Null(block.GetTexture("_T"));
    }

    [Fact]
    public void Property_ids_are_stable_per_name()
    {
        Assert.Equal(Shader.PropertyToID("_Stable"), Shader.PropertyToID("_Stable"));
        Assert.NotEqual(Shader.PropertyToID("_Stable"), Shader.PropertyToID("_stable"));
    }

    [Fact]
    public void Shaders_drawn_by_an_unknown_program_are_refused()
    {
        Assert.Throws<ArgumentException>(() => Shader.Create("Test/Bad", [], drawnAs: "Nope/Missing"));
        Assert.Null(Shader.Find("Nope/Missing"));
    }
}
