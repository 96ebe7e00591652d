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

/// <summary>
/// A shader by name: its GLSL stages, declared properties with defaults, render queue, render state and the
/// keywords that pick its variants. Also holds the global property table and global keywords that every draw
/// falls back on.
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Names = [];
    // loops on several threads (tests side by side) make and find shaders at once
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Shader> Registry = new(StringComparer.Ordinal);
    private readonly Dictionary<int, ShaderProperty> _properties = [];
    private readonly Dictionary<string, ShaderVariant> _variants = new(StringComparer.Ordinal);
    private readonly List<string> _enabledScratch = [];
    private char[] _keyScratch = new char[64];

    internal static PropertyBag Globals => EngineLoop.Current.ShaderGlobals;

    private static HashSet<string> GlobalKeywords => EngineLoop.Current.ShaderKeywords;

    private Shader(string name, int renderQueue, RenderStateTemplate state, string vertex, string fragment,
        IEnumerable<string> keywords, IEnumerable<ShaderProperty> properties)
    {
        Name = name;
        File = name;
        RenderQueue = renderQueue;
        State = state;
        VertexSource = vertex;
        FragmentSource = fragment;
        _keywords = keywords.Distinct(StringComparer.Ordinal).ToArray();
        foreach (var p in properties) _properties[PropertyToID(p.Name)] = p;
    }

    // A further pass: its own stages and state, the owner's properties, keywords and queue.
    private Shader(Shader owner, string passName, RenderStateTemplate state, string vertex, string fragment)
    {
        Name = $"{owner.Name} ({passName})";
        PassName = passName;
        RenderQueue = owner.RenderQueue;
        State = state;
        VertexSource = vertex;
        FragmentSource = fragment;
        _keywords = owner._keywords;
        File = owner.File;
        _properties = owner._properties;
    }

    private Dictionary<string, Shader>? _passes;

    public string Name { get; }

    /// <summary>The pass's name for a further pass of a shader; empty for the shader itself, its first pass.</summary>
    public string PassName { get; } = string.Empty;

    /// <summary>The further pass of that name, drawn in its place by the render passes that ask for it; none when the shader has no such pass.</summary>
    public Shader? FindPass(string passName) => _passes != null && _passes.TryGetValue(passName, out var pass) ? pass : null;
    public int RenderQueue { get; }

    /// <summary>The render state as declared; settings may read material properties.</summary>
    public RenderStateTemplate State { get; }

    public string VertexSource { get; }
    public string FragmentSource { get; }

    /// <summary>The shader file the stages were read from (its asset's name); the shader's name for one made in code.</summary>
    public string File { get; private set; }

    /// <summary>
    /// Raised on the main thread when a variant's stages do not compile on the device: the backend has logged the
    /// file, stage, line and the compiler's words, and skips the variant's draws.
    /// </summary>
    public static event Action<ShaderVariant>? CompileFailed;

    internal static void ReportCompileFailure(ShaderVariant variant) => CompileFailed?.Invoke(variant);

    /// <summary>The keywords this shader's stages test; only these pick a variant.</summary>
    public IReadOnlyList<string> Keywords => _keywords;

    // Walked per draw as the array itself: through the list interface each walk would box an enumerator.
    private readonly string[] _keywords;

    public bool IsSupported => true;

    public int GetPropertyCount() => _properties.Count;

    public IEnumerable<ShaderProperty> properties => _properties.Values;

    internal Dictionary<int, ShaderProperty>.KeyCollection DeclaredPropertyIds => _properties.Keys;

    public bool HasProperty(int id) => _properties.ContainsKey(id);

    internal bool TryGetProperty(int id, out ShaderProperty property) => _properties.TryGetValue(id, out property);

    /// <summary>The variant with exactly these keywords of the declared ones (others are ignored), made on first use.</summary>
    public ShaderVariant GetVariant(IEnumerable<string> enabled)
    {
        _enabledScratch.Clear();
        foreach (var k in Keywords)
            if (enabled.Contains(k)) _enabledScratch.Add(k);
        return VariantOf(_enabledScratch);
    }

    /// <summary>Defined by the engine in the programs of instanced draws.</summary>
    public const string InstancingKeyword = "INSTANCING_ON";

    /// <summary>
    /// The variant a material draws with: the declared keywords the material or the global table enables, and
    /// for an instanced draw <see cref="InstancingKeyword"/> first.
    /// </summary>
    public ShaderVariant VariantFor(Material material, bool instanced = false)
    {
        _enabledScratch.Clear();
        if (instanced) _enabledScratch.Add(InstancingKeyword);
        var global = GlobalKeywords;
        foreach (var k in _keywords)
            if (material.IsKeywordEnabled(k) || global.Contains(k)) _enabledScratch.Add(k);
        return VariantOf(_enabledScratch);
    }

    /// <summary>Every variant asked for so far.</summary>
    public IReadOnlyCollection<ShaderVariant> Variants => _variants.Values;

    // Every draw asks for its variant: the key is spelled into a reused buffer and looked up by span, so only a
    // variant's first use makes a string.
    private ShaderVariant VariantOf(List<string> keywords)
    {
        int length = keywords.Count;
        foreach (var k in keywords) length += k.Length;
        if (_keyScratch.Length < length) _keyScratch = new char[length * 2];
        int at = 0;
        for (int i = 0; i < keywords.Count; i++)
        {
            if (i > 0) _keyScratch[at++] = ' ';
            keywords[i].CopyTo(_keyScratch.AsSpan(at));
            at += keywords[i].Length;
        }
        var key = _keyScratch.AsSpan(0, at);
        if (_variants.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(key, out var variant)) return variant;
        variant = new ShaderVariant(this, [.. keywords]);
        _variants[new string(key)] = variant;
        return variant;
    }

    /// <summary>Null when no shader of that name is registered.</summary>
    public static Shader? Find(string name)
    {
        BuiltinShaders.EnsureRegistered();
        return Registry.GetValueOrDefault(name) ?? (BuiltinShaders.AliasOf(name) is { } alias ? Registry.GetValueOrDefault(alias) : null);
    }

    /// <summary>
    /// Registers a shader with the stages of a built-in one (<paramref name="drawnAs"/>); a later one of the same
    /// name replaces it.
    /// </summary>
    public static Shader Create(string name, IEnumerable<ShaderProperty> properties, int renderQueue = RenderQueues.Geometry,
        RenderState? state = null, string drawnAs = BuiltinShaders.UnlitTexture)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!BuiltinShaders.IsBuiltinName(drawnAs))
            throw new ArgumentException($"Shader '{name}': '{drawnAs}' is not a built-in shader.", nameof(drawnAs));
        var stages = Find(drawnAs)!;
        // The stages read the built-in's properties; those not declared again keep the built-in's defaults.
        var given = properties.ToList();
        var inherited = stages.properties.Where(p => given.All(g => g.Name != p.Name));
        return Register(new Shader(name, renderQueue, RenderStateTemplate.Of(state ?? stages.State.Fixed),
            stages.VertexSource, stages.FragmentSource, stages.Keywords, given.Concat(inherited)));
    }

    /// <summary>Registers the shader a shader asset describes; a later one of the same name replaces it.</summary>
    public static Shader FromAsset(ShaderAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (asset.VertexSource.Length == 0 || asset.FragmentSource.Length == 0)
            throw new InvalidDataException($"Shader '{asset.ShaderName}' needs both a vertex and a fragment source.");
        BuiltinShaders.EnsureRegistered();
        return Register(Build(asset));
    }

    internal static Shader Build(ShaderAsset asset)
    {
        var shader = new Shader(asset.ShaderName, asset.RenderQueue,
            RenderStateTemplate.Parse(asset.State, RenderState.Opaque, asset.ShaderName),
            asset.VertexSource, asset.FragmentSource, asset.Keywords, asset.DeclaredProperties())
        {
            File = asset.Name.Length > 0 ? asset.Name : asset.ShaderName,
        };
        if (asset.Passes.Count == 0) return shader;
        asset.CheckPasses();
        shader._passes = new Dictionary<string, Shader>(StringComparer.Ordinal);
        foreach (var pass in asset.Passes)
            shader._passes[pass.name] = new Shader(shader, pass.name,
                RenderStateTemplate.Parse(pass.state, RenderState.Opaque, $"{asset.ShaderName}, pass {pass.name}"), pass.vertex, pass.fragment);
        return shader;
    }

    internal static Shader Register(Shader shader)
    {
        Registry[shader.Name] = shader;
        ShaderLoadFailures.Forget(shader.Name);
        return shader;
    }

    /// <summary>The most property names the process gives ids to.</summary>
    public const int MaxPropertyNames = 8192;

    /// <summary>The longest property name or keyword: the longest name a shader's source may give.</summary>
    public const int MaxNameChars = 1024;

    /// <summary>
    /// The same id for the same name for the life of the process. The names are kept that long, whoever asked, so
    /// they are bounded by count and length rather than charged to a script's heap: sixteen megabytes at most.
    /// </summary>
    /// <exception cref="ArgumentException">The name is longer than <see cref="MaxNameChars"/>, or it would be one more than <see cref="MaxPropertyNames"/>.</exception>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Ids)
        {
            if (Ids.TryGetValue(name, out var id)) return id;
            if (name.Length > MaxNameChars)
                throw new ArgumentException($"A shader property name of {name.Length} characters is refused: one has at most {MaxNameChars}.", nameof(name));
            if (Names.Count >= MaxPropertyNames)
                throw new ArgumentException($"The shader property name \"{name}\" is refused: the names number at most {MaxPropertyNames}.", nameof(name));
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

    /// <summary>The most entries a global array holds.</summary>
    public const int MaxGlobalArrayLength = 1023;

    /// <summary>The most arrays the global table holds, by name.</summary>
    public const int MaxGlobalArrays = 64;

    /// <exception cref="ArgumentException">The array is longer than <see cref="MaxGlobalArrayLength"/>, or it would be one more than <see cref="MaxGlobalArrays"/>.</exception>
    public static void SetGlobalFloatArray(string name, float[] values) => Globals.Set(GlobalArrayId(name, values), PropertyValue.Of(values));

    /// <exception cref="ArgumentException">The array is longer than <see cref="MaxGlobalArrayLength"/>, or it would be one more than <see cref="MaxGlobalArrays"/>.</exception>
    public static void SetGlobalVectorArray(string name, Vector4[] values) => Globals.Set(GlobalArrayId(name, values), PropertyValue.Of(values));
    public static Vector4[] GetGlobalVectorArray(string name) => Globals.TryGet(PropertyToID(name), out var v) ? v.Vectors : [];
    public static void SetGlobalMatrix(string name, Matrix4x4 value) => Globals.SetMatrix(PropertyToID(name), value);

    // The global table outlives every handle a script has, so its arrays are bounded by count rather than charged to
    // a heap: at most MaxGlobalArrays of MaxGlobalArrayLength vectors, a megabyte in all.
    private static int GlobalArrayId(string name, Array values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (values.Length > MaxGlobalArrayLength)
            throw new ArgumentException($"The global array \"{name}\" of {values.Length} entries is refused: one holds at most {MaxGlobalArrayLength}.", nameof(values));
        var id = PropertyToID(name);
        if (!(Globals.TryGet(id, out var held) && held.Kind is PropertyKind.FloatArray or PropertyKind.VectorArray) && Globals.ArrayCount() >= MaxGlobalArrays)
            throw new ArgumentException($"The global array \"{name}\" is refused: the global table holds at most {MaxGlobalArrays} arrays.", nameof(name));
        return id;
    }

    /// <summary>The most keywords the global set holds.</summary>
    public const int MaxGlobalKeywords = 1024;

    // The global set outlives every handle a script has, so it is bounded by count and length rather than charged to
    // a heap: two megabytes at most.
    /// <exception cref="ArgumentException">The keyword is longer than <see cref="MaxNameChars"/>, or it would be one more than <see cref="MaxGlobalKeywords"/>.</exception>
    public static void EnableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        var global = GlobalKeywords;
        if (global.Contains(keyword)) return;
        if (keyword.Length > MaxNameChars)
            throw new ArgumentException($"A global keyword of {keyword.Length} characters is refused: one has at most {MaxNameChars}.", nameof(keyword));
        if (global.Count >= MaxGlobalKeywords)
            throw new ArgumentException($"The global keyword \"{keyword}\" is refused: the global set holds at most {MaxGlobalKeywords}.", nameof(keyword));
        global.Add(keyword);
    }

    public static void DisableKeyword(string keyword) => GlobalKeywords.Remove(keyword);
    public static bool IsKeywordEnabled(string keyword) => GlobalKeywords.Contains(keyword);

    public override string ToString() => Name;
}
