using System.Text;
using System.Text.Json;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine;

/// <summary>A property a shader file declares: type "Float", "Color", "Vector" or "Texture" and its default.</summary>
[Serializable]
public sealed class ShaderPropertyEntry
{
    public string name = string.Empty;
    public string type = "Float";
    public System.Numerics.Vector4 value;

    /// <summary>A texture's default: "white" or "black".</summary>
    public string texture = "white";
}

/// <summary>A shader file's render state; every setting is a literal or "[_Property]", empty keeps the default.</summary>
[Serializable]
public sealed class ShaderStateEntry
{
    public string blendSrc = string.Empty;
    public string blendDst = string.Empty;
    public string zWrite = string.Empty;
    public string zTest = string.Empty;
    public string cull = string.Empty;
    public string colorMask = string.Empty;
    public string stencilRef = string.Empty;
    public string stencilComp = string.Empty;
    public string stencilPass = string.Empty;
    public string stencilFail = string.Empty;
    public string stencilZFail = string.Empty;
    public string stencilReadMask = string.Empty;
    public string stencilWriteMask = string.Empty;
}

/// <summary>
/// A further pass of a shader file: its stages and render state under the name a render pass asks for it by
/// (as "WaterFX"). It reads the shader's properties and keywords; an empty state setting keeps the default.
/// </summary>
[Serializable]
public sealed class ShaderPassEntry
{
    public string name = string.Empty;
    public string vertex = string.Empty;
    public string fragment = string.Empty;
    public ShaderStateEntry state = new();
}

/// <summary>
/// A shader's source: the GLSL 330 of its vertex and fragment stages under the name materials find it by, its
/// declared properties, render queue, render state and the keywords its variants switch. A bundle's shader entry
/// is a JSON object of these saved fields,
/// <c>{ "shaderName": "Custom/Water", "vertex": "...", "fragment": "...", "queue": 3000,
/// "properties": [{ "name": "_Color", "type": "Color", "value": [1, 1, 1, 1] }], "keywords": ["FOG_ON"],
/// "state": { "blendSrc": "SrcAlpha", "blendDst": "OneMinusSrcAlpha", "zWrite": "Off" } }</c>;
/// as a data asset it saves the same. These stages are the shader's first pass, the one every camera draws; a
/// file may add named passes that only the render passes asking for them draw,
/// <c>"passes": [{ "name": "WaterFX", "vertex": "...", "fragment": "...", "state": { "zWrite": "Off" } }]</c>.
/// </summary>
public sealed class ShaderAsset : DataAsset
{
    [SerializeField] private string shaderName = string.Empty;
    [SerializeField] private string vertex = string.Empty;
    [SerializeField] private string fragment = string.Empty;
    [SerializeField] private int queue = RenderQueues.Geometry;
    [SerializeField] private ShaderPropertyEntry[] properties = [];
    [SerializeField] private string[] keywords = [];
    [SerializeField] private ShaderStateEntry state = new();
    [SerializeField] private ShaderPassEntry[] passes = [];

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

    public int RenderQueue { get => queue; set => queue = value; }

    /// <summary>The keywords the stages test with #ifdef; each enabled combination is its own program.</summary>
    public IReadOnlyList<string> Keywords { get => keywords; set => keywords = [.. value]; }

    public ShaderStateEntry State { get => state; set => state = value ?? new ShaderStateEntry(); }

    public IReadOnlyList<ShaderPropertyEntry> Properties { get => properties; set => properties = [.. value]; }

    /// <summary>The named passes after the first.</summary>
    public IReadOnlyList<ShaderPassEntry> Passes { get => passes; set => passes = [.. value]; }

    /// <summary>The declared properties; a bad type is refused with the property's name.</summary>
    public IEnumerable<ShaderProperty> DeclaredProperties() => properties.Select(p =>
    {
        if (string.IsNullOrEmpty(p.name)) throw new InvalidDataException($"Shader '{ShaderName}' declares a property without a name.");
        return p.type.ToLowerInvariant() switch
        {
            "float" or "range" or "int" => ShaderProperty.Float(p.name, p.value.X),
            "color" => new ShaderProperty(p.name, ShaderPropertyType.Color, p.value),
            "vector" => ShaderProperty.Vector(p.name, p.value),
            "texture" => ShaderProperty.Texture(p.name, p.texture == "black" ? "black" : "white"),
            _ => throw new InvalidDataException($"Shader '{ShaderName}': property \"{p.name}\" has the unknown type \"{p.type}\"."),
        };
    });

    /// <summary>Reads a shader entry; a stage left empty or a bad setting is refused, since no program can be made from it.</summary>
    public static ShaderAsset Decode(string name, byte[] data)
    {
        var asset = new ShaderAsset { Name = name };
        try
        {
            return Read(asset, data);
        }
        catch (InvalidDataException e)
        {
            ShaderLoadFailures.Record(name, asset.shaderName, e.Message);
            throw;
        }
    }

    private static ShaderAsset Read(ShaderAsset asset, byte[] data)
    {
        var name = asset.Name;
        try
        {
            using var document = JsonDocument.Parse(Encoding.UTF8.GetString(data), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            FieldValueReader.ForAssetFile(name).Apply(asset, document.RootElement, $"shader \"{name}\"");
        }
        catch (Exception e) when (e is JsonException or SceneFormatException or InvalidOperationException)
        {
            throw new InvalidDataException($"Shader '{name}' cannot be read: {(e is JsonException json ? JsonFaultText.Describe(json) : e.Message)}", e);
        }
        if (asset.vertex.Length == 0 || asset.fragment.Length == 0)
            throw new InvalidDataException($"Shader '{name}' needs both a \"vertex\" and a \"fragment\" source.");
        asset.state ??= new ShaderStateEntry();
        asset.passes ??= [];
        _ = asset.DeclaredProperties().ToList();
        RenderStateTemplate.Parse(asset.state, RenderState.Opaque, asset.ShaderName);
        asset.CheckPasses();
        asset.Wake();
        return asset;
    }

    /// <summary>Every pass needs a name of its own and both stages, and a state that reads.</summary>
    internal void CheckPasses()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var pass in passes)
        {
            if (pass == null || string.IsNullOrEmpty(pass.name))
                throw new InvalidDataException($"Shader '{ShaderName}' has a pass without a \"name\".");
            if (!names.Add(pass.name))
                throw new InvalidDataException($"Shader '{ShaderName}' has two passes named \"{pass.name}\".");
            if (string.IsNullOrEmpty(pass.vertex) || string.IsNullOrEmpty(pass.fragment))
                throw new InvalidDataException($"Shader '{ShaderName}': pass \"{pass.name}\" needs both a \"vertex\" and a \"fragment\" source.");
            pass.state ??= new ShaderStateEntry();
            RenderStateTemplate.Parse(pass.state, RenderState.Opaque, $"{ShaderName}, pass {pass.name}");
        }
    }
}
