using System.Numerics;

namespace Engine.UI;

/// <summary>The vertex and triangle lists a graphic fills and its mesh modifiers change before they become a mesh.</summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _vertices = [];
    private readonly List<int> _indices = [];
    private bool _loose; // some vertex came without its triangles, so some may be in none

    public int CurrentVertCount => _vertices.Count;

    public int CurrentIndexCount => _indices.Count;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
        _loose = false;
    }

    public void AddVert(UIVertex vertex)
    {
        _vertices.Add(vertex);
        _loose = true;
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0, Vector2 uv1 = default) =>
        AddVert(new UIVertex(position, color, uv0, uv1));

    public void AddTriangle(int a, int b, int c)
    {
        var count = _vertices.Count;
        if ((uint)a >= count || (uint)b >= count || (uint)c >= count)
            throw new ArgumentOutOfRangeException(nameof(a), $"A triangle ({a}, {b}, {c}) uses a vertex outside the {count} added.");
        _indices.Add(a); _indices.Add(b); _indices.Add(c);
    }

    /// <summary>Adds four vertices (lower-left, upper-left, upper-right, lower-right) as two triangles.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length != 4) throw new ArgumentException("A quad has four vertices.", nameof(quad));
        var start = _vertices.Count;
        foreach (var v in quad) _vertices.Add(v);
        _indices.Add(start); _indices.Add(start + 1); _indices.Add(start + 2);
        _indices.Add(start + 2); _indices.Add(start + 3); _indices.Add(start);
    }

    /// <summary>Appends a stream of quads (four vertices each, as <see cref="AddUIVertexQuad"/> takes them), two
    /// triangles per quad; a trailing partial quad is left out.</summary>
    internal void AddQuadStream(ReadOnlySpan<UIVertex> quads)
    {
        var count = quads.Length / 4 * 4;
        var start = _vertices.Count;
        _indices.EnsureCapacity(_indices.Count + count / 4 * 6);
        _vertices.AddRange(quads[..count]);
        for (var v = start; v < start + count; v += 4)
        {
            _indices.Add(v); _indices.Add(v + 1); _indices.Add(v + 2);
            _indices.Add(v + 2); _indices.Add(v + 3); _indices.Add(v);
        }
    }

    /// <summary>An axis-aligned quad from <paramref name="min"/> to <paramref name="max"/> with its uv corners.</summary>
    public void AddRect(Vector2 min, Vector2 max, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        Span<UIVertex> quad = stackalloc UIVertex[4];
        RectQuad(quad, min, max, color, uvMin, uvMax);
        AddUIVertexQuad(quad);
    }

    /// <summary>The four vertices <see cref="AddRect"/> adds, written into <paramref name="quad"/>.</summary>
    internal static void RectQuad(Span<UIVertex> quad, Vector2 min, Vector2 max, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        quad[0] = new(new Vector3(min.X, min.Y, 0), color, new Vector2(uvMin.X, uvMin.Y));
        quad[1] = new(new Vector3(min.X, max.Y, 0), color, new Vector2(uvMin.X, uvMax.Y));
        quad[2] = new(new Vector3(max.X, max.Y, 0), color, new Vector2(uvMax.X, uvMax.Y));
        quad[3] = new(new Vector3(max.X, min.Y, 0), color, new Vector2(uvMax.X, uvMin.Y));
    }

    public UIVertex GetVertex(int index) => _vertices[index];

    public void SetVertex(int index, UIVertex vertex) => _vertices[index] = vertex;

    public int GetIndex(int i) => _indices[i];

    /// <summary>The vertices and triangles, for modifiers that rebuild the stream.</summary>
    public void GetStream(List<UIVertex> vertices, List<int> indices)
    {
        vertices.Clear(); vertices.AddRange(_vertices);
        indices.Clear(); indices.AddRange(_indices);
    }

    public void SetStream(IReadOnlyList<UIVertex> vertices, IReadOnlyList<int> indices)
    {
        foreach (var i in indices)
            if ((uint)i >= vertices.Count) throw new ArgumentException($"Index {i} is outside the {vertices.Count} vertices.", nameof(indices));
        _vertices.Clear(); _vertices.AddRange(vertices);
        _indices.Clear(); _indices.AddRange(indices);
        _loose = true;
    }

    internal List<UIVertex> Vertices => _vertices;

    internal List<int> Indices => _indices;

    /// <summary>Writes the lists into <paramref name="mesh"/> (positions, colours, uv0); the second uv set stays
    /// here, as the device meshes carry one. The mesh's own arrays are written in place while their lengths match,
    /// so rebuilding a graphic whose vertex count holds allocates nothing.</summary>
    public void FillMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var (positions, colors, uvs) = WriteVertices(mesh, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_vertices), out var box);
        var indices = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_indices);
        var held = mesh.SingleSubMeshStorage;
        var triangles = held != null && held.Length == indices.Length ? held : new int[indices.Length];
        var changed = !ReferenceEquals(triangles, held) || !indices.SequenceEqual(triangles);
        if (changed) indices.CopyTo(triangles);
        var bounds = _loose && triangles.Length > 0 ? BoundsOf(positions, triangles) : box;
        mesh.UseBuffers(positions, uvs, colors, triangles, bounds, changed);
    }

    /// <summary>Writes a run of quads (four vertices each, as <see cref="AddUIVertexQuad"/> takes them) straight into
    /// <paramref name="mesh"/>, two triangles a quad, as <see cref="FillMesh"/> would after <see cref="AddQuadStream"/>.</summary>
    /// <param name="written">The index list this call last wrote and the mesh's index version after it: while both
    /// hold, nothing has rewritten the list, so its quads' triangles are not written again.</param>
    internal static void FillQuads(Mesh mesh, ReadOnlySpan<UIVertex> quads, ref (int[]? Triangles, int Version) written)
    {
        quads = quads[..(quads.Length / 4 * 4)];
        var (positions, colors, uvs) = WriteVertices(mesh, quads, out var bounds);
        var length = quads.Length / 4 * 6;
        var held = mesh.SingleSubMeshStorage;
        if (held != null && held.Length == length && ReferenceEquals(held, written.Triangles) && mesh.IndexVersion == written.Version)
        {
            mesh.UseBuffers(positions, uvs, colors, held, bounds, false);
            return;
        }
        var triangles = held != null && held.Length == length ? held : new int[length];
        var changed = !ReferenceEquals(triangles, held);
        for (int t = 0, v = 0; t < length; t += 6, v += 4)
        {
            changed |= triangles[t] != v | triangles[t + 1] != v + 1 | triangles[t + 2] != v + 2
                | triangles[t + 3] != v + 2 | triangles[t + 4] != v + 3 | triangles[t + 5] != v;
            triangles[t] = v; triangles[t + 1] = v + 1; triangles[t + 2] = v + 2;
            triangles[t + 3] = v + 2; triangles[t + 4] = v + 3; triangles[t + 5] = v;
        }
        mesh.UseBuffers(positions, uvs, colors, triangles, bounds, changed);
        written = (triangles, mesh.IndexVersion);
    }

    /// <summary>Takes the mesh's vertices and triangles back, for work that needs them as lists (clipping).</summary>
    internal void ReadMesh(Mesh mesh)
    {
        Clear();
        var positions = mesh.VertexSpan;
        var colors = mesh.ColorSpan;
        var bytes = mesh.Color32Span;
        var uvs = mesh.UvSpan;
        _vertices.EnsureCapacity(positions.Length);
        // Float colours come in runs, as they were written: each run is converted back once.
        Color last = Color.White;
        Color32 lastBytes = last;
        for (var i = 0; i < positions.Length; i++)
        {
            if (i < bytes.Length) lastBytes = bytes[i];
            else
            {
                var color = i < colors.Length ? colors[i] : Color.White;
                if (color != last)
                {
                    last = color;
                    lastBytes = color;
                }
            }
            _vertices.Add(new UIVertex(positions[i], lastBytes, i < uvs.Length ? uvs[i] : Vector2.Zero));
        }
        if (mesh.SingleSubMeshStorage is { } triangles) _indices.AddRange(triangles);
    }

    // The mesh's own arrays are written while their lengths hold; the box is around all the vertices.
    // Colours stay bytes, as the vertices carry them and the device takes them.
    private static (Vector3[] Positions, Color32[] Colors, Vector2[] Uvs) WriteVertices(Mesh mesh, ReadOnlySpan<UIVertex> source, out Bounds bounds)
    {
        if (!mesh.HasOnlyBufferStreams) mesh.Clear();
        var count = source.Length;
        var positions = Reuse(mesh.VertexStorage, count);
        var colors = Reuse(mesh.Color32Storage, count);
        var uvs = Reuse(mesh.UvStorage, count);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var p = positions.AsSpan(0, count);
        var c = colors.AsSpan(0, count);
        var u = uvs.AsSpan(0, count);
        for (var i = 0; i < source.Length; i++)
        {
            ref readonly var v = ref source[i];
            var position = v.Position;
            p[i] = position;
            min = Vector3.Min(min, position);
            max = Vector3.Max(max, position);
            c[i] = v.Color;
            u[i] = v.Uv0;
        }
        bounds = new Bounds();
        if (count > 0) bounds.SetMinMax(min, max);
        return (positions, colors, uvs);
    }

    private static T[] Reuse<T>(T[] held, int count) => held.Length == count ? held : new T[count];

    /// <summary>The box around the vertices some triangle uses.</summary>
    private static Bounds BoundsOf(Vector3[] positions, int[] triangles)
    {
        var bounds = new Bounds();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var i in triangles) { min = Vector3.Min(min, positions[i]); max = Vector3.Max(max, positions[i]); }
        bounds.SetMinMax(min, max);
        return bounds;
    }
}
