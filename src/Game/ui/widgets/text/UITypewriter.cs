/*
 * Stores the revealed fraction and marks the text dirty; the hiding itself happens in ModifyMesh,
 * which recolours vertices when the mesh is rebuilt.
 */
using Engine;
using Engine.EventSystems;
using Engine.UI;

/// <summary>Reveals the glyphs of the text on its object up to a fraction; the glyph at the edge fades in with <see cref="EffectType.Emerge"/>.</summary>
public class UITypewriter : UIBehaviour, IMeshModifier
{
    public const int STRIDE = 4;

    public enum EffectType { None = 0, Emerge = 1 }

    public EffectType type;
    private float percent;
    private Text? text;

    public float Percent
    {
        get => percent;
        set => UpdatePercent(value);
    }

    public void UpdatePercent(float value)
    {
        percent = value;
        text ??= GetComponent<Text>();
        text?.SetAllDirty();
    }

    public void ModifyMesh(VertexHelper vertices)
    {
        var count = vertices.CurrentVertCount;
        // With 40 vertices and percent 0.25, x is 2.5: glyphs 0 and 1 stay untouched, glyph 2 is
        // the edge with f 0.5, and later ones turn transparent.
        var x = percent * count * 0.25f;
        var n = (int)MathF.Floor(x);
        var f = x - n;
        for (var v = 0; v < count; v++)
        {
            var glyph = v / STRIDE;
            if (glyph < n) continue;
            var vertex = vertices.GetVertex(v);
            // Without Emerge the edge glyph stays hidden until x reaches the next whole number.
            if (glyph == n && type == EffectType.Emerge) vertex.Color = vertex.Color with { A = (byte)MathF.Round(f * 255f) };
            else vertex.Color = default;
            vertices.SetVertex(v, vertex);
        }
    }
}
