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

    /// <summary>Appends a run of quads, two triangles per quad.</summary>
    internal void AddQuadStream(in QuadRun quads)
    {
        var count = quads.VertexCount;
        var start = _vertices.Count;
        _vertices.EnsureCapacity(start + count);
        _indices.EnsureCapacity(_indices.Count + count / 4 * 6);
        for (var i = 0; i < count; i++) _vertices.Add(new UIVertex(quads.Positions[i], quads.Colors[i], quads.Uvs[i]));
        for (var v = start; v < start + count; v += 4)
        {
            _indices.Add(v); _indices.Add(v + 1); _indices.Add(v + 2);
            _indices.Add(v + 2); _indices.Add(v + 3); _indices.Add(v);
        }
    }

    /// <summary>An axis-aligned quad from <paramref name="min"/> to <paramref name="max"/> with its uv corners.</summary>
    public void AddRect(Vector2 min, Vector2 max, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        Span<Vector3> positions = stackalloc Vector3[4];
        Span<Color32> colors = stackalloc Color32[4];
        Span<Vector2> uvs = stackalloc Vector2[4];
        var bounds = RectQuad(positions, colors, uvs, min, max, color, uvMin, uvMax);
        AddQuadStream(new QuadRun(positions, colors, uvs, bounds));
    }

    /// <summary>The four vertices <see cref="AddRect"/> adds, written into the spans; returns the box around them.</summary>
    internal static Bounds RectQuad(Span<Vector3> positions, Span<Color32> colors, Span<Vector2> uvs, Vector2 min, Vector2 max, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        positions[0] = new Vector3(min.X, min.Y, 0);
        positions[1] = new Vector3(min.X, max.Y, 0);
        positions[2] = new Vector3(max.X, max.Y, 0);
        positions[3] = new Vector3(max.X, min.Y, 0);
        colors[..4].Fill(color);
        uvs[0] = uvMin;
        uvs[1] = new Vector2(uvMin.X, uvMax.Y);
        uvs[2] = uvMax;
        uvs[3] = new Vector2(uvMax.X, uvMin.Y);
        var bounds = new Bounds();
        bounds.SetMinMax(new Vector3(Vector2.Min(min, max), 0), new Vector3(Vector2.Max(min, max), 0));
        return bounds;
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
    /// here, as the device meshes carry one. The mesh's own arrays are written in place while they are long enough,
    /// so rebuilding a graphic with no more vertices than it had allocates nothing.</summary>
    public void FillMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var count = _vertices.Count;
        var (positions, colors, uvs) = WriteVertices(mesh, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_vertices), out var box);
        var indices = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_indices);
        var held = mesh.SingleSubMeshStorage;
        var triangles = held != null && held.Length >= indices.Length ? held : new int[indices.Length];
        var changed = !ReferenceEquals(triangles, held) || !indices.SequenceEqual(mesh.SubMeshSpan(0));
        if (changed) indices.CopyTo(triangles);
        var bounds = _loose && indices.Length > 0 ? BoundsOf(positions, indices) : box;
        mesh.UseBuffers(positions, uvs, colors, count, triangles, indices.Length, bounds, changed);
    }

    /// <summary>Writes a run of quads straight into <paramref name="mesh"/>, two triangles a quad, as
    /// <see cref="FillMesh"/> would after <see cref="AddQuadStream"/>: the vertices are block copies, the box is the run's.</summary>
    /// <param name="written">What this call last left in the mesh: its index storage, how much of it holds the quad
    /// pattern, and the mesh's index and content versions after it. While the content version holds nothing else
    /// wrote the mesh, so its arrays are the ones left here; while the index version holds, the pattern is not
    /// written again.</param>
    internal static void FillQuads(Mesh mesh, in QuadRun quads, ref QuadWriteMark written)
    {
        var count = quads.VertexCount;
        var length = count / 4 * 6;
        if (written.Triangles != null && mesh.ContentVersion == written.ContentVersion && mesh.VertexCount == count && !mesh.HasExplicitBounds)
        {
            quads.Positions.CopyTo(mesh.VertexStorage);
            quads.Colors.CopyTo(mesh.Color32Storage);
            quads.Uvs.CopyTo(mesh.UvStorage);
            mesh.VertexStreamsWritten(quads.Bounds);
            written.ContentVersion = mesh.ContentVersion;
            return;
        }
        if (!mesh.HasOnlyBufferStreams) mesh.Clear();
        var positions = Reuse(mesh.VertexStorage, count);
        var colors = Reuse(mesh.Color32Storage, count);
        var uvs = Reuse(mesh.UvStorage, count);
        quads.Positions.CopyTo(positions);
        quads.Colors.CopyTo(colors);
        quads.Uvs.CopyTo(uvs);
        var bounds = quads.Bounds;
        var held = mesh.SingleSubMeshStorage;
        var triangles = held != null && held.Length >= length ? held : new int[length];
        var changed = !ReferenceEquals(triangles, held) || mesh.SubMeshSpan(0).Length != length;
        // what this call wrote before holds while nothing else rewrote the indices; past it the storage may hold others'
        var pattern = ReferenceEquals(triangles, written.Triangles) && mesh.IndexVersion == written.IndexVersion ? written.PatternLength : 0;
        for (int t = pattern, v = pattern / 6 * 4; t < length; t += 6, v += 4)
        {
            changed |= triangles[t] != v | triangles[t + 1] != v + 1 | triangles[t + 2] != v + 2
                | triangles[t + 3] != v + 2 | triangles[t + 4] != v + 3 | triangles[t + 5] != v;
            triangles[t] = v; triangles[t + 1] = v + 1; triangles[t + 2] = v + 2;
            triangles[t + 3] = v + 2; triangles[t + 4] = v + 3; triangles[t + 5] = v;
        }
        pattern = Math.Max(pattern, length);
        mesh.UseBuffers(positions, uvs, colors, count, triangles, length, bounds, changed);
        written = new QuadWriteMark(triangles, pattern, mesh.IndexVersion, mesh.ContentVersion);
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
        if (mesh.SubMeshCount == 1)
            foreach (var index in mesh.SubMeshSpan(0)) _indices.Add(index);
    }

    // The mesh's own arrays are written while they are long enough; the box is around all the vertices.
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

    private static T[] Reuse<T>(T[] held, int count) => held.Length >= count ? held : new T[count];

    /// <summary>The box around the vertices some triangle uses.</summary>
    private static Bounds BoundsOf(Vector3[] positions, ReadOnlySpan<int> triangles)
    {
        var bounds = new Bounds();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var i in triangles) { min = Vector3.Min(min, positions[i]); max = Vector3.Max(max, positions[i]); }
        bounds.SetMinMax(min, max);
        return bounds;
    }
}
