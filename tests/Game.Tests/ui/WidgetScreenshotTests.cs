/*
 * Draws buttons, toggles and two shape layouts in a real window and saves three pictures; apart
 * from one toggle state, the assertions check only that the files exist. The private helpers build
 * each widget on top of Rect, which places an object by its offset from the parent's lower left
 * corner. The single test fills one canvas in two steps and saves after each, then hides it and
 * lays out coloured icons on a second canvas.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Platform;

namespace Game.Tests.ui;

/// <summary>Pictures of the buttons and toggles as a window draws them, for a person to look at.</summary>
[Collection(PlatformCollection.Name)]
public sealed class WidgetScreenshotTests : PlatformTestBase
{
    /// <summary>
    /// Reuses a RectTransform the object already has, so it serves bare objects as well as ones
    /// that were given a graphic first. With both anchors on the parent's lower left corner, the
    /// position is an offset from that corner and the size delta is the full size.
    /// </summary>
    private static RectTransform Rect(GameObject go, Transform parent, Vector2 centre, Vector2 size)
    {
        var rect = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent, false);
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = centre;
        rect.SizeDelta = size;
        return rect;
    }

    private static Image Panel(string name, Transform parent, Vector2 centre, Vector2 size, Color color)
    {
        var image = new GameObject(name).AddComponent<Image>();
        Rect(image.GameObject, parent, centre, size);
        image.Color = color;
        return image;
    }

    private static Text Label(Transform parent, string value, Vector2 centre, Vector2 size)
    {
        var go = new GameObject("Text_label");
        Rect(go, parent, centre, size);
        var text = go.AddComponent<Text>();
        text.Value = value;
        text.FontSize = 24;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.Black;
        return text;
    }

    private static UIButton Button(Transform parent, string caption, Vector2 centre)
    {
        var image = Panel("UIButton_" + caption, parent, centre, new Vector2(240, 80), new Color(0.95f, 0.75f, 0.3f));
        var button = image.GameObject.AddComponent<UIButton>();
        button.TargetGraphic = image;
        // A child of the image, so (120, 40) is the middle of the 240 by 80 face and the caption
        // covers it.
        Label(image.Transform, caption, new Vector2(120, 40), new Vector2(240, 80));
        return button;
    }

    private static UIToggle Toggle(Transform parent, string caption, Vector2 centre, bool on)
    {
        var box = Panel("UIToggle_" + caption, parent, centre, new Vector2(60, 60), Color.White);
        // Kept inactive until both target objects and the state are set, so that activation meets
        // a complete toggle.
        box.GameObject.SetActive(false);
        var toggle = box.GameObject.AddComponent<UIToggle>();
        toggle.TargetGraphic = box;
        toggle.targetObject = Panel("check", box.Transform, new Vector2(30, 30), new Vector2(36, 36), new Color(0.2f, 0.7f, 0.3f)).GameObject;
        toggle.unselectTargetObject = Panel("cross", box.Transform, new Vector2(30, 30), new Vector2(36, 12), new Color(0.8f, 0.2f, 0.2f)).GameObject;
        // A sibling of the box, not its child: with half widths of 30 and 110, the offset of 160
        // leaves a gap of 20 between them. White replaces the black that Label sets, as this text
        // lies outside the white panel.
        Label(parent, caption + (on ? " on" : " off"), centre + new Vector2(160, 0), new Vector2(220, 60)).Color = Color.White;
        toggle.IsOn = on;
        box.GameObject.SetActive(true);
        return toggle;
    }

    [NeedsDisplayFact]
    public void Buttons_and_toggles_are_drawn_in_a_window()
    {
        using var window = new WindowScreen(Loop);
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        var root = canvasObject.Transform;

        Button(root, "Enabled", new Vector2(340, 520));
        Button(root, "Greyed", new Vector2(940, 520)).SetEnable(false);
        // Saved before the toggles exist, so the first picture holds the two buttons alone.
        Assert.True(File.Exists(window.Save("ui-buttons")));

        Toggle(root, "Sound", new Vector2(400, 260), on: true);
        var music = Toggle(root, "Music", new Vector2(800, 260), on: false);
        Assert.False(music.targetObject!.ActiveSelf);
        Assert.True(File.Exists(window.Save("ui-buttons-and-toggles")));
        // Keeps the buttons and toggles out of the third picture, which shows the second canvas.
        canvasObject.SetActive(false);

        var icons = new GameObject("Canvas icons");
        icons.AddComponent<RectTransform>();
        icons.AddComponent<Canvas>();
        var colours = new[] { Color.Red, new Color(1f, 0.6f, 0f), Color.Yellow, Color.Green, Color.Cyan, Color.Blue, Color.Magenta };
        // the circle's centre is the group's own position plus its centre offset
        var circle = Panel("circle", icons.Transform, Vector2.Zero, new Vector2(10, 10), Color.White).GameObject;
        circle.SetActive(false);
        // The images all start at one point; the layout has to spread them once the circle is
        // activated with its radius and centre set.
        for (var i = 0; i < colours.Length; i++) Panel($"Image_{i}", circle.Transform, Vector2.Zero, new Vector2(48, 48), colours[i]);
        circle.AddComponent<ShapeLayoutGroup>();
        var shape = circle.AddComponent<UILayoutCircle>();
        shape.radius = 180;
        shape.center = new Vector2(360, 360);
        circle.SetActive(true);

        var line = Panel("line", icons.Transform, new Vector2(900, 360), new Vector2(10, 10), Color.White).GameObject;
        line.SetActive(false);
        var markers = new GameObject("markers");
        Rect(markers, line.Transform, Vector2.Zero, Vector2.Zero);
        // The markers step 80 right and 100 down, from (-160, 200) through (0, 0) to (160, -200),
        // which makes a straight diagonal. There is one for each of the five images below, which
        // take the first five of the seven colours.
        for (var i = 0; i < 5; i++) Rect(new GameObject($"m{i}"), markers.Transform, new Vector2(-160 + i * 80, 200 - i * 100), Vector2.One);
        for (var i = 0; i < 5; i++) Panel($"Image_{i}", line.Transform, Vector2.Zero, new Vector2(48, 48), colours[i]);
        line.AddComponent<ShapeLayoutGroup>();
        line.AddComponent<UILayoutCustom>().root = markers.GetComponent<RectTransform>();
        line.SetActive(true);
        Assert.True(File.Exists(window.Save("ui-icons-on-circle-and-line")));
    }
}
