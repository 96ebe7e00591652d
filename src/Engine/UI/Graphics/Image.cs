/*
 * Turns the rectangle, sprite and colour into mesh vertices. The property setters store a value
 * and mark the graphic dirty; the geometry is worked out later, in OnPopulateMesh or
 * TryGetOwnQuads. Those two share IsOneQuad and SimpleArea, so a one-quad image comes out the same
 * through either, while slices and fills go through the VertexHelper alone. Filled trims a
 * rectangle or hands over to Radial, which builds a triangle fan. The layout properties take their
 * sizes from the sprite, not the rectangle.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>A sprite drawn over the rectangle: whole, nine-sliced, or partly filled; a plain colour without a sprite.</summary>
public class Image : Graphic, ILayoutElement
{
    public enum ImageType { Simple, Sliced, Filled }

    public enum FillMethod { Horizontal, Vertical, Radial360 }

    /// <summary>Fill origins: horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 0 bottom, 1 right, 2 top, 3 left.</summary>
    public static class Origin
    {
        public const int Left = 0, Right = 1, Bottom = 0, Top = 1;
        public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
    }

    [SerializeField] private Sprite? _sprite;
    [SerializeField] private ImageType _type;
    [SerializeField] private bool _preserveAspect;
    [SerializeField] private bool _fillCenter = true;
    [SerializeField] private FillMethod _fillMethod;
    [SerializeField] private float _fillAmount = 1f;
    [SerializeField] private bool _fillClockwise = true;
    [SerializeField] private int _fillOrigin;
    // The one quad of a simple image, in a mesh's own layout.
    private readonly Vector3[] _quadPositions = new Vector3[4];
    private readonly Color32[] _quadColors = new Color32[4];
    private readonly Vector2[] _quadUvs = new Vector2[4];

    /// <summary>
    /// Assigning the sprite already held returns early and dirties nothing; a different one can
    /// change the texture and preferred size as well as the vertices.
    /// </summary>
    public Sprite? Sprite { get => _sprite; set { if (_sprite == value) return; _sprite = value; SetAllDirty(); } }

    public ImageType Type { get => _type; set { _type = value; SetVerticesDirty(); } }

    public bool PreserveAspect { get => _preserveAspect; set { _preserveAspect = value; SetVerticesDirty(); } }

    public bool FillCenter { get => _fillCenter; set { _fillCenter = value; SetVerticesDirty(); } }

    public FillMethod Method { get => _fillMethod; set { _fillMethod = value; SetVerticesDirty(); } }

    public float FillAmount { get => _fillAmount; set { _fillAmount = Mathf.Clamp01(value); SetVerticesDirty(); } }

    public bool FillClockwise { get => _fillClockwise; set { _fillClockwise = value; SetVerticesDirty(); } }

    public int FillOrigin { get => _fillOrigin; set { _fillOrigin = value; SetVerticesDirty(); } }

    public override Texture MainTexture => _sprite?.Texture ?? Material.MainTexture ?? Texture2D.WhiteTexture;

    /// <summary>Canvas units per sprite pixel: a sprite of 100 pixels per unit is drawn pixel for unit.</summary>
    public float PixelsPerUnit => _sprite == null ? 1f : 100f / _sprite.PixelsPerUnit;

    public virtual float MinWidth => 0f;
    /// <summary>
    /// Sliced asks for its two side borders alone, as the middle can stretch. Otherwise a sprite 64
    /// pixels wide at 50 pixels per unit has a factor of 2 and prefers 128 units.
    /// </summary>
    public virtual float PreferredWidth => _sprite == null ? 0f : _type == ImageType.Sliced ? (_sprite.Border.X + _sprite.Border.Z) * PixelsPerUnit : _sprite.TextureRect.Width * PixelsPerUnit;
    public virtual float FlexibleWidth => -1f;
    public virtual float MinHeight => 0f;
    public virtual float PreferredHeight => _sprite == null ? 0f : _type == ImageType.Sliced ? (_sprite.Border.Y + _sprite.Border.W) * PixelsPerUnit : _sprite.TextureRect.Height * PixelsPerUnit;
    public virtual float FlexibleHeight => -1f;
    public virtual int LayoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal() { }

    public virtual void CalculateLayoutInputVertical() { }

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (_sprite == null) return;
        // The anchors are brought together first, because SizeDelta is the whole size only when
        // they coincide.
        RectTransform.AnchorMax = RectTransform.AnchorMin;
        RectTransform.SizeDelta = _sprite.TextureRect.Size * PixelsPerUnit;
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vertices)
    {
        if (IsOneQuad)
        {
            SimpleArea(out var min, out var max, out var uvMin, out var uvMax);
            vertices.AddRect(min, max, Color, uvMin, uvMax);
            return;
        }
        Color32 color = Color;
        var r = RectTransform.Rect;
        var uv = _sprite?.OuterUv ?? new Vector4(0, 0, 1, 1);
        // IsOneQuad has already taken a sliced image without a sprite, so the sprite is not null
        // here. Slicing ignores PreserveAspect.
        if (_type == ImageType.Sliced) Sliced(vertices, r, color, _sprite!);
        else Filled(vertices, _preserveAspect ? FitAspect(r) : r, color, uv);
    }

    // A fill needs no sprite (a plain colour bar); slicing needs the sprite's border, without one it is a quad.
    private bool IsOneQuad => _type == ImageType.Simple || (_sprite == null && _type == ImageType.Sliced);

    private void SimpleArea(out Vector2 min, out Vector2 max, out Vector2 uvMin, out Vector2 uvMax)
    {
        var r = RectTransform.Rect;
        var uv = _sprite?.OuterUv ?? new Vector4(0, 0, 1, 1);
        var area = _preserveAspect ? FitAspect(r) : r;
        min = area.Position;
        max = area.Position + area.Size;
        uvMin = new Vector2(uv.X, uv.Y);
        uvMax = new Vector2(uv.Z, uv.W);
    }

    // A simple image is one quad, written straight into its mesh when nothing modifies it.
    private protected override bool TryGetOwnQuads(out QuadRun quads)
    {
        quads = default;
        if (!IsOneQuad || !PopulatesAs(typeof(Image))) return false;
        SimpleArea(out var min, out var max, out var uvMin, out var uvMax);
        var bounds = VertexHelper.RectQuad(_quadPositions, _quadColors, _quadUvs, min, max, Color, uvMin, uvMax);
        // The run holds spans over these three arrays, not copies, so it must be used before the
        // next call overwrites them.
        quads = new QuadRun(_quadPositions, _quadColors, _quadUvs, bounds);
        return true;
    }

    private Rect FitAspect(Rect r)
    {
        if (_sprite == null || r.Width <= 0 || r.Height <= 0) return r;
        var spriteAspect = _sprite.TextureRect.Width / _sprite.TextureRect.Height;
        var pivot = RectTransform.Pivot;
        // A rectangle wider than the sprite keeps its height, and the pivot shares out the spare
        // width. With 200 by 100, a square sprite and pivot 0.5, w is 100 and X moves by 50.
        if (r.Width / r.Height > spriteAspect)
        {
            var w = r.Height * spriteAspect;
            return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
        }
        var h = r.Width / spriteAspect;
        return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
    }

    private void Sliced(VertexHelper vertices, Rect r, Color32 color, Sprite sprite)
    {
        var outer = sprite.OuterUv;
        var inner = sprite.InnerUv;
        var b = sprite.Border * PixelsPerUnit;
        // Borders wider than the rectangle shrink together, keeping their proportion.
        var sx = b.X + b.Z > r.Width && b.X + b.Z > 0 ? r.Width / (b.X + b.Z) : 1f;
        // Bottom 30 and top 10 in a height of 20 give 0.5, so they become 15 and 5 and the empty
        // middle row is skipped below. The sum must be above zero to be divided by.
        var sy = b.Y + b.W > r.Height && b.Y + b.W > 0 ? r.Height / (b.Y + b.W) : 1f;
        float[] xs = [r.XMin, r.XMin + b.X * sx, r.XMax - b.Z * sx, r.XMax];
        float[] ys = [r.YMin, r.YMin + b.Y * sy, r.YMax - b.W * sy, r.YMax];
        // Texture cuts stay at the full border even when the drawn border shrinks, so the corner
        // art is squeezed, not cropped.
        float[] us = [outer.X, inner.X, inner.Z, outer.Z];
        float[] vs = [outer.Y, inner.Y, inner.W, outer.W];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                if (i == 1 && j == 1 && !_fillCenter) continue;
                if (xs[i + 1] - xs[i] <= 0 || ys[j + 1] - ys[j] <= 0) continue;
                vertices.AddRect(new Vector2(xs[i], ys[j]), new Vector2(xs[i + 1], ys[j + 1]), color,
                    new Vector2(us[i], vs[j]), new Vector2(us[i + 1], vs[j + 1]));
            }
        }
    }

    private void Filled(VertexHelper vertices, Rect r, Color32 color, Vector4 uv)
    {
        // Besides drawing nothing, this return keeps Radial from a zero sweep, which it divides
        // by.
        if (_fillAmount <= 0f) return;
        Vector2 min = r.Position, max = r.Position + r.Size;
        Vector2 uvMin = new(uv.X, uv.Y), uvMax = new(uv.Z, uv.W);
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
                Cut(ref min.X, ref max.X, ref uvMin.X, ref uvMax.X, _fillOrigin == Origin.Right);
                vertices.AddRect(min, max, color, uvMin, uvMax);
                break;
            case FillMethod.Vertical:
                Cut(ref min.Y, ref max.Y, ref uvMin.Y, ref uvMax.Y, _fillOrigin == Origin.Top);
                vertices.AddRect(min, max, color, uvMin, uvMax);
                break;
            default:
                Radial(vertices, r, color, uvMin, uvMax);
                break;
        }
    }

    private void Cut(ref float min, ref float max, ref float uvMin, ref float uvMax, bool fromEnd)
    {
        // Positions and uvs lose the same fraction, so the picture is uncovered, not squeezed. A
        // span of 0 to 200 at 0.25 keeps 0 to 50, or 150 to 200 from the end.
        var length = (max - min) * _fillAmount;
        var uvLength = (uvMax - uvMin) * _fillAmount;
        if (fromEnd) { min = max - length; uvMin = uvMax - uvLength; }
        else { max = min + length; uvMax = uvMin + uvLength; }
    }

    private void Radial(VertexHelper vertices, Rect r, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        var center = r.Position + r.Size * 0.5f;
        var half = r.Size * 0.5f;
        if (half.X <= 0 || half.Y <= 0) return;
        // Degrees run counter-clockwise from the right, so origins 0 to 3 start at -90, 0, 90 and
        // 180, and a clockwise sweep is negative.
        var start = (Math.Clamp(_fillOrigin, 0, 3) - 1) * 90f;
        var sweep = _fillAmount * 360f * (_fillClockwise ? -1f : 1f);
        var points = new List<Vector2> { OnEdge(start) };
        // Corner angles follow the rectangle's proportions: half sizes 100 and 50 put the upper
        // right at about 26.6 degrees, not 45.
        var cornerAngles = new[] { Angle(half.X, half.Y), Angle(-half.X, half.Y), Angle(-half.X, -half.Y), Angle(half.X, -half.Y) };
        var crossed = new List<float>();
        foreach (var corner in cornerAngles)
        {
            // Atan2 stays within -180 to 180 while a sweep can end anywhere from -450 to 540, so
            // each corner is also tried a turn back and a turn ahead.
            for (var k = -1; k <= 1; k++)
            {
                var a = corner + k * 360f;
                var along = (a - start) / sweep;
                // The fraction of the sweep at which a corner is met. On a square half filled
                // clockwise from the bottom, start is -90 and sweep -180, so the corner at -135
                // gives 0.25 and the one at -225 gives 0.75. Fractions 0 and 1 are left out
                // because the end points stand there.
                if (along > 0f && along < 1f) crossed.Add(along);
            }
        }
        // The fan joins neighbouring points, so they must follow the sweep, not the order of
        // cornerAngles.
        crossed.Sort();
        foreach (var along in crossed) points.Add(OnEdge(start + along * sweep));
        points.Add(OnEdge(start + sweep));

        // The helper may already hold vertices, so indices count from here: the centre is first,
        // and points[i] is first + i + 1.
        var first = vertices.CurrentVertCount;
        vertices.AddVert(new Vector3(center, 0), color, UvAt(center));
        foreach (var p in points) vertices.AddVert(new Vector3(p, 0), color, UvAt(p));
        for (var i = 1; i < points.Count; i++)
        {
            // Keep the triangles turning the way the quads do, whichever way the fill runs.
            if (_fillClockwise) vertices.AddTriangle(first, first + i, first + i + 1);
            else vertices.AddTriangle(first, first + i + 1, first + i);
        }
        return;

        Vector2 OnEdge(float degrees)
        {
            // Stretches the direction until it meets the nearer side. At 30 degrees with half
            // sizes 100 and 50, tx is about 115.5 and ty 100, so the point lies 86.6 right and 50
            // up. A component near zero never meets its side, hence MaxValue.
            var d = new Vector2(MathF.Cos(degrees * Mathf.Deg2Rad), MathF.Sin(degrees * Mathf.Deg2Rad));
            var tx = MathF.Abs(d.X) > 1e-6f ? half.X / MathF.Abs(d.X) : float.MaxValue;
            var ty = MathF.Abs(d.Y) > 1e-6f ? half.Y / MathF.Abs(d.Y) : float.MaxValue;
            return center + d * MathF.Min(tx, ty);
        }

        Vector2 UvAt(Vector2 p) => uvMin + (uvMax - uvMin) * ((p - r.Position) / r.Size);

        static float Angle(float x, float y) => MathF.Atan2(y, x) * Mathf.Rad2Deg;
    }
}
