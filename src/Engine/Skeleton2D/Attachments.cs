using System.Numerics;

namespace Engine.Skeleton2D;

/// <summary>What a slot shows: a textured shape cut from the skeleton's atlas, placed by bones.</summary>
public abstract class Attachment
{
    private protected Attachment(string name, AtlasRegion region)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Region = region ?? throw new ArgumentNullException(nameof(region));
    }

    public string Name { get; }

    public AtlasRegion Region { get; }

    /// <summary>Multiplied with the slot's colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>How many vertices <see cref="ComputeWorldVertices"/> writes.</summary>
    public abstract int VertexCount { get; }

    /// <summary>Triangles over the vertices, wound clockwise as the picture is seen.</summary>
    public abstract int[] Triangles { get; }

    /// <summary>Texture coordinates, one per vertex.</summary>
    public abstract Vector2[] Uvs { get; }

    /// <summary>Writes the vertices' skeleton-space positions for the slot's current pose.</summary>
    public abstract void ComputeWorldVertices(Slot slot, Span<Vector2> positions);
}

/// <summary>A rectangle of the atlas placed in its bone's space: centre, rotation, scale and size.</summary>
public sealed class RegionAttachment : Attachment
{
    private static readonly int[] QuadTriangles = [0, 1, 2, 2, 3, 0];
    private readonly Vector2[] _offsets = new Vector2[4];
    private readonly Vector2[] _uvs;

    public RegionAttachment(string name, AtlasRegion region, float x, float y, float rotation, float scaleX, float scaleY, float width, float height)
        : base(name, region)
    {
        X = x;
        Y = y;
        Rotation = rotation;
        ScaleX = scaleX;
        ScaleY = scaleY;
        Width = width;
        Height = height;
        // Lower-left, upper-left, upper-right, lower-right: clockwise as seen.
        _uvs = [region.Uv(0, 1), region.Uv(0, 0), region.Uv(1, 0), region.Uv(1, 1)];
        var cos = MathF.Cos(rotation * Mathf.Deg2Rad);
        var sin = MathF.Sin(rotation * Mathf.Deg2Rad);
        var hw = width * scaleX * 0.5f;
        var hh = height * scaleY * 0.5f;
        ReadOnlySpan<Vector2> corners = [new(-hw, -hh), new(-hw, hh), new(hw, hh), new(hw, -hh)];
        for (var i = 0; i < 4; i++)
            _offsets[i] = new Vector2(x + corners[i].X * cos - corners[i].Y * sin, y + corners[i].X * sin + corners[i].Y * cos);
    }

    public float X { get; }

    public float Y { get; }

    public float Rotation { get; }

    public float ScaleX { get; }

    public float ScaleY { get; }

    public float Width { get; }

    public float Height { get; }

    public override int VertexCount => 4;

    public override int[] Triangles => QuadTriangles;

    public override Vector2[] Uvs => _uvs;

    public override void ComputeWorldVertices(Slot slot, Span<Vector2> positions)
    {
        var bone = slot.Bone;
        for (var i = 0; i < 4; i++) positions[i] = bone.LocalToWorld(_offsets[i]);
    }
}

/// <summary>
/// A triangle mesh over a region. Unweighted, its vertices sit in the slot's bone space; weighted, each vertex
/// is a weighted sum of positions in the spaces of the bones that influence it.
/// </summary>
public sealed class MeshAttachment : Attachment
{
    private readonly Vector2[] _uvs;
    private readonly int[] _triangles;
    private readonly Vector2[] _positions;
    private readonly float[] _weights;
    private readonly int[] _bones;
    private readonly int[] _influenceStart;

    /// <summary>A mesh whose vertices follow the slot's bone.</summary>
    public MeshAttachment(string name, AtlasRegion region, Vector2[] regionUvs, int[] triangles, Vector2[] vertices)
        : this(name, region, regionUvs, triangles, vertices.Select(v => new[] { new Influence(-1, v, 1f) }).ToArray())
    {
        Weighted = false;
    }

    /// <summary>A mesh whose vertices follow the bones that influence them.</summary>
    /// <param name="regionUvs">Per vertex: across (0 left, 1 right) and down (0 top, 1 bottom) the region.</param>
    public MeshAttachment(string name, AtlasRegion region, Vector2[] regionUvs, int[] triangles, Influence[][] vertices)
        : base(name, region)
    {
        ArgumentNullException.ThrowIfNull(regionUvs);
        ArgumentNullException.ThrowIfNull(triangles);
        ArgumentNullException.ThrowIfNull(vertices);
        if (regionUvs.Length != vertices.Length) throw new ArgumentException($"The mesh has {vertices.Length} vertices but {regionUvs.Length} texture coordinates.");
        if (triangles.Length % 3 != 0) throw new ArgumentException($"The mesh's {triangles.Length} triangle indices are not whole triangles.");
        foreach (var index in triangles)
            if ((uint)index >= (uint)vertices.Length) throw new ArgumentException($"A triangle uses vertex {index}, outside the mesh's {vertices.Length}.");
        _uvs = regionUvs.Select(uv => region.Uv(uv.X, uv.Y)).ToArray();
        _triangles = (int[])triangles.Clone();
        _influenceStart = new int[vertices.Length + 1];
        var all = vertices.SelectMany(v => v.Length > 0 ? v : throw new ArgumentException("A mesh vertex has no influence.")).ToArray();
        _positions = all.Select(i => i.Position).ToArray();
        _weights = all.Select(i => i.Weight).ToArray();
        _bones = all.Select(i => i.Bone).ToArray();
        for (var i = 0; i < vertices.Length; i++) _influenceStart[i + 1] = _influenceStart[i] + vertices[i].Length;
        Weighted = true;
    }

    /// <summary>One bone's part in a weighted vertex: the bone's index (-1 for the slot's bone), the position in its space and the weight.</summary>
    public readonly record struct Influence(int Bone, Vector2 Position, float Weight);

    public bool Weighted { get; }

    public override int VertexCount => _uvs.Length;

    public override int[] Triangles => _triangles;

    public override Vector2[] Uvs => _uvs;

    public override void ComputeWorldVertices(Slot slot, Span<Vector2> positions)
    {
        var bones = slot.Skeleton.Bones;
        for (var v = 0; v < _uvs.Length; v++)
        {
            var sum = Vector2.Zero;
            for (var i = _influenceStart[v]; i < _influenceStart[v + 1]; i++)
            {
                var bone = _bones[i] < 0 ? slot.Bone : bones[_bones[i]];
                sum += bone.LocalToWorld(_positions[i]) * _weights[i];
            }
            positions[v] = sum;
        }
    }
}
