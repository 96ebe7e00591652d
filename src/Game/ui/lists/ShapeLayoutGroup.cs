/*
 * Places the children of a layout group by asking a shape component for each child's position and,
 * if wanted, its rotation. ShapeLayoutGroup runs the same placement in both layout passes, and
 * UILayoutShape subclasses supply the geometry: UILayoutCircle computes it from angles,
 * UILayoutCustom reads it from marker objects. A changed circle property goes back through
 * UILayoutShape.SetDirty to the group on the same object, which marks its layout for another pass.
 */
using System.Numerics;
using Engine.UI;

/// <summary>A layout group that puts its children where its shape says: on a circle, an arc or on markers.</summary>
public class ShapeLayoutGroup : LayoutGroup
{
    public UILayoutShape? shape;
    public bool isSetRotation;

    public override void CalculateLayoutInputVertical() { }

    public override void SetLayoutHorizontal() => Place();

    public override void SetLayoutVertical() => Place();

    public void OnShapeValueChange() => SetDirty();

    protected override void Awake()
    {
        base.Awake();
        // A shape assigned beforehand is kept; only an empty field is filled from this object.
        shape ??= GameObject.GetComponent<UILayoutShape>();
    }

    private void Place()
    {
        if (shape == null) return;
        var children = RectChildren;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].AnchoredPosition = shape.GetPositionOfChild(i, children.Count);
            // Switching this off stops further turning but leaves the children at their last
            // rotation.
            if (isSetRotation) children[i].Transform.LocalRotation = shape.GetRotationOfChild(i, children.Count);
        }
    }
}

/// <summary>Where a <see cref="ShapeLayoutGroup"/> puts child i of n.</summary>
public abstract class UILayoutShape : Engine.EventSystems.UIBehaviour
{
    public ShapeLayoutGroup? shapeLayoutGroup { get; private set; }

    public RectTransform rectTransform => RectTransform;

    public abstract Vector2 GetPositionOfChild(int i, int count);

    public virtual Quaternion GetRotationOfChild(int i, int count) => Quaternion.Identity;

    public void SetDirty(bool changed)
    {
        // Reaches only the group that Awake found on the shape's own object; before that, or
        // without one, a new value is stored and marks nothing.
        if (changed && shapeLayoutGroup != null) shapeLayoutGroup.SetDirty();
    }

    protected override void Awake()
    {
        base.Awake();
        shapeLayoutGroup = GameObject.GetComponent<ShapeLayoutGroup>();
    }
}

/// <summary>
/// Children on a circle or an arc around the shape's position: angle 0 points up and angles grow clockwise.
/// A fixed <see cref="deltaAngle"/> steps from child to child; otherwise the children share
/// <see cref="totalAngle"/>, its end included with <see cref="fullRange"/>.
/// </summary>
public class UILayoutCircle : UILayoutShape
{
    private Vector2 m_Center;
    private float m_Radius;
    private bool m_FullRange;
    private float m_StartAngle;
    private float m_TotalAngle = 360f;
    private float m_DeltaAngle;

    /// <summary>
    /// Marks the layout even when the value is the same, unlike the other properties.
    /// </summary>
    public Vector2 center { get => m_Center; set { m_Center = value; SetDirty(true); } }
    public float radius { get => m_Radius; set => SetDirty(Change(ref m_Radius, value)); }
    public bool fullRange { get => m_FullRange; set { var changed = m_FullRange != value; m_FullRange = value; SetDirty(changed); } }
    public float startAngle { get => m_StartAngle; set => SetDirty(Change(ref m_StartAngle, value)); }
    public float totalAngle { get => m_TotalAngle; set => SetDirty(Change(ref m_TotalAngle, value)); }
    public float deltaAngle { get => m_DeltaAngle; set => SetDirty(Change(ref m_DeltaAngle, value)); }

    public override Vector2 GetPositionOfChild(int i, int count)
    {
        var origin = rectTransform.AnchoredPosition + m_Center;
        double theta;
        // A positive step wins over totalAngle: start 30 and step 20 put child 2 at 70 degrees.
        // Zero or a negative step falls through to sharing.
        if (m_DeltaAngle > float.Epsilon) theta = m_StartAngle + m_DeltaAngle * i;
        else
        {
            // With the end included, n children have n - 1 gaps: three over 180 degrees stand at
            // 0, 90 and 180. Without it, four over 360 stand at 0, 90, 180 and 270, so the last
            // does not land on the first. A count of 0 or 1 is kept from dividing by zero below.
            var m = count >= 2 && m_FullRange ? count - 1 : count;
            theta = m_StartAngle + (double)m_TotalAngle * i / Math.Max(1, m);
        }
        theta = theta % 360.0 * Math.PI / 180.0;
        // Sine gives X and cosine Y, which puts angle 0 at the top and 90 degrees at the right.
        return origin + new Vector2((float)(m_Radius * Math.Sin(theta)), (float)(m_Radius * Math.Cos(theta)));
    }

    private static bool Change(ref float field, float value)
    {
        // Compared before the field is overwritten; the value is stored either way, and the result
        // only tells the setter whether to mark the layout.
        var changed = MathF.Abs(field - value) > float.Epsilon;
        field = value;
        return changed;
    }
}

/// <summary>Children on the positions and turns of marker objects, round again when there are more children.</summary>
public class UILayoutCustom : UILayoutShape
{
    public RectTransform? m_Root;
    public List<RectTransform> hangings = [];

    public RectTransform? root { get => m_Root; set => m_Root = value; }

    /// <summary>
    /// With three markers, child 4 takes marker 1. The test for an empty list also prevents a
    /// remainder by zero.
    /// </summary>
    public override Vector2 GetPositionOfChild(int i, int count) => hangings.Count == 0 ? Vector2.Zero : hangings[i % hangings.Count].AnchoredPosition;

    public override Quaternion GetRotationOfChild(int i, int count) =>
        hangings.Count == 0 ? Quaternion.Identity : hangings[i % hangings.Count].Transform.LocalRotation;

    protected override void Awake()
    {
        base.Awake();
        // Without a root the shape's own children serve as markers and stay visible; a separate
        // root is only a pattern to read from, so it is hidden.
        if (m_Root == null) m_Root = rectTransform;
        else if (m_Root.GameObject.ActiveSelf) m_Root.GameObject.SetActive(false);
        // The markers are collected here, from the root set by now. The list holds the markers
        // themselves, so one that moves later counts at the next placement.
        hangings.Clear();
        for (var i = 0; i < m_Root.Transform.ChildCount; i++)
            if (m_Root.Transform.GetChild(i).GameObject.GetComponent<RectTransform>() is { } marker) hangings.Add(marker);
    }
}
