using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// A vertical layout whose children then slide sideways along a curve: a child whose world height lies between
/// the bottom-left and the top-right marker takes the x that the curve gives at its height between them, from
/// the bottom-left marker's x (curve 0) to the top-right marker's (curve 1); children outside that band keep the x
/// the vertical layout gave them. A list lays it out again as it scrolls, so rows follow the curve.
/// </summary>
public class VerticalCurveLayoutGroup : VerticalLayoutGroup
{
    public RectTransform? bottomLeft;
    public RectTransform? bottomRight;
    public RectTransform? topRight;
    public RectTransform? topLeft;
    public AnimationCurve curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    /// <summary>Both passes again over the sizes of the last layout, so that rows leaving the band return to the
    /// layout's x instead of keeping the curve's.</summary>
    public void Relayout()
    {
        SetLayoutHorizontal();
        SetLayoutVertical();
    }

    public override void SetLayoutVertical()
    {
        base.SetLayoutVertical();
        if (bottomLeft == null || topRight == null || curve == null) return;
        var b = bottomLeft.Transform.Position;
        var t = topRight.Transform.Position;
        var height = t.Y - b.Y;
        foreach (var child in RectChildren)
        {
            var p = child.Transform.Position;
            if (p.Y < b.Y || p.Y > t.Y) continue;
            var along = height > 0f ? (p.Y - b.Y) / height : 0f;
            var target = new Vector3(b.X + (t.X - b.X) * curve.Evaluate(along), p.Y, p.Z);
            // Through the anchored position, which the rectangle keeps when its parent moves or resizes.
            var local = child.Transform.Parent?.InverseTransformPoint(target) ?? target;
            var shift = local.X - child.Transform.LocalPosition.X;
            child.AnchoredPosition = new Vector2(child.AnchoredPosition.X + shift, child.AnchoredPosition.Y);
        }
    }
}
