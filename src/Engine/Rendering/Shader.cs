using System.Numerics;
using Engine.Rendering;

namespace Engine;

public enum ShaderPropertyType
{
    Float,
    Color,
    Vector,
    Texture,
}

/// <summary>
/// A property a shader declares, with its default. A texture's default names one of "white" or "black".
/// </summary>
public readonly record struct ShaderProperty(string Name, ShaderPropertyType Type, Vector4 Default = default, string DefaultTexture = "white")
{
    public static ShaderProperty Float(string name, float value) => new(name, ShaderPropertyType.Float, new Vector4(value, 0, 0, 0));
    public static ShaderProperty Color(string name, Color value) => new(name, ShaderPropertyType.Color, new Vector4(value.R, value.G, value.B, value.A));
    public static ShaderProperty Vector(string name, Vector4 value) => new(name, ShaderPropertyType.Vector, value);
    public static ShaderProperty Texture(string name, string defaultTexture = "white") => new(name, ShaderPropertyType.Texture, default, defaultTexture);
}

/// <summary>Standard render queue values; queues above <see cref="GeometryLast"/> draw back to front.</summary>
public static class RenderQueues
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int GeometryLast = 2500;
    public const int Transparent = 3000;
    public const int Overlay = 4000;
}

/// <summary>How the backend blends a shader's output.</summary>
public enum ShaderBlend
{
    Opaque,
    AlphaBlend,

    /// <summary>Adds to what is behind, for glows and sparks.</summary>
    Additive,
}

/// <summary>
/// A shader by name: its declared properties with defaults, its render queue and blend. The backend draws it
/// with the program of one of the built-in shaders (<see cref="DrawnAs"/>). Also holds the global property
/// table and global keywords that every draw falls back on.
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Names = [];
    private static readonly Dictionary<string, Shader> Registry = new(StringComparer.Ordinal);
    private static readonly HashSet<string> GlobalKeywords = new(StringComparer.Ordinal);
    private readonly Dictionary<int, ShaderProperty> _properties = [];

    internal static PropertyBag Globals { get; } = new();

    private Shader(string name, int renderQueue, ShaderBlend blend, string drawnAs, IEnumerable<ShaderProperty> properties)
    {
        Name = name;
        RenderQueue = renderQueue;
        Blend = blend;
        DrawnAs = drawnAs;
        foreach (var p in properties) _properties[PropertyToID(p.Name)] = p;
    }

    public string Name { get; }
    public int RenderQueue { get; }
    public ShaderBlend Blend { get; }

    /// <summary>The built-in shader whose program draws this one.</summary>
    public string DrawnAs { get; }

    public bool IsSupported => true;

    public int GetPropertyCount() => _properties.Count;

    public IEnumerable<ShaderProperty> properties => _properties.Values;

    public bool HasProperty(int id) => _properties.ContainsKey(id);

    internal bool TryGetProperty(int id, out ShaderProperty property) => _properties.TryGetValue(id, out property);

    /// <summary>Null when no shader of that name is registered.</summary>
    public static Shader? Find(string name)
    {
        BuiltinShaders.EnsureRegistered();
        return Registry.GetValueOrDefault(name);
    }

    /// <summary>
    /// Registers a shader (asset loaders call this for the shaders they read); a later one of the same name
    /// replaces it. <paramref name="drawnAs"/> must name a built-in shader.
    /// </summary>
    public static Shader Create(string name, IEnumerable<ShaderProperty> properties, int renderQueue = RenderQueues.Geometry,
        ShaderBlend blend = ShaderBlend.Opaque, string drawnAs = BuiltinShaders.UnlitTexture)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!BuiltinShaders.IsBuiltinName(drawnAs))
            throw new ArgumentException($"Shader '{name}': '{drawnAs}' is not a built-in shader.", nameof(drawnAs));
        BuiltinShaders.EnsureRegistered();
        return Register(new Shader(name, renderQueue, blend, drawnAs, properties));
    }

    internal static Shader CreateBuiltin(string name, int renderQueue, ShaderBlend blend, params ShaderProperty[] properties) =>
        Register(new Shader(name, renderQueue, blend, name, properties));

    private static Shader Register(Shader shader)
    {
        Registry[shader.Name] = shader;
        return shader;
    }

    /// <summary>The same id for the same name for the life of the process.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Ids)
        {
            if (Ids.TryGetValue(name, out var id)) return id;
            id = Names.Count;
            Names.Add(name);
            Ids[name] = id;
            return id;
        }
    }

    internal static string IdToName(int id)
    {
        lock (Ids) return id >= 0 && id < Names.Count ? Names[id] : $"#{id}";
    }

    public static void SetGlobalFloat(string name, float value) => SetGlobalFloat(PropertyToID(name), value);
    public static void SetGlobalFloat(int id, float value) => Globals.Set(id, PropertyValue.Of(value));
    public static void SetGlobalColor(string name, Color value) => SetGlobalColor(PropertyToID(name), value);
    public static void SetGlobalColor(int id, Color value) => Globals.Set(id, PropertyValue.Of(value));
    public static void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(PropertyToID(name), value);
    public static void SetGlobalVector(int id, Vector4 value) => Globals.Set(id, PropertyValue.Of(value));
    public static void SetGlobalTexture(string name, Texture? value) => SetGlobalTexture(PropertyToID(name), value);
    public static void SetGlobalTexture(int id, Texture? value) => Globals.Set(id, PropertyValue.Of(value));

    public static float GetGlobalFloat(string name) => Globals.TryGet(PropertyToID(name), out var v) ? v.Float : 0f;
    public static Color GetGlobalColor(string name) => Globals.TryGet(PropertyToID(name), out var v) ? v.Color : default;
    public static Vector4 GetGlobalVector(string name) => Globals.TryGet(PropertyToID(name), out var v) ? v.Vector : default;
    public static Texture? GetGlobalTexture(string name) => Globals.TryGet(PropertyToID(name), out var v) ? v.Texture : null;

    public static void EnableKeyword(string keyword) => GlobalKeywords.Add(keyword);
    public static void DisableKeyword(string keyword) => GlobalKeywords.Remove(keyword);
    public static bool IsKeywordEnabled(string keyword) => GlobalKeywords.Contains(keyword);

    public override string ToString() => Name;
}
