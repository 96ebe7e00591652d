using System.Numerics;

namespace Engine;

/// <summary>
/// Vertex data with one index list per submesh. Faces wind clockwise seen from their front (left-handed world);
/// the backend culls the other side.
/// </summary>
public sealed class Mesh : GraphicsResource
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Vector2[] _uv2 = [];
    private Color[] _colors = [];
    private int[][] _subMeshes = [[]];
    private Bounds _bounds;

    public Mesh() { }

    public Mesh(string name) => Name = name;

    public int VertexCount => _vertices.Length;

    /// <summary>Setting vertices recomputes the bounds; the triangles must still index inside the new array.</summary>
    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var highest = HighestIndex();
            if (highest >= value.Length)
                throw new ArgumentException($"Mesh '{Name}': triangles use vertex {highest} but only {value.Length} vertices were given.");
            _vertices = (Vector3[])value.Clone();
            if (_normals.Length != _vertices.Length) _normals = [];
            if (_uv.Length != _vertices.Length) _uv = [];
            if (_uv2.Length != _vertices.Length) _uv2 = [];
            if (_colors.Length != _vertices.Length) _colors = [];
            RecalculateBounds();
            MarkChanged();
        }
    }

    public Vector3[] Normals
    {
        get => (Vector3[])_normals.Clone();
        set { _normals = PerVertex(value, nameof(Normals)); MarkChanged(); }
    }

    public Vector2[] Uv
    {
        get => (Vector2[])_uv.Clone();
        set { _uv = PerVertex(value, nameof(Uv)); MarkChanged(); }
    }

    /// <summary>The second texture coordinates, where light maps are laid out.</summary>
    public Vector2[] Uv2
    {
        get => (Vector2[])_uv2.Clone();
        set { _uv2 = PerVertex(value, nameof(Uv2)); MarkChanged(); }
    }

    public Color[] Colors
    {
        get => (Color[])_colors.Clone();
        set { _colors = PerVertex(value, nameof(Colors)); MarkChanged(); }
    }

    /// <summary>All submeshes' indices in order; setting it leaves one submesh.</summary>
    public int[] Triangles
    {
        get => _subMeshes.SelectMany(s => s).ToArray();
        set
        {
            var checkedIndices = CheckIndices(value);
            _subMeshes = [checkedIndices];
            RecalculateBounds();
            MarkChanged();
        }
    }

    /// <summary>Growing adds empty submeshes; shrinking drops the last ones.</summary>
    public int SubMeshCount
    {
        get => _subMeshes.Length;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "A mesh has at least one submesh.");
            var resized = new int[value][];
            for (var i = 0; i < value; i++) resized[i] = i < _subMeshes.Length ? _subMeshes[i] : [];
            _subMeshes = resized;
            MarkChanged();
        }
    }

    public Bounds Bounds
    {
        get => _bounds;
        set => _bounds = value;
    }

    public void SetTriangles(int[] triangles, int submesh)
    {
        if (submesh < 0 || submesh >= _subMeshes.Length)
            throw new ArgumentOutOfRangeException(nameof(submesh), $"Mesh '{Name}' has {_subMeshes.Length} submeshes.");
        _subMeshes[submesh] = CheckIndices(triangles);
        RecalculateBounds();
        MarkChanged();
    }

    public int[] GetTriangles(int submesh)
    {
        if (submesh < 0 || submesh >= _subMeshes.Length)
            throw new ArgumentOutOfRangeException(nameof(submesh), $"Mesh '{Name}' has {_subMeshes.Length} submeshes.");
        return (int[])_subMeshes[submesh].Clone();
    }

    public void Clear()
    {
        _vertices = []; _normals = []; _uv = []; _uv2 = []; _colors = [];
        _subMeshes = [[]];
        _bounds = default;
        MarkChanged();
    }

    /// <summary>The box around the vertices that some triangle uses (all vertices when there are none).</summary>
    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        var used = _subMeshes.Any(s => s.Length > 0);
        Vector3? lo = null, hi = null;
        var mark = used ? new bool[_vertices.Length] : null;
        if (mark != null) foreach (var s in _subMeshes) foreach (var i in s) mark[i] = true;
        for (var i = 0; i < _vertices.Length; i++)
        {
            if (mark != null && !mark[i]) continue;
            lo = lo.HasValue ? Vector3.Min(lo.Value, _vertices[i]) : _vertices[i];
            hi = hi.HasValue ? Vector3.Max(hi.Value, _vertices[i]) : _vertices[i];
        }
        var b = new Bounds();
        b.SetMinMax(lo!.Value, hi!.Value);
        _bounds = b;
    }

    /// <summary>Area-weighted face normals averaged per vertex, facing the clockwise front.</summary>
    public void RecalculateNormals()
    {
        var sum = new Vector3[_vertices.Length];
        foreach (var s in _subMeshes)
        {
            for (var t = 0; t + 2 < s.Length; t += 3)
            {
                var a = _vertices[s[t]]; var b = _vertices[s[t + 1]]; var c = _vertices[s[t + 2]];
                // Left-handed clockwise: (b - a) x (c - a) points to the viewer's side.
                var n = Vector3.Cross(b - a, c - a);
                sum[s[t]] += n; sum[s[t + 1]] += n; sum[s[t + 2]] += n;
            }
        }
        for (var i = 0; i < sum.Length; i++)
            sum[i] = sum[i].LengthSquared() > 0 ? Vector3.Normalize(sum[i]) : Vector3.UnitY;
        _normals = sum;
        MarkChanged();
    }

    /// <summary>A separate mesh with the same data.</summary>
    internal Mesh Copy(string name) => new(name)
    {
        _vertices = (Vector3[])_vertices.Clone(),
        _normals = (Vector3[])_normals.Clone(),
        _uv = (Vector2[])_uv.Clone(),
        _uv2 = (Vector2[])_uv2.Clone(),
        _colors = (Color[])_colors.Clone(),
        _subMeshes = _subMeshes.Select(s => (int[])s.Clone()).ToArray(),
        _bounds = _bounds,
    };

    internal ReadOnlySpan<Vector3> VertexSpan => _vertices;
    internal ReadOnlySpan<Vector3> NormalSpan => _normals;
    internal ReadOnlySpan<Vector2> UvSpan => _uv;
    internal ReadOnlySpan<Vector2> Uv2Span => _uv2;
    internal ReadOnlySpan<Color> ColorSpan => _colors;
    internal ReadOnlySpan<int> SubMeshSpan(int submesh) => _subMeshes[submesh];

    private T[] PerVertex<T>(T[]? value, string what)
    {
        if (value == null || value.Length == 0) return [];
        if (value.Length != _vertices.Length)
            throw new ArgumentException($"Mesh '{Name}': {what} has {value.Length} entries for {_vertices.Length} vertices.");
        return (T[])value.Clone();
    }

    private int[] CheckIndices(int[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length % 3 != 0)
            throw new ArgumentException($"Mesh '{Name}': index count {value.Length} is not a multiple of 3.");
        foreach (var i in value)
            if (i < 0 || i >= _vertices.Length)
                throw new ArgumentException($"Mesh '{Name}': index {i} is outside the {_vertices.Length} vertices.");
        return (int[])value.Clone();
    }

    private int HighestIndex()
    {
        var highest = -1;
        foreach (var s in _subMeshes) foreach (var i in s) if (i > highest) highest = i;
        return highest;
    }
}
