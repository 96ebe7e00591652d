/*
 * Builds the scroll view and table that table tests share, and moves its content to a chosen
 * offset. Make assembles viewport, content and row prototype under an inactive object, applies the
 * caller's settings and then activates it, so the table starts fully configured. ScrollTo works on
 * a table that Make has returned.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.ui.lists;

/// <summary>A vertical table in a 330 by 400 scroll view whose content hangs from the viewport's top edge.</summary>
internal static class TableFixture
{
    public static UITableView Make(Transform parent, int perLine = 1, Action<UITableView>? configure = null)
    {
        var go = new GameObject("Table");
        go.SetActive(false);
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(330, 400);
        go.Transform.SetParent(parent, false);
        var view = go.AddComponent<ScrollRect>();
        view.Horizontal = false;
        view.Vertical = true;
        var viewport = Child(go.Transform, "Viewport");
        // Anchored to both corners with no extra size, the viewport takes the full 330 by 400 of
        // its parent.
        viewport.AnchorMin = Vector2.Zero;
        viewport.AnchorMax = Vector2.One;
        viewport.SizeDelta = Vector2.Zero;
        var content = Child(viewport.Transform, "Content");
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
        view.Viewport = viewport;
        view.Content = content;
        var proto = Child(content.Transform, "Row");
        proto.AnchorMin = proto.AnchorMax = proto.Pivot = new Vector2(0, 1);
        proto.SizeDelta = new Vector2(100, 100);
        proto.GameObject.AddComponent<UIListItem>();
        var table = go.AddComponent<UITableView>();
        table.prototype = proto.GameObject.GetComponent<UIListItem>();
        table.maxPerLine = perLine;
        // The last chance to change settings before the table starts; it may also override the
        // prototype and maxPerLine set above.
        configure?.Invoke(table);
        go.SetActive(true);
        return table;
    }

    /// <summary>
    /// The content hangs from the top, so a positive y moves it up and shows later rows: with rows
    /// of 100 and no gaps, 250 puts the third row across the top edge. The refresh places the rows
    /// at once, without waiting for a frame.
    /// </summary>
    public static void ScrollTo(UITableView table, float y)
    {
        table.m_Content!.AnchoredPosition = new Vector2(0, y);
        table.Refresh(true);
    }

    private static RectTransform Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        var rect = go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent, false);
        return rect;
    }
}
