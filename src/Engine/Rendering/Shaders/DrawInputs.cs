using System.Runtime.InteropServices;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// Everything one draw hands its program, worked out the same way for every backend: the variant, the render
/// state, and the value of each property the program may read. Declared properties resolve block, material,
/// global, default; values set on the block or material without a declaration come next, then the globals, then
/// the item's own lighting values, then the camera's built-in uniforms. One instance is reused from draw to draw.
/// </summary>
public sealed class DrawInputs
{
    private readonly List<(int Id, PropertyValue Value)> _values = [];
    private readonly HashSet<int> _seen = [];

    public ShaderVariant Variant { get; private set; } = null!;
    public RenderState State { get; private set; }

    // A span, so that the backends walk it without a boxed enumerator per draw.
    internal ReadOnlySpan<(int Id, PropertyValue Value)> Values => CollectionsMarshal.AsSpan(_values);

    internal void Resolve(Material material, MaterialPropertyBlock? block, PropertyBag builtins, bool invertCulling = false, bool instanced = false,
        PropertyBag? perObject = null, string? passName = null)
    {
        var shader = passName != null ? material.Shader.FindPass(passName) ?? material.Shader : material.Shader;
        Variant = shader.VariantFor(material, instanced);
        State = shader.State.Resolve(material, block);
        if (invertCulling && State.Cull != CullMode.Off)
            State = State with { Cull = State.Cull == CullMode.Back ? CullMode.Front : CullMode.Back };
        _values.Clear();
        _seen.Clear();
        foreach (var id in shader.DeclaredPropertyIds) Add(id, PropertyResolver.Resolve(id, material, block));
        if (block != null) AddAll(block.Values);
        AddAll(material.Properties);
        AddAll(Shader.Globals);
        if (perObject != null) AddAll(perObject);
        AddAll(builtins);
    }

    /// <summary>The value the program gets for a property name, if any.</summary>
    internal bool TryGet(string name, out PropertyValue value)
    {
        var id = Shader.PropertyToID(name);
        foreach (var (i, v) in Values)
        {
            if (i != id) continue;
            value = v;
            return true;
        }
        value = default;
        return false;
    }

    private void AddAll(PropertyBag bag)
    {
        foreach (var (id, value) in bag) Add(id, value);
    }

    private void Add(int id, PropertyValue value)
    {
        if (_seen.Add(id)) _values.Add((id, value));
    }
}
