using System.Numerics;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// A shader plus the values set on it. Values not set here fall back, at draw time, on the global table and
/// then on the shader's defaults; the getters here report this material's value or the shader default.
/// A script that holds a material holds the arrays set on it: each is judged against that script's heap before it is
/// copied, and one replaced gives its bytes back.
/// </summary>
public sealed class Material : Object, Lua.IHoldsMemory
{
    private static readonly int ColorId = Shader.PropertyToID("_Color");
    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");

    private const long KeywordOverhead = 48;

    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    // what the keywords keep, for the heap of the scripts that hold this material
    private long _keywordBytes;
    private Shader _shader;
    private int? _renderQueue;

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        _shader = shader;
        Name = shader.Name;
    }

    /// <summary>A copy with the same shader, values, keywords and render queue.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        Name = source.Name;
        EnableInstancing = source.EnableInstancing;
        CopyPropertiesFromMaterial(source);
    }

    public override string Name { get; set; }

    /// <summary>Whether the authored material allows instanced drawing; components that draw instanced check it.</summary>
    public bool EnableInstancing { get; set; }

    internal PropertyBag Properties { get; } = new();

    public Shader Shader
    {
        get => _shader;
        set => _shader = value ?? throw new ArgumentNullException(nameof(value), $"Material '{Name}' needs a shader.");
    }

    /// <summary>The shader's queue unless one was set; setting -1 goes back to the shader's.</summary>
    public int RenderQueue
    {
        get => _renderQueue ?? _shader.RenderQueue;
        set => _renderQueue = value == -1 ? null : value;
    }

    public Color Color
    {
        get => GetColor(ColorId);
        set => SetColor(ColorId, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTexId);
        set => SetTexture(MainTexId, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset("_MainTex");
        set => SetTextureOffset("_MainTex", value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale("_MainTex");
        set => SetTextureScale("_MainTex", value);
    }

    public string[] ShaderKeywords
    {
        get => _keywords.Order(StringComparer.Ordinal).ToArray();
        set
        {
            var keywords = new HashSet<string>(value ?? [], StringComparer.Ordinal);
            long bytes = KeywordBytes(keywords);
            Lua.LuaState.Holding(this, Properties.ItemBytes() + bytes, _ => $"the {keywords.Count} keywords of a material");
            _keywords.Clear();
            _keywords.UnionWith(keywords);
            _keywordBytes = bytes;
        }
    }

    /// <summary>True when the shader declares the property or a value was set on this material.</summary>
    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));
    public bool HasProperty(int id) => _shader.HasProperty(id) || Properties.Contains(id);

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) => Properties.Set(id, PropertyValue.Of(value));
    public void SetInt(string name, int value) => SetFloat(name, value);
    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => Properties.Set(id, PropertyValue.Of(value));
    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => Properties.Set(id, PropertyValue.Of(value));
    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) => Properties.Set(id, PropertyValue.Of(value));

    public void SetFloatArray(string name, float[] values) => SetArray(name, values, (long)values.Length * sizeof(float), PropertyValue.Of);
    public void SetVectorArray(string name, Vector4[] values) =>
        SetArray(name, values, (long)values.Length * System.Runtime.CompilerServices.Unsafe.SizeOf<Vector4>(), PropertyValue.Of);
    public void SetMatrix(string name, Matrix4x4 value) => Properties.Set(Shader.PropertyToID(name), PropertyValue.Of(value));
    public float[] GetFloatArray(string name) => Lookup(Shader.PropertyToID(name)).Floats;
    public Vector4[] GetVectorArray(string name) => Lookup(Shader.PropertyToID(name)).Vectors;
    public Matrix4x4 GetMatrix(string name) => Lookup(Shader.PropertyToID(name)).Matrix;

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => Lookup(id).Float;
    public int GetInt(string name) => (int)GetFloat(name);
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id) => Lookup(id).Color;
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => Lookup(id).Vector;
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) => Lookup(id).Texture;

    /// <summary>Tiling lives in "{name}_ST": scale in xy, offset in zw.</summary>
    public void SetTextureOffset(string name, Vector2 offset)
    {
        var st = TilingOf(name);
        SetVector(name + "_ST", new Vector4(st.X, st.Y, offset.X, offset.Y));
    }

    public void SetTextureScale(string name, Vector2 scale)
    {
        var st = TilingOf(name);
        SetVector(name + "_ST", new Vector4(scale.X, scale.Y, st.Z, st.W));
    }

    public Vector2 GetTextureOffset(string name)
    {
        var st = TilingOf(name);
        return new Vector2(st.Z, st.W);
    }

    public Vector2 GetTextureScale(string name)
    {
        var st = TilingOf(name);
        return new Vector2(st.X, st.Y);
    }

    public void EnableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        if (_keywords.Contains(keyword)) return;
        Lua.LuaState.Holding(this, Properties.ItemBytes() + _keywordBytes + KeywordBytes(keyword), _ => $"a keyword of {keyword.Length} characters on a material");
        _keywords.Add(keyword);
        _keywordBytes += KeywordBytes(keyword);
    }

    public void DisableKeyword(string keyword)
    {
        if (!_keywords.Remove(keyword)) return;
        _keywordBytes -= KeywordBytes(keyword);
        Lua.LuaState.Holding(this, Properties.ItemBytes() + _keywordBytes, static _ => "a material's keywords");
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>Takes over the other material's values, keywords and render queue; the shader stays.</summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Lua.LuaState.Making(this, other.Properties.ItemBytes() + other._keywordBytes, bytes => $"the arrays of a material ({bytes} bytes)");
        Properties.CopyFrom(other.Properties);
        ShaderKeywords = other.ShaderKeywords;
        _renderQueue = other._renderQueue;
    }

    // the copy is judged before it is made, in place of the array the name held
    private void SetArray<T>(string name, T[] values, long bytes, Func<T[], PropertyValue> copy)
    {
        ArgumentNullException.ThrowIfNull(values);
        var id = Shader.PropertyToID(name);
        Lua.LuaState.Holding(this, Properties.ItemBytes() - Properties.ItemBytes(id) + bytes + _keywordBytes, _ => $"an array of {values.Length} {typeof(T).Name} on a material");
        Properties.Set(id, copy(values));
    }

    // the arrays, matrices and keywords set on it, counted against the heap of the scripts that hold it
    long Lua.IHoldsMemory.HeldBytes => Properties.ItemBytes() + _keywordBytes;

    // a keyword's text and its slot in the set
    private static long KeywordBytes(string keyword) => 2L * keyword.Length + KeywordOverhead;

    private static long KeywordBytes(HashSet<string> keywords)
    {
        long bytes = 0;
        foreach (var keyword in keywords) bytes += KeywordBytes(keyword);
        return bytes;
    }

    internal PropertyValue Lookup(int id)
    {
        if (Properties.TryGet(id, out var own)) return own;
        return _shader.TryGetProperty(id, out var declared) ? PropertyResolver.DefaultOf(declared) : default;
    }

    private Vector4 TilingOf(string textureName)
    {
        var id = Shader.PropertyToID(textureName + "_ST");
        return Properties.TryGet(id, out var v) || _shader.TryGetProperty(id, out _) ? Lookup(id).Vector : new Vector4(1, 1, 0, 0);
    }

    public override string ToString() => $"{Name} ({_shader.Name})";
}
