/*
 * Builds a whole test canvas from code in one call to Build. Box and Label create the objects with
 * their RectTransform and parent, then Place or Stretch lays them out, so a rect exists before it
 * is sized. The slider, input field and scroll view are wired up by hand once their child objects
 * exist. Nothing is kept here afterwards: the click count lives on in the button's listener.
 */
using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Player;

/// <summary>A canvas that shows the UI toolkit: a button, a slider, a scrolling list, Latin and Chinese text.</summary>
internal static class UiTestScene
{
    private static readonly Color Panel = new(0.22f, 0.25f, 0.31f);
    private static readonly Color Accent = new(0.25f, 0.55f, 0.95f);

    public static void Build()
    {
        var (canvas, _) = UiBuild.Screen(new Color(0.12f, 0.13f, 0.16f));

        var title = Label(canvas, "Title", "UI toolkit test · 界面工具测试", 40, TextAnchor.MiddleCenter);
        // Anchored along the whole top edge, so a width of 0 means exactly the canvas's width.
        Place(title, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -50f), new Vector2(0f, 80f));

        var body = Label(canvas, "Body",
            "Latin and <color=#ffcc33>coloured</color> text with <b>bold</b>, <i>italic</i> and <size=30>sizes</size>. " +
            "中文文本会在任意两个字之间换行，不需要空格。欢迎来到游戏世界！", 24, TextAnchor.UpperLeft);
        Place(body, new Vector2(0f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -130f), new Vector2(-80f, 200f), new Vector2(0.5f, 1f));
        // Replaces the position given to Place just above. With the width 80 short of half the
        // canvas, the text runs from 60 right of the left edge to 20 short of the middle, and
        // starts 110 below the top.
        body.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(20f, -110f);

        var button = Box(canvas, "Button", Accent);
        Place(button, new Vector2(0.25f, 0.5f), new Vector2(0.25f, 0.5f), new Vector2(0f, -40f), new Vector2(240f, 70f));
        // The listener captures this local, so the count outlasts Build; it is raised before it is
        // shown, and the first click reads "Clicked 1".
        var clicks = 0;
        var buttonLabel = Label(button, "Label", "点击 Click me", 28, TextAnchor.MiddleCenter);
        Stretch(buttonLabel);
        var buttonWidget = button.AddComponent<Button>();
        buttonWidget.OnClick.AddListener(() => buttonLabel.GetComponent<Text>()!.Value = $"Clicked {++clicks}");

        var sliderRoot = new GameObject("Slider");
        sliderRoot.AddComponent<RectTransform>();
        sliderRoot.Transform.SetParent(canvas.Transform, false);
        Place(sliderRoot, new Vector2(0.25f, 0.5f), new Vector2(0.25f, 0.5f), new Vector2(0f, -160f), new Vector2(400f, 24f));
        var track = Box(sliderRoot, "Track", Panel);
        Stretch(track);
        // The fill and the handle each get a parent that covers the slider, so both are laid out
        // against its full length.
        var fillArea = new GameObject("Fill Area");
        fillArea.AddComponent<RectTransform>();
        fillArea.Transform.SetParent(sliderRoot.Transform, false);
        Stretch(fillArea);
        var fill = Box(fillArea, "Fill", Accent);
        Stretch(fill);
        var handleArea = new GameObject("Handle Area");
        handleArea.AddComponent<RectTransform>();
        handleArea.Transform.SetParent(sliderRoot.Transform, false);
        Stretch(handleArea);
        var handle = Box(handleArea, "Handle", Color.White);
        handle.GetComponent<RectTransform>()!.SizeDelta = new Vector2(28f, 40f);
        var slider = sliderRoot.AddComponent<Slider>();
        slider.FillRect = fill.GetComponent<RectTransform>();
        slider.HandleRect = handle.GetComponent<RectTransform>();
        slider.TargetGraphic = handle.GetComponent<Image>();
        // Set after the fill and handle are assigned, so that the value has parts to show itself
        // on.
        slider.Value = 0.65f;

        var field = Box(canvas, "Input", new Color(0.95f, 0.95f, 0.97f));
        Place(field, new Vector2(0.25f, 0.5f), new Vector2(0.25f, 0.5f), new Vector2(0f, -250f), new Vector2(400f, 50f));
        var placeholder = Label(field, "Placeholder", "输入名字 Type a name…", 24, TextAnchor.MiddleLeft);
        placeholder.GetComponent<Text>()!.Color = new Color(0.5f, 0.5f, 0.55f);
        Stretch(placeholder, 10f);
        // Same size, alignment and inset as the placeholder, so typed text starts where the prompt
        // stood.
        var entered = Label(field, "Text", string.Empty, 24, TextAnchor.MiddleLeft);
        entered.GetComponent<Text>()!.Color = new Color(0.1f, 0.1f, 0.12f);
        Stretch(entered, 10f);
        var input = field.AddComponent<InputField>();
        input.TextComponent = entered.GetComponent<Text>();
        input.Placeholder = placeholder.GetComponent<Text>();

        BuildList(canvas);
    }

    /// <summary>
    /// Nests scroll view, viewport, content and rows. The height comes from the rows upward: 12
    /// rows of 48, 11 gaps of 6 and 16 of padding ask for 658, and the fitter gives the content
    /// that height. The viewport is 400 high, so the list has something to scroll.
    /// </summary>
    private static void BuildList(GameObject canvas)
    {
        var scroll = Box(canvas, "Scroll View", Panel);
        Place(scroll, new Vector2(0.75f, 0.5f), new Vector2(0.75f, 0.5f), new Vector2(0f, -60f), new Vector2(420f, 420f));
        var viewport = Box(scroll, "Viewport", new Color(0.16f, 0.18f, 0.22f));
        Stretch(viewport, 10f);
        // Cuts off the rows that reach past the viewport, which the taller content would otherwise
        // draw over the canvas.
        viewport.AddComponent<RectMask2D>();
        var content = new GameObject("Content");
        var contentRect = content.AddComponent<RectTransform>();
        content.Transform.SetParent(viewport.Transform, false);
        contentRect.AnchorMin = new Vector2(0f, 1f);
        contentRect.AnchorMax = new Vector2(1f, 1f);
        // With the pivot on the top edge the content grows downward as the fitter sets its height,
        // and the first row stays at the top.
        contentRect.Pivot = new Vector2(0.5f, 1f);
        contentRect.SizeDelta = Vector2.Zero;
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 6f;
        layout.Padding = new RectOffset(8, 8, 8, 8);
        layout.ChildForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        string[] names = ["长剑 Long sword", "法杖 Staff", "弓 Bow", "盾牌 Shield", "药水 Potion", "卷轴 Scroll", "戒指 Ring", "护符 Amulet", "头盔 Helmet", "靴子 Boots", "披风 Cloak", "宝石 Gem"];
        for (var i = 0; i < names.Length; i++)
        {
            var row = Box(content, $"Row {i}", i % 2 == 0 ? new Color(0.3f, 0.34f, 0.42f) : new Color(0.27f, 0.3f, 0.37f));
            row.AddComponent<LayoutElement>().PreferredHeight = 48f;
            var label = Label(row, "Label", $"{i + 1}. {names[i]}", 24, TextAnchor.MiddleLeft);
            Stretch(label, 12f);
        }
        // Needs the content and viewport built above. The starting offset of 70 passes the
        // padding, the first row and a gap (8 + 48 + 6 = 62), so the cut falls 8 into the second
        // row.
        var scrollRect = scroll.AddComponent<ScrollRect>();
        scrollRect.Content = contentRect;
        scrollRect.Viewport = viewport.GetComponent<RectTransform>();
        scrollRect.Horizontal = false;
        scrollRect.ScrollSensitivity = 30f;
        // Scrolled a little so that the mask's cut through a row shows.
        contentRect.AnchoredPosition = new Vector2(0f, 70f);
    }

    private static GameObject Box(GameObject parent, string name, Color color)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<Image>().Color = color;
        return go;
    }

    private static GameObject Label(GameObject parent, string name, string value, int size, TextAnchor alignment)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent.Transform, false);
        var text = go.AddComponent<Text>();
        text.FontSize = size;
        text.Alignment = alignment;
        // Text takes no pointer hits, so a click on a label reaches the button or input field
        // behind it.
        text.RaycastTarget = false;
        text.Value = value;
        return go;
    }

    /// <summary>
    /// Sets a rect from its anchors. Where the two anchors meet, size is the size itself; where
    /// they lie apart, it is added to the span between them, so a negative value makes the rect
    /// narrower than that span. Without a pivot the present one stays. The object must already have
    /// a RectTransform.
    /// </summary>
    private static void Place(GameObject go, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rect = go.GetComponent<RectTransform>()!;
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        if (pivot != null) rect.Pivot = pivot.Value;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
    }

    /// <summary>
    /// Makes the object fill its parent, less the inset on all four sides: 10 inside the 420 by 420
    /// scroll view leaves 400 by 400. The upper offset is negative because it is measured from the
    /// parent's top right corner.
    /// </summary>
    private static void Stretch(GameObject go, float inset = 0f)
    {
        var rect = go.GetComponent<RectTransform>()!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = new Vector2(inset, inset);
        rect.OffsetMax = new Vector2(-inset, -inset);
    }
}
