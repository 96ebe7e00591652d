using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.ui.lists;

/// <summary>Scroll views, rows and rich texts for the chat list, the message queue and the text list.</summary>
internal static class StreamFixture
{
    public static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name);
        var rect = go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent, false);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = pivot ?? new Vector2(0, 1);
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>A rich text of the given width that measures and shows the texts of one row.</summary>
    public static UIRichText RichText(string name, Transform parent, float width = 120f)
    {
        var rect = Rect(name, parent, new Vector2(width, 20));
        var text = rect.GameObject.AddComponent<UIRichText>();
        text.FontSize = 16;
        return text;
    }

    /// <summary>A 300 by 200 chat list whose content grows from the bottom of its viewport.</summary>
    public static UIChatList Chat(Transform parent, int maxCount = 10, float gap = 4f, Font? rowFont = null)
    {
        var go = new GameObject("Chat");
        go.SetActive(false);
        var own = go.AddComponent<RectTransform>();
        own.SizeDelta = new Vector2(300, 200);
        go.Transform.SetParent(parent, false);
        var view = go.AddComponent<ScrollRect>();
        view.Horizontal = false;
        view.Vertical = true;
        var viewport = Rect("Viewport", go.Transform, new Vector2(300, 200), new Vector2(0, 0));
        var content = Rect("Content", viewport.Transform, Vector2.Zero, new Vector2(0, 0));
        view.Viewport = viewport;
        view.Content = content;
        var row = Rect("Row", content.Transform, new Vector2(300, 30), new Vector2(0, 1));
        row.GameObject.AddComponent<UIListItem>();
        var rowText = RichText("Text", row.Transform, 300);
        if (rowFont != null) rowText.Font = rowFont;
        var chat = go.AddComponent<UIChatList>();
        chat.prototype = row.GameObject.GetComponent<UIListItem>();
        chat.computerRichText = RichText("Measure", go.Transform, 300);
        chat.MaxCount = maxCount;
        chat.interval = new Vector2(0, gap);
        go.SetActive(true);
        return chat;
    }
}
