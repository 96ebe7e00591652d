using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Vertex data with one index list per submesh. Faces wind clockwise seen from their front (left-handed world);
/// the backend culls the other side. Besides positions it may carry normals, tangents (w is the handedness of the
/// bitangent), colours (as floats, or as bytes when written so), two uv sets, bone weights with the bind poses of its skin, and named blend shapes.
/// Writers that rebuild a mesh in place may hand it storage longer than its vertex and index counts; every reader
/// sees only the counted entries, so such a mesh draws, bounds, clips, copies and saves as one of that count.
/// A script that holds a mesh holds the copies it keeps: each change is judged against that script's heap before
/// its arrays are made, and what it drops is given back.
/// </summary>
public sealed class Mesh : GraphicsResource, Lua.IHoldsMemory
{
    // what a blend shape and one of its frames keep besides their offsets: the objects and the list's slot
    private const long ShapeOverhead = 64;
    private const long FrameOverhead = 64;

    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];
    private Color32[] _colors32 = []; // bytes as the UI writes them; a mesh holds these or float colours, never both
    private Vector2[] _uv2 = [];
    private Vector4[] _tangents = [];
    private BoneWeight[] _boneWeights = [];
    private Matrix4x4[] _bindPoses = [];
    private List<BlendShape> _blendShapes = [];
    private IndexList[] _subMeshes = [default];
    private int _vertexCount; // the per-vertex arrays hold this many entries, or none; past it is spare storage
    private Bounds _bounds;
    private bool _boundsExplicit;

    public Mesh() { }

    public Mesh(string name) => Name = name;

    public int VertexCount => _vertexCount;

    /// <summary>Set by <see cref="MarkDynamic"/>: the device copy is updated in place on each change.</summary>
    public bool IsDynamic { get; private set; }

    /// <summary>Moves on when some submesh's indices change, so a device copy knows its layout still holds.</summary>
    internal int IndexVersion { get; private set; }

    /// <summary>
    /// For meshes rewritten every frame (trails, particles, text effects): the device keeps room to spare and
    /// writes the new data into its buffers instead of releasing and rebuilding them.
    /// </summary>
    public void MarkDynamic()
    {
        if (IsDynamic) return;
        IsDynamic = true;
        MarkChanged();
    }

    /// <summary>
    /// Setting vertices recomputes the bounds (unless they were given explicitly) and drops per-vertex data and
    /// blend shapes of another length; the triangles must still index inside the new array.
    /// </summary>
    public Vector3[] Vertices
    {
        get => Counted(_vertices);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var highest = HighestIndex();
            if (highest >= value.Length)
                throw new ArgumentException($"Mesh '{Name}': triangles use vertex {highest} but only {value.Length} vertices were given.");
            long dropped = _vertexCount == value.Length ? 0 : PerVertexBytes() - Bytes(_vertices) + DroppedShapeBytes(value.Length);
            Charging(Bytes(value) - Bytes(_vertices) - dropped, value.Length, "vertices");
            _vertices = (Vector3[])value.Clone();
            if (_vertexCount != value.Length)
            {
                _normals = []; _uv = []; _colors = []; _colors32 = []; _uv2 = []; _tangents = []; _boneWeights = [];
            }
            _vertexCount = value.Length;
            _blendShapes.RemoveAll(b => b.Frames.Count > 0 && b.Frames[0].DeltaVertices.Length != _vertexCount);
            RefreshBounds();
            Settle();
            MarkChanged();
        }
    }

    public Vector3[] Normals
    {
        get => Counted(_normals);
        set { _normals = PerVertex(value, _normals, "normals"); MarkChanged(); }
    }

    public Vector2[] Uv
    {
        get => Counted(_uv);
        set { _uv = PerVertex(value, _uv, "uvs"); MarkChanged(); }
    }

    /// <summary>Colours kept as bytes come back as the floats they stand for.</summary>
    public Color[] Colors
    {
        get
        {
            if (_colors32.Length == 0) return Counted(_colors);
            // bytes come back as floats, four times their size
            Lua.LuaState.JudgeForScript((long)_vertexCount * Unsafe.SizeOf<Color>(), _ => $"the colours of a mesh of {_vertexCount} vertices");
            var colors = new Color[_vertexCount];
            for (var i = 0; i < colors.Length; i++) colors[i] = _colors32[i];
            return colors;
        }
        set
        {
            _colors = PerVertex(value, _colors, "colours", Bytes(_colors32));
            _colors32 = [];
            MarkChanged();
        }
    }

    /// <summary>The second texture coordinate set (light maps, detail textures).</summary>
    public Vector2[] Uv2
    {
        get => Counted(_uv2);
        set { _uv2 = PerVertex(value, _uv2, "second uvs"); MarkChanged(); }
    }

    public Vector4[] Tangents
    {
        get => Counted(_tangents);
        set { _tangents = PerVertex(value, _tangents, "tangents"); MarkChanged(); }
    }

    /// <summary>Per-vertex bone influences, kept heaviest first with weights adding up to one.</summary>
    public BoneWeight[] BoneWeights
    {
        get => Counted(_boneWeights);
        set
        {
            var weights = PerVertex(value, _boneWeights, "bone weights");
            for (var i = 0; i < weights.Length; i++) weights[i] = weights[i].Normalized();
            _boneWeights = weights;
            MarkChanged();
        }
    }

    /// <summary>For each bone, the matrix from the mesh's space into the bone's space in the bind pose.</summary>
    public Matrix4x4[] BindPoses
    {
        get => (Matrix4x4[])_bindPoses.Clone();
        set
        {
            value ??= [];
            Charging(Bytes(value) - Bytes(_bindPoses), value.Length, "bind poses");
            _bindPoses = (Matrix4x4[])value.Clone();
            MarkChanged();
        }
    }

    public int BlendShapeCount => _blendShapes.Count;

    /// <summary>
    /// Adds a frame to the named shape (made when new): offsets reached at <paramref name="frameWeight"/>, which
    /// must exceed the shape's earlier frames. Normal and tangent offsets may be null.
    /// </summary>
    public void AddBlendShapeFrame(string shapeName, float frameWeight, Vector3[] deltaVertices, Vector3[]? deltaNormals = null, Vector3[]? deltaTangents = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(shapeName);
        ArgumentNullException.ThrowIfNull(deltaVertices);
        if (deltaVertices.Length != _vertexCount)
            throw new ArgumentException($"Mesh '{Name}': blend shape '{shapeName}' has {deltaVertices.Length} offsets for {_vertexCount} vertices.");
        CheckPerVertex(deltaNormals, "blend shape normals");
        CheckPerVertex(deltaTangents, "blend shape tangents");
        if (!(frameWeight > 0f) || float.IsInfinity(frameWeight))
            throw new ArgumentOutOfRangeException(nameof(frameWeight), frameWeight, "A blend shape frame's weight is a finite number above 0.");
        var shape = _blendShapes.Find(b => b.Name == shapeName);
        if (shape != null && shape.Frames[^1].Weight >= frameWeight)
            throw new ArgumentException($"Mesh '{Name}': blend shape '{shapeName}' already has a frame at weight {shape.Frames[^1].Weight}; frames go up in weight.");
        var frame = new BlendShapeFrame(frameWeight, deltaVertices, deltaNormals ?? [], deltaTangents ?? []);
        Charging(FrameBytes(frame) + (shape == null ? ShapeBytes(shapeName) : 0), deltaVertices.Length, $"blend shape offsets ('{shapeName}')");
        if (shape == null) _blendShapes.Add(shape = new BlendShape(shapeName));
        shape.Frames.Add(frame with
        {
            DeltaVertices = (Vector3[])deltaVertices.Clone(),
            DeltaNormals = Copied(deltaNormals),
            DeltaTangents = Copied(deltaTangents),
        });
        MarkChanged();
    }

    public string GetBlendShapeName(int shapeIndex) => ShapeAt(shapeIndex).Name;

    /// <summary>The index of the named shape, or -1.</summary>
    public int GetBlendShapeIndex(string shapeName) => _blendShapes.FindIndex(b => b.Name == shapeName);

    public int GetBlendShapeFrameCount(int shapeIndex) => ShapeAt(shapeIndex).Frames.Count;

    public float GetBlendShapeFrameWeight(int shapeIndex, int frameIndex) => FrameAt(shapeIndex, frameIndex).Weight;

    /// <summary>Copies one frame's offsets into the given arrays (each null or one entry per vertex).</summary>
    public void GetBlendShapeFrameVertices(int shapeIndex, int frameIndex, Vector3[]? deltaVertices, Vector3[]? deltaNormals, Vector3[]? deltaTangents)
    {
        var frame = FrameAt(shapeIndex, frameIndex);
        CopyOffsets(frame.DeltaVertices, deltaVertices);
        CopyOffsets(frame.DeltaNormals, deltaNormals);
        CopyOffsets(frame.DeltaTangents, deltaTangents);
    }

    public void ClearBlendShapes()
    {
        _blendShapes.Clear();
        Settle();
        MarkChanged();
    }

    /// <summary>All submeshes' indices in order; setting it leaves one submesh.</summary>
    public int[] Triangles
    {
        get
        {
            var all = new int[_subMeshes.Sum(s => s.Count)];
            var at = 0;
            foreach (var s in _subMeshes)
            {
                s.Span.CopyTo(all.AsSpan(at));
                at += s.Count;
            }
            return all;
        }
        set
        {
            CheckIndices(value);
            Charging(Bytes(value) + IndexListBytes(1) - IndexListBytes(_subMeshes.Length) - IndexBytes(), value.Length, "indices");
            var indices = (int[])value.Clone();
            if (_subMeshes.Length != 1 || !_subMeshes[0].Span.SequenceEqual(indices)) IndexVersion++;
            _subMeshes = [new IndexList(indices)];
            RefreshBounds();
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
            if (value == _subMeshes.Length) return;
            long dropped = 0;
            for (var i = value; i < _subMeshes.Length; i++) dropped += Bytes(_subMeshes[i].Storage ?? []);
            Charging(IndexListBytes(value) - IndexListBytes(_subMeshes.Length) - dropped, value, "submeshes");
            var resized = new IndexList[value];
            for (var i = 0; i < value; i++) resized[i] = i < _subMeshes.Length ? _subMeshes[i] : default;
            _subMeshes = resized;
            IndexVersion++;
            MarkChanged();
        }
    }

    /// <summary>Set explicitly, the box stays through later vertex and triangle edits until <see cref="RecalculateBounds"/>.</summary>
    public Bounds Bounds
    {
        get => _bounds;
        set
        {
            _bounds = value;
            _boundsExplicit = true;
        }
    }

    public void SetTriangles(int[] triangles, int submesh)
    {
        if (submesh < 0 || submesh >= _subMeshes.Length)
            throw new ArgumentOutOfRangeException(nameof(submesh), $"Mesh '{Name}' has {_subMeshes.Length} submeshes.");
        CheckIndices(triangles);
        Charging(Bytes(triangles) - Bytes(_subMeshes[submesh].Storage ?? []), triangles.Length, "indices");
        var indices = (int[])triangles.Clone();
        if (!_subMeshes[submesh].Span.SequenceEqual(indices)) IndexVersion++;
        _subMeshes[submesh] = new IndexList(indices);
        RefreshBounds();
        MarkChanged();
    }

    public int[] GetTriangles(int submesh)
    {
        if (submesh < 0 || submesh >= _subMeshes.Length)
            throw new ArgumentOutOfRangeException(nameof(submesh), $"Mesh '{Name}' has {_subMeshes.Length} submeshes.");
        return _subMeshes[submesh].Span.ToArray();
    }

    public void Clear()
    {
        _vertices = []; _normals = []; _uv = []; _colors = []; _colors32 = [];
        _uv2 = []; _tangents = []; _boneWeights = []; _bindPoses = [];
        _vertexCount = 0;
        _blendShapes.Clear();
        if (_subMeshes.Length != 1 || _subMeshes[0].Count != 0) IndexVersion++;
        _subMeshes = [default];
        _bounds = default;
        _boundsExplicit = false;
        Settle();
        MarkChanged();
    }

    /// <summary>The box around the vertices that some triangle uses (all vertices when there are none).</summary>
    public void RecalculateBounds()
    {
        _boundsExplicit = false;
        ComputeBounds();
    }

    private void RefreshBounds()
    {
        if (!_boundsExplicit) ComputeBounds();
    }

    private void ComputeBounds()
    {
        if (_vertexCount == 0) { _bounds = default; return; }
        var used = _subMeshes.Any(s => s.Count > 0);
        Vector3? lo = null, hi = null;
        var mark = used ? new bool[_vertexCount] : null;
        if (mark != null) foreach (var s in _subMeshes) foreach (var i in s.Span) mark[i] = true;
        for (var i = 0; i < _vertexCount; i++)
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
        Charging((long)_vertexCount * Unsafe.SizeOf<Vector3>() - Bytes(_normals), _vertexCount, "normals");
        var sum = new Vector3[_vertexCount];
        foreach (var list in _subMeshes)
        {
            var s = list.Span;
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

    /// <summary>A separate mesh with the same data, its arrays as long as its counts.</summary>
    internal Mesh Copy(string name) => new(name)
    {
        _vertices = Counted(_vertices),
        _vertexCount = _vertexCount,
        _normals = Counted(_normals),
        _uv = Counted(_uv),
        _colors = Counted(_colors),
        _colors32 = Counted(_colors32),
        _uv2 = Counted(_uv2),
        _tangents = Counted(_tangents),
        _boneWeights = Counted(_boneWeights),
        _bindPoses = (Matrix4x4[])_bindPoses.Clone(),
        _blendShapes = _blendShapes.Select(b => b.Copy()).ToList(),
        _subMeshes = _subMeshes.Select(s => new IndexList(s.Span.ToArray())).ToArray(),
        _bounds = _bounds,
        _boundsExplicit = _boundsExplicit,
        IsDynamic = IsDynamic,
    };

    /// <summary>
    /// Takes the given arrays as the mesh's data without copying or checking them, for geometry rebuilt in
    /// place every frame: the caller keeps writing into the same arrays and hands them over again after each
    /// rebuild, with bounds it worked out itself. Nothing is allocated while the arrays stay the same.
    /// </summary>
    /// <param name="trianglesChanged">The caller rewrote the indices in place, so a device copy must take them again.</param>
    internal void UseBuffers(Vector3[] vertices, Vector2[] uv, Color[] colors, int[] triangles, Bounds bounds, bool trianglesChanged)
    {
        UseBuffers(vertices, uv, colors, [], vertices.Length, triangles, triangles.Length, bounds, trianglesChanged);
    }

    /// <summary>As the other form, with colours as bytes, which the device takes as they are, and the first
    /// <paramref name="vertexCount"/> vertices and <paramref name="indexCount"/> indices of the arrays as the mesh's:
    /// the rest is storage the writer keeps for later rebuilds.</summary>
    internal void UseBuffers(Vector3[] vertices, Vector2[] uv, Color32[] colors, int vertexCount, int[] triangles, int indexCount, Bounds bounds, bool trianglesChanged)
    {
        if ((uint)vertexCount > (uint)vertices.Length || uv.Length < vertexCount || colors.Length < vertexCount || (uint)indexCount > (uint)triangles.Length)
            throw new ArgumentException($"Mesh '{Name}': {vertexCount} vertices and {indexCount} indices do not fit arrays of {vertices.Length} positions, {uv.Length} uvs, {colors.Length} colours and {triangles.Length} indices.");
        UseBuffers(vertices, uv, [], colors, vertexCount, triangles, indexCount, bounds, trianglesChanged);
    }

    private void UseBuffers(Vector3[] vertices, Vector2[] uv, Color[] colors, Color32[] colors32, int vertexCount, int[] triangles, int indexCount,
        Bounds bounds, bool trianglesChanged)
    {
        Charging(Bytes(vertices) + Bytes(uv) + Bytes(colors) + Bytes(colors32) + Bytes(triangles) + IndexListBytes(1) -
            Bytes(_vertices) - Bytes(_uv) - Bytes(_colors) - Bytes(_colors32) - Bytes(_normals) - IndexListBytes(_subMeshes.Length) - IndexBytes(),
            vertexCount, "vertices");
        _colors = colors;
        _colors32 = colors32;
        _vertices = vertices;
        _vertexCount = vertexCount;
        _normals = [];
        _uv = uv;
        if (_subMeshes.Length != 1 || !ReferenceEquals(_subMeshes[0].Storage, triangles) || _subMeshes[0].Count != indexCount)
        {
            // a UI mesh rebuilt with another count keeps its one list's slot
            if (_subMeshes.Length != 1) _subMeshes = new IndexList[1];
            _subMeshes[0] = new IndexList(triangles, indexCount);
            IndexVersion++;
        }
        else if (trianglesChanged)
        {
            IndexVersion++;
        }
        _bounds = bounds;
        Settle();
        MarkChanged();
    }

    internal ReadOnlySpan<Vector3> VertexSpan => CountedSpan<Vector3>(_vertices);
    internal ReadOnlySpan<Vector3> NormalSpan => CountedSpan<Vector3>(_normals);
    internal ReadOnlySpan<Vector2> UvSpan => CountedSpan<Vector2>(_uv);
    /// <summary>The float colours; empty when the mesh has none or keeps them as bytes (<see cref="Color32Span"/>).</summary>
    internal ReadOnlySpan<Color> ColorSpan => CountedSpan<Color>(_colors);
    internal ReadOnlySpan<Color32> Color32Span => CountedSpan<Color32>(_colors32);
    internal bool HasColors => _colors.Length > 0 || _colors32.Length > 0;
    internal ReadOnlySpan<Vector2> Uv2Span => CountedSpan<Vector2>(_uv2);
    internal ReadOnlySpan<Vector4> TangentSpan => CountedSpan<Vector4>(_tangents);
    internal ReadOnlySpan<BoneWeight> BoneWeightSpan => CountedSpan<BoneWeight>(_boneWeights);
    internal ReadOnlySpan<Matrix4x4> BindPoseSpan => _bindPoses;
    internal IReadOnlyList<BlendShape> BlendShapeList => _blendShapes;

    /// <summary>
    /// Storage that skinning and the UI write in place: the arrays are the mesh's own, at least <see cref="VertexCount"/> long.
    /// <see cref="VertexStreamsWritten"/> must follow the writes.
    /// </summary>
    internal Vector3[] VertexStorage => _vertices;
    internal Vector2[] UvStorage => _uv;
    internal Color32[] Color32Storage => _colors32;

    /// <summary>The index storage of a mesh of one submesh, for writers that rewrite it in place (its first
    /// <see cref="SubMeshSpan"/>(0) entries are the mesh's); null with more.</summary>
    internal int[]? SingleSubMeshStorage => _subMeshes.Length == 1 ? _subMeshes[0].Storage ?? [] : null;

    /// <summary>Whether the mesh carries only what <see cref="UseBuffers"/> replaces (positions, colours, uv, one index list).</summary>
    internal bool HasOnlyBufferStreams =>
        _uv2.Length == 0 && _tangents.Length == 0 && _boneWeights.Length == 0 && _bindPoses.Length == 0 && _blendShapes.Count == 0 && !_boundsExplicit;
    internal Vector3[] NormalStorage => _normals;
    internal Vector4[] TangentStorage => _tangents;

    /// <summary>Whether the box was set rather than worked out (which moves no version on).</summary>
    internal bool HasExplicitBounds => _boundsExplicit;

    /// <summary>After in-place writes: the writer's box around them, and a stale device copy.</summary>
    internal void VertexStreamsWritten(Bounds bounds)
    {
        _bounds = bounds;
        MarkChanged();
    }
    internal ReadOnlySpan<int> SubMeshSpan(int submesh) => _subMeshes[submesh].Span;

    private BlendShape ShapeAt(int shapeIndex)
    {
        if (shapeIndex < 0 || shapeIndex >= _blendShapes.Count)
            throw new ArgumentOutOfRangeException(nameof(shapeIndex), $"Mesh '{Name}' has {_blendShapes.Count} blend shapes.");
        return _blendShapes[shapeIndex];
    }

    private BlendShapeFrame FrameAt(int shapeIndex, int frameIndex)
    {
        var shape = ShapeAt(shapeIndex);
        if (frameIndex < 0 || frameIndex >= shape.Frames.Count)
            throw new ArgumentOutOfRangeException(nameof(frameIndex), $"Blend shape '{shape.Name}' has {shape.Frames.Count} frames.");
        return shape.Frames[frameIndex];
    }

    private void CopyOffsets(Vector3[] source, Vector3[]? target)
    {
        if (target == null) return;
        if (target.Length != _vertexCount)
            throw new ArgumentException($"Mesh '{Name}': an offset array needs {_vertexCount} entries, not {target.Length}.");
        if (source.Length == 0) Array.Clear(target);
        else source.CopyTo(target, 0);
    }

    // a per-vertex array set in place of the one it replaces (and of other bytes it drops), judged before it is copied
    private T[] PerVertex<T>(T[]? value, T[] replaced, string what, long dropped = 0)
    {
        CheckPerVertex(value, what);
        Charging(Bytes(value ?? []) - Bytes(replaced) - dropped, _vertexCount, what);
        return Copied(value);
    }

    private void CheckPerVertex<T>(T[]? value, string what)
    {
        if (value != null && value.Length != 0 && value.Length != _vertexCount)
            throw new ArgumentException($"Mesh '{Name}': {what} has {value.Length} entries for {_vertexCount} vertices.");
    }

    private static T[] Copied<T>(T[]? value) => value == null || value.Length == 0 ? [] : (T[])value.Clone();

    private void CheckIndices(int[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length % 3 != 0)
            throw new ArgumentException($"Mesh '{Name}': index count {value.Length} is not a multiple of 3.");
        foreach (var i in value)
            if (i < 0 || i >= _vertexCount)
                throw new ArgumentException($"Mesh '{Name}': index {i} is outside the {_vertexCount} vertices.");
    }

    // every array the mesh keeps, counted against the heap of the scripts that hold it
    long Lua.IHoldsMemory.HeldBytes
    {
        get
        {
            long bytes = PerVertexBytes() + Bytes(_bindPoses) + IndexListBytes(_subMeshes.Length) + IndexBytes();
            foreach (var shape in _blendShapes)
            {
                bytes += ShapeBytes(shape.Name);
                foreach (var frame in shape.Frames) bytes += FrameBytes(frame);
            }
            return bytes;
        }
    }

    /// <summary>
    /// The mesh is to hold <paramref name="grown"/> bytes more (fewer when negative), for <paramref name="count"/>
    /// entries of <paramref name="what"/>: where scripts hold it, a growth in a script's call is judged before it is
    /// made, and its charge follows.
    /// </summary>
    /// <exception cref="Lua.LuaException">The heap's limit leaves no room for the growth.</exception>
    private void Charging(long grown, int count, string what)
    {
        // the writers that rebuild a mesh each frame hand it the same arrays: nothing to judge, nothing allocated
        if (grown <= 0) Settle(grown);
        else Grow(grown, count, what);
    }

    // apart, so that only a growth makes the name's closure
    private void Grow(long grown, int count, string what) =>
        Lua.LuaState.Holding(this, ((Lua.IHoldsMemory)this).HeldBytes + grown, _ => $"{count} {what} of a mesh");

    // after a change that drops what it held: the charge is what is left
    private void Settle(long grown = 0) => Lua.LuaState.Holding(this, ((Lua.IHoldsMemory)this).HeldBytes + grown, static _ => "a mesh");

    private long PerVertexBytes() => Bytes(_vertices) + Bytes(_normals) + Bytes(_uv) + Bytes(_colors) + Bytes(_colors32) + Bytes(_uv2) +
        Bytes(_tangents) + Bytes(_boneWeights);

    private long IndexBytes()
    {
        long bytes = 0;
        foreach (var list in _subMeshes) bytes += Bytes(list.Storage ?? []);
        return bytes;
    }

    private static long IndexListBytes(int count) => (long)count * Unsafe.SizeOf<IndexList>();

    private long DroppedShapeBytes(int vertexCount)
    {
        long bytes = 0;
        foreach (var shape in _blendShapes)
        {
            if (shape.Frames.Count == 0 || shape.Frames[0].DeltaVertices.Length == vertexCount) continue;
            bytes += ShapeBytes(shape.Name);
            foreach (var frame in shape.Frames) bytes += FrameBytes(frame);
        }
        return bytes;
    }

    private static long ShapeBytes(string name) => ShapeOverhead + 2L * name.Length;

    private static long FrameBytes(BlendShapeFrame frame) =>
        FrameOverhead + Bytes(frame.DeltaVertices) + Bytes(frame.DeltaNormals) + Bytes(frame.DeltaTangents);

    private static long Bytes<T>(T[] array) => (long)array.Length * Unsafe.SizeOf<T>();

    private int HighestIndex()
    {
        var highest = -1;
        foreach (var s in _subMeshes) foreach (var i in s.Span) if (i > highest) highest = i;
        return highest;
    }

    // the counted entries of a per-vertex array, which is empty or holds at least that many
    private T[] Counted<T>(T[] storage) => storage.Length == 0 ? [] : storage.AsSpan(0, _vertexCount).ToArray();

    private ReadOnlySpan<T> CountedSpan<T>(ReadOnlySpan<T> storage) => storage.Length == 0 ? storage : storage[.._vertexCount];

    /// <summary>One submesh's indices: the first <see cref="Count"/> entries of its storage.</summary>
    private readonly record struct IndexList(int[]? Storage, int Count)
    {
        public IndexList(int[] indices) : this(indices, indices.Length) { }

        public ReadOnlySpan<int> Span => Storage.AsSpan(0, Count);
    }
}
