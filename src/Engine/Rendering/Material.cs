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

    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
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
            _keywords.Clear();
            foreach (var k in value ?? []) _keywords.Add(k);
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

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);
    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>Takes over the other material's values, keywords and render queue; the shader stays.</summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Lua.LuaState.Holding(this, other.Properties.ItemBytes(), bytes => $"the arrays of a material ({bytes} bytes)");
        Properties.CopyFrom(other.Properties);
        ShaderKeywords = other.ShaderKeywords;
        _renderQueue = other._renderQueue;
    }

    // the copy is judged before it is made, in place of the array the name held
    private void SetArray<T>(string name, T[] values, long bytes, Func<T[], PropertyValue> copy)
    {
        ArgumentNullException.ThrowIfNull(values);
        var id = Shader.PropertyToID(name);
        Lua.LuaState.Holding(this, Properties.ItemBytes() - Properties.ItemBytes(id) + bytes, _ => $"an array of {values.Length} {typeof(T).Name} on a material");
        Properties.Set(id, copy(values));
    }

    // the arrays and matrices set on it, counted against the heap of the scripts that hold it
    long Lua.IHoldsMemory.HeldBytes => Properties.ItemBytes();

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
