using System.Numerics;

namespace Engine.UI;

/// <summary>Any texture drawn over the rectangle, showing the part of it given by a uv rectangle.</summary>
public class RawImage : Graphic
{
    [SerializeField] private Texture? _texture;
    [SerializeField] private Rect _uvRect = new(0, 0, 1, 1);

    public Texture? Texture { get => _texture; set { if (_texture == value) return; _texture = value; SetVerticesDirty(); } }

    public Rect UvRect { get => _uvRect; set { _uvRect = value; SetVerticesDirty(); } }

    public override Texture MainTexture => _texture ?? Material.MainTexture ?? Texture2D.WhiteTexture;

    protected override void OnPopulateMesh(VertexHelper vertices)
    {
        var r = RectTransform.Rect;
        vertices.AddRect(r.Position, r.Position + r.Size, Color, _uvRect.Position, _uvRect.Position + _uvRect.Size);
    }
}
