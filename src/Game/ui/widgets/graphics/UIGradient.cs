using Engine;
using Engine.EventSystems;
using Engine.UI;

/// <summary>
/// Colours every quad of the text or image beside it by a multi-key gradient, cutting the quad at each key so
/// each key's colour is exact: left to right, or top to bottom when vertical.
/// </summary>
public class UIGradient : UIBehaviour, IMeshModifier
{
    public Gradient gradientColor = new();
    public bool isVertical = true;
    public bool isMultiplyTextColor;
    private readonly List<UIVertex> m_Source = [];
    private readonly List<int> m_SourceIndices = [];
    private readonly List<UIVertex> m_Output = [];
    private readonly List<int> m_Indices = [];

    public void ModifyMesh(VertexHelper vertices)
    {
        var keys = gradientColor.ColorKeys;
        if (keys.Length == 0) return;
        vertices.GetStream(m_Source, m_SourceIndices);
        m_Output.Clear();
        for (var q = 0; q + 3 < m_Source.Count; q += 4) Band(q, keys);
        m_Indices.Clear();
        for (var i = 0; i < m_Output.Count; i++) m_Indices.Add(i);
        vertices.SetStream(m_Output, m_Indices);
    }

    /// <summary>
    /// A and B are the edge where the gradient starts, C and D the edge where it ends (A beside C, B beside D).
    /// One key colours the whole quad, so a single-key gradient still shows the text.
    /// </summary>
    private void Band(int q, GradientColorKey[] keys)
    {
        var (tl, tr, bl, br) = Corners(q);
        var (a, b, c, d) = isVertical ? (tl, tr, bl, br) : (tl, bl, tr, br);
        var n = keys.Length;
        var (startA, startB) = (a, b);
        a = Take(a, keys[0].Time);
        b = Take(b, keys[0].Time);
        for (var k = 1; k < n - 1; k++)
        {
            var t = keys[k].Time;
            // Cut from the quad's own edges: stepping from the previous cut would put later keys off their place.
            var e = Between(startB, d, t);
            var f = Between(startA, c, t);
            Add(a, b, e);
            Add(e, f, a);
            a = f;
            b = e;
        }
        var last = keys[n - 1].Time;
        c = Take(c, last);
        d = Take(d, last);
        Add(a, b, d);
        Add(d, c, a);
    }

    /// <summary>The quad's corners by place, whatever order the graphic wrote them in.</summary>
    private (UIVertex TopLeft, UIVertex TopRight, UIVertex BottomLeft, UIVertex BottomRight) Corners(int q)
    {
        Span<UIVertex> quad = [m_Source[q], m_Source[q + 1], m_Source[q + 2], m_Source[q + 3]];
        quad.Sort((x, y) => y.Position.Y.CompareTo(x.Position.Y));
        var (tl, tr) = quad[0].Position.X <= quad[1].Position.X ? (quad[0], quad[1]) : (quad[1], quad[0]);
        var (bl, br) = quad[2].Position.X <= quad[3].Position.X ? (quad[2], quad[3]) : (quad[3], quad[2]);
        return (tl, tr, bl, br);
    }

    private UIVertex Take(UIVertex vertex, float time)
    {
        var key = ToColor32(gradientColor.Evaluate(time));
        vertex.Color = isMultiplyTextColor ? Multiply(vertex.Color, key) : key;
        return vertex;
    }

    private UIVertex Between(UIVertex p, UIVertex q, float t)
    {
        var vertex = UIVertex.Lerp(p, q, t);
        var key = ToColor32(gradientColor.Evaluate(t));
        vertex.Color = isMultiplyTextColor ? Multiply(Color32.Lerp(p.Color, q.Color, t), key) : key;
        return vertex;
    }

    private void Add(UIVertex x, UIVertex y, UIVertex z)
    {
        m_Output.Add(x);
        m_Output.Add(y);
        m_Output.Add(z);
    }

    /// <summary>Channels multiply as bytes shifted down by eight, so white times white is 254.</summary>
    public static Color32 Multiply(Color32 x, Color32 y) =>
        new((byte)((x.R * y.R) >> 8), (byte)((x.G * y.G) >> 8), (byte)((x.B * y.B) >> 8), (byte)((x.A * y.A) >> 8));

    private static Color32 ToColor32(Color c) =>
        new(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A));

    private static byte Channel(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
