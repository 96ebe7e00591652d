using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine;

/// <summary>
/// Collects a frame's GUI drawing as textured rectangles in GUI pixels (top-left origin, y down), each cut to the
/// clip rectangle that held when it was drawn, and turns them into one mesh per run of the same texture.
/// </summary>
internal sealed class GuiPainter
{
    internal readonly record struct Quad(Rect Rect, Vector2 UvTopLeft, Vector2 UvBottomRight, Color Color, Texture Texture);

    private readonly List<Quad> _quads = [];
    private readonly TextGenerator _text = new();
    private readonly List<Mesh> _meshes = [];
    private readonly List<(Mesh, Texture)> _built = [];
    private readonly HashSet<Font> _fonts = [];

    public IReadOnlyList<Quad> Quads => _quads;

    public void Clear()
    {
        _quads.Clear();
        _fonts.Clear();
    }

    /// <summary>Sends the glyphs this frame's text added to the fonts' textures, before they are drawn.</summary>
    public void UploadFonts()
    {
        foreach (var font in _fonts) font.Upload();
    }

    public void Fill(Rect rect, Color color, Rect clip)
    {
        if (color.A <= 0f) return;
        Add(new Quad(rect, Vector2.Zero, Vector2.One, color, Texture2D.WhiteTexture), clip);
    }

    /// <summary>Lays the text out in <paramref name="rect"/> less the style's padding, aligned and wrapped as the style says.</summary>
    public void Text(Rect rect, string text, GUIStyle style, Color color, Rect clip)
    {
        if (string.IsNullOrEmpty(text) || color.A <= 0f) return;
        var inner = Inset(rect, style.Padding);
        _text.Populate(text, style.Settings(new Vector2(inner.Width, inner.Height), color));
        var font = style.EffectiveFont;
        _fonts.Add(font);
        var texture = font.Texture;
        var verts = _text.Verts;
        for (var i = 0; i + 3 < verts.Count; i += 4)
        {
            // generator space: the box's top-left at the origin, y up
            var (min, max, uvTopLeft, uvBottomRight) = Corners(verts, i);
            var r = new Rect(inner.X + min.X, inner.Y - max.Y, max.X - min.X, max.Y - min.Y);
            Add(new Quad(r, uvTopLeft, uvBottomRight, verts[i].Color, texture), clip);
        }
    }

    /// <summary>Where the caret stands before character <paramref name="index"/> of a one-line text, in GUI pixels.</summary>
    public float CaretX(Rect rect, string text, int index, GUIStyle style)
    {
        var inner = Inset(rect, style.Padding);
        if (text.Length == 0) return inner.X;
        _text.Populate(text, style.Settings(new Vector2(inner.Width, inner.Height), Color.White));
        var chars = _text.Characters;
        if (chars.Count == 0) return inner.X;
        if (index < chars.Count) return inner.X + chars[index].CursorPos.X;
        var last = chars[^1];
        return inner.X + last.CursorPos.X + last.CharWidth;
    }

    internal static Rect Inset(Rect r, RectOffset o) => new(r.X + o.Left, r.Y + o.Top, MathF.Max(0f, r.Width - o.Horizontal), MathF.Max(0f, r.Height - o.Vertical));

    private static (Vector2 Min, Vector2 Max, Vector2 UvTopLeft, Vector2 UvBottomRight) Corners(IReadOnlyList<UIVertex> verts, int first)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var k = 0; k < 4; k++)
        {
            var p = verts[first + k].Position;
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        Vector2 uvTopLeft = default, uvBottomRight = default;
        float bestTopLeft = float.MaxValue, bestBottomRight = float.MaxValue;
        for (var k = 0; k < 4; k++)
        {
            var v = verts[first + k];
            var topLeft = MathF.Abs(v.Position.X - min.X) + MathF.Abs(v.Position.Y - max.Y);
            var bottomRight = MathF.Abs(v.Position.X - max.X) + MathF.Abs(v.Position.Y - min.Y);
            if (topLeft < bestTopLeft) (bestTopLeft, uvTopLeft) = (topLeft, v.Uv0);
            if (bottomRight < bestBottomRight) (bestBottomRight, uvBottomRight) = (bottomRight, v.Uv0);
        }
        return (min, max, uvTopLeft, uvBottomRight);
    }

    // The clip cuts the rectangle and its texture coordinates alike, so cut glyphs keep their shape.
    private void Add(Quad quad, Rect clip)
    {
        var r = quad.Rect;
        float x0 = MathF.Max(r.XMin, clip.XMin), y0 = MathF.Max(r.YMin, clip.YMin);
        float x1 = MathF.Min(r.XMax, clip.XMax), y1 = MathF.Min(r.YMax, clip.YMax);
        if (x1 <= x0 || y1 <= y0) return;
        if (x0 == r.XMin && y0 == r.YMin && x1 == r.XMax && y1 == r.YMax)
        {
            _quads.Add(quad);
            return;
        }
        Vector2 Uv(float x, float y) => new(
            quad.UvTopLeft.X + (quad.UvBottomRight.X - quad.UvTopLeft.X) * ((x - r.X) / r.Width),
            quad.UvTopLeft.Y + (quad.UvBottomRight.Y - quad.UvTopLeft.Y) * ((y - r.Y) / r.Height));
        _quads.Add(quad with { Rect = new Rect(x0, y0, x1 - x0, y1 - y0), UvTopLeft = Uv(x0, y0), UvBottomRight = Uv(x1, y1) });
    }

    /// <summary>
    /// The frame's meshes in drawing order, in world units of an overlay camera (pixels from the bottom-left, y up):
    /// each rectangle a step nearer the eye than the one before, so later drawing covers earlier. The list is
    /// filled again next frame.
    /// </summary>
    public IReadOnlyList<(Mesh Mesh, Texture Texture)> BuildMeshes(int screenHeight, float step)
    {
        var result = _built;
        result.Clear();
        var start = 0;
        while (start < _quads.Count)
        {
            var texture = _quads[start].Texture;
            var end = start;
            while (end < _quads.Count && _quads[end].Texture == texture) end++;
            result.Add((Fill(result.Count, start, end, screenHeight, step), texture));
            start = end;
        }
        return result;
    }

    private Mesh Fill(int slot, int start, int end, int screenHeight, float step)
    {
        if (slot == _meshes.Count)
        {
            var made = new Mesh("GUI " + slot);
            made.MarkDynamic();
            _meshes.Add(made);
        }
        var mesh = _meshes[slot];
        var count = end - start;
        var vertices = new Vector3[count * 4];
        var uv = new Vector2[count * 4];
        var colors = new Color[count * 4];
        var triangles = new int[count * 6];
        for (var q = 0; q < count; q++)
        {
            var quad = _quads[start + q];
            var r = quad.Rect;
            var z = -(start + q + 1) * step;
            float top = screenHeight - r.YMin, bottom = screenHeight - r.YMax;
            var v = q * 4;
            vertices[v] = new Vector3(r.XMin, top, z);
            vertices[v + 1] = new Vector3(r.XMax, top, z);
            vertices[v + 2] = new Vector3(r.XMax, bottom, z);
            vertices[v + 3] = new Vector3(r.XMin, bottom, z);
            uv[v] = quad.UvTopLeft;
            uv[v + 1] = new Vector2(quad.UvBottomRight.X, quad.UvTopLeft.Y);
            uv[v + 2] = quad.UvBottomRight;
            uv[v + 3] = new Vector2(quad.UvTopLeft.X, quad.UvBottomRight.Y);
            for (var k = 0; k < 4; k++) colors[v + k] = quad.Color;
            var t = q * 6;
            // clockwise seen from the eye, as the UI's own quads wind
            triangles[t] = v; triangles[t + 1] = v + 1; triangles[t + 2] = v + 2;
            triangles[t + 3] = v; triangles[t + 4] = v + 2; triangles[t + 5] = v + 3;
        }
        mesh.Clear();
        mesh.Vertices = vertices;
        mesh.Uv = uv;
        mesh.Colors = colors;
        mesh.Triangles = triangles;
        return mesh;
    }
}
