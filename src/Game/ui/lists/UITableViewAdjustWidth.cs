using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.UI;

/// <summary>
/// Fits a table's number of columns to the width its layout element offers, and places a background and a side
/// object around the columns it ends up with.
/// </summary>
public class UITableViewAdjustWidth : UIBehaviour
{
    public UITableView? tableView;
    public LayoutElement? layoutElement;
    public RectTransform? background;
    public float bgOffset;
    public RectTransform? rightGo;
    public float rightInterval;

    protected override void Start()
    {
        if (tableView == null || layoutElement == null) return;
        var w = layoutElement.MinWidth;
        var cell = tableView.itemSize.X;
        tableView.maxPerLine = w > cell && cell > 0f ? (int)MathF.Floor(w / cell) : 1;
        var n = tableView.maxPerLine;
        var size = cell * n + tableView.interval.X * (n - 1);
        var centre = tableView.rectTransform.AnchoredPosition + new Vector2((size - w) * 0.5f, 0f);
        if (background != null)
        {
            background.AnchoredPosition = centre;
            background.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, size + bgOffset);
        }
        if (rightGo != null)
        {
            rightGo.AnchorMin = rightGo.AnchorMax = new Vector2(0.5f, 0.5f);
            rightGo.AnchoredPosition = centre + new Vector2(size * 0.5f + rightInterval + bgOffset, 0f);
        }
        tableView.Refresh(true);
    }
}
