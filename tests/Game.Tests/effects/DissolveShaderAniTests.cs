using Engine;
using Game.Tests.Util;

namespace Game.Tests.terrain.effects;

[Collection(EngineLoopCollection.Name)]
public sealed class DissolveShaderAniTests
{
    private readonly EngineLoop _loop = new(() => 0d);

    private static (DissolveShaderAni Ani, MeshRenderer Renderer) Dissolving(params ShaderProperty[] properties)
    {
        var go = new GameObject("fx");
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Create("effects-test/dissolve", properties));
        var ani = go.AddComponent<DissolveShaderAni>();
        return (ani, renderer);
    }

    [Fact]
    public void Each_property_runs_from_start_to_end_in_its_own_time_on_the_renderers_own_copy_then_the_component_stops()
    {
        var (ani, renderer) = Dissolving(ShaderProperty.Float("_Transparent", 0f), ShaderProperty.Float("_DissolveWidth", 0f));
        var shared = renderer.SharedMaterial!;
        ani.transparentStart = 1f;
        ani.transparentEnd = 0f;
        ani.transparentTime = 0.5f;
        ani.dissolveEnd = 2f;
        ani.dissolveTime = 2f;

        _loop.Tick(0.25f);
        var copy = renderer.Material!;
        Assert.NotSame(shared, copy);
        Assert.Equal(0.5f, copy.GetFloat("_Transparent"), 3);
        Assert.Equal(0.25f, copy.GetFloat("_DissolveWidth"), 3);
        Assert.Equal(0f, shared.GetFloat("_Transparent"));

        for (int i = 0; i < 3; i++) _loop.Tick(0.25f);
        // the transparency ended and holds its end; the dissolve goes on
        Assert.Equal(0f, copy.GetFloat("_Transparent"));
        Assert.Equal(1f, copy.GetFloat("_DissolveWidth"), 3);
        Assert.True(ani.Enabled);

        for (int i = 0; i < 6; i++) _loop.Tick(0.25f);
        Assert.Equal(2f, copy.GetFloat("_DissolveWidth"));
        Assert.False(ani.Enabled);
    }

    // A frame that carries the animation past its time (a hitch) sets the end value, not one beyond it.
    [Fact]
    public void A_frame_past_the_end_sets_the_end_and_no_further()
    {
        var (ani, renderer) = Dissolving(ShaderProperty.Float("_Transparent", 0f), ShaderProperty.Float("_DissolveWidth", 0f));
        ani.transparentStart = 2f;
        ani.transparentEnd = 4f;
        ani.dissolveStart = 1f;
        ani.dissolveEnd = 0f;

        _loop.Tick(0.4f);
        _loop.Tick(0.9f);

        Assert.Equal(4f, renderer.Material!.GetFloat("_Transparent"));
        Assert.Equal(0f, renderer.Material.GetFloat("_DissolveWidth"));
        Assert.False(ani.Enabled);
    }

    // A template's time of zero ends its property in the first frame; one below zero (a typing slip) holds it at its
    // start: neither ever drives the material past the range between start and end.
    [Theory]
    [InlineData(0f, 4f, 0f)]
    [InlineData(-0.5f, 2f, 1f)]
    public void A_time_of_zero_or_below_keeps_the_property_between_its_start_and_end(float time, float transparent, float dissolve)
    {
        var (ani, renderer) = Dissolving(ShaderProperty.Float("_Transparent", 0f), ShaderProperty.Float("_DissolveWidth", 0f));
        ani.transparentStart = 2f;
        ani.transparentEnd = 4f;
        ani.transparentTime = time;
        ani.dissolveStart = 1f;
        ani.dissolveEnd = 0f;
        ani.dissolveTime = time;

        for (int i = 0; i < 3; i++) _loop.Tick(0.25f);

        Assert.Equal((transparent, dissolve), (renderer.Material!.GetFloat("_Transparent"), renderer.Material.GetFloat("_DissolveWidth")));
    }

    // A property stops once its progress reaches 1: frames that land on the end exactly stop the component in the
    // frame that sets it, not one later.
    [Fact]
    public void The_frame_that_reaches_the_end_exactly_is_the_last()
    {
        var (ani, renderer) = Dissolving(ShaderProperty.Float("_Transparent", 0f), ShaderProperty.Float("_DissolveWidth", 0f));
        ani.transparentTime = 0.5f;
        ani.dissolveTime = 0.5f;

        _loop.Tick(0.25f);
        Assert.True(ani.Enabled);
        _loop.Tick(0.25f);

        Assert.Equal((1f, 1f), (renderer.Material!.GetFloat("_Transparent"), renderer.Material.GetFloat("_DissolveWidth")));
        Assert.False(ani.Enabled);
    }

    // The renderer's own copy of its material is the component's: it goes when the component is destroyed.
    [Fact]
    public void Destroying_the_component_destroys_the_material_copy_and_leaves_the_shared_one()
    {
        var (ani, renderer) = Dissolving(ShaderProperty.Float("_Transparent", 0f));
        var shared = renderer.SharedMaterial!;
        _loop.Tick(0.25f);
        var copy = renderer.Material!;

        Engine.Object.DestroyImmediate(ani);
        _loop.Tick(0.25f);

        Assert.False(Engine.Object.IsAlive(copy));
        Assert.True(Engine.Object.IsAlive(shared));
    }

    [Fact]
    public void A_material_without_either_property_or_no_renderer_at_all_stops_it_in_its_first_frame()
    {
        var (ani, renderer) = Dissolving(ShaderProperty.Float("_Other", 0f));
        var alone = new GameObject("bare").AddComponent<DissolveShaderAni>();

        _loop.Tick(0.05f);

        Assert.False(ani.Enabled);
        Assert.False(alone.Enabled);
        Assert.False(renderer.Material!.HasProperty("_Transparent"));
    }
}
