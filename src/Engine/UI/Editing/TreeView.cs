using Engine.EventSystems;
using System.Numerics;

namespace Engine.UI;

/// <summary>One entry of a <see cref="TreeView"/>: a caption, an optional tag text and colour, and children shown when expanded.</summary>
public sealed class TreeNode(string text, object? value = null)
{
    public string Text { get; set; } = text;
    public object? Value { get; } = value;
    public string Tag { get; set; } = "";
    public Color TagColor { get; set; } = Color.White;
    public Color TextColor { get; set; } = Color.White;
    public bool Expanded { get; set; } = true;
    public List<TreeNode> Children { get; } = [];
}

/// <summary>
/// A scrolling tree whose rows are made only for the nodes in view, so that lists of thousands of entries stay
/// cheap: the wheel moves the first shown row, a click selects (and a click on a parent opens or closes it).
/// </summary>
public sealed class TreeView : UIBehaviour
{
    private readonly List<(TreeNode Node, int Depth)> _visible = [];
    private readonly List<TreeNode> _roots = [];
    private GameObject _rows = null!;
    private int _first;

    public float RowHeight { get; set; } = 22f;
    public int FontSize { get; set; } = 14;
    public Color RowColor { get; set; } = new(0.2f, 0.22f, 0.26f);
    public Color SelectedColor { get; set; } = new(0.25f, 0.45f, 0.75f);

    public TreeNode? Selected { get; private set; }

    /// <summary>Raised when the user picks a node; the view's selection changes only through <see cref="Select"/>.</summary>
    public event Action<TreeNode>? Picked;

    public IReadOnlyList<(TreeNode Node, int Depth)> VisibleNodes => _visible;

    public static TreeView Create(GameObject parent, string name)
    {
        var go = UiBuild.ClippedBox(parent, name, new Color(0.16f, 0.17f, 0.2f), out GameObject content);
        var view = go.AddComponent<TreeView>();
        view._rows = content;
        var area = go.AddComponent<PointerArea>();
        area.Scrolled += (_, notches) => view.ScrollBy(-(int)MathF.Round(notches) * 3);
        area.Clicked += (point, _) => view.ClickAt(point);
        RectTransform.Of(go).DimensionsChanged += view.Refresh;
        return view;
    }

    public void SetRoots(IEnumerable<TreeNode> roots)
    {
        _roots.Clear();
        _roots.AddRange(roots);
        Refresh();
    }

    public void Select(TreeNode? node)
    {
        Selected = node;
        if (node != null)
        {
            int index = _visible.FindIndex(v => v.Node == node);
            if (index >= 0 && HasSize && (index < _first || index >= _first + RowsInView)) _first = Math.Max(0, index - RowsInView / 2);
        }
        Refresh();
    }

    /// <summary>Flattens the open part of the tree again and remakes the rows in view.</summary>
    public void Refresh()
    {
        _visible.Clear();
        foreach (var root in _roots) Flatten(root, 0);
        _first = Math.Clamp(_first, 0, Math.Max(0, _visible.Count - RowsInView));
        UiBuild.Clear(_rows);
        int end = Math.Min(_visible.Count, _first + RowsInView + 1);
        for (int i = _first; i < end; i++) MakeRow(i - _first, _visible[i].Node, _visible[i].Depth);
    }

    public void ScrollBy(int rows)
    {
        _first += rows;
        Refresh();
    }

    private bool HasSize => RectTransform.Of(GameObject).Rect.Height >= RowHeight;

    private int RowsInView => Math.Max(1, (int)(RectTransform.Of(GameObject).Rect.Height / RowHeight));

    private void Flatten(TreeNode node, int depth)
    {
        _visible.Add((node, depth));
        if (!node.Expanded) return;
        foreach (var child in node.Children) Flatten(child, depth + 1);
    }

    private void ClickAt(Vector2 point)
    {
        int index = _first + (int)(point.Y / RowHeight);
        if (index < 0 || index >= _visible.Count) return;
        var node = _visible[index].Node;
        if (node.Children.Count > 0)
        {
            node.Expanded = !node.Expanded;
            Refresh();
            return;
        }
        Picked?.Invoke(node);
    }

    private void MakeRow(int slot, TreeNode node, int depth)
    {
        var row = UiBuild.Box(_rows, node.Text, node == Selected ? SelectedColor : RowColor, raycast: false);
        var rect = UiBuild.AtTopLeft(row, 0f, slot * RowHeight, 0f, RowHeight - 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.SizeDelta = new Vector2(0f, RowHeight - 1f);
        string marker = node.Children.Count == 0 ? "  " : node.Expanded ? "[-] " : "[+] ";
        var label = UiBuild.Label(row, "Text", marker + node.Text, FontSize, TextAnchor.MiddleLeft, node.TextColor);
        UiBuild.Fill(label.GameObject);
        RectTransform.Of(label.GameObject).OffsetMin = new Vector2(6f + depth * 14f, 0f);
        if (node.Tag.Length == 0) return;
        var tag = UiBuild.Label(row, "Tag", node.Tag, FontSize, TextAnchor.MiddleRight, node.TagColor);
        UiBuild.Fill(tag.GameObject, 0f);
        RectTransform.Of(tag.GameObject).OffsetMax = new Vector2(-6f, 0f);
    }
}
