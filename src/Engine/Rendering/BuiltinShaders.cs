using System.Numerics;

namespace Engine;

/// <summary>
/// The shaders the engine brings. All but "Unlit/Color" sample "_MainTex" (tiled by "_MainTex_ST": scale xy, offset zw);
/// all multiply by "_Color"; the vertex-colour one also multiplies by the mesh colours, the lit one adds one
/// directional light to the ambient light.
/// </summary>
public static class BuiltinShaders
{
    public const string UnlitColor = "Unlit/Color";
    public const string UnlitTexture = "Unlit/Texture";
    public const string UnlitTransparent = "Unlit/Transparent";
    public const string VertexColor = "Unlit/VertexColor";
    public const string Lit = "Lit/Diffuse";

    private static readonly string[] AllNames = [UnlitColor, UnlitTexture, UnlitTransparent, VertexColor, Lit];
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
        }
    }
}
