using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>Keeps its rectangle as large as a target plus a margin, never smaller than its authored size.</summary>
public class UIRuntimeSizeFitter : Behaviour
{
    public RectTransform? target;
    public Vector2 sizeAmend;
    public float minWidth;
    public float minHeight;
    public RectTransform? rect;
    public Vector2 tempSave;

    protected override void Awake()
    {
        rect = RectTransform.Of(GameObject);
        var size = rect.Rect.Size;
        minWidth = size.X;
        minHeight = size.Y;
    }

    protected override void Update()
    {
        if (target == null || rect == null) return;
        var size = target.Rect.Size;
        if (size == tempSave) return;
        tempSave = size;
        rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, MathF.Max(size.X + sizeAmend.X, minWidth));
        rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, MathF.Max(size.Y + sizeAmend.Y, minHeight));
    }
}

/// <summary>A plain group of widgets with a rectangle and an active switch.</summary>
public class UIGroup : Engine.EventSystems.UIBehaviour
{
    public RectTransform rectTransform => RectTransform;

    public void SetActive(bool value) => GameObject.SetActive(value);
}
