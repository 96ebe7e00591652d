/*
 * Doubles a graphic's mesh: ModifyMesh reads the helper's vertices and triangles, builds a
 * shifted, tinted copy and puts both back through SetStream. Changing a setting, enabling or
 * disabling marks the graphic beside it dirty, because the shadow exists only in the built mesh.
 */
using System.Numerics;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>A mesh modifier that draws a tinted, offset copy of the graphic's triangles beneath it.</summary>
public sealed class Shadow : UIBehaviour, IMeshModifier
{
    [SerializeField] private Color _effectColor = new(0f, 0f, 0f, 0.5f);
    [SerializeField] private Vector2 _effectDistance = new(1f, -1f);

    public Color EffectColor { get => _effectColor; set { _effectColor = value; Dirty(); } }

    public Vector2 EffectDistance { get => _effectDistance; set { _effectDistance = value; Dirty(); } }

    public void ModifyMesh(VertexHelper vertices)
    {
        if (!IsActiveAndEnabled) return;
        var original = vertices.Vertices.ToList();
        var indices = vertices.Indices.ToList();
        var shadow = new List<UIVertex>(original.Count * 2);
        Color32 tint = _effectColor;
        foreach (var v in original)
        {
            var c = v.Color;
            // Vertex alpha scales the tint's, so a fading graphic fades its shadow: 128 and 128
            // give 64.
            shadow.Add(v with
            {
                Position = v.Position + new Vector3(_effectDistance, 0f),
                Color = new Color32(tint.R, tint.G, tint.B, (byte)(tint.A * c.A / 255)),
            });
        }
        shadow.AddRange(original);
        var allIndices = new List<int>(indices.Count * 2);
        allIndices.AddRange(indices);
        // Shadow triangles come first, to be drawn beneath. The originals now follow the copies,
        // so with four vertices index 2 becomes 6.
        foreach (var i in indices) allIndices.Add(i + original.Count);
        vertices.SetStream(shadow, allIndices);
    }

    protected internal override void OnEnable() => Dirty();

    protected internal override void OnDisable() => Dirty();

    private void Dirty() => GetComponent<Graphic>()?.SetVerticesDirty();
}
