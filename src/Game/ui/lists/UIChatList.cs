using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.Lua;
using Engine.UI;

/// <summary>
/// A vertically scrolling list of chat messages whose rows are as high as their text. It keeps at most
/// <see cref="MaxCount"/> messages, measures each new one once, and keeps row objects only for the messages in
/// the viewport; rows that scroll out are parked by moving them far away and are reused, never destroyed. A message
/// added, placed or found costs the same however many the list holds (<see cref="ChatLines"/>).
/// </summary>
public class UIChatList : UIListBase
{
    public RectTransform? m_Content;
    public RectTransform? m_ViewTransform;
    public Vector2 interval;
    public int MaxCount = 10;
    public UIRichText? m_ComputerRichText;
    public Vector2 Offset;
    public int ItemHeigh = 100;
    public Vector2 itemSize = new(100, 100);

    internal readonly ChatLines m_Lines = new();
    public float m_TotalHeigh;
    public List<UIListItem> m_ListItems = [];
    public Stack<UIListItem> m_ReusableItems = new();
    public Dictionary<UIListItem, UIRichText?> m_RichTexts = [];
    public Action<int, UIListItem>? m_TextAction;

    public override int count => m_Lines.Count;

    public override bool interactable
    {
        set { foreach (var item in m_ListItems) item.interactable = value; }
    }

    public UIRichText? computerRichText { get => m_ComputerRichText; set => m_ComputerRichText = value; }

    public Action<int, UIListItem>? itemDrawer { set => m_TextAction = value; }

    public float ComputerItemHeigh(string content)
    {
        if (m_ComputerRichText == null) return 0f;
        m_ComputerRichText.SetComputerSizeText(content ?? "");
        return m_ComputerRichText.PreferredHeight;
    }

    public float AddListItem(string content)
    {
        content ??= "";
        var h = ComputerItemHeigh(content);
        m_Lines.Add(content, h, interval.Y);
        m_TotalHeigh = m_Lines.HeightFrom(0);
        if (m_Content != null)
        {
            m_Content.AnchoredPosition -= new Vector2(0f, h);
            SetContentSize();
        }
        // A lowered MaxCount takes effect at once, not one message per add.
        while (count > Math.Max(MaxCount, 0)) m_Lines.DropOldest();
        m_TotalHeigh = m_Lines.HeightFrom(0);
        return h;
    }

    public void Refresh()
    {
        SetContentSize();
        var (start, end) = VisibleRange();
        if ((start < 0 || end < 0) && count > 0) return;
        // from the end, as parking takes a row out of the list
        for (var k = m_ListItems.Count - 1; k >= 0; k--)
        {
            var item = m_ListItems[k];
            if (count > 0 && item.index >= start && item.index <= end) continue;
            Park(item);
        }
        for (var i = start; i <= end; i++)
        {
            var item = ShownRow(i) ?? MakeRow(i);
            if (item == null) continue;
            if (m_RichTexts.GetValueOrDefault(item) is { } text) text.Value = m_Lines[i];
            item.GameObject.SetActiveVirtual(true);
            item.Transform.PlaceLocal(new Vector3(0f, m_Lines.HeightFrom(i), 0f));
            m_TextAction?.Invoke(i, item);
        }
    }

    public override void RecenterOnListItem(int index, bool immediate = true)
    {
        var covered = m_TotalHeigh - m_Lines.HeightFrom(index + 1);
        var target = m_TotalHeigh > 0f ? 1f - covered / m_TotalHeigh : 0f;
        var view = m_ScrollRect;
        if (immediate)
        {
            if (view != null) view.VerticalNormalizedPosition = target;
            Refresh();
            return;
        }
        Refresh();
        if (view != null) Scroll(() => view.VerticalNormalizedPosition, v => view.VerticalNormalizedPosition = v, target, false);
    }

    public override void DrawList(int count, ScriptFunction drawer)
    {
        ArgumentNullException.ThrowIfNull(drawer);
        m_TextAction = (index, row) => drawer.Call<object?, object?>(index, row);
    }

    public override void ApplyForItems(ScriptFunction drawer)
    {
        SetListDraw(drawer);
        foreach (var item in m_ListItems.ToArray()) InvokeDrawListItem(item.index, item);
    }

    // The extra pass runs with the rows' own drawing; registering is all there is to do here.
    public override void DrawListExtra(ScriptFunction drawer) => SetListDrawExtra(drawer);

    public override void Clear()
    {
        for (var k = m_ListItems.Count - 1; k >= 0; k--) Park(m_ListItems[k]);
        m_Lines.Clear();
        m_TotalHeigh = 0f;
    }

    public int GetCenterIndex()
    {
        if (m_ListItems.Count == 0) return 0;
        var newest = int.MinValue;
        foreach (var item in m_ListItems) newest = Math.Max(newest, item.index);
        return newest;
    }

    public bool BInLast() => GetCenterIndex() >= count - 1;

    public override IEnumerable<UIListItem> GetItems() => m_ListItems.ToArray();

    public override void OnItemDrag(PointerEventData data, UIListItem item) => m_ScrollRect?.OnDrag(data);
    public override void OnItemBegineDrag(PointerEventData data, UIListItem item) => m_ScrollRect?.OnBeginDrag(data);
    public override void OnItemEndDrag(PointerEventData data, UIListItem item) => m_ScrollRect?.OnEndDrag(data);

    public override UIListItem AddListItem() => throw new NotImplementedException();
    public override void AddListItem(ScriptFunction drawer) => throw new NotImplementedException();
    public override void SetListItemCount(int count) => throw new NotImplementedException();
    public override void RemoveListItemByIndex(int index = -1) => throw new NotImplementedException();
    public override void DrawItem(int index, ScriptFunction drawer) => throw new NotImplementedException();

    protected override void Awake()
    {
        base.Awake();
        m_Prototype?.GameObject.SetActive(false);
        m_ScrollRect = GameObject.GetComponent<ScrollRect>();
        m_Content = m_ScrollRect?.Content;
        m_ViewTransform = m_ScrollRect?.Viewport;
        var element = m_Prototype?.GameObject.GetComponent<LayoutElement>();
        if (element != null) itemSize = new Vector2(element.PreferredHeight, element.PreferredHeight);
        m_ScrollRect?.OnValueChanged.AddListener(_ => Refresh());
        MakeSpareRows();
    }

    protected override void OnDestroy()
    {
        m_ScrollRect?.OnValueChanged.RemoveAllListeners();
        base.OnDestroy();
    }

    /// <summary>The messages whose rows meet the list's own rectangle, the newest at the content's bottom.</summary>
    private (int Start, int End) VisibleRange()
    {
        var cy = m_Content?.AnchoredPosition.Y ?? 0f;
        var h = RectTransform.Rect.Height;
        int end = m_Lines.NewestReaching(-cy), start = m_Lines.NewestReaching(h - cy);
        if (end < 0) end = -2;
        if (start < 0 && count > 0) start = 0;
        return (start, end);
    }

    private void SetContentSize()
    {
        if (m_Content == null) return;
        m_Content.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, m_ViewTransform?.Rect.Width ?? 0f);
        m_Content.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, m_TotalHeigh);
    }

    private UIListItem? ShownRow(int index)
    {
        foreach (var item in m_ListItems)
            if (item.index == index) return item;
        return null;
    }

    private UIListItem? MakeRow(int index)
    {
        var item = m_ReusableItems.Count > 0 ? m_ReusableItems.Pop() : CopyPrototype();
        if (item == null) return null;
        item.index = index;
        m_ListItems.Add(item);
        return item;
    }

    private UIListItem? CopyPrototype()
    {
        if (m_Prototype == null || m_Content == null) return null;
        var copy = Instantiate(m_Prototype.GameObject);
        copy.Transform.SetParent(m_Content.Transform, false);
        var item = copy.GetComponent<UIListItem>()!;
        m_RichTexts[item] = copy.GetComponentInChildren<UIRichText>(true);
        return item;
    }

    /// <summary>
    /// Makes, while the screen loads, the parked rows that a full viewport of one-line messages shows, so that a
    /// message arriving in play takes a row already made.
    /// </summary>
    private void MakeSpareRows()
    {
        if (m_Prototype == null || m_Content == null) return;
        var lineHeight = m_ComputerRichText != null ? ComputerItemHeigh("0") : itemSize.Y;
        var rowHeight = MathF.Max(lineHeight + interval.Y, 1f);
        var rows = Math.Min((int)MathF.Ceiling((m_ViewTransform?.Rect.Height ?? RectTransform.Rect.Height) / rowHeight) + 1, Math.Max(MaxCount, 0));
        for (var i = m_ReusableItems.Count + m_ListItems.Count; i < rows; i++)
        {
            var item = CopyPrototype();
            if (item == null) return;
            // parked as a row that has been shown: active, out of sight
            item.GameObject.SetActive(true);
            item.GameObject.SetActiveVirtual(false);
            RowTexts.LayOutAhead(item.GameObject);
            m_ReusableItems.Push(item);
        }
    }

    private void Park(UIListItem item)
    {
        item.GameObject.SetActiveVirtual(false);
        m_ReusableItems.Push(item);
        m_ListItems.Remove(item);
    }
}
