/*
 * Draws text, bar, stick, mask and texture widgets in a real window and saves each scene as a
 * picture. Each test opens a WindowScreen on the shared Loop, builds a canvas, places widgets with
 * Place and Styled, runs a few frames and saves. The assertions cover values that can be read
 * back, such as a label or a radius, and that the picture was written; how it looks is left to the
 * viewer. Frames must run before link boxes or inline graphics are read.
 */
using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.UI;
using Game.Tests.Platform;

namespace Game.Tests.ui.widgets;

/// <summary>Pictures of the text, bar and stick widgets as a window draws them, for a person to look at.</summary>
[Collection(PlatformCollection.Name)]
public sealed class WidgetPictureTests : PlatformTestBase
{
    /// <summary>
    /// Both anchors sit at the parent's lower left corner, so centre is measured from there, for
    /// children of a widget too.
    /// </summary>
    private static T Place<T>(string name, Transform parent, Vector2 centre, Vector2 size) where T : Component, new()
    {
        var go = new GameObject(name);
        var rect = go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent, false);
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = centre;
        rect.SizeDelta = size;
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Returns the text it was given, so that placing and styling fit into one expression.
    /// </summary>
    private static T Styled<T>(T text, int size, Color colour) where T : Text
    {
        (text.FontSize, text.Color) = (size, colour);
        return text;
    }

    [NeedsDisplayFact]
    public void Text_bar_and_stick_widgets_are_drawn_in_a_window()
    {
        using var window = new WindowScreen(Loop);
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        var root = canvasObject.Transform;

        var rich = Styled(Place<UIRichText>("Text_chat", root, new Vector2(640, 640), new Vector2(900, 60)), 32, Color.White);
        rich.Value = "Meet at <link url=map:12>the <color=#66ccff>old bridge</color></link> <quad name=gold size=32 width=1/> and <quad name=gem size=32 width=1.5/> now";
        // The inline pictures and the link's box come from laying out the text, so frames run
        // before they are used below.
        window.Frames(2);
        // No atlas is set, so plain colours tell the two pictures apart.
        rich.Images.m_TextGraphics[0].graphic!.Color = new Color(1f, 0.8f, 0.1f);
        rich.Images.m_TextGraphics[1].graphic!.Color = new Color(0.3f, 0.9f, 0.5f);
        var underline = Place<Image>("link", rich.Transform, Vector2.Zero, Vector2.Zero);
        var box = rich.Links.m_HyperlinkDatas[0].bounds[0];
        // Link boxes are measured from the text's pivot. Anchoring the underline there lets the
        // box's numbers serve as its position.
        underline.RectTransform.AnchorMin = underline.RectTransform.AnchorMax = rich.RectTransform.Pivot;
        (underline.RectTransform.AnchoredPosition, underline.RectTransform.SizeDelta) = (new Vector2(box.X + box.Width / 2, box.Y - 3), new Vector2(box.Width, 2));
        underline.Color = new Color(0.4f, 0.8f, 1f);

        var title = Styled(Place<Text>("Text_title", root, new Vector2(640, 540), new Vector2(900, 80)), 64, Color.White);
        title.Value = "GRADIENT TITLE";
        var gradient = title.GameObject.AddComponent<UIGradient>();
        // Three colour keys run from yellow through orange at the middle to red, with full alpha
        // at both ends.
        gradient.gradientColor.SetKeys(
            [new(new Color(1f, 0.9f, 0.2f), 0f), new(new Color(1f, 0.4f, 0.1f), 0.5f), new(new Color(0.8f, 0.1f, 0.3f), 1f)],
            [new(1, 0), new(1, 1)]);

        var typed = Styled(Place<Text>("Text_typed", root, new Vector2(640, 440), new Vector2(900, 50)), 32, Color.White);
        typed.Value = "The typewriter stops half way here";
        typed.GameObject.AddComponent<UITypewriter>().Percent = 0.5f;

        var barBack = Place<Image>("UIProgressbar_exp", root, new Vector2(640, 340), new Vector2(600, 40));
        barBack.Color = new Color(0.2f, 0.2f, 0.25f);
        // Inactive until the slider's fill and the bar's label are assigned, so that enabling
        // finds them in place.
        barBack.GameObject.SetActive(false);
        var slider = barBack.GameObject.AddComponent<Slider>();
        var fill = Place<Image>("fill", barBack.Transform, Vector2.Zero, Vector2.Zero);
        (fill.RectTransform.AnchorMin, fill.RectTransform.AnchorMax) = (Vector2.Zero, Vector2.One);
        fill.Color = new Color(0.2f, 0.8f, 0.3f);
        slider.FillRect = fill.RectTransform;
        var label = Styled(Place<Text>("Text_label", barBack.Transform, new Vector2(300, 20), new Vector2(200, 40)), 28, Color.White);
        label.Alignment = TextAnchor.MiddleCenter;
        var bar = barBack.GameObject.AddComponent<UIProgressbar>();
        bar.label = label;
        barBack.GameObject.SetActive(true);
        // Set after enabling; the label must follow and read "50%".
        bar.value = 0.5f;

        var pad = Place<Image>("UIJoystick_move", root, new Vector2(640, 150), new Vector2(200, 200));
        pad.Color = new Color(1, 1, 1, 0.25f);
        // The pad is switched off in the same way until its knob and ornament are assigned.
        pad.GameObject.SetActive(false);
        var stick = pad.GameObject.AddComponent<UIJoystick>();
        var knob = Place<Image>("knob", pad.Transform, Vector2.Zero, new Vector2(70, 70));
        knob.Color = new Color(0.9f, 0.9f, 1f);
        stick.joystick = knob.RectTransform;
        stick.ornament = Place<Image>("arrow", pad.Transform, Vector2.Zero, new Vector2(16, 190));
        // Place anchored the arrow to the pad's corner; this moves it to the pad's centre.
        stick.ornament.RectTransform.AnchorMin = stick.ornament.RectTransform.AnchorMax = new Vector2(0.5f);
        pad.GameObject.SetActive(true);
        window.Frames(1);
        // The press lies 260 right of and 110 above the pad's centre at (640, 150), about 282 away
        // and well outside the pad.
        stick.OnPointerDown(new PointerEventData(EventSystem.Current ?? new GameObject("events").AddComponent<EventSystem>()) { Position = new Vector2(900, 260) });
        window.Frames(2);

        // The knob follows the press only as far as 100, half the pad's width.
        Assert.Equal(100f, stick.joystick.AnchoredPosition.Length(), 2);
        Assert.Equal("50%", label.Value);
        Assert.True(File.Exists(window.Save("ui-text-bar-stick")));
    }

    [NeedsDisplayFact]
    public void Hostile_chat_lines_are_drawn_as_typed_or_capped()
    {
        using var window = new WindowScreen(Loop);
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        var lines = new[]
        {
            "<size=100000>boom</size> <size=1500>big</size> <b><b><b>bold</b></b></b></b>",
            "<link url=a>A <link url=b>B</link> C</link> <link url=open>never closed",
            "<<link url=a>b>x</link> " + new string('<', 40) + " <quad <quad <quad",
        };
        // The three lines are stacked 200 apart, at heights 560, 360 and 160.
        var texts = lines.Select((line, i) =>
        {
            var text = Styled(Place<UIRichText>("Text_chat" + i, canvasObject.Transform, new Vector2(640, 560 - i * 200), new Vector2(1200, 180)), 28, Color.White);
            // Lets enlarged glyphs run past the box, so that they are still drawn.
            text.VerticalOverflow = VerticalWrapMode.Overflow;
            text.Value = line;
            return text;
        }).ToList();
        window.Frames(2);

        // Sizes 100000 and 1500 both come down to 128, while the surplus closing tag stays as
        // typed.
        Assert.Equal("<size=128>boom</size> <size=128>big</size> <b><b><b>bold</b></b></b></b>", texts[0].ShownText);
        // The inner link splits the outer one in two, which gives a, b, a. The link that is never
        // closed gives no entry.
        Assert.Equal(["a", "b", "a"], texts[1].Links.m_HyperlinkDatas.Select(l => l.url));
        // However broken the markup, each line must still draw something.
        Assert.All(texts, t => Assert.True(t.Mesh.VertexCount > 0));
        Assert.True(File.Exists(window.Save("ui-hostile-text")));
    }

    /// <summary>
    /// Squares are 8 pixels wide, and the parity of column plus row picks the colour: pixel (8, 0)
    /// gets b, and (8, 8) gets a again.
    /// </summary>
    private static Texture2D Checker(int size, Color a, Color b)
    {
        var texture = new Texture2D(size, size);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++) texture.SetPixel(x, y, (x / 8 + y / 8) % 2 == 0 ? a : b);
        // The pixels set above reach the drawn texture only with Apply.
        texture.Apply();
        return texture;
    }

    [NeedsDisplayFact]
    public void A_circle_mask_at_half_radius_and_a_cropped_texture_are_drawn_in_a_window()
    {
        using var window = new WindowScreen(Loop);
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        var root = canvasObject.Transform;

        var masked = Place<RawImage>("Texture_masked", root, new Vector2(360, 360), new Vector2(300, 300));
        masked.Texture = Checker(64, new Color(1f, 0.8f, 0.2f), new Color(0.2f, 0.5f, 1f));
        // A material of its own, so that the radius set by the mask does not show on other
        // graphics.
        masked.Material = new Material(Shader.Find(BuiltinShaders.UICircleMask)!);
        // Inactive while the mask is added, so that its radius is already 0.5 when it is enabled.
        masked.GameObject.SetActive(false);
        var mask = masked.GameObject.AddComponent<UICircleMask>();
        mask.radius = 0.5f;
        masked.GameObject.SetActive(true);

        var cropped = Place<UITexture>("Texture_cropped", root, new Vector2(900, 360), new Vector2(300, 300));
        cropped.SetTextureValue(Checker(64, Color.White, new Color(0.8f, 0.2f, 0.3f)));
        // The ratio is 2:1 while the widget and the texture are square, so part of the picture has
        // to be cropped.
        cropped.SetAspectRatio(128, 64);
        window.Frames(2);
        // The radius must arrive in the shader property unchanged.
        Assert.Equal(0.5f, masked.Material.GetFloat("_Radius"));
        Assert.True(File.Exists(window.Save("ui-circle-mask-half")));
    }
}
