using System.Numerics;
using Engine.Rendering;

namespace Engine;

/// <summary>Bone influences per vertex a skinned renderer uses; Auto follows <see cref="QualitySettings.SkinWeights"/>.</summary>
public enum SkinQuality
{
    Auto = 0,
    Bone1 = 1,
    Bone2 = 2,
    Bone4 = 4,
}

/// <summary>
/// Draws a mesh deformed by its blend-shape weights and by the bones that move its vertices, skinned on the
/// processor. A frame's draws cull it by a box found from the bones alone, and the first draw that keeps it skins it,
/// once for every pass of the frame that draws it; a frame nothing draws it in (behind every camera, or headless, where
/// nothing is drawn) skins nothing. Asked for its pose or its box, it skins then. The skinned vertices are in this
/// renderer's own space. Bone i of <see cref="Bones"/> pairs with the mesh's bind pose i.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    [SerializeField] private Mesh? _sharedMesh;
    [SerializeField] private Transform?[] _bones = [];
    [SerializeField] private Transform? _rootBone;
    [SerializeField] private SkinQuality _quality;
    [SerializeField] private float[] _blendShapeWeights = [];
    [SerializeField] private bool _hasLocalBounds;
    [SerializeField] private Bounds _localBounds;

    private Mesh? _output;
    private Mesh? _outputSource;
    private int _outputVersion;
    private int _highestBone;
    private Matrix4x4[] _palette = [];
    private Vector3[] _shapedPositions = [];
    private Vector3[] _shapedNormals = [];
    private Vector4[] _shapedTangents = [];
    private SkinReach? _reach;
    private Bounds _poseBox;
    private readonly BoneBoxStamp _poseBoxStamp = new();
    private int _posedDrawing;
    private string? _reportedProblem;

    public Mesh? SharedMesh { get => _sharedMesh; set => _sharedMesh = value; }

    public Transform?[] Bones
    {
        get => (Transform?[])_bones.Clone();
        set
        {
            _bones = (Transform?[])(value ?? []).Clone();
            _poseBoxStamp.Forget();
        }
    }

    /// <summary>The top of the skeleton the bones belong to.</summary>
    public Transform? RootBone { get => _rootBone; set => _rootBone = value; }

    public SkinQuality Quality { get => _quality; set => _quality = value; }

    /// <summary>The box around the skinned mesh in this renderer's space: given, or measured on each skinning.</summary>
    public Bounds LocalBounds
    {
        get => _hasLocalBounds ? _localBounds : CurrentMesh()?.Bounds ?? default;
        set
        {
            _localBounds = value;
            _hasLocalBounds = true;
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var mesh = CurrentMesh();
            return mesh == null ? new Bounds(Transform.Position, default) : mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }

    /// <summary>A shape's weight, 0 (none) to 100 (the shape's full frame).</summary>
    public float GetBlendShapeWeight(int index) =>
        index >= 0 && index < _blendShapeWeights.Length ? _blendShapeWeights[index] : 0f;

    public void SetBlendShapeWeight(int index, float value)
    {
        var count = _sharedMesh?.BlendShapeCount ?? 0;
        if (index < 0 || index >= count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The mesh has {count} blend shapes.");
        if (_blendShapeWeights.Length < count) Array.Resize(ref _blendShapeWeights, count);
        _blendShapeWeights[index] = value;
    }

    /// <summary>
    /// Takes, for every bone and the root bone, the transform of the same name under <paramref name="skeletonRoot"/>
    /// (the first in depth-first order), so a part made for one skeleton follows another. When a name is missing
    /// nothing changes and the error lists the missing names.
    /// </summary>
    public void RebindBones(Transform skeletonRoot)
    {
        ArgumentNullException.ThrowIfNull(skeletonRoot);
        var byName = new Dictionary<string, Transform>(StringComparer.Ordinal);
        Collect(skeletonRoot, byName);
        var missing = new List<string>();
        var bones = new Transform?[_bones.Length];
        for (var i = 0; i < _bones.Length; i++)
        {
            if (_bones[i] is not { } bone || !bone) continue;
            if (byName.TryGetValue(bone.Name, out var match)) bones[i] = match;
            else missing.Add(bone.Name);
        }
        Transform? root = null;
        if (_rootBone is { } oldRoot && oldRoot && !byName.TryGetValue(oldRoot.Name, out root)) missing.Add(oldRoot.Name);
        if (missing.Count > 0)
            throw new InvalidOperationException($"Skeleton '{skeletonRoot.Name}' has no bone named {string.Join(", ", missing.Distinct())}; the renderer keeps its bones.");
        _bones = bones;
        _poseBoxStamp.Forget();
        if (_rootBone is { } r && r) _rootBone = root;
    }

    /// <summary>Writes the current skinned pose into <paramref name="mesh"/> as a plain mesh (no bones or blend shapes).</summary>
    public void BakeMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var current = CurrentMesh();
        mesh.Clear();
        if (current == null) return;
        mesh.Vertices = current.Vertices;
        mesh.Normals = current.Normals;
        mesh.Tangents = current.Tangents;
        mesh.Uv = current.Uv;
        mesh.Uv2 = current.Uv2;
        mesh.Colors = current.Colors;
        mesh.SubMeshCount = current.SubMeshCount;
        for (var s = 0; s < current.SubMeshCount; s++) mesh.SetTriangles(current.GetTriangles(s), s);
    }

    protected internal override void CollectDrawItems(List<DrawItem> items)
    {
        if (DrawnMesh() is not { } mesh) return;
        if (ReferenceEquals(mesh, _sharedMesh)) SubmitMesh(mesh, items);
        else SubmitMesh(mesh, items, PoseBox(_sharedMesh!).Transformed(Transform.LocalToWorldMatrix));
    }

    // the skinned copy is made, with its device copy, as the renderer joins, so its first frame makes neither
    private protected override Mesh? MeshToPrepare() => DrawnMesh();

    /// <summary>How many times the skinned copy was written: by draws (at most once a frame) and by asking for the pose.</summary>
    internal int TimesPosed { get; private set; }

    /// <summary>
    /// Skins the copy <paramref name="drawn"/> for a draw, unless a draw of the same frame's drawing already did: every
    /// pass that keeps the renderer draws the same pose, and its device copy is written once.
    /// </summary>
    internal void PoseForDraw(Mesh drawn)
    {
        // a copy the renderer no longer draws (its mesh changed since the frame's items were collected) is left be
        if (!ReferenceEquals(drawn, _output) || _sharedMesh is not { } source || !ReferenceEquals(source, _outputSource)
            || source.ContentVersion != _outputVersion) return;
        var drawing = RenderPass.Drawing;
        if (drawing != 0 && _posedDrawing == drawing) return;
        _posedDrawing = drawing;
        Pose(source, drawn);
    }
    protected internal override void CopyStateFrom(Component source, CloneMap map)
    {
        base.CopyStateFrom(source, map);
        _bones = (Transform?[])_bones.Clone();
        _blendShapeWeights = (float[])_blendShapeWeights.Clone();
    }

    // The skinned copy is this renderer's own; its device copy goes with it.
    internal override void HostDestroying()
    {
        base.HostDestroying();
        if (_output != null) Object.DestroyImmediate(_output);
        _output = null;
        _outputSource = null;
    }

    /// <summary>The mesh as it is to be drawn now: the shared mesh when nothing deforms it, else this renderer's skinned copy, skinned now.</summary>
    internal Mesh? CurrentMesh()
    {
        var mesh = DrawnMesh();
        if (mesh != null && !ReferenceEquals(mesh, _sharedMesh)) Pose(_sharedMesh!, mesh);
        return mesh;
    }

    // The mesh a draw takes: the shared mesh when nothing deforms it or its skin does not fit, else the copy, not yet posed.
    private Mesh? DrawnMesh()
    {
        var source = _sharedMesh;
        if (source is null || !source) return null;
        var skinned = Skins(source);
        if (!skinned && !HasActiveShapes(source)) return source;
        var output = OutputFor(source);
        return skinned && !SkinFits(source) ? source : output;
    }

    private bool Skins(Mesh source) => source.BoneWeightSpan.Length > 0 && _bones.Length > 0;

    // The box in this renderer's space around every pose the bones and shapes can give now, found without skinning,
    // and measured again only once a bone or the renderer has moved.
    private Bounds PoseBox(Mesh source)
    {
        if (_hasLocalBounds) return _localBounds;
        var reach = _reach!;
        var shapeReach = HasActiveShapes(source) ? reach.ShapeReach(source, _blendShapeWeights) : 0f;
        if (Skins(source))
        {
            if (_poseBoxStamp.Holds(Transform, _bones, shapeReach)) return _poseBox;
            _poseBox = reach.Around(_bones, source.BindPoseSpan, Transform.WorldToLocalMatrix, shapeReach);
            _poseBoxStamp.Take(Transform, _bones, shapeReach);
            return _poseBox;
        }
        var box = source.Bounds;
        box.Extents += new Vector3(shapeReach);
        return box;
    }

    private void Pose(Mesh source, Mesh output)
    {
        TimesPosed++;
        var skinned = Skins(source);
        ReadOnlySpan<Vector3> positions = source.VertexSpan;
        ReadOnlySpan<Vector3> normals = source.NormalSpan;
        ReadOnlySpan<Vector4> tangents = source.TangentSpan;
        if (HasActiveShapes(source))
        {
            ApplyShapes(source);
            positions = _shapedPositions;
            normals = _shapedNormals;
            tangents = _shapedTangents;
        }
        Bounds box;
        if (skinned)
        {
            FillPalette(source.BindPoseSpan);
            box = Skinning.Skin(positions, normals, tangents, source.BoneWeightSpan, _palette, Influences,
                output.VertexStorage, output.NormalStorage, output.TangentStorage);
        }
        else
        {
            positions.CopyTo(output.VertexStorage);
            normals.CopyTo(output.NormalStorage);
            tangents.CopyTo(output.TangentStorage);
            box = BoxAround(positions);
        }
        output.VertexStreamsWritten(_hasLocalBounds ? _localBounds : box);
    }

    private int Influences => _quality == SkinQuality.Auto ? (int)QualitySettings.SkinWeights : (int)_quality;

    private bool HasActiveShapes(Mesh source)
    {
        var count = Math.Min(source.BlendShapeCount, _blendShapeWeights.Length);
        for (var i = 0; i < count; i++)
            if (_blendShapeWeights[i] != 0f) return true;
        return false;
    }

    // The skinned copy and the scratch arrays are made again only when the shared mesh changes.
    private Mesh OutputFor(Mesh source)
    {
        if (_output != null && ReferenceEquals(_outputSource, source) && _outputVersion == source.ContentVersion) return _output;
        if (_output != null) Object.DestroyImmediate(_output);
        var output = source.Copy(source.Name + " (Skinned)");
        output.BoneWeights = [];
        output.BindPoses = [];
        output.ClearBlendShapes();
        // Rewritten every frame the character moves: the device writes into its buffers instead of making new ones.
        output.MarkDynamic();
        _output = output;
        _outputSource = source;
        _outputVersion = source.ContentVersion;
        _highestBone = 0;
        foreach (var w in source.BoneWeightSpan) _highestBone = Math.Max(_highestBone, w.HighestBone);
        _shapedPositions = new Vector3[source.VertexCount];
        _shapedNormals = new Vector3[source.NormalSpan.Length];
        _shapedTangents = new Vector4[source.TangentSpan.Length];
        _reach = SkinReach.Measure(source, _highestBone);
        _poseBoxStamp.Forget();
        _posedDrawing = 0;
        _reportedProblem = null;
        return output;
    }

    private bool SkinFits(Mesh source)
    {
        var available = Math.Min(_bones.Length, source.BindPoseSpan.Length);
        if (_highestBone < available) return true;
        var problem = $"Skinned mesh '{source.Name}' on '{Name}' uses bone {_highestBone} but has {_bones.Length} bones and {source.BindPoseSpan.Length} bind poses; it is drawn unskinned.";
        if (problem != _reportedProblem) Debug.LogError(problem);
        _reportedProblem = problem;
        return false;
    }

    private void ApplyShapes(Mesh source)
    {
        source.VertexSpan.CopyTo(_shapedPositions);
        source.NormalSpan.CopyTo(_shapedNormals);
        source.TangentSpan.CopyTo(_shapedTangents);
        var shapes = source.BlendShapeList;
        var count = Math.Min(shapes.Count, _blendShapeWeights.Length);
        for (var i = 0; i < count; i++)
            shapes[i].Accumulate(_blendShapeWeights[i], _shapedPositions, _shapedNormals, _shapedTangents);
    }

    private void FillPalette(ReadOnlySpan<Matrix4x4> bindPoses)
    {
        if (_palette.Length != _bones.Length) _palette = new Matrix4x4[_bones.Length];
        var toLocal = Transform.WorldToLocalMatrix;
        for (var i = 0; i < _bones.Length; i++)
        {
            // A missing bone leaves its vertices in the bind pose.
            var bone = _bones[i];
            _palette[i] = bone is not null && bone && i < bindPoses.Length ? bindPoses[i] * bone.LocalToWorldMatrix * toLocal : Matrix4x4.Identity;
        }
    }

    private static Bounds BoxAround(ReadOnlySpan<Vector3> positions)
    {
        var box = new Bounds();
        if (positions.Length == 0) return box;
        var min = positions[0];
        var max = positions[0];
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        box.SetMinMax(min, max);
        return box;
    }

    private static void Collect(Transform t, Dictionary<string, Transform> byName)
    {
        byName.TryAdd(t.Name, t);
        foreach (var child in t.ChildList) Collect(child, byName);
    }
}
