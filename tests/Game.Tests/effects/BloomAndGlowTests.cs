/*
 * Checks the bloom, glow and generated-mesh components by driving them directly on bare objects,
 * with no scene or real drawing. Some effects take hold as soon as a component is added or
 * enabled, and those tests run no frame; others need one Tick first. Much of the checking concerns
 * ownership: materials and meshes that a component makes must go when it is disabled or destroyed,
 * while authored ones come back.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Tests.Util;

namespace Game.Tests.terrain.effects;

[Collection(EngineLoopCollection.Name)]
public sealed class BloomAndGlowTests
{
    private readonly EngineLoop _loop = new(() => 0d);

    private MobileBloomCS StartedBloom()
    {
        var bloom = new GameObject("camera").AddComponent<MobileBloomCS>();
        // The shader must be set before the tick: a bloom that reaches its first frame without one
        // disables itself.
        bloom.bloomShader = Shader.Create("Test/MobileBloom", []);
        _loop.Tick(0.02f);
        return bloom;
    }

    [Fact]
    public void Bloom_works_at_quarter_size_and_the_damage_tint_switches_the_first_step_until_it_fades()
    {
        var bloom = StartedBloom();
        var source = new RenderTexture(1022, 574, 0);
        bloom.OnRenderImage(source, null);
        var quarter = (Texture)bloom.apply!.GetTexture("_Bloom")!;
        // A quarter of 1022 x 574 is 255.5 x 143.5, and the fractions are dropped.
        Assert.Equal((255, 143), (quarter.Width, quarter.Height));
        Assert.Equal(new Vector4(0.0625f, 0, 0, 0.5f), bloom._Parameter);

        bloom.OnDamage();
        bloom.OnRenderImage(source, null);
        Assert.Equal(0.945f, bloom.agonyTint, 4);
        // The tint is taken off the resting value in W: 0.5 - 0.945 = -0.445.
        Assert.Equal(-0.445f, bloom._Parameter.W, 4);
    }

    [Fact]
    public void Bloom_disables_itself_without_its_shader_and_an_enable_after_a_disable_gets_a_new_material()
    {
        var lonely = new GameObject("camera").AddComponent<MobileBloomCS>();
        _loop.Tick(0.02f);
        Assert.False(lonely.Enabled);

        var bloom = StartedBloom();
        var first = bloom.apply!;
        bloom.Enabled = false;
        Assert.Null(bloom.apply);
        // An engine object converts to false once destroyed, so this proves the old material was
        // released and not merely dropped from the field.
        Assert.False(first);
        bloom.Enabled = true;
        Assert.True(bloom.apply);
        bloom.OnRenderImage(new RenderTexture(64, 32, 0), null);
        Assert.NotNull(bloom.apply!.GetTexture("_Bloom"));
    }

    [Fact]
    public void Glow_keyword_follows_the_component_on_every_object_of_the_shared_material()
    {
        var shared = new Material(Shader.Find(BuiltinShaders.UnlitTexture)!);
        var a = new GameObject("a");
        a.AddComponent<MeshRenderer>().SharedMaterial = shared;
        var b = new GameObject("b");
        b.AddComponent<MeshRenderer>().SharedMaterial = shared;
        var glow = a.AddComponent<BloomIt>();
        // The keyword sits on the shared material, so a component on one object changes the other
        // as well.
        Assert.True(b.GetComponent<Renderer>()!.SharedMaterial!.IsKeywordEnabled("_GLOW_ON"));
        glow.Enabled = false;
        Assert.False(shared.IsKeywordEnabled("_GLOW_ON"));
    }

    /// <summary>
    /// Only the leading Uv2 entries are listed. At scale one, the bloom's third point lies on an
    /// arc of radius 1.5 around (0.5, 0.5): 0.5 + 1.5 x cos 45° = 1.56066. The flame's low corner
    /// is minus half the scale: (-2/2, -4/2).
    /// </summary>
    public static TheoryData<string, Vector3, Vector2[]> GeneratedMeshes => new()
    {
        { nameof(GenBloomExtData), Vector3.One, [new(0.5f, 0.5f), new(2f, 0.5f), new(1.56066f, 1.56066f), new(0.5f, 2f)] },
        { nameof(GenFlameExtData), new Vector3(2, 4, 1), [new(-1f, -2f), new(2f, 3f), new(2f, -2f), new(-1f, 3f)] },
    };

    [Theory]
    [MemberData(nameof(GeneratedMeshes))]
    public void Generated_glow_meshes_carry_scaled_corners_and_give_the_old_mesh_back_when_released(string kind, Vector3 scale, Vector2[] expected)
    {
        var go = new GameObject("glow");
        go.Transform.LocalScale = scale;
        var original = new Mesh("authored");
        var filter = go.AddComponent<MeshFilter>();
        filter.SharedMesh = original;
        var component = kind == nameof(GenBloomExtData) ? (GeneratedGlowMesh)go.AddComponent<GenBloomExtData>() : go.AddComponent<GenFlameExtData>();
        _loop.Tick(0.02f);

        var generated = filter.SharedMesh!;
        Assert.Equal("flame quad z", generated.Name);
        // Every position is zero, so the mesh's shape is carried by Uv2 alone.
        Assert.All(generated.Vertices, v => Assert.Equal(Vector3.Zero, v));
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].X, generated.Uv2[i].X, 4);
            Assert.Equal(expected[i].Y, generated.Uv2[i].Y, 4);
        }

        Engine.Object.DestroyImmediate(component);
        Assert.Same(original, filter.SharedMesh);
        Assert.False(generated);
    }

    [Fact]
    public void The_retired_focus_bloom_reports_itself_when_enabled()
    {
        var lines = new StringWriter();
        var sink = Debug.Sink;
        // The sink is static, so the finally block must restore it or later tests would write into
        // this buffer.
        Debug.Sink = lines;
        try
        {
            new GameObject("old_fx").AddComponent<FocusBloomRenderer>();
        }
        finally
        {
            Debug.Sink = sink;
        }
        Assert.Contains("FocusBloomRenderer 已被废弃，应该去掉, 名字:old_fx, 场景:", lines.ToString());
    }
}
