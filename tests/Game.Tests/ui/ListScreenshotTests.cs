/*
 * Builds a scrolled table, a chat list and a page view side by side on one canvas, and saves a
 * picture of the window while the page view is sliding. Table, Chat and Pages each assemble their
 * part while it is inactive, activate it, and only then give it its data. They share the small
 * helpers that make rectangles, coloured panels, labels and scroll views. The test then imitates a
 * drag on the page view, and besides saving the picture it checks that the slide is running and
 * which page it ends on.
 */
using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.UI;
using Game.Tests.Platform;

namespace Game.Tests.ui;

/// <summary>Pictures of a table, a chat list and a page view as a window draws them, for a person to look at.</summary>
[Collection(PlatformCollection.Name)]
public sealed class ListScreenshotTests : PlatformTestBase
{
    private static readonly Color[] Colours = [new(0.9f, 0.4f, 0.3f), new(0.95f, 0.75f, 0.3f), new(0.4f, 0.75f, 0.45f), new(0.35f, 0.6f, 0.9f), new(0.7f, 0.45f, 0.85f)];

    private static RectTransform Rect(string name, Transform parent, Vector2 position, Vector2 size, Vector2 anchor, Vector2 pivot)
    {
        var go = new GameObject(name);
        var rect = go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent, false);
        // Both anchors meet in one point, so the size given is the real size and the position is
        // measured from that point of the parent.
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    private static Image Panel(RectTransform rect, Color colour)
    {
        var image = rect.GameObject.AddComponent<Image>();
        image.Color = colour;
        return image;
    }

    /// <summary>
    /// The label hangs from its parent's top-left corner, 8 to the right and 4 down. The type
    /// parameter lets the chat use rich text where the table uses plain text.
    /// </summary>
    private static T Label<T>(Transform parent, Vector2 size, int fontSize) where T : Text, new()
    {
        var rect = Rect("Text", parent, new Vector2(8, -4), size, new Vector2(0, 1), new Vector2(0, 1));
        var text = rect.GameObject.AddComponent<T>();
        text.FontSize = fontSize;
        text.Color = Color.Black;
        return text;
    }

    /// <summary>A scroll view whose viewport clips its content; the content hangs from the given corner.</summary>
    private static ScrollRect View(Transform parent, string name, Vector2 position, Vector2 size, Vector2 contentCorner)
    {
        var frame = Rect(name, parent, position, size, Vector2.Zero, Vector2.Zero);
        // The view is handed back inactive. The caller adds its list component and prototype first
        // and must then activate it, or nothing of it is drawn.
        frame.GameObject.SetActive(false);
        Panel(frame, new Color(0.15f, 0.16f, 0.2f));
        var view = frame.GameObject.AddComponent<ScrollRect>();
        view.Horizontal = false;
        var viewport = Rect("Viewport", frame.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // With anchors from corner to corner and a zero size delta, the viewport fills the frame
        // whatever its size.
        viewport.AnchorMax = Vector2.One;
        viewport.GameObject.AddComponent<RectMask2D>();
        view.Viewport = viewport;
        view.Content = Rect("Content", viewport.Transform, Vector2.Zero, new Vector2(size.X, 0), contentCorner, contentCorner);
        return view;
    }

    private static void Table(Transform canvas)
    {
        var view = View(canvas, "Table", new Vector2(40, 160), new Vector2(340, 420), new Vector2(0, 1));
        var row = Rect("Row", view.Content!.Transform, Vector2.Zero, new Vector2(100, 60), new Vector2(0, 1), new Vector2(0, 1));
        Panel(row, Color.White);
        row.GameObject.AddComponent<UIListItem>();
        Label<Text>(row.Transform, new Vector2(90, 30), 18);
        var table = view.GameObject.AddComponent<UITableView>();
        table.prototype = row.GameObject.GetComponent<UIListItem>();
        table.maxPerLine = 3;
        table.isExtendRegion = true;
        table.extensionLine = 1;
        view.GameObject.SetActive(true);
        // Integer division gives the line of an item, so the three items of a line share one
        // height. Lines cycle through 50, 80 and 110: items 0 to 2 get 50, 3 to 5 get 80, 6 to 8
        // get 110, and item 9 starts again at 50.
        static float Height(int i) => 50 + i / 3 % 3 * 30;
        table.SetItemCalculator(Height);
        // Height, colour and text are all worked out from the index, so a row object shows the
        // right item whatever it showed before. The height has to come from the same function as
        // the calculator, or rows would not fill the space reserved for them.
        table.onItemDraw!.AddListener((i, item) =>
        {
            item.rectTransform.SizeDelta = new Vector2(100, Height(i));
            item.GameObject.GetComponent<Image>()!.Color = Colours[i % Colours.Length];
            item.GameObject.GetComponentInChildren<Text>()!.Value = "row " + i;
        });
        table.SetListItemCount(10_000);
        // The offset is applied after the item count, when there is something to scroll through:
        // 10,000 items at three to a line make 3,334 lines. The refresh then draws the rows that
        // belong at this offset.
        view.Content.AnchoredPosition = new Vector2(0, 12_345);
        table.Refresh(true);
    }

    private static void Chat(Transform canvas)
    {
        // The content is anchored and pivoted at its bottom-left corner, so the zero offset set at
        // the end lines its bottom up with the bottom of the view.
        var view = View(canvas, "Chat", new Vector2(420, 160), new Vector2(360, 420), Vector2.Zero);
        view.Vertical = true;
        var row = Rect("Row", view.Content!.Transform, Vector2.Zero, new Vector2(340, 30), new Vector2(0, 1), new Vector2(0, 1));
        row.GameObject.AddComponent<UIListItem>();
        var text = Label<UIRichText>(row.Transform, new Vector2(330, 30), 20);
        text.Color = Color.White;
        // a row is as high as its message; the row's own box only anchors the text
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        var chat = view.GameObject.AddComponent<UIChatList>();
        chat.prototype = row.GameObject.GetComponent<UIListItem>();
        chat.interval = new Vector2(0, 6);
        chat.MaxCount = 30;
        // A second, hidden label with the same width and font size as the row's text, so that a
        // message wraps in it as it does in the row. If one of them changes, the other must
        // follow.
        var measure = Label<UIRichText>(view.Transform, new Vector2(330, 30), 20);
        measure.GameObject.SetActive(false);
        chat.computerRichText = measure;
        view.GameObject.SetActive(true);
        string[] said =
        [
            "<color=#ffd04a>Ari:</color> anyone up for the dungeon?",
            "<color=#7fd7ff>Bo:</color> yes, give me a minute to repair my gear and sell what the last run left in my bags",
            "<color=#ffd04a>Ari:</color> great",
            "<color=#9cff8a>Cy:</color> I can heal if you still need a third, but I have to leave in about an hour",
            "<color=#7fd7ff>Bo:</color> ready",
        ];
        foreach (var words in said) chat.AddListItem(words);
        chat.m_Content!.AnchoredPosition = Vector2.Zero;
        chat.Refresh();
    }

    private static PageView Pages(Transform canvas)
    {
        var area = Rect("Pages", canvas, new Vector2(1020, 370), new Vector2(360, 420), Vector2.Zero, new Vector2(0.5f, 0.5f));
        area.GameObject.SetActive(false);
        area.GameObject.AddComponent<RectMask2D>();
        var page = Rect("Page", area.Transform, Vector2.Zero, new Vector2(320, 380), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        Panel(page, Color.White);
        Label<Text>(page.Transform, new Vector2(300, 60), 40);
        var view = area.GameObject.AddComponent<PageView>();
        view.page = page.GameObject;
        area.GameObject.SetActive(true);
        // The callback dresses a page from its number. The search for the label includes inactive
        // children, so a page that is not showing can be filled too.
        view.DrawPages(4, (n, panel, _) =>
        {
            panel.GetComponent<Image>()!.Color = Colours[n % Colours.Length];
            panel.GetComponentInChildren<Text>(true)!.Value = "page " + n;
        });
        return view;
    }

    [NeedsDisplayFact]
    public void A_table_mid_scroll_a_chat_list_and_a_page_view_mid_slide_are_drawn_in_a_window()
    {
        using var window = new WindowScreen(Loop);
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        var root = canvasObject.Transform;
        Table(root);
        Chat(root);
        var pages = Pages(root);
        window.Frames(2);

        // A drag of 200 to the left on a view 360 wide. One event object serves all three calls,
        // with its position moved between the begin and the drag.
        var data = new PointerEventData(EventSystem.Current!) { Position = new Vector2(1100, 370) };
        pages.OnBeginDrag(pages.panelCentral!, data);
        data.Position = new Vector2(900, 370);
        pages.OnDrag(pages.panelCentral!, data);
        pages.OnEndDrag(pages.panelCentral!, data);
        window.Frames(4);
        // Four frames leave the slide unfinished, and the busy flag proves that before the picture
        // is saved. The forty frames that follow give it time to settle on page 2.
        Assert.True(pages._busy);
        Assert.True(File.Exists(window.Save("ui-table-chat-pages")));
        window.Frames(40);
        Assert.Equal(2, pages.GetCurrentPageIndex());
    }
}
