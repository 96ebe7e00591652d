using System.Text;
using System.Text.Json;
using Engine.Scenes;

namespace Engine;

/// <summary>
/// A shader's source: the GLSL of its vertex and fragment stages under the name materials find it by. A
/// bundle's shader entry is a JSON object of these saved fields,
/// <c>{ "shaderName": "Custom/Water", "vertex": "...", "fragment": "..." }</c>; as a data asset it saves the same.
/// </summary>
public sealed class ShaderAsset : DataAsset
{
    [SerializeField] private string shaderName = string.Empty;
    [SerializeField] private string vertex = string.Empty;
    [SerializeField] private string fragment = string.Empty;

    public ShaderAsset()
    {
    }

    public ShaderAsset(string shaderName, string vertexSource, string fragmentSource)
    {
        this.shaderName = shaderName;
        vertex = vertexSource;
        fragment = fragmentSource;
    }

    /// <summary>The name the shader is found by; the asset's own name when the file gives none.</summary>
    public string ShaderName => shaderName.Length > 0 ? shaderName : Name;

    public string VertexSource => vertex;

    public string FragmentSource => fragment;

    /// <summary>Reads a shader entry; a stage left empty is refused, since no program can be made without it.</summary>
    public static ShaderAsset Decode(string name, byte[] data)
    {
        var asset = new ShaderAsset { Name = name };
        try
        {
            using var document = JsonDocument.Parse(Encoding.UTF8.GetString(data), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            FieldValueReader.ForAssetFile(name).Apply(asset, document.RootElement, $"shader \"{name}\"");
        }
        catch (Exception e) when (e is JsonException or SceneFormatException or InvalidOperationException)
        {
            throw new InvalidDataException($"Shader '{name}' cannot be read: {e.Message}", e);
        }
        if (asset.vertex.Length == 0 || asset.fragment.Length == 0)
            throw new InvalidDataException($"Shader '{name}' needs both a \"vertex\" and a \"fragment\" source.");
        asset.Wake();
        return asset;
    }
}
