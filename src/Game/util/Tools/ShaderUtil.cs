using GameCommon.Collections;
using Engine;

namespace Game.Tools;

/// <summary>Which shaders may take part in the shader transfer (replacement) of a given id.</summary>
public static class ShaderUtil
{
    public static readonly Dictionary<int, HashSet<Shader>> ShaderTransfer = new();

    public static void AddShaderTransfer(int transferId, Shader shader) =>
        ShaderTransfer.SetDefault(transferId, () => new HashSet<Shader>()).Add(shader);

    /// <summary>False for no shader; true for an id with no registered set; else whether the set holds it.</summary>
    public static bool ValidateTransfer(int transferId, Shader? shader)
    {
        if (shader == null) return false;
        return !ShaderTransfer.TryGetValue(transferId, out var shaders) || shaders.Contains(shader!);
    }

    public static bool ValidateTransfer(int transferId, Material? material) =>
        Engine.Object.IsAlive(material) && ValidateTransfer(transferId, material!.Shader);
}
