using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The value a draw sees for a property: the renderer's property block first, then the material's own value,
/// then the global table, then the shader's declared default, then zero (no texture).
/// </summary>
internal static class PropertyResolver
{
    public static PropertyValue Resolve(int id, Material material, MaterialPropertyBlock? block)
    {
        if (block != null && block.Values.TryGet(id, out var fromBlock)) return fromBlock;
        if (material.Properties.TryGet(id, out var own)) return own;
        if (Shader.Globals.TryGet(id, out var global)) return global;
        return material.Shader.TryGetProperty(id, out var declared) ? DefaultOf(declared) : default;
    }

    public static Vector4 ResolveVector(int id, Material material, MaterialPropertyBlock? block) => Resolve(id, material, block).Vector;

    public static Texture? ResolveTexture(int id, Material material, MaterialPropertyBlock? block) => Resolve(id, material, block).Texture;

    /// <summary>On when the material or the global table enables it.</summary>
    public static bool IsKeywordEnabled(string keyword, Material material) =>
        material.IsKeywordEnabled(keyword) || Shader.IsKeywordEnabled(keyword);

    public static PropertyValue DefaultOf(ShaderProperty declared) => declared.Type switch
    {
        ShaderPropertyType.Float => PropertyValue.Of(declared.Default.X),
        ShaderPropertyType.Color => new PropertyValue(PropertyKind.Color, declared.Default, null),
        ShaderPropertyType.Vector => PropertyValue.Of(declared.Default),
        _ => PropertyValue.Of(declared.DefaultTexture == "black" ? Texture2D.BlackTexture : Texture2D.WhiteTexture),
    };
}
