using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Local placement that survives layout: a rectangle's local position is rebuilt from its anchored position
/// whenever it or its parent is laid out again, so a widget that places children by local position moves the
/// anchored position by the same amount.
/// </summary>
public static class RectPlacement
{
    public static void PlaceLocal(this Transform transform, Vector3 position)
    {
        var rect = transform.GameObject.GetComponent<RectTransform>();
        if (rect != null)
        {
            // bring the local position in line with the anchored one first, so that the shift below is exact
            rect.Apply();
            var local = transform.LocalPosition;
            rect.AnchoredPosition += new Vector2(position.X - local.X, position.Y - local.Y);
        }
        transform.LocalPosition = position;
    }

    /// <summary>The local x, as <see cref="PlaceLocal"/> last set it.</summary>
    public static void PlaceLocalX(this Transform transform, float x)
    {
        var p = transform.LocalPosition;
        transform.PlaceLocal(new Vector3(x, p.Y, p.Z));
    }
}
