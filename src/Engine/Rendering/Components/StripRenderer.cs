using System.Numerics;
using Engine.Rendering;

namespace Engine;

/// <summary>How a strip's texture runs along it.</summary>
public enum LineTextureMode
{
    /// <summary>Once over the whole length.</summary>
    Stretch,

    /// <summary>Once per world unit of length.</summary>
    Tile,
}

/// <summary>Which way a strip's face turns.</summary>
public enum LineAlignment
{
    /// <summary>Towards the camera, about the strip's own direction.</summary>
    View,

    /// <summary>Along the object's forward axis, lying in its X-Y plane.</summary>
    Local,
}

/// <summary>
/// Shared looks of the trail and line renderers: a flat strip through a list of points whose width and colour
/// are given over its length (0 at its start, 1 at its end), rebuilt in place each time the frame is drawn.
/// </summary>
public abstract class StripRenderer : Renderer
{
    private readonly DynamicMeshBuffer _buffer;
    private Matrix4x4 _drawMatrix = Matrix4x4.Identity;
    private AnimationCurve _widthCurve = AnimationCurve.Constant(0f, 1f, 1f);
    private Gradient _colorGradient = new();

    private protected StripRenderer(string meshName) => _buffer = new DynamicMeshBuffer(meshName);

    /// <summary>Width over the length, times <see cref="WidthMultiplier"/>.</summary>
    public AnimationCurve WidthCurve
    {
        get => _widthCurve;
        set => _widthCurve = value is { Length: > 0 } ? value : AnimationCurve.Constant(0f, 1f, 1f);
    }

    public float WidthMultiplier { get; set; } = 1f;

    /// <summary>The width at the start; setting it moves the curve's first key.</summary>
    public float StartWidth
    {
        get => _widthCurve.Evaluate(0f) * WidthMultiplier;
        set => SetEndWidth(0, value);
    }

    /// <summary>The width at the end; setting it moves the curve's last key.</summary>
    public float EndWidth
    {
        get => _widthCurve.Evaluate(1f) * WidthMultiplier;
        set => SetEndWidth(_widthCurve.Length - 1, value);
    }

    /// <summary>Colour over the length.</summary>
    public Gradient ColorGradient
    {
        get => _colorGradient;
        set => _colorGradient = value ?? new Gradient();
    }

    /// <summary>The colour at the start; setting it makes the gradient run from it to <see cref="EndColor"/>.</summary>
    public Color StartColor
    {
        get => _colorGradient.Evaluate(0f);
        set => SetEndColors(value, EndColor);
    }

    /// <summary>The colour at the end; setting it makes the gradient run from <see cref="StartColor"/> to it.</summary>
    public Color EndColor
    {
        get => _colorGradient.Evaluate(1f);
        set => SetEndColors(StartColor, value);
    }

    public LineTextureMode TextureMode { get; set; } = LineTextureMode.Stretch;
    public LineAlignment Alignment { get; set; } = LineAlignment.View;

    public override Bounds Bounds => _buffer.Mesh.Bounds.Transformed(_drawMatrix);

    internal Mesh StripMesh => _buffer.Mesh;

    protected internal override void CollectDrawItems(List<DrawItem> items)
    {
        if (SharedMaterial is not { } material || !material) return;
        if (!Rebuild(EffectView.For(GameObject.Layer))) return;
        items.Add(new DrawItem(_buffer.Mesh, 0, material, PropertyBlock, _drawMatrix, GameObject.Layer, this, SortingOrder));
    }

    /// <summary>Meshes the strip for <paramref name="view"/>; false when there is nothing to draw.</summary>
    internal bool Rebuild(in EffectView view)
    {
        var points = GatherPoints(out var worldSpace, out var loop);
        _drawMatrix = worldSpace ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;
        if (points.Length < 2) return false;
        var viewPosition = worldSpace ? view.Position : Transform.InverseTransformPoint(view.Position);
        var facing = worldSpace ? Transform.Forward : Vector3.UnitZ;
        BuildStrip(points, loop && points.Length > 2, viewPosition, facing);
        return true;
    }

    /// <summary>The points to draw, in world space or the object's local space.</summary>
    private protected abstract ReadOnlySpan<Vector3> GatherPoints(out bool worldSpace, out bool loop);

    protected internal override void CopyStateFrom(Component source, CloneMap map)
    {
        base.CopyStateFrom(source, map);
        var other = (StripRenderer)source;
        _widthCurve = other._widthCurve.Clone();
        WidthMultiplier = other.WidthMultiplier;
        _colorGradient = new Gradient { Mode = other._colorGradient.Mode };
        _colorGradient.SetKeys(other._colorGradient.ColorKeys, other._colorGradient.AlphaKeys);
        TextureMode = other.TextureMode;
        Alignment = other.Alignment;
    }

    private void BuildStrip(ReadOnlySpan<Vector3> points, bool loop, Vector3 viewPosition, Vector3 facing)
    {
        var n = points.Length;
        var count = loop ? n + 1 : n;
        var total = 0f;
        for (var i = 1; i < count; i++) total += Vector3.Distance(points[(i - 1) % n], points[i % n]);
        _buffer.Begin();
        _buffer.Reserve(count * 2, (count - 1) * 6);
        var distance = 0f;
        var lastTangent = Vector3.UnitY;
        var lastSide = Vector3.UnitX;
        int previousLeft = -1, previousRight = -1;
        for (var i = 0; i < count; i++)
        {
            var p = points[i % n];
            if (i > 0) distance += Vector3.Distance(points[(i - 1) % n], p);
            var before = i > 0 ? points[(i - 1) % n] : loop ? points[n - 1] : p;
            var after = i < count - 1 ? points[(i + 1) % n] : loop ? points[1 % n] : p;
            var tangent = after - before;
            if (tangent.LengthSquared() > 1e-12f) lastTangent = tangent;
            var forward = Alignment == LineAlignment.View ? p - viewPosition : facing;
            var side = Vector3.Cross(lastTangent, forward);
            if (side.LengthSquared() > 1e-12f) lastSide = Vector3.Normalize(side);
            var t = total > 0f ? distance / total : 0f;
            var half = lastSide * (_widthCurve.Evaluate(t) * WidthMultiplier * 0.5f);
            var color = _colorGradient.Evaluate(t);
            var u = TextureMode == LineTextureMode.Stretch ? t : distance;
            var left = _buffer.Vertex(p - half, new Vector2(u, 0f), color);
            var right = _buffer.Vertex(p + half, new Vector2(u, 1f), color);
            if (i > 0) _buffer.Quad(previousLeft, left, right, previousRight);
            previousLeft = left;
            previousRight = right;
        }
        _buffer.Commit();
    }

    private void SetEndWidth(int key, float width)
    {
        if (WidthMultiplier == 0f) WidthMultiplier = 1f;
        var k = _widthCurve[key];
        _widthCurve.MoveKey(key, k with { Value = width / WidthMultiplier });
    }

    private void SetEndColors(Color start, Color end) => _colorGradient.SetKeys(
        [new GradientColorKey(start, 0f), new GradientColorKey(end, 1f)],
        [new GradientAlphaKey(start.A, 0f), new GradientAlphaKey(end.A, 1f)]);
}
