using Engine;
using Engine.Assets;
using Game.Tests.resource;
using Game.Tools;
using GameCommon.Res;

namespace Game.Tests.world.character;

/// <summary>The avatar part's looks that load textures: the death dissolve, the texture swap; and its skinning quality.</summary>
[Collection("resource")]
public sealed class AvatarDissolveTests : IDisposable
{
    private const string DissolveBundle = "qe_urp_body_Effect";
    private static readonly Shader Body = Shader.Create("avatar-dissolve-test/body",
        [ShaderProperty.Texture("_MainTex"), ShaderProperty.Texture("_BaseMap"), ShaderProperty.Texture("_EmissionMap")]);
    private static readonly Shader Dissolve = Shader.Create("avatar-dissolve-test/body-effect",
    [
        ShaderProperty.Texture("_MainTex"), ShaderProperty.Color("_Color", Color.White), ShaderProperty.Float("_Black", 0f),
        ShaderProperty.Float("_EffectFactor2", 0f), ShaderProperty.Float("_EffectFactor", 0f), ShaderProperty.Texture("_EffectTex"),
    ]);
    private readonly ResourceFixture _f = new();
    private readonly Texture2D _skin = new(2, 2) { Name = "skin" };

    public AvatarDissolveTests()
    {
        ResourceManager.m_LoadedShader[DissolveBundle] = Dissolve;
        PackTexture("t_noise_die512", "noise");
    }

    public void Dispose()
    {
        ResourceManager.m_LoadedShader.Remove(DissolveBundle);
        _f.Dispose();
    }

    private void PackTexture(string index, string name)
    {
        var path = Path.Combine(_f.Packaged, index);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        new AssetBundleBuilder().Add(name + ".png", AssetKind.Texture, new Texture2D(4, 4).EncodeToPNG()).Write(path);
    }

    private AvatarBehaviour Part(Renderer renderer)
    {
        renderer.SharedMaterial = new Material(Body) { MainTexture = _skin };
        var avatar = renderer.GameObject.AddComponent<AvatarBehaviour>();
        avatar.InitAvatarPart(null, AvatarInfo.ArmourType, renderer, renderer.GameObject);
        return avatar;
    }

    private AvatarBehaviour Part() => Part(new GameObject("body").AddComponent<MeshRenderer>());

    private Material Dissolving(AvatarBehaviour part)
    {
        part.OnDeadDissolve();
        _f.FramesUntil(() => part.avatarRenderer!.SharedMaterial?.Shader == Dissolve);
        return part.avatarRenderer!.SharedMaterial!;
    }

    // The part's own picture under the noise, in the dying tint; the factor climbs with game
    // time and stops at 1 after one second, not before, when the part stops casting shadows, once: shadows switched
    // on again stay on; a second death runs it again on the same material.
    [Fact]
    public void The_death_dissolve_takes_one_second_of_game_time_then_shadows_are_off()
    {
        var part = Part();
        var renderer = part.avatarRenderer!;
        renderer.ShadowCastingMode = ShadowCastingMode.On;

        var dissolve = Dissolving(part);
        Assert.Same(_skin, dissolve.MainTexture);
        Assert.Equal("noise", dissolve.GetTexture("_EffectTex")!.Name);
        Assert.Equal(new Color(230f / 255f, 230f / 255f, 130f / 255f, 1f), dissolve.GetColor("_Color"));
        Assert.Equal((1, 0.3f), (dissolve.GetInt("_Black"), dissolve.GetFloat("_EffectFactor2")));

        _f.Frame(0.5f);
        Assert.Equal(0.5f, dissolve.GetFloat("_EffectFactor"), 0.01f);
        Assert.Equal(ShadowCastingMode.On, renderer.ShadowCastingMode);
        _f.Frame(0.4f);
        Assert.Equal(0.9f, dissolve.GetFloat("_EffectFactor"), 0.01f);
        Assert.Equal(ShadowCastingMode.On, renderer.ShadowCastingMode);
        _f.Frame(0.2f);
        Assert.Equal(1f, dissolve.GetFloat("_EffectFactor"));
        Assert.Equal(ShadowCastingMode.Off, renderer.ShadowCastingMode);
        renderer.ShadowCastingMode = ShadowCastingMode.On;
        _f.Frame(0.1f);
        Assert.Equal(ShadowCastingMode.On, renderer.ShadowCastingMode);

        renderer.ShadowCastingMode = ShadowCastingMode.On;
        part.OnDeadDissolve();
        _f.Frame(0.25f);
        Assert.Equal(0.25f, dissolve.GetFloat("_EffectFactor"), 0.01f);
        Assert.Same(dissolve, renderer.SharedMaterial);
        _f.Frame(1f);
        Assert.Equal(ShadowCastingMode.Off, renderer.ShadowCastingMode);
        Assert.Same(dissolve, renderer.SharedMaterial);
    }

    // A part whose material has no picture of its own has nothing to dissolve: its material stays.
    [Fact]
    public void A_part_without_a_main_texture_loads_the_noise_and_keeps_its_material()
    {
        var part = Part();
        var shared = part.sharedMaterial!;
        shared.MainTexture = null;
        part.OnDeadDissolve();
        _f.FramesUntil(() => AssetManager.assets.m_Assets.TryGetValue("t_noise_die512", out var a) && a.isFinish);
        _f.Frame(0.5f);
        Assert.Same(shared, part.avatarRenderer!.SharedMaterial);
    }

    // Another noise texture arriving makes the dissolve material anew and destroys the one before.
    [Fact]
    public void A_second_dissolve_material_destroys_the_first()
    {
        PackTexture("t_noise_other", "other noise");
        var part = Part();
        var first = Dissolving(part);

        part.noiseTextureLoader.Load("t_noise_other");
        _f.FramesUntil(() => part.avatarRenderer!.SharedMaterial != first);

        var second = part.avatarRenderer!.SharedMaterial!;
        Assert.Equal(("other noise", Dissolve), (second.GetTexture("_EffectTex")!.Name, second.Shader));
        Assert.False(Engine.Object.IsAlive(first));
    }

    // The material starts whole: a part hidden as it dies keeps factor 1 until it runs again.
    [Fact]
    public void The_dissolve_material_starts_at_factor_one()
    {
        var part = Part();
        part.GameObject.SetActive(false);
        part.OnDeadDissolve();
        _f.FramesUntil(() => part.avatarRenderer!.SharedMaterial?.Shader == Dissolve);
        _f.Frame(0.5f);
        var dissolve = part.avatarRenderer!.SharedMaterial!;
        Assert.Equal(1f, dissolve.GetFloat("_EffectFactor"));

        part.GameObject.SetActive(true);
        _f.Frame(0.25f);
        Assert.InRange(dissolve.GetFloat("_EffectFactor"), 0.5f, 0.99f);
    }

    // Destroying the part destroys its dissolve material and takes it off the renderer, which outlives the part, and
    // destroys the materials it made for replaced shaders.
    [Fact]
    public void Destroying_the_part_destroys_its_dissolve_material_and_clears_the_renderer()
    {
        var part = Part();
        var renderer = part.avatarRenderer!;
        part.ReplaceShader(Shader.Create("avatar-dissolve-test/outline", [ShaderProperty.Texture("_MainTex")]), 0);
        var replaced = Assert.Single(part.cachedMaterials.Values);
        Assert.Same(replaced, renderer.SharedMaterial);
        var dissolve = Dissolving(part);

        Engine.Object.DestroyImmediate(part);
        _f.Frame();

        Assert.False(Engine.Object.IsAlive(dissolve));
        Assert.False(Engine.Object.IsAlive(replaced));
        Assert.Empty(part.cachedMaterials);
        Assert.Null(renderer.SharedMaterial);
    }

    // The property waiting is the last one asked for, with the texture of the last request; no texture clears it.
    [Fact]
    public void A_texture_swap_puts_the_latest_request_on_its_property_and_nothing_clears_it()
    {
        PackTexture("t_glow_a", "glow_a");
        PackTexture("t_glow_b", "glow_b");
        var part = Part();
        var renderer = part.avatarRenderer!;

        part.ChangeMaterialTexture("_BaseMap", "t_glow_a");
        part.ChangeMaterialTexture("_EmissionMap", "t_glow_b");
        _f.FramesUntil(() => EngineUtil.GetMaterialTexture(renderer, "_EmissionMap") != null);
        Assert.Equal("glow_b", EngineUtil.GetMaterialTexture(renderer, "_EmissionMap")!.Name);
        Assert.Null(EngineUtil.GetMaterialTexture(renderer, "_BaseMap"));

        part.ChangeMaterialTexture("_EmissionMap", null);
        Assert.Null(EngineUtil.GetMaterialTexture(renderer, "_EmissionMap"));
        Assert.NotEqual("glow_b", part.sharedMaterial!.GetTexture("_EmissionMap")?.Name);
    }

    // The part's texture loader is the scripts' too: a texture it brings when no swap waits (the last one is in
    // place) goes on no property, neither the one swapped last nor any other.
    [Fact]
    public void A_texture_the_loader_brings_with_no_swap_waiting_changes_no_property()
    {
        PackTexture("t_glow_a", "glow_a");
        PackTexture("t_glow_b", "glow_b");
        var part = Part();
        var renderer = part.avatarRenderer!;
        part.ChangeMaterialTexture("_EmissionMap", "t_glow_a");
        _f.FramesUntil(() => EngineUtil.GetMaterialTexture(renderer, "_EmissionMap") != null);

        part.resLoader.Load("t_glow_b");
        _f.FramesUntil(() => AssetManager.assets.TryGetValue("t_glow_b", out var loaded) && loaded.asset != null);
        _f.Frame();

        Assert.Equal("glow_a", EngineUtil.GetMaterialTexture(renderer, "_EmissionMap")!.Name);
        Assert.Null(EngineUtil.GetMaterialTexture(renderer, "_BaseMap"));
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void The_skinning_quality_is_set_on_a_skinned_part_and_ignored_by_others()
    {
        var skinned = Part(new GameObject("cloak").AddComponent<SkinnedMeshRenderer>());
        var rigid = Part();

        skinned.SetSkinnedMeshQuality(SkinQuality.Bone2);
        rigid.SetSkinnedMeshQuality(SkinQuality.Bone1);

        Assert.Equal(SkinQuality.Bone2, ((SkinnedMeshRenderer)skinned.avatarRenderer!).Quality);
        skinned.SetSkinnedMeshQuality(SkinQuality.Bone4);
        Assert.Equal(SkinQuality.Bone4, ((SkinnedMeshRenderer)skinned.avatarRenderer!).Quality);
    }
}
