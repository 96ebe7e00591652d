using Engine.UI;

/// <summary>
/// A sprite placed in a text by an image tag. Until its atlas gives it the named sprite, and when the atlas has no
/// such sprite, it draws nothing: other players name the sprites, and a plain box would cover whatever lies under it.
/// </summary>
public sealed class InlineSprite : UISprite
{
    protected override void OnPopulateMesh(VertexHelper vertices)
    {
        if (Sprite == null) return;
        base.OnPopulateMesh(vertices);
    }
}
