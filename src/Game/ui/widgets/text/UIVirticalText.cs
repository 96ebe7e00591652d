using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.UI;

/// <summary>
/// Sets the text on its object in columns: each laid-out line becomes a column, columns run from the left edge to
/// the right and the glyphs of a column run down from the top. Characters that draw nothing take no place.
/// </summary>
public class UIVirticalText : UIBehaviour, IMeshModifier
{
    private const int Stride = 4;

    public float spacing = 1f;
    public float lineSpacing;
    public float textSpacing;
    public float xOffset;
    public float yOffset;

    public void ModifyMesh(VertexHelper vertices)
    {
        if (!IsActiveAndEnabled) return;
        var text = GameObject.GetComponent<Text>();
        if (text == null) return;
        var fontSize = text.FontSize;
        lineSpacing = text.LineSpacing * fontSize;
        textSpacing = spacing * fontSize;
        var size = text.RectTransform.SizeDelta;
        xOffset = size.X * 0.5f - fontSize * 0.5f;
        yOffset = size.Y * 0.5f - fontSize * 0.5f;
        var lines = text.CachedTextGenerator.Lines;
        if (lines.Count == 0) return;
        var placed = new int[lines.Count];
        for (var quad = 0; quad + Stride <= vertices.CurrentVertCount; quad += Stride)
        {
            var centre = (vertices.GetVertex(quad).Position + vertices.GetVertex(quad + 2).Position) * 0.5f;
            var line = LineOf(lines, centre.Y);
            var k = placed[line]++;
            var shift = new Vector3(line * lineSpacing - xOffset, yOffset - k * textSpacing, 0f) - centre;
            for (var v = quad; v < quad + Stride; v++)
            {
                var vertex = vertices.GetVertex(v);
                vertex.Position += shift;
                vertices.SetVertex(v, vertex);
            }
        }
    }

    // Only drawn glyphs have vertices, so a glyph is matched to the laid-out line its centre lies in.
    private static int LineOf(IReadOnlyList<UILineInfo> lines, float y)
    {
        for (var i = 0; i < lines.Count; i++)
            if (y > lines[i].TopY - lines[i].Height) return i;
        return lines.Count - 1;
    }
}
