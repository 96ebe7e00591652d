using System.Numerics;

namespace Engine.UI;

/// <summary>One vertex of a UI mesh: position in the graphic's rectangle space, colour and two texture coordinates.</summary>
public record struct UIVertex(Vector3 Position, Color32 Color, Vector2 Uv0, Vector2 Uv1 = default)
{
    public static UIVertex Lerp(UIVertex a, UIVertex b, float t) => new(
        Vector3.Lerp(a.Position, b.Position, t),
        Color32.Lerp(a.Color, b.Color, t),
        Vector2.Lerp(a.Uv0, b.Uv0, t),
        Vector2.Lerp(a.Uv1, b.Uv1, t));
}
