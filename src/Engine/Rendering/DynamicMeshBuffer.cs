using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A mesh that effect renderers rebuild in place every frame. The arrays only grow, so a steady frame
/// allocates nothing; triangles past this frame's end are collapsed onto vertex 0, so they draw nothing and
/// the arrays keep their size.
/// </summary>
internal sealed class DynamicMeshBuffer(string name)
{
    private Vector3[] _vertices = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];
    private int[] _triangles = [];
    // Whether this frame wrote indices other than last frame's, so the device knows to upload them.
    private bool _indicesChanged;
    private int _vertexCount;
    private int _indexCount;
    private int _lastIndexCount;
    // Leading quads whose indices already hold the plain quad pattern, so quad-only rebuilds skip writing them.
    private int _patternQuads;
    private Vector3 _min;
    private Vector3 _max;

    /// <summary>Marked dynamic, so the device updates its buffers in place instead of rebuilding them each frame.</summary>
    public Mesh Mesh { get; } = Dynamic(new Mesh(name));

    public int VertexCount => _vertexCount;

    private static Mesh Dynamic(Mesh mesh)
    {
        mesh.MarkDynamic();
        return mesh;
    }

    public void Begin()
    {
        _vertexCount = 0;
        _indexCount = 0;
        _min = new Vector3(float.MaxValue);
        _max = new Vector3(float.MinValue);
    }

    /// <summary>Makes room for the given numbers of vertices and indices more than written so far.</summary>
    public void Reserve(int vertices, int indices)
    {
        Grow(ref _vertices, _vertexCount + vertices);
        Grow(ref _uv, _vertexCount + vertices);
        Grow(ref _colors, _vertexCount + vertices);
        // Whole triangles only, so the collapsed tail stays a list of triangles too.
        _indicesChanged |= Grow(ref _triangles, _indexCount + indices, 3);
    }

    /// <summary>Grows the arrays to hold at least this many vertices and indices in all; true when they grew.</summary>
    public bool EnsureRoom(int vertices, int indices)
    {
        var grew = Grow(ref _vertices, vertices) | Grow(ref _uv, vertices) | Grow(ref _colors, vertices);
        if (!Grow(ref _triangles, indices, 3)) return grew;
        _indicesChanged = true;
        return true;
    }

    /// <summary>Adds a vertex (room reserved) and returns its index.</summary>
    public int Vertex(Vector3 position, Vector2 uv, Color color)
    {
        var i = _vertexCount++;
        _vertices[i] = position;
        _uv[i] = uv;
        _colors[i] = color;
        _min = Vector3.Min(_min, position);
        _max = Vector3.Max(_max, position);
        return i;
    }

    public void Triangle(int a, int b, int c)
    {
        if (_indexCount < _patternQuads * 6) _patternQuads = _indexCount / 6;
        Index(a);
        Index(b);
        Index(c);
    }

    private void Index(int vertex)
    {
        ref var slot = ref _triangles[_indexCount++];
        if (slot == vertex) return;
        slot = vertex;
        _indicesChanged = true;
    }

    /// <summary>Two triangles over corners given clockwise as seen from the front.</summary>
    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>
    /// Adds <paramref name="quads"/> quads of four vertices each (room reserved) whose corners the caller writes
    /// into the returned spans, clockwise from the front, and then bounds with <see cref="Include"/>.
    /// </summary>
    public void AddQuads(int quads, out Span<Vector3> positions, out Span<Vector2> uv, out Span<Color> colors)
    {
        var firstQuad = _vertexCount / 4;
        if (_vertexCount % 4 != 0 || _indexCount != firstQuad * 6) _patternQuads = Math.Min(_patternQuads, _indexCount / 6);
        positions = _vertices.AsSpan(_vertexCount, quads * 4);
        uv = _uv.AsSpan(_vertexCount, quads * 4);
        colors = _colors.AsSpan(_vertexCount, quads * 4);
        var aligned = _vertexCount % 4 == 0 && _indexCount == firstQuad * 6 && _patternQuads >= firstQuad;
        var from = aligned ? Math.Min(_patternQuads, firstQuad + quads) : firstQuad;
        if (from < firstQuad + quads) _indicesChanged = true;
        for (var q = from; q < firstQuad + quads; q++)
        {
            var v = _vertexCount + (q - firstQuad) * 4;
            var i = _indexCount + (q - firstQuad) * 6;
            _triangles[i] = v; _triangles[i + 1] = v + 1; _triangles[i + 2] = v + 2;
            _triangles[i + 3] = v; _triangles[i + 4] = v + 2; _triangles[i + 5] = v + 3;
        }
        if (aligned) _patternQuads = Math.Max(_patternQuads, firstQuad + quads);
        _vertexCount += quads * 4;
        _indexCount += quads * 6;
    }

    /// <summary>Widens the bounds to the box from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public void Include(Vector3 min, Vector3 max)
    {
        _min = Vector3.Min(_min, min);
        _max = Vector3.Max(_max, max);
    }

    /// <summary>Hands this frame's geometry to <see cref="Mesh"/>.</summary>
    public void Commit()
    {
        if (_lastIndexCount > _indexCount)
        {
            Array.Clear(_triangles, _indexCount, _lastIndexCount - _indexCount);
            _patternQuads = Math.Min(_patternQuads, _indexCount / 6);
            _indicesChanged = true;
        }
        _lastIndexCount = _indexCount;
        var bounds = new Bounds();
        if (_vertexCount > 0) bounds.SetMinMax(_min, _max);
        Mesh.UseBuffers(_vertices, _uv, _colors, _triangles, bounds, _indicesChanged);
        _indicesChanged = false;
    }

    /// <returns>Whether the array was replaced.</returns>
    private static bool Grow<T>(ref T[] array, int needed, int multiple = 1)
    {
        if (needed <= array.Length) return false;
        var size = Math.Max(needed, Math.Max(64, array.Length * 2));
        Array.Resize(ref array, (size + multiple - 1) / multiple * multiple);
        return true;
    }
}
