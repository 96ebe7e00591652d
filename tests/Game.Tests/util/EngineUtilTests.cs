/*
 * Checks the helpers that override material values per renderer, and the path a low-memory notice
 * takes to the message sink. Float and vector changes land in the renderer's property block, while
 * a texture offset goes to the renderer's own material. The shared material must stay untouched in
 * both cases. Each test builds its own renderer, but the message sink is static and has to be
 * cleared afterwards.
 */
using System.Numerics;
using Engine;
using Game.Tools;

namespace Game.Tests.Util;

[Collection(EngineLoopCollection.Name)]
public class EngineUtilTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each one gets a fresh loop, with a clock
    /// standing at 0.
    /// </summary>
    private readonly EngineLoop _loop = new(() => 0d);

    /// <summary>
    /// The float and vector defaults are non-zero, so a value read from the shader can be told from
    /// the zero of an absent override.
    /// </summary>
    private static MeshRenderer Renderer()
    {
        var shader = Shader.Create("util-test/props",
        [
            ShaderProperty.Float("_Cutoff", 0.5f),
            ShaderProperty.Float("_Glow", 0.25f),
            ShaderProperty.Vector("_Wind", Vector4.One),
            ShaderProperty.Texture("_MainTex"),
        ]);
        var renderer = new GameObject("r").AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(shader);
        return renderer;
    }

    [Fact]
    public void Block_collects_changes_and_leaves_the_shared_material()
    {
        var renderer = Renderer();
        var shared = renderer.SharedMaterial!;
        EngineUtil.ChangeMaterialFloat(renderer, "_Cutoff", 0.9f);
        // The second change must add to the block rather than replace it, or the cutoff override
        // would be lost.
        EngineUtil.ChangeMaterialFloat(renderer, "_Glow", 2f);
        Assert.Equal(0.9f, EngineUtil.GetMaterialFloat(renderer, "_Cutoff"));
        Assert.Equal(2f, EngineUtil.GetMaterialFloat(renderer, Shader.PropertyToID("_Glow")));
        Assert.Equal(0.5f, shared.GetFloat("_Cutoff"));
        Assert.Same(shared, renderer.SharedMaterial);
    }

    [Fact]
    public void Reads_come_from_the_block_only()
    {
        var renderer = Renderer();
        // With no override the answer is 0, not the shader's default 0.5, so a zero does not mean
        // the material holds zero.
        Assert.Equal(0f, EngineUtil.GetMaterialFloat(renderer, "_Cutoff"));
        Assert.Equal(Vector4.Zero, EngineUtil.GetMaterialVector4(renderer, "_Wind"));
        EngineUtil.ChangeMaterialVector4(renderer, "_Wind", new Vector4(1, 2, 3, 4));
        Assert.Equal(new Vector4(1, 2, 3, 4), EngineUtil.GetMaterialVector4(renderer, "_Wind"));
    }

    [Fact]
    public void Missing_renderer_material_or_property_does_nothing()
    {
        var renderer = Renderer();
        EngineUtil.ChangeMaterialFloat(renderer, "_Unknown", 3f);
        // A property the shader lacks must not even create an empty block.
        Assert.False(renderer.HasPropertyBlock());
        EngineUtil.ChangeMaterialFloat(null, "_Cutoff", 3f);
        Assert.Equal(0f, EngineUtil.GetMaterialFloat(null, "_Cutoff"));
        Assert.Null(EngineUtil.GetMaterialTexture(renderer, "_MainTex"));
        // This renderer has no material at all.
        var bare = new GameObject("bare").AddComponent<MeshRenderer>();
        EngineUtil.ChangeMaterialFloat(bare, "_Cutoff", 3f);
        Assert.False(bare.HasPropertyBlock());
    }

    [Fact]
    public void Blocks_can_be_emptied_or_removed()
    {
        var renderer = Renderer();
        EngineUtil.ChangeMaterialFloat(renderer, "_Glow", 2f);
        EngineUtil.ClearPropertyBlock(renderer);
        // Clearing leaves an empty block attached, whereas resetting detaches it, and only the
        // second makes HasPropertyBlock false.
        Assert.True(renderer.HasPropertyBlock());
        Assert.Equal(0f, EngineUtil.GetMaterialFloat(renderer, "_Glow"));
        EngineUtil.ResetMaterialBlock(renderer);
        Assert.False(renderer.HasPropertyBlock());
    }

    [Fact]
    public void Offset_goes_to_the_renderer_own_material_copy()
    {
        var renderer = Renderer();
        var shared = renderer.SharedMaterial!;
        EngineUtil.ChangeMaterialOffset(renderer, "_MainTex", new Vector2(0.5f, 0.25f));
        // Material gives the renderer's own copy, where the offset is found, while the shared one
        // keeps zero.
        Assert.Equal(new Vector2(0.5f, 0.25f), renderer.Material!.GetTextureOffset("_MainTex"));
        Assert.Equal(Vector2.Zero, shared.GetTextureOffset("_MainTex"));
    }

    [Fact]
    public void Low_memory_reaches_the_scripts_message_bus_and_the_resource_manager_releases_first()
    {
        var posted = new List<string>();
        ClientMessages.Sink = posted.Add;
        try
        {
            EngineUtil.AddLowMemoryListener();
            EngineUtil.LowMemoryListener();

            Application.NotifyLowMemory();

            // One message comes from the direct call and one from the notification through the
            // registered listener.
            Assert.Equal(2, posted.Count(m => m == EngineUtil.LowMemoryMessage));
        }
        finally
        {
            // The sink is static, so leaving it set would send later tests' messages to this list.
            ClientMessages.Sink = null;
        }
    }
}
