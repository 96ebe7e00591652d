/*
 * Copies typed arrays into a glTF model and returns accessors that describe them. Each stream gets
 * its own buffer view, filled with the array's raw bytes, and the accessor adds the element type
 * and count. Vec2, Vec3 and Vec4 go through Floats, while joints and indices are first converted
 * to the integer width they are stored in.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using G = SharpGLTF.Schema2;

namespace ModelSamples;

/// <summary>Typed vertex and index streams written into a glTF model as accessors over their own buffer views.</summary>
public static class GltfAccessors
{
    /// <summary>
    /// T must consist of exactly the floats that the dimensions name, such as Vector3 with VEC3 at
    /// 12 bytes an element; nothing checks this.
    /// </summary>
    public static G.Accessor Floats<T>(G.ModelRoot model, T[] data, G.DimensionType dimensions) where T : unmanaged
    {
        // ToArray copies the bytes, so later changes to the data do not reach the model. A stride
        // of 0 means tightly packed elements.
        var view = model.UseBufferView(MemoryMarshal.AsBytes(data.AsSpan()).ToArray(), 0, null, 0, G.BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, data.Length, new AttributeFormat(dimensions, G.EncodingType.FLOAT, false));
        return accessor;
    }

    public static G.Accessor Vec2(G.ModelRoot model, Vector2[] data) => Floats(model, data, G.DimensionType.VEC2);

    public static G.Accessor Vec3(G.ModelRoot model, Vector3[] data) => Floats(model, data, G.DimensionType.VEC3);

    public static G.Accessor Vec4(G.ModelRoot model, Vector4[] data) => Floats(model, data, G.DimensionType.VEC4);

    /// <summary>Four bone indices per vertex, as unsigned shorts.</summary>
    public static G.Accessor Joints(G.ModelRoot model, (int A, int B, int C, int D)[] data)
    {
        // Each vertex becomes four shorts, 8 bytes, so the accessor's count below is data.Length
        // and not shorts.Length. The casts are unchecked, so indices must lie within 0 to 65535.
        var shorts = data.SelectMany(j => new[] { (ushort)j.A, (ushort)j.B, (ushort)j.C, (ushort)j.D }).ToArray();
        var view = model.UseBufferView(MemoryMarshal.AsBytes(shorts.AsSpan()).ToArray(), 0, null, 0, G.BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, data.Length, new AttributeFormat(G.DimensionType.VEC4, G.EncodingType.UNSIGNED_SHORT, false));
        return accessor;
    }

    public static G.Accessor Indices(G.ModelRoot model, int[] indices)
    {
        // Widened to 32 bits without a check, so indices must not be negative; meshes may pass
        // 65535 vertices.
        var values = indices.Select(i => (uint)i).ToArray();
        var view = model.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, G.BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetIndexData(view, 0, values.Length, G.IndexEncodingType.UNSIGNED_INT);
        return accessor;
    }
}
