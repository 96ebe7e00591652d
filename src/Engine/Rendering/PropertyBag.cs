using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Rendering;

internal enum PropertyKind
{
    Float,
    Color,
    Vector,
    Texture,
    FloatArray,
    VectorArray,
    Matrix,
}

/// <summary>
/// One stored property value; colours and vectors share the vector slot, arrays and matrices are kept in
/// <see cref="Items"/> as copies, so a caller's later change to its array does not reach the draw unseen.
/// </summary>
internal readonly record struct PropertyValue(PropertyKind Kind, Vector4 Vector, Texture? Texture, Array? Items = null)
{
    public float Float => Vector.X;
    public Color Color => new(Vector.X, Vector.Y, Vector.Z, Vector.W);

    public static PropertyValue Of(float value) => new(PropertyKind.Float, new Vector4(value, 0, 0, 0), null);
    public static PropertyValue Of(Color value) => new(PropertyKind.Color, new Vector4(value.R, value.G, value.B, value.A), null);
    public static PropertyValue Of(Vector4 value) => new(PropertyKind.Vector, value, null);
    public static PropertyValue Of(Texture? value) => new(PropertyKind.Texture, Vector4.Zero, value);
    public static PropertyValue Of(float[] values) => new(PropertyKind.FloatArray, Vector4.Zero, null, (float[])(values ?? throw new ArgumentNullException(nameof(values))).Clone());
    public static PropertyValue Of(Vector4[] values) => new(PropertyKind.VectorArray, Vector4.Zero, null, (Vector4[])(values ?? throw new ArgumentNullException(nameof(values))).Clone());
    public static PropertyValue Of(Matrix4x4 value) => new(PropertyKind.Matrix, Vector4.Zero, null, new[] { value });

    public float[] Floats => Items as float[] ?? [];
    public Vector4[] Vectors => Items as Vector4[] ?? [];
    public Matrix4x4 Matrix => Items is Matrix4x4[] { Length: 1 } m ? m[0] : Matrix4x4.Identity;
}

/// <summary>Property values by property id, shared by materials, property blocks and the global table.</summary>
internal sealed class PropertyBag
{
    private readonly Dictionary<int, PropertyValue> _values = [];

    // The matrix arrays this bag made and shares with no other bag: a matrix set again (once a frame or a camera)
    // goes into its own array instead of a new one.
    private readonly Dictionary<int, Matrix4x4[]> _ownMatrices = [];

    public int Count => _values.Count;

    public void Set(int id, PropertyValue value) => _values[id] = value;

    public void SetMatrix(int id, Matrix4x4 value)
    {
        if (_values.TryGetValue(id, out var old) && _ownMatrices.TryGetValue(id, out var own) && ReferenceEquals(old.Items, own))
        {
            own[0] = value;
            return;
        }
        var made = PropertyValue.Of(value);
        _values[id] = made;
        _ownMatrices[id] = (Matrix4x4[])made.Items!;
    }

    public bool TryGet(int id, out PropertyValue value) => _values.TryGetValue(id, out value);

    /// <summary>The bytes of the arrays and matrices kept here.</summary>
    public long ItemBytes()
    {
        long bytes = 0;
        foreach (var value in _values.Values) bytes += ItemBytes(value.Items);
        return bytes;
    }

    /// <summary>The bytes of the array kept for <paramref name="id"/>, 0 when none is.</summary>
    public long ItemBytes(int id) => _values.TryGetValue(id, out var value) ? ItemBytes(value.Items) : 0;

    /// <summary>How many of the values are arrays of floats or vectors.</summary>
    public int ArrayCount()
    {
        int count = 0;
        foreach (var value in _values.Values) if (value.Kind is PropertyKind.FloatArray or PropertyKind.VectorArray) count++;
        return count;
    }

    public static long ItemBytes(Array? items) => items switch
    {
        float[] floats => floats.LongLength * sizeof(float),
        Vector4[] vectors => vectors.LongLength * Unsafe.SizeOf<Vector4>(),
        Matrix4x4[] matrices => matrices.LongLength * Unsafe.SizeOf<Matrix4x4>(),
        _ => 0,
    };

    public bool Contains(int id) => _values.ContainsKey(id);

    public void Clear()
    {
        _values.Clear();
        _ownMatrices.Clear();
    }

    /// <summary>Takes the other bag's values; the arrays are shared from then on, so neither bag fills them in place.</summary>
    public void CopyFrom(PropertyBag other)
    {
        other._ownMatrices.Clear();
        _ownMatrices.Clear();
        _values.Clear();
        foreach (var (id, value) in other._values) _values[id] = value;
    }

    /// <summary>The entries, walked without boxing the enumerator (draws walk several bags each).</summary>
    public Dictionary<int, PropertyValue>.Enumerator GetEnumerator() => _values.GetEnumerator();
}
