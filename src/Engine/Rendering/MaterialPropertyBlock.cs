/*
 * Holds a set of shader property values by id, separate from any material. Setters wrap each value
 * in a PropertyValue and store it in one PropertyBag; getters read only that bag and know nothing
 * of a material or shader. The overloads taking a name turn it into an id through
 * Shader.PropertyToID and then do the same work.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// Per-renderer overrides drawn on top of a shared material, so the material is not copied. Renderers keep
/// their own copy: change a block and set it again for the change to show.
/// </summary>
public sealed class MaterialPropertyBlock
{
    internal PropertyBag Values { get; } = new();

    /// <summary>
    /// Tells whether the block holds no overrides at all, as after Clear.
    /// </summary>
    public bool IsEmpty => Values.Count == 0;

    public void Clear() => Values.Clear();

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) => Values.Set(id, PropertyValue.Of(value));
    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => Values.Set(id, PropertyValue.Of(value));
    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => Values.Set(id, PropertyValue.Of(value));
    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) => Values.Set(id, PropertyValue.Of(value));

    public void SetFloatArray(string name, float[] values) => Values.Set(Shader.PropertyToID(name), PropertyValue.Of(values));
    public void SetVectorArray(string name, Vector4[] values) => Values.Set(Shader.PropertyToID(name), PropertyValue.Of(values));
    public void SetMatrix(string name, Matrix4x4 value) => Values.Set(Shader.PropertyToID(name), PropertyValue.Of(value));

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    /// <summary>
    /// An id not set here gives 0, whereas Material.GetFloat falls back on the shader's default;
    /// the other getters likewise give default or null.
    /// </summary>
    public float GetFloat(int id) => Values.TryGet(id, out var v) ? v.Float : 0f;
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id) => Values.TryGet(id, out var v) ? v.Color : default;
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => Values.TryGet(id, out var v) ? v.Vector : default;
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) => Values.TryGet(id, out var v) ? v.Texture : null;

    /// <summary>
    /// Looks at this block alone, so a property that only the shader declares gives false, unlike
    /// Material.HasProperty.
    /// </summary>
    public bool HasProperty(string name) => Values.Contains(Shader.PropertyToID(name));

    /// <summary>
    /// Lets a holder fill its own block from a caller's.
    /// </summary>
    internal void CopyFrom(MaterialPropertyBlock other) => Values.CopyFrom(other.Values);
}
