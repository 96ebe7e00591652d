using System.Numerics;

namespace Engine;

/// <summary>
/// The shaders the engine brings. All but "Unlit/Color" sample "_MainTex" (tiled by "_MainTex_ST": scale xy, offset zw);
/// all but the particle ones multiply by "_Color" (those by "_TintColor" and the mesh colours); the vertex-colour one also multiplies by the mesh colours, the lit one adds one
/// directional light to the ambient light.
/// </summary>
public static class BuiltinShaders
{
    public const string UnlitColor = "Unlit/Color";
    public const string UnlitTexture = "Unlit/Texture";
    public const string UnlitTransparent = "Unlit/Transparent";
    public const string VertexColor = "Unlit/VertexColor";
    public const string Lit = "Lit/Diffuse";

    /// <summary>Effects: texture times vertex colour times "_TintColor", blended over what is behind.</summary>
    public const string ParticlesAlphaBlended = "Particles/Alpha Blended";

    /// <summary>Effects: texture times vertex colour times "_TintColor", added to what is behind.</summary>
    public const string ParticlesAdditive = "Particles/Additive";

    private static readonly string[] AllNames = [UnlitColor, UnlitTexture, UnlitTransparent, VertexColor, Lit, ParticlesAlphaBlended, ParticlesAdditive];
    private static readonly object Gate = new();
    private static bool _registered;

    public static IReadOnlyList<string> Names => AllNames;

    public static bool IsBuiltinName(string name) => AllNames.Contains(name);

    internal static void EnsureRegistered()
    {
        lock (Gate)
        {
            if (_registered) return;
            _registered = true;
            var color = ShaderProperty.Color("_Color", Color.White);
            var mainTex = ShaderProperty.Texture("_MainTex");
            var tiling = ShaderProperty.Vector("_MainTex_ST", new Vector4(1, 1, 0, 0));
            Shader.CreateBuiltin(UnlitColor, RenderQueues.Geometry, ShaderBlend.Opaque, color);
            Shader.CreateBuiltin(UnlitTexture, RenderQueues.Geometry, ShaderBlend.Opaque, color, mainTex, tiling);
            Shader.CreateBuiltin(UnlitTransparent, RenderQueues.Transparent, ShaderBlend.AlphaBlend, color, mainTex, tiling);
            Shader.CreateBuiltin(VertexColor, RenderQueues.Geometry, ShaderBlend.Opaque, color, mainTex, tiling);
            Shader.CreateBuiltin(Lit, RenderQueues.Geometry, ShaderBlend.Opaque, color, mainTex, tiling);
            var tint = ShaderProperty.Color("_TintColor", Color.White);
            Shader.CreateBuiltin(ParticlesAlphaBlended, RenderQueues.Transparent, ShaderBlend.AlphaBlend, tint, mainTex, tiling);
            Shader.CreateBuiltin(ParticlesAdditive, RenderQueues.Transparent, ShaderBlend.Additive, tint, mainTex, tiling);
        }
    }
}
